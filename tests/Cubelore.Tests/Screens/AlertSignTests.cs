/*
 * Drives the alert sign of a running game and reads its alpha back after each stretch of frames.
 * Sign starts a fresh game for each case; the tests then trigger the looping alert with
 * UpdateState or the closing flashes with DoAnimPrepareToEnd. Waiting times and flash counts are
 * mostly taken from the controller's and MotionSettings' constants, so they follow when those are
 * retuned.
 */
using Cubelore.Screens;
using Cubelore.Services;
using static Cubelore.Tests.Screens.ScreenFixture;

namespace Cubelore.Tests.Screens;

public class AlertSignTests
{
    private static (TestGame, AlertSignController) Sign()
    {
        var t = TestGame.Start();
        return (t, t.Scene.FindComponent<AlertSignController>()!);
    }

    [Fact]
    public void Danger_fades_the_sign_in_then_blinks_between_a_quarter_and_full_until_it_passes()
    {
        var (t, sign) = Sign();
        Assert.Equal(0f, sign.AlertSprite.Alpha);
        sign.UpdateState(true);
        // Repeating the same state must not start a second sequence; the Single check below would
        // then find two.
        sign.UpdateState(true);
        Assert.Single(sign.Sequences);
        t.Driver.Frames(FramesIn(0.5));
        Assert.True(sign.AlertSprite.Alpha > 0.95f);
        float low = 1f;
        // The lowest alpha over 60 frames is kept, because a single reading could fall anywhere in
        // the blink.
        for (int i = 0; i < 60; i++) { t.Driver.Frames(1); low = MathF.Min(low, sign.AlertSprite.Alpha); }
        // The range allows for float error just below 0.25 and for frames that step past the exact
        // bottom of the blink.
        Assert.InRange(low, 0.24f, 0.3f);
        Assert.Equal(sign.AlertSprite.Alpha, sign.Mark!.Alpha);

        sign.UpdateState(false);
        sign.UpdateState(false);
        Assert.Empty(sign.Sequences);
        t.Driver.Wait(0.15);
        Assert.Equal(0f, sign.AlertSprite.Alpha);
        Assert.False(sign.IsAlert);
    }

    [Fact]
    public void The_end_warning_flashes_and_leaves_the_sign_fully_visible()
    {
        var (t, sign) = Sign();
        t.Sound.TakePlayed();
        sign.DoAnimPrepareToEnd();
        t.Driver.Frames(1);
        Assert.Contains(t.Sound.Calls, c => c.Name == SoundNames.Warning2 && c.Volume == 0.8f);
        float low = 1f;
        // Four frames beyond the 20 blink steps let the last step finish before full alpha is
        // expected.
        for (int i = 0; i < FramesIn(20 * AlertSignController.BlinkStep) + 4; i++) { t.Driver.Frames(1); low = MathF.Min(low, sign.AlertSprite.Alpha); }
        Assert.True(low < 0.1f);
        Assert.Equal(1f, sign.AlertSprite.Alpha);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_end_warning_flashes_at_most_three_times_a_second_and_not_at_all_with_reduced_motion(int reduceMotion)
    {
        var (t, sign) = Sign();
        t.Scene.Service<MotionSettings>().ReduceMotion = reduceMotion == 1;
        sign.AlertSprite.Alpha = 1f; // the sign shows when the end comes
        sign.DoAnimPrepareToEnd();
        // the moments the sign goes dark, frame by frame
        var darks = new List<int>();
        bool dark = false;
        for (int f = 0; f < FramesIn(2.0); f++)
        {
            t.Driver.Frames(1);
            bool now = sign.AlertSprite.Alpha < 0.5f;
            // Only the change from light to dark is noted, so a dark stretch of several frames
            // counts as one flash.
            if (now && !dark) darks.Add(f);
            dark = now;
        }
        Assert.Equal(1f, sign.AlertSprite.Alpha);
        if (reduceMotion == 1)
        {
            Assert.Empty(darks);
            return;
        }
        Assert.Equal(AlertSignController.EndFlashes, darks.Count);
        // Begins at 1 because a gap needs a predecessor; it is measured from the start of one dark
        // stretch to the start of the next.
        for (int i = 1; i < darks.Count; i++)
            Assert.True(darks[i] - darks[i - 1] >= FramesIn(1.0 / MotionSettings.MaxFlashesPerSecond), "flashes come at most 3 a second");
    }
}
