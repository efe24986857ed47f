/*
 * Plays scripted sessions of the game through RunnerScript and checks the JSON they print. A
 * script is one string of newline-separated commands, and States returns the parsed answers in
 * script order beside the errors, so the tests pick them by position. xUnit builds a new instance
 * for each test case, so no case shares a runner with another.
 */
using Cubelore.Tests.Desktop;

namespace Cubelore.Tests.Ads;

/// <summary>Keys and game time around the full-screen ads, as the runner plays them.</summary>
public sealed class AdInputRunnerTests : IDisposable
{
    private readonly RunnerScript _runner = new();

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void While_a_video_shows_the_keys_belong_to_the_ad_and_the_game_comes_back_unpaused()
    {
        // The script gives three answers: the state under the ad, the mute preference, and the
        // state after the ad has closed.
        var (states, errors) = _runner.States(RunnerScript.TapToPlay + "wait 3\nclick GameBar.OnFreeDiamondClicked\nframes 2\n"
            + "key Escape\nkey M\nkey H\nwait 0.6\nstate\npref mute\nad close\nwait 0.6\nstate\n");

        Assert.Empty(errors);
        Assert.Equal("RewardedVideo", states[0].GetProperty("ad").GetProperty("type").GetString());
        Assert.Empty(RunnerScript.Popups(states[0]));
        // A preference that is not a number counts as 0 here, so only a stored 1 fails.
        Assert.NotEqual(1, states[1].ValueKind == System.Text.Json.JsonValueKind.Number ? states[1].GetInt32() : 0); // M left the sound on
        Assert.Empty(RunnerScript.Popups(states[2]));
        Assert.Equal(1, states[2].GetProperty("timeScale").GetDouble());
        Assert.False(states[2].GetProperty("isPause").GetBoolean());
    }

    /// <summary>
    /// The Escape key and the pause button must both close the ad break with the same outcome.
    /// </summary>
    [Theory]
    [InlineData("key Escape")]
    [InlineData("click GameBar.OnPauseClicked")]
    public void Closing_the_ad_break_during_its_countdown_starts_its_clock_again(string close)
    {
        string config = Path.Combine(_runner.Dir, "remote.json");
        File.WriteAllText(config, """{"AdBreakCooldownTime": 2}""");
        // 512 lets this game have ad breaks; by the next shot the cooldown has passed and an interstitial is ready
        var (states, _) = _runner.States(RunnerScript.TapToPlay + "board 0,0,8\npreview 8\nshoot 0\nwait 15\npreview 1\nshoot 2\n"
            + "wait 0.5\nstate\n" + close + "\nwait 1.5\nstate\n", "--remote-config", config);

        Assert.Equal(["AdBreak"], RunnerScript.Popups(states[0]));
        Assert.Empty(RunnerScript.Popups(states[1]));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, states[1].GetProperty("ad").ValueKind);
        // Only 1.5 s pass after the close, so a restarted timer reads below 2; one left running on
        // would already be past the cooldown of 2.
        Assert.True(states[1].GetProperty("adBreakTimer").GetDouble() < 2, "the ad-break clock started again");
        Assert.Equal(1, states[1].GetProperty("timeScale").GetDouble());
    }

    [Fact]
    public void After_a_video_watched_from_home_game_time_runs_under_home_again()
    {
        var (states, _) = _runner.States("wait 3\nclick GameBar.OnFreeDiamondClicked\nframes 2\nstate\nad watch\nwait 1\nstate\n");

        Assert.Equal(0, states[0].GetProperty("timeScale").GetDouble());
        Assert.Equal(["Home"], RunnerScript.Popups(states[1]));
        // The game starts with no diamonds, so the 100 is the reward of this video alone.
        Assert.Equal(100, states[1].GetProperty("diamonds").GetInt32());
        Assert.Equal(1, states[1].GetProperty("timeScale").GetDouble());
    }
}
