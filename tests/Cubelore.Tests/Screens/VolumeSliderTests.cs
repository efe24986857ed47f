/*
 * Works the pause popup's volume slider by its step buttons and by pointer events on its track,
 * then compares label, fill and stored preference. Pointer events are sent to the scene's input at
 * a point computed by OnTrack, and a frame has to run before their effect is read.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Screens;
using Cubelore.Services;
using static Cubelore.Tests.Screens.MenuFixture;

namespace Cubelore.Tests.Screens;

public class VolumeSliderTests
{
    private static VolumeSlider Slider(TestGame t) => Popup<PausePopup>(t, "Pause").Views.VolumeSlider;

    /// <summary>
    /// The fallback of -1 lies outside the volume range, so a volume that was never stored cannot
    /// pass for a real one.
    /// </summary>
    private static int Stored(TestGame t) => t.Scene.Service<IPreferenceStore>().GetInt(AudioSystem.VolumeKey, -1);

    /// <summary>The screen point at a share of the track's width, on its middle line.</summary>
    private static Vector2 OnTrack(TestGame t, float share)
    {
        var rect = Slider(t).Views.Track.Node.GetRequired<RectTransform>();
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetCanvasCorners(c);
        // Averaging two corners gives the middle of each end of the track, and the share runs
        // between them. Vector2.Lerp does not clamp, so 1.5 lands half a track width past the end.
        var canvasPoint = Vector2.Lerp((c[0] + c[3]) / 2, (c[1] + c[2]) / 2, share);
        return UiRaycast.CanvasOf(rect.Node)!.CanvasToScreen(canvasPoint);
    }

    [Fact]
    public void A_first_launch_shows_the_moderate_volume_and_the_steps_store_it_within_the_range()
    {
        var t = MenuFixture.Start();
        Open(t, "Pause");
        var slider = Slider(t);
        Assert.Equal("70%", slider.Views.Label.Text);
        Assert.Equal(0.7f, slider.Views.Fill.FillAmount, 3);

        Press(t, "Pause", "OnVolumeDownClicked");
        Assert.Equal(60, Stored(t));
        Assert.Equal("60%", slider.Views.Label.Text);
        // Six presses are more than the way up needs if each adds the ten that the step down took:
        // 60 + 60 would be 120, and the stored value must stop at 100.
        for (int i = 0; i < 6; i++) Press(t, "Pause", "OnVolumeUpClicked");
        Assert.Equal(100, Stored(t));
        Assert.Equal(1f, slider.Views.Fill.FillAmount, 3);
    }

    [Fact]
    public void Pressing_the_track_sets_the_volume_there_and_follows_the_finger_while_held()
    {
        var t = MenuFixture.Start();
        Open(t, "Pause");

        t.Scene.Input.Send(PointerKind.Down, OnTrack(t, 0.25f));
        t.Driver.Frames(1);
        // One percent either way allows for rounding between screen position and stored whole
        // number.
        Assert.InRange(Stored(t), 24, 26);

        t.Scene.Input.Send(PointerKind.Drag, OnTrack(t, 0.9f));
        t.Driver.Frames(1);
        Assert.InRange(Stored(t), 89, 91);

        t.Scene.Input.Send(PointerKind.Drag, OnTrack(t, 1.5f)); // past the end: full
        t.Driver.Frames(1);
        t.Scene.Input.Send(PointerKind.Up, OnTrack(t, 1.5f));
        t.Driver.Frames(1);
        Assert.Equal(100, Stored(t));

        t.Scene.Input.Send(PointerKind.Drag, OnTrack(t, 0.1f)); // released: no longer follows
        t.Driver.Frames(1);
        Assert.Equal(100, Stored(t));
        Assert.Equal("100%", Slider(t).Views.Label.Text);
    }
}
