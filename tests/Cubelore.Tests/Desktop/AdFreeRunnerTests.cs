/*
 * Plays scripted games through HeadlessRunner with ads off and on, and compares the JSON states
 * and warnings they give. Each test builds a script from clicks, waits and `state` commands and
 * hands it to Run, which empties the data folder, runs the game in-process and returns one element
 * per output line. Tests then index those states by the order of the `state` commands, so adding
 * one to a script shifts the later indexes. Fixed seed and start time make two runs comparable.
 */
using System.Globalization;
using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;
using Cubelore.Progress;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

/// <summary>The ad-free edition played through the runner: every video reward is a free claim or gone, and with ads nothing changes.</summary>
public sealed class AdFreeRunnerTests : IDisposable
{
    /// <summary>
    /// Leaves the home screen and starts play with a tap. Scripts that need the game bar or the
    /// board start with it.
    /// </summary>
    private const string TapToPlay = "wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n";
    /// <summary>
    /// Also written into Fixtures as the quest day, so the stored quests count as today's when the
    /// run starts at this time.
    /// </summary>
    private static readonly DateTime RunStart = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Every playable cell taken but (4,6), no two equal neighbours: a shot there ends a Classic game.</summary>
    private static readonly string AlmostFull = string.Join(";",
        from c in Enumerable.Range(0, 5) from r in Enumerable.Range(0, 7) where (c, r) != (4, 6) select $"{c},{r},{9 + (c + 2 * r) % 5}");

    /// <summary>
    /// {0} takes AlmostFull, which is built at run time and so cannot be part of a constant. The
    /// board holds only 9 to 13, so a preview of 3 shot into column 4 finds nothing to merge with
    /// and fills the last free cell, (4,6). The script ends with the Continue popup open.
    /// </summary>
    private const string Lost = TapToPlay + "wait 2\nboard {0}\npreview 3\nshoot 4\nwait 0.6\n";

    /// <summary>Today's quests with the merge quest done, so the quest popup opens its claim panel; a rated game, so praise is never a rating prompt.</summary>
    private static readonly PrefFixture[] Fixtures =
    [
        PrefFixture.Int("rate", 1),
        PrefFixture.Str(DailyQuestManager.DailyQuestKey, EventStamp.ToText(RunStart)),
        PrefFixture.Str(DailyQuestManager.DailyQuestProgressKey, "0,0,False 1,0,False 3,999,False 4,0,False 6,0,False "),
    ];

    /// <summary>
    /// xUnit creates the class anew for each test case, so a folder belongs to one case and is
    /// shared only by the runs within it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-adfree-").FullName;

    /// <summary>
    /// Pooled connections can hold the database file open, so they are closed before the folder is
    /// deleted. An IOException here leaves the folder behind rather than failing a test that has
    /// passed.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the script as a new player and fails unless the runner exits with 0. Every non-empty
    /// output line is parsed as JSON, so scripts may only print JSON. With houseAds null the stored
    /// adsOff setting decides; prefs come after the finished tutorial in the list.
    /// </summary>
    private (JsonElement[] States, string[] Warnings) Run(string script, bool? houseAds, params PrefFixture[] prefs)
    {
        // each run starts a new player
        foreach (var entry in Directory.EnumerateFileSystemEntries(_dir)) { if (Directory.Exists(entry)) Directory.Delete(entry, true); else File.Delete(entry); }
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new CommandLineOptions
        {
            Headless = true, Seed = 3, SeedGiven = true, DataDir = _dir, Utc = RunStart, HouseAds = houseAds,
            Prefs = [PrefFixture.Int("finishTutorial", 1), .. prefs],
        };
        // Drops pooled connections to the database deleted above, so this run opens its own file
        // and cannot read the last player's values.
        SqliteConnection.ClearAllPools();
        Assert.Equal(0, HeadlessRunner.Run(options, new StringReader(script), output, errors));
        // The documents are not disposed because their elements read from them and would throw
        // afterwards.
        var states = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        var warnings = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (states, warnings);
    }

    private static int Diamonds(JsonElement state) => state.GetProperty("diamonds").GetInt32();

    private static string[] Popups(JsonElement state) => state.GetProperty("popups").EnumerateArray().Select(p => p.GetString()!).ToArray();

    /// <summary>
    /// Each round puts a 1 in column 0 and shoots another 1 at it, so the two merge and the board
    /// never fills. Twenty-five rounds leave a margin over the ten or so that a diamond may take.
    /// </summary>
    private static string Piggy()
    {
        // a diamond comes on a preview block after ten shots at the latest few more; each shot merges at once and releases it
        var shots = string.Concat(Enumerable.Repeat("board 0,0,1\npreview 1\nshoot 0\n", 25));
        return TapToPlay + shots + "wait 1\n";
    }

    /// <summary>
    /// Each row holds a label for the failure message, the script that brings the button on screen,
    /// the button to click, and the placement its video must report. The setup has to end with that
    /// button's screen open: the end screen's row first declines the Continue popup, while the
    /// continue's row stops at it.
    /// </summary>
    public static TheoryData<string, string, string, string> VideoRewardsThatGo => new()
    {
        { "home's free diamonds", "wait 2\n", "Home.OnFreeDiamondClicked", "freeDiamondHome" },
        { "the top bar's free diamonds", TapToPlay + "wait 2\n", "GameBar.OnFreeDiamondClicked", "freeDiamondGame" },
        { "the shop's free diamonds", TapToPlay + "wait 2\nclick GameBar.OnShopDiamondClicked\nwait 0.6\n", "ShopDiamond.DiamondVideoWatch", "freeDiamond" },
        { "the end screen's free diamonds", string.Format(CultureInfo.InvariantCulture, Lost, AlmostFull) + "click Continue.OnNothanksClicked\nwait 1.5\n", "End.OnFreeDiamondClicked", "freeDiamondEnd" },
        { "the continue for a video", string.Format(CultureInfo.InvariantCulture, Lost, AlmostFull), "Continue.OnPlayOnClicked", "playOn" },
        { "the doubled gift", TapToPlay + "wait 2\nclick GameBar.OnPauseClicked\nwait 0.6\nclick Pause.OnDailyRewardClicked\nwait 2.5\n", "DailyReward.OnMultipleClick", "DailyRewardMultiple" },
        { "the tripled quest claim", "wait 2\nclick Home.OnQuestClicked\nwait 3\n", "DailyGoal.OnMultipleClicked", "multiDailyQuestReward" },
        { "the praise's extra", TapToPlay + "wait 2\nboard 0,0,10\npreview 10\nshoot 0\nwait 0.6\n", "Compliment.OnTripleClick", "tripleCoin" },
        { "the piggy-bank offer", Piggy(), "Game.OnPiggyBankFreeVideoClicked", "PiggyBank" },
    };

    [Theory]
    [MemberData(nameof(VideoRewardsThatGo))]
    public void A_video_reward_without_a_daily_limit_of_its_own_goes_away_without_ads_and_stays_a_video_with_them(
        string reward, string setup, string click, string placement)
    {
        // One state before the click and one after it, so the test can tell what the click alone
        // changed.
        string script = setup + "state\nclick " + click + "\nframes 2\nstate\n";

        // Without ads the click must only warn that the button is hidden: no ad opens, no diamonds
        // are paid and the same popups stay open.
        var (without, warnings) = Run(script, houseAds: false, Fixtures);
        Assert.True(without.Length == 2, reward);
        Assert.Contains(warnings, w => w.Contains($"warning: {click} is hidden"));
        Assert.Equal(JsonValueKind.Null, without[1].GetProperty("ad").ValueKind);
        Assert.Equal(Diamonds(without[0]), Diamonds(without[1]));
        Assert.Equal(Popups(without[0]), Popups(without[1]));

        // The same script with ads must find the button and have its rewarded video showing two
        // frames after the click.
        var (with, withWarnings) = Run(script, houseAds: true, Fixtures);
        Assert.DoesNotContain(withWarnings, w => w.Contains($"warning: {click}"));
        var ad = with[1].GetProperty("ad");
        Assert.Equal(("RewardedVideo", placement), (ad.GetProperty("type").GetString(), ad.GetProperty("placement").GetString()));
    }

    [Fact]
    public void Without_ads_the_wheel_spins_free_three_times_a_day_and_the_face_value_claims_stay()
    {
        const string spin = "click Spinwheel.OnSpinVideoClicked\nwait 11\n";
        // The states are: s[0] at home, s[1] after one spin, s[2] after three, s[3] after the
        // refused fourth, and s[4] after the quest claim.
        string script = "wait 2\nstate\nclick Home.OnSpinwheelClicked\nwait 3\n" + spin + "state\n" + spin + spin + "state\n" + spin + "state\n" +
                        "click Spinwheel.OnCloseClicked\nwait 0.6\nclick Home.OnQuestClicked\nwait 3\nclick DailyGoal.OnClaimClicked\nwait 2\nstate\n";
        var (s, warnings) = Run(script, houseAds: false);

        Assert.False(s[0].GetProperty("banner").GetBoolean());
        // without a video to watch the fifth quest is the spin
        Assert.Equal("VideoSpin", s[0].GetProperty("quests")[4].GetProperty("type").GetString());
        Assert.Equal((1, true), (s[1].GetProperty("spinCount").GetInt32(), s[1].GetProperty("canSpin").GetBoolean()));
        Assert.Equal((3, false), (s[2].GetProperty("spinCount").GetInt32(), s[2].GetProperty("canSpin").GetBoolean()));
        // a fourth spin today is refused, its button disabled like every day's last spin
        Assert.Equal(3, s[3].GetProperty("spinCount").GetInt32());
        // Exactly one such warning means the first three clicks were accepted and only the fourth
        // was turned away.
        Assert.Single(warnings, w => w.Contains("Spinwheel.OnSpinVideoClicked is disabled"));
        Assert.DoesNotContain(warnings, w => w.Contains("is hidden"));

        // the spin quest is done and claimed at face value
        var quest = s[4].GetProperty("quests")[4];
        Assert.True(quest.GetProperty("taken").GetBoolean());
        // Counted from s[3], after the last spin, so whatever the wheel paid does not mix with the
        // quest's reward.
        Assert.Equal(quest.GetProperty("reward").GetInt32(), Diamonds(s[4]) - Diamonds(s[3]));
        Assert.Equal(JsonValueKind.Null, s[4].GetProperty("ad").ValueKind);
    }

    [Fact]
    public void Without_ads_the_days_gift_is_claimed_at_face_value()
    {
        string script = TapToPlay + "wait 2\nclick GameBar.OnPauseClicked\nwait 0.6\nclick Pause.OnDailyRewardClicked\nwait 2.5\nstate\n" +
                        "click DailyReward.OnClaimClick\nwait 2\nstate\n";
        // Run empties the folder each time, so both runs claim the first day's gift with the same
        // seed and can be compared.
        var (without, _) = Run(script, houseAds: false);
        var (with, _) = Run(script, houseAds: true);

        Assert.Equal((1, false), (without[1].GetProperty("dailyRewardDay").GetInt32(), without[1].GetProperty("dailyRewardReady").GetBoolean()));
        int paid = Diamonds(without[1]) - Diamonds(without[0]);
        // Without this check the comparison below would also pass if neither run paid anything.
        Assert.True(paid > 0);
        Assert.Equal(Diamonds(with[1]) - Diamonds(with[0]), paid);
    }

    /// <summary>The command line chooses when it names the ads; otherwise the stored setting does, and a value it cannot be is the default with one warning.</summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(1, null, true, false)]
    [InlineData(0, null, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(0, false, true, false)]
    [InlineData(7, null, false, true)]
    public void The_stored_adsOff_makes_the_game_ad_free_unless_the_command_line_names_the_ads(int? adsOff, bool? houseAds, bool adFree, bool warned)
    {
        // The pattern matches any number, 0 included; only null leaves the setting unstored, which
        // tests the default.
        PrefFixture[] prefs = adsOff is { } v ? [PrefFixture.Int("adsOff", v)] : [];
        var (s, warnings) = Run("wait 2\nstate\nclick Home.OnFreeDiamondClicked\n", houseAds, prefs);

        // The banner and the hidden button must agree: an ad-free game has no banner and hides the
        // free-diamond button, and a game with ads has both. The 7 counts as the default, so ads
        // stay on.
        Assert.Equal(!adFree, s[0].GetProperty("banner").GetBoolean());
        Assert.Equal(adFree, warnings.Any(w => w.Contains("Home.OnFreeDiamondClicked is hidden")));
        Assert.Equal(warned, warnings.Any(w => w.Contains("adsOff is 7, not 0 or 1")));
    }
}
