/*
 * Checks the player's stored progress through GameData: which preference key each setter writes,
 * what the getters return when nothing or unreadable text is stored, and which milestone events go
 * out. The constructor builds a scene with an in-memory store, a fixed clock, tracking and the
 * event log, and the tests share these fields. Data() comes later, so a test can seed _prefs
 * first. Events are read with Sent(), which empties the recent list, so a call to it also marks
 * where the next check begins.
 */
using System.Globalization;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Tests.Progress;

public class GameDataTests
{
    private readonly MemoryLog _log = new();
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly Scene _scene;

    public GameDataTests()
    {
        _scene = new Scene(new Random(1), _log);
        _scene.SetService<IPreferenceStore>(_prefs);
        _scene.SetService<IUtcClock>(new ManualUtcClock(new DateTime(2024, 3, 1, 12, 0, 0)));
        TrackingManager.Install(_scene, new ServiceGate(_log));
        GameEventLog.Install(_scene);
    }

    /// <summary>
    /// Creates GameData on first use rather than in the constructor, because the tutorial flag is
    /// read from the store at creation. Keys that must be present by then have to be set before the
    /// first call.
    /// </summary>
    private GameData Data() => _scene.GetService<GameData>() ?? TestData.Install(_scene);

    /// <summary>Names of the events sent since the last call.</summary>
    private string[] Sent() => _scene.Service<TrackingManager>().TakeRecent().Select(e => e.Name).ToArray();

    /// <summary>
    /// Maps the labels used by the starting-value theory to getters, since attribute arguments
    /// cannot hold delegates. A label in the theory without an entry here fails with a missing-key
    /// exception.
    /// </summary>
    private static readonly Dictionary<string, Func<GameData, object>> StartingValues = new()
    {
        ["diamonds"] = d => d.GetDiamond(),
        ["free hammers"] = d => d.GetFreeHammer(),
        ["free spanners"] = d => d.GetFreeSpanner(),
        ["vibration"] = d => d.GetIsVibrate(),
        ["mute"] = d => d.GetIsMute(),
        ["mode"] = d => d.GetMode(),
        ["high score"] = d => d.GetHighScore(),
        ["high number"] = d => d.GetHighNum(),
        ["saved game"] = d => d.GetGameData(),
        ["skin"] = d => d.GetCurrentSkin(),
        ["tutorial finished"] = d => d.IsTutorialFinished,
        ["time mode unlocked"] = d => d.IsTimeModeUnlocked(),
        ["not infinite update"] = d => d.LegacyBlocksPending(),
        ["signed in to leaderboard"] = d => d.IsSignedInToLeaderboard(),
        ["rated"] = d => d.IsRated(),
    };

    /// <summary>
    /// The expected values are boxed, so each literal must have the getter's own type: 0d for the
    /// two records, which are doubles, but 0 for the counts and the mode.
    /// </summary>
    [Theory]
    [InlineData("diamonds", 0)]
    [InlineData("free hammers", 1)]
    [InlineData("free spanners", 1)]
    [InlineData("vibration", true)]
    [InlineData("mute", false)]
    [InlineData("mode", 0)]
    [InlineData("high score", 0d)]
    [InlineData("high number", 0d)]
    [InlineData("saved game", "")]
    [InlineData("skin", "Default")]
    [InlineData("tutorial finished", false)]
    [InlineData("time mode unlocked", false)]
    [InlineData("not infinite update", true)]
    [InlineData("signed in to leaderboard", false)]
    [InlineData("rated", false)]
    public void A_fresh_install_reads_its_starting_value_and_sends_nothing(string value, object expected)
    {
        var data = Data();
        Assert.Equal(expected, StartingValues[value](data));
        Assert.Empty(Sent());
    }

    [Fact]
    public void TutorialFlagIsLoadedAtCreationAndSetWithItsKey()
    {
        _prefs.SetInt("finishTutorial", 1);
        Assert.True(Data().IsTutorialFinished);

        // A second scene with its own store is needed because the first one already holds a
        // finished tutorial.
        var other = new Scene(new Random(1));
        var otherPrefs = new MemoryPreferenceStore();
        other.SetService<IPreferenceStore>(otherPrefs);
        TrackingManager.Install(other, new ServiceGate(other.Log));
        GameEventLog.Install(other);
        var fresh = TestData.Install(other);
        Assert.False(fresh.IsTutorialFinished);
        fresh.SetFinishTutorial();
        Assert.True(fresh.IsTutorialFinished);
        Assert.Equal(1, otherPrefs.GetInt("finishTutorial"));
    }

    /// <summary>
    /// A record must be strictly beaten. After 100 is stored, 100 and 99 both return false and
    /// leave the text "100" in place, while 101 returns true.
    /// </summary>
    [Fact]
    public void BestScoreIsStoredOnlyWhenBeaten()
    {
        var data = Data();
        Assert.True(data.SetHighScore(100));
        Assert.False(data.SetHighScore(100));
        Assert.False(data.SetHighScore(99));
        Assert.Equal("100", _prefs.GetString("highscoreClassic"));
        Assert.True(data.SetHighScore(101));
        Assert.Equal(101, data.GetHighScore());

        Assert.True(data.SetHighNum(2048));
        Assert.False(data.SetHighNum(2048));
        Assert.Equal("2048", _prefs.GetString("highNumberClassic"));
    }

    [Fact]
    public void ModeSelectsTheKeysOfThatMode()
    {
        var data = Data();
        data.SetHighScore(500);
        data.SetHighNum(1024);
        data.SaveGameData("classic snapshot");

        // Mode 0 uses the keys ending in Classic and mode 1 those ending in Time. The getters
        // without a mode in their name follow this switch, so they read empty values until time
        // mode has stored its own.
        data.SetMode(1);
        Assert.Equal(0, data.GetHighScore());
        Assert.Equal(0, data.GetHighNum());
        Assert.Equal("", data.GetGameData());
        Assert.True(data.SetHighScore(300));
        data.SetHighNum(64);
        data.SaveGameData("time snapshot");

        Assert.Equal("300", _prefs.GetString("highscoreTime"));
        Assert.Equal("64", _prefs.GetString("highNumberTime"));
        Assert.Equal("time snapshot", _prefs.GetString("gameDataTime"));
        // Getters that name a mode ignore the current one: the classic values are still readable
        // here while mode 1 is selected.
        Assert.Equal(500, data.GetHighScoreClassic());
        Assert.Equal(300, data.GetHighScoreTime());
        Assert.Equal(1024, data.GetHighNumClassic());
        Assert.Equal(64, data.GetHighNumTime());
        Assert.Equal("classic snapshot", data.GetGameDataClassic());
        Assert.Equal("time snapshot", data.GetGameDataTimeMode());

        data.SetMode(0);
        Assert.Equal(500, data.GetHighScore());
        Assert.Equal("classic snapshot", data.GetGameData());
    }

    /// <summary>
    /// A negative amount takes boosters away and the result is held at zero: 2 with -5 gives 0, not
    /// -3, while 2 with 3 gives 5.
    /// </summary>
    [Theory]
    [InlineData("freeHammer", 2, -5, 0)]
    [InlineData("freeHammer", 2, 3, 5)]
    [InlineData("freeSpanner", 2, -5, 0)]
    [InlineData("freeSpanner", 1, -1, 0)]
    public void BoosterStockNeverGoesBelowZero(string key, int stock, int amount, int expected)
    {
        _prefs.SetInt(key, stock);
        var data = Data();
        if (key == "freeHammer") data.AddFreeHammer(amount);
        else data.AddFreeSpanner(amount);
        Assert.Equal(expected, _prefs.GetInt(key));
    }

    /// <summary>
    /// The milestones look at the balance after the change, and reaching the threshold is enough:
    /// 499 + 1 sends the 500 event. They do not ask whether this change crossed it. A seeded 999 +
    /// 1 sends both events since neither was sent before, and 700 - 100 sends the 500 event
    /// although diamonds were spent.
    /// </summary>
    [Theory]
    [InlineData(400, 800, "us_diamond_500 us_diamond_1000")]
    [InlineData(0, 499, "")]
    [InlineData(499, 1, "us_diamond_500")]
    [InlineData(999, 1, "us_diamond_500 us_diamond_1000")]
    [InlineData(700, -100, "us_diamond_500")]
    public void WalletMilestonesAreSentInOrder(int balance, int grant, string expected)
    {
        _prefs.SetInt("diamond", balance);
        var data = Data();
        data.IncreaseDiamond(grant);
        Assert.Equal(balance + grant, data.GetDiamond());
        Assert.Equal(expected, string.Join(" ", Sent()));
    }

    [Fact]
    public void WalletMilestonesAreSentOncePerInstall()
    {
        var data = Data();
        data.IncreaseDiamond(1200);
        // Drops the two events of the first grant. The balance then goes from 1200 to 200 and
        // back, passing both thresholds again without a new event.
        Sent();
        data.IncreaseDiamond(-1000);
        data.IncreaseDiamond(1000);
        Assert.Empty(Sent());
        Assert.Equal(1200, data.GetDiamond());
    }

    /// <summary>
    /// Unlike the wallet, a score has to exceed its threshold: 15000 sends nothing and 15001 does.
    /// A jump to 40000 passes two thresholds at once and sends both events in ascending order.
    /// </summary>
    [Fact]
    public void ScoreMilestonesNeedAScoreAboveTheThresholdAndFireOnce()
    {
        var data = Data();
        data.OnHighScoreChange(15000);
        Assert.Empty(Sent());
        data.OnHighScoreChange(15001);
        Assert.Equal(["ua_score_15000"], Sent());
        data.OnHighScoreChange(15001);
        Assert.Empty(Sent());
        data.OnHighScoreChange(40000);
        Assert.Equal(["ua_score_25000", "ua_score_35000"], Sent());
        data.OnHighScoreChange(90000);
        Assert.Empty(Sent());
    }

    /// <summary>
    /// Each expected string has one entry per call, separated by spaces, so its position is the
    /// count being tested. For OnMerge1024 "- - ua_merge_1024_3" means the first two calls are
    /// silent and the third reports. The last entry shows that the reporting stops.
    /// </summary>
    public static TheoryData<string, int, string> CountedMilestones => new()
    {
        // operation, calls, the event of each call ("-" for none)
        { "OnMerge2048", 7, "ua_merge_2048_1 ua_merge_2048_2 ua_merge_2048_3 ua_merge_2048_4 ua_merge_2048_5 ua_merge_2048_6 -" },
        { "OnMerge1024", 6, "- - ua_merge_1024_3 ua_merge_1024_4 ua_merge_1024_5 -" },
        { nameof(GameData.IncreaseHammerUsedTime), 5, "- ua_use_hammer_2 ua_use_hammer_3 ua_use_hammer_4 -" },
        { nameof(GameData.IncreaseSpannerUsedTime), 5, "- ua_use_spanner_2 ua_use_spanner_3 ua_use_spanner_4 -" },
        { nameof(GameData.IncreaseSession), 6, "- - - - user_play_SS5 -" },
        { nameof(GameData.IncreaseCompleteSpin), 3, "- ua_rv_completed_spin_2 -" },
        { "OnMatch4K", 2, "ua_match4k -" },
        { "OnMatch8k", 2, "ua_match8k -" },
        { "OnMatch16k", 2, "ua_match16k -" },
        { "OnMatch32k", 2, "ua_match32k -" },
        { "OnMatch64k", 2, "ua_match64k -" },
        { "OnMatch128k", 2, "ua_match128k -" },
    };

    [Theory]
    [MemberData(nameof(CountedMilestones))]
    public void CountedMilestonesFireOnTheirCounts(string operation, int calls, string expected)
    {
        var data = Data();
        // The method is found by name, so it must stay public, without parameters and without
        // overloads. Renaming one of those given as plain text still compiles and fails only when
        // the test runs.
        var method = typeof(GameData).GetMethod(operation)!;
        var perCall = new List<string>();
        for (int i = 0; i < calls; i++)
        {
            method.Invoke(data, null);
            // Reading after each call ties an event to the call that caused it. Two events from a
            // single call would be joined with "+" and so could not pass for two calls.
            var sent = Sent();
            perCall.Add(sent.Length == 0 ? "-" : string.Join("+", sent));
        }
        Assert.Equal(expected, string.Join(" ", perCall));
    }

    [Fact]
    public void VisitTwentyFiveIsReportedAndTwentySixIsNot()
    {
        // Seeding 24 makes the next call visit 25 without going through the earlier visits and
        // their events.
        _prefs.SetInt("session", 24);
        var data = Data();
        data.IncreaseSession();
        Assert.Equal(["user_play_SS25"], Sent());
        data.IncreaseSession();
        Assert.Empty(Sent());
        Assert.Equal(26, data.GetSessions());
    }

    [Fact]
    public void UnlockingASkinMarksItNewAndCountsIt()
    {
        var data = Data();
        Assert.False(data.IsSkinUnlocked("Classic"));
        // The fallback of -1 comes back only when the key is missing, which proves that asking
        // about a skin does not write anything.
        Assert.Equal(-1, _prefs.GetInt("unlockedSkinClassic", -1));

        data.UnlockSkin("Classic");
        Assert.True(data.IsSkinUnlocked("Classic"));
        Assert.Equal(1, _prefs.GetInt("unlockedSkinClassic"));
        Assert.True(data.IsNewUnlock("Classic"));
        Assert.Equal(1, _prefs.GetInt("newUnlockedSkinClassic"));
        Assert.Equal(1, data.GetSkinsUnlocked());
        // The event name carries the total number of skins unlocked, not the skin's name, so Neon
        // below gives user_unlock_2_skins.
        Assert.Equal(["user_unlock_1_skins"], Sent());

        // The new mark is separate from the unlock and is cleared by its own call; the count goes
        // on from 1 to 2 afterwards.
        data.UnMarkSkinAsNew("Classic");
        Assert.False(data.IsNewUnlock("Classic"));
        data.UnlockSkin("Neon");
        Assert.Equal(2, data.GetSkinsUnlocked());
        Assert.Equal(["user_unlock_2_skins"], Sent());
        Assert.False(data.IsSkinUnlocked("Wood"));
    }

    /// <summary>
    /// A null case stores nothing and covers the missing key. The two retired names are answered
    /// with Default, while another stored name such as Neon is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "Default")]
    [InlineData("Cat Lover", "Default")]
    [InlineData("Dog Lover", "Default")]
    [InlineData("Neon", "Neon")]
    public void RetiredSkinsAnswerAsTheDefault(string? stored, string expected)
    {
        if (stored != null) _prefs.SetString("currentSkin", stored);
        Assert.Equal(expected, Data().GetCurrentSkin());
    }

    [Fact]
    public void NumbersAsTextUseTheInvariantCulture()
    {
        using var culture = CultureScope.German();
        // Confirms that the culture scope is in force. Without a decimal comma here, the checks
        // below would pass even for code that used the current culture.
        Assert.Equal("1,5", 1.5.ToString(CultureInfo.CurrentCulture));

        var data = Data();
        Assert.True(data.SetHighScore(15230));
        Assert.Equal("15230", _prefs.GetString("highscoreClassic"));
        data.SetMode(1);
        data.SetHighScore(99.5);
        Assert.Equal("99.5", _prefs.GetString("highscoreTime"));
        data.SetMode(0);
        data.SaveBigBlock(1024);
        data.SaveBigBlock(1024);
        // The block's number is itself the preference key, and each save adds one to the count
        // under it.
        Assert.Equal(2, _prefs.GetInt("1024"));
        Assert.Equal(2, data.GetBigBlock(1024));
        Assert.Equal(0, data.GetBigBlock(2048));

        _prefs.SetString("highNumberClassic", "1234.5");
        Assert.Equal(1234.5, data.GetHighNum());
        // Large doubles may be written with an exponent, so the reader has to accept that form
        // too.
        _prefs.SetString("highNumberTime", "1E+16");
        Assert.Equal(1e16, data.GetHighNumTime());
        // Text that fails to parse reads as zero with a warning, so an empty warning list shows
        // that each value above was understood.
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void UnreadableNumberReadsZeroWithOneWarning()
    {
        _prefs.SetString("highscoreClassic", "lots");
        var data = Data();
        // Both getters read the same key while mode 0 is selected. The second read must return
        // zero again but add no further warning.
        Assert.Equal(0, data.GetHighScore());
        Assert.Equal(0, data.GetHighScoreClassic());
        var warnings = _log.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("highscoreClassic", warnings[0].Message);

        // The unreadable text counts as a record of zero, so a score of 10 beats it and replaces
        // it with a readable number.
        Assert.True(data.SetHighScore(10));
        Assert.Equal(10, data.GetHighScore());
    }

    [Fact]
    public void SettingsAndFlagsUseTheirKeys()
    {
        var data = Data();
        data.SetIsMute(true);
        data.SetVibrate(false);
        data.UnlockTimeMode();
        data.MarkLegacyBlocksHandled();
        data.SignInToLeaderboard();
        data.Rate();
        data.AcceptReminders();
        Assert.Equal(1, _prefs.GetInt("mute"));
        // The fallback of 1 makes this check tell a stored 0 from a missing key, which matters
        // because vibration is on by default.
        Assert.Equal(0, _prefs.GetInt("vibrate", 1));
        Assert.True(data.GetIsMute());
        Assert.False(data.GetIsVibrate());
        Assert.True(data.IsTimeModeUnlocked());
        // This flag runs the other way from its neighbours: it starts true on a fresh install and
        // marking the blocks as handled turns it false.
        Assert.False(data.LegacyBlocksPending());
        Assert.True(data.IsSignedInToLeaderboard());
        Assert.True(data.IsRated());
        Assert.Equal(1, _prefs.GetInt("activeNoti"));
        data.SignOutOfLeaderboard();
        Assert.False(data.IsSignedInToLeaderboard());
    }
}
