/*
 * Checks when beating the stored best score sets off the confetti: once on passing it, and not at
 * all without a best or in a restored game already beyond it. Each test prepares the preferences,
 * shoots, waits a second and counts the confetti sounds played.
 */
using Cubelore.Engine;

namespace Cubelore.Tests.Play;

public class ScoreTests
{
    private static IPreferenceStore Prefs(double best, string? stored = null)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        if (best > 0) prefs.SetString("highscoreClassic", best.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (stored != null) prefs.SetString("gameDataClassic", stored);
        return prefs;
    }

    /// <summary>
    /// Taking the sounds also empties the list, so each call counts only those since the previous
    /// one.
    /// </summary>
    private static int Confetti(TestGame t) => t.Sound.TakePlayed().Count(n => n == "ConfettiCannons");

    [Fact]
    public void Passing_the_best_score_fires_the_confetti_once()
    {
        var t = TestGame.Start(prefs: Prefs(10)).WithBoard("2 6 . . .", 2);
        Assert.Equal("10", t.Game.ScoreBoard.BestText);
        t.Driver.Shoot(0); // 4+4 = 8 points: still below the best
        t.Driver.Wait(1);
        Assert.Equal(0, Confetti(t));
        // Column 0 now holds a 3, so the next shot must be a 3 to merge again.
        t.Game.Shots.SetPreviewIndex(3);
        t.Driver.Shoot(0); // 8+8 = 16 more: past the best
        t.Driver.Wait(1);
        Assert.Equal(1, Confetti(t));
        t.Game.Shots.SetPreviewIndex(4);
        t.Driver.Shoot(0);
        t.Driver.Wait(1);
        Assert.Equal(0, Confetti(t));
    }

    [Fact]
    public void A_first_game_has_no_best_score_to_beat_and_no_confetti()
    {
        var t = TestGame.Start(prefs: Prefs(0)).WithBoard("2 . . . .", 2);
        Assert.Equal("", t.Game.ScoreBoard.BestText);
        t.Driver.Shoot(0);
        t.Driver.Wait(1);
        Assert.Equal(0, Confetti(t));
    }

    [Fact]
    public void A_restored_game_already_past_the_best_gets_no_confetti()
    {
        // The stored 50 already exceeds the best of 10; the shot merges 2 with 2 for 8 points,
        // giving 58.
        var t = TestGame.Start(prefs: Prefs(10, "{\"score\":50,\"currentNumIndex\":2,\"nextIndex\":2,\"blocks\":[{\"col\":0,\"row\":0,\"index\":2}],\"highestNum\":7}"));
        t.Driver.Shoot(0);
        t.Driver.Wait(1);
        Assert.Equal(0, Confetti(t));
        Assert.Equal(58, t.Game.Round.Score);
    }
}
