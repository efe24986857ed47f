/*
 * Checks two timed moments at the end of a game: the ring around the score in the continue offer,
 * and the stamp for a new best on the end screen. Both tests lose a real game and then wait by the
 * popups' own duration constants.
 */
using Cubelore.Screens;
using Cubelore.Services;
using static Cubelore.Tests.Screens.EndOfGameFixture;

namespace Cubelore.Tests.Screens;

public class EndOfGameMomentTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_continue_ring_fills_around_the_kept_score_and_never_counts_down(int reduceMotion)
    {
        var t = EndOfGameFixture.Start();
        t.Scene.Service<MotionSettings>().ReduceMotion = reduceMotion == 1;
        t.Game.Round.Score = 12345;
        t.Game.Flow.Die();
        t.Driver.Frames(2);
        var offer = Popup<ContinuePopup>(t, "Continue");
        // The first segment is taken as already lit after two frames, and the lit ones are counted
        // by sharing its colour.
        var front = offer.Views.RingSegments[0].Color;
        int Lit() => offer.Views.RingSegments.Count(s => s.Color == front);
        // Just after opening at most half the ring may be lit, while reduced motion shows it full
        // from the start.
        if (reduceMotion == 0) Assert.InRange(Lit(), 1, ContinuePopup.RingSegmentCount / 2);
        else Assert.Equal(ContinuePopup.RingSegmentCount, Lit());

        t.Driver.Wait(ContinuePopup.RingSeconds + 0.1);
        Assert.Equal(ContinuePopup.RingSegmentCount, Lit());
        Assert.Equal("12345", offer.Views.CountText.Text);
        // Ten more seconds would reveal a countdown: the ring, the score and the open popup must
        // all stay as they are.
        t.Driver.Wait(10);
        Assert.Equal(ContinuePopup.RingSegmentCount, Lit());
        Assert.Equal("12345", offer.Views.CountText.Text);
        Assert.Equal("Continue", Top(t));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Game_over_stamps_a_new_best_and_only_a_new_best(bool beatsBest)
    {
        var t = EndOfGameFixture.Start();
        var data = t.Scene.Service<Cubelore.Progress.GameData>();
        data.SetHighScore(beatsBest ? 10 : 100000);
        t.Game.ScoreBoard.UpdateWaitToBeatBest();
        t.WithBoard(". . 3 . .", 3);
        t.Driver.Shoot(2);
        // Two blocks of index 3, worth 8 each, merge into 16. That beats a best of 10 but not one
        // of 100000.
        Assert.Equal(16, t.Game.Round.Score);
        Lose(t);
        Press(t, "Continue", "OnNothanksClicked");
        t.Driver.Wait(Settle);
        var end = Popup<EndPopup>(t, "End");
        // The stamp has to stay hidden until the counting is over, even for a new best.
        Assert.False(end.Views.NewBestStamp.ActiveSelf);
        t.Sound.TakePlayed();

        t.Driver.Wait(EndPopup.CountDelay + EndPopup.CountDuration + EndPopup.StampSeconds + 0.2);
        Assert.Equal(beatsBest, end.IsNewBest);
        Assert.Equal(beatsBest, end.Views.NewBestStamp.ActiveSelf);
        Assert.Equal(beatsBest, t.Sound.TakePlayed().Contains(SoundNames.BigBonus));
        if (beatsBest) Assert.Equal(1f, end.Views.NewBestStamp.LocalScale.X, 3);
    }
}
