/*
 * Checks that a haptic request becomes a short shake of the play camera, shown by the node's local
 * position leaving and regaining its resting value. Start builds a game and registers a
 * CameraShakeHaptics as its IHaptics service, so a test can go through VibrateManager, which
 * applies the vibrate setting, or call Play directly. Frames are then stepped by hand through the
 * test driver.
 */
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Tests.Services;

public class CameraShakeHapticsTests
{
    private static (TestGame Game, CameraShakeHaptics Haptics, Node Camera) Start(bool vibrate = true, int seed = 1)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        // The preference is written before the game starts; left unset, vibration counts as on.
        if (!vibrate) prefs.SetInt("vibrate", 0);
        var t = TestGame.Start(seed, prefs);
        var camera = t.App.Camera.Node;
        var haptics = new CameraShakeHaptics(camera);
        t.Scene.SetService<IHaptics>(haptics);
        return (t, haptics, camera);
    }

    [Fact]
    public void A_light_tap_shakes_the_play_camera_a_little_and_puts_it_back_exactly()
    {
        var (t, haptics, camera) = Start();
        var rest = camera.LocalPosition;

        t.Scene.Service<VibrateManager>().Haptic(HapticTypes.LightImpact);
        float furthest = 0f;
        for (int i = 0; i < 6; i++)
        {
            t.Driver.Frames(1);
            var off = camera.LocalPosition - rest;
            // The offset stays in the X and Y plane, so the camera's depth does not change.
            Assert.Equal(0f, off.Z);
            furthest = MathF.Max(furthest, off.Length());
        }
        // a second tap in the middle restarts the shake around the same resting place
        t.Scene.Service<VibrateManager>().Haptic(HapticTypes.LightImpact);
        // Waits 0.05 s past the full duration, counted from the second tap, so that the restarted
        // shake has ended.
        t.Driver.Wait(CameraShakeHaptics.LightDuration + 0.05);

        Assert.InRange(furthest, 0.01f, CameraShakeHaptics.LightStrength + 1e-4f);
        Assert.Equal(rest, camera.LocalPosition);
        Assert.False(haptics.IsShaking);
    }

    [Fact]
    public void The_shake_runs_on_real_time_while_the_game_is_frozen()
    {
        var (t, _, camera) = Start();
        var rest = camera.LocalPosition;
        t.Scene.Clock.TimeScale = 0f;
        t.Scene.Service<VibrateManager>().Haptic(HapticTypes.LightImpact);
        t.Driver.Frames(3);
        Assert.NotEqual(rest, camera.LocalPosition);
        t.Driver.Wait(0.2);
        Assert.Equal(rest, camera.LocalPosition);
    }

    [Fact]
    public void With_vibration_off_nothing_moves()
    {
        var (t, haptics, camera) = Start(vibrate: false);
        var rest = camera.LocalPosition;
        t.Scene.Service<VibrateManager>().Haptic(HapticTypes.HeavyImpact);
        t.Driver.Frames(3);
        Assert.Equal(rest, camera.LocalPosition);
        Assert.False(haptics.IsShaking);
    }

    [Fact]
    public void Shaking_takes_nothing_from_the_games_random_source()
    {
        var (shaken, haptics, _) = Start(seed: 5);
        var (still, _, _) = Start(seed: 5);
        for (int i = 0; i < 4; i++)
        {
            haptics.Play((int)HapticTypes.MediumImpact);
            shaken.Driver.Frames(10);
            still.Driver.Frames(10);
        }
        // Both games share seed 5 and run the same 40 frames, so an equal next number shows that
        // four shakes drew nothing from the scene's generator.
        Assert.Equal(still.Scene.Random.Next(), shaken.Scene.Random.Next());
    }
}
