using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Cubelore.Tests.Desktop;

/// <summary>
/// The real executable killed (SIGKILL) at many instants while a claim or a purchase is pressed and
/// stored: the next start finds the action whole or not at all, never paid without what it pays for.
/// </summary>
public sealed class ActionKillTests(ITestOutputHelper output)
{
    /// <summary>
    /// When the kills come, as parts of the time the action takes from being sent to its answer (which
    /// comes once it is on disk): each action ends its script, after frames that spread the instants.
    /// </summary>
    private static readonly double[] Instants = [0.1, 0.2, 0.3, 0.5, 0.6, 0.7, 0.75, 0.8, 0.85, 0.9, 0.95, 1.0, 1.05, 1.2, 3.0];

    /// <summary>Frames before the press, so that the kills fall before, inside and after it.</summary>
    private const string Lead = "frames 20000\n";

    /// <summary>
    /// The same for a press that a rewarded video pays (a long run of frames would let the loaded video
    /// go stale): a large write of its own, queued before the action, that the store commits first.
    /// </summary>
    private static readonly string VideoLead = "pref-batch 1000 " + new string('x', 4000) + "\n";

    private const string ToGifts = "wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\nclick GameBar.OnPauseClicked\nwait 0.6\nclick Pause.OnDailyRewardClicked\nwait 0.6";

    public static TheoryData<string> Actions => new() { "gift", "doubled gift", "spin", "quest", "time mode", "skin", "paid hammer" };

    /// <summary>Today's quests with the merge quest complete and its reward (15) waiting.</summary>
    private static readonly string[] QuestDay =
    [
        "--utc", "2026-06-10T12:00:00Z",
        "--pref-str", "DailyQuest=" + Cubelore.Progress.EventStamp.ToText(new DateTime(2026, 6, 10, 12, 0, 0, DateTimeKind.Utc)),
        "--pref-str", "DailyQuestProgress=0,1,False 1,0,False 3,60,False 4,0,False 6,0,False ",
    ];

    [ExecutableTheory]
    [MemberData(nameof(Actions))]
    public async Task A_kill_at_any_instant_of_an_action_keeps_all_of_it_or_none(string kind)
    {
        var (args, setup, action, verdict) = Case(kind);
        // an uninterrupted run: the action is stored whole, and how long it takes to answer
        var (answered, length) = await Run(args, setup, action, killAfter: null, verdict);
        Assert.Equal("all", answered);
        var seen = new List<string>();
        foreach (var batch in Instants.Chunk(5))
            seen.AddRange((await Task.WhenAll(batch.Select(f => Run(args, setup, action, length * f, verdict)))).Select(r => r.Verdict));
        output.WriteLine($"{kind} ({length.TotalMilliseconds:0} ms): " + string.Join(" ", Instants.Zip(seen, (f, v) => $"{f}:{v}")));
        Assert.All(seen, v => Assert.True(v is "none" or "all", $"{kind}: half an action was stored ({v})"));
    }

    private static (string[] Args, string Setup, string Action, Func<IPreferenceStore, string> Verdict) Case(string kind) => kind switch
    {
        "gift" => ([], ToGifts, Lead + "click DailyReward.OnClaimClick", s =>
            Whole(s.GetInt("DailyRewardDay") == 1, s.GetInt("diamond") == 20, s.HasKey("DailyReward"))),
        "doubled gift" => ([], ToGifts, VideoLead + "click DailyReward.OnMultipleClick\nframes 1\nad watch\nframes 10", s =>
            Whole(s.GetInt("DailyRewardDay") == 1, s.GetInt("diamond") == 40, s.HasKey("DailyReward"))),
        "spin" => ([], "wait 0.5\nclick Home.OnSpinwheelClicked\nwait 2.5",
            VideoLead + "click Spinwheel.OnSpinVideoClicked\nframes 1\nad watch\nwait 9", s =>
            Whole(s.GetInt("SpinCount") == 1, s.HasKey("Spinwheel"),
                s.GetInt("diamond") + s.GetInt("freeHammer", 1) + s.GetInt("freeSpanner", 1) > 2)),
        "quest" => (QuestDay, "wait 0.5\nclick Home.OnQuestClicked\nwait 4", Lead + "click DailyGoal.OnClaimClicked", s =>
            Whole(s.GetString("DailyQuestProgress").Contains("3,60,True", StringComparison.Ordinal), s.GetInt("diamond") == 15)),
        "time mode" => (["--pref-int", "diamond=4000"], "wait 0.5", Lead + "click Home.OnChallengeLockClicked", s =>
            Whole(s.GetInt("timeModeUnlocked") == 1, s.GetInt("diamond") == 400)),
        "skin" => (["--pref-int", "diamond=5000"], "wait 0.5\nclick Home.OnThemeClicked\nwait 0.6", Lead + "skin buy Night", s =>
            Whole(s.HasKey("unlockedSkinNight"), s.GetInt("diamond") == 4000, s.GetInt("skinsUnlocked") == 1)),
        "paid hammer" => (["--pref-int", "diamond=500", "--pref-int", "freeHammer=0"],
            "wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\nboard 0,0,3;1,0,2;2,0,5\nclick Game.OnHammerClicked\nwait 0.5",
            Lead + "pick 1 0\nwait 0.81", s => Whole(s.GetInt("diamond") == 400, s.GetInt("hammerUsedTime") == 1,
                StoredBlocks(s) == 2)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The blocks of the stored Classic game (0 when none is stored).</summary>
    private static int StoredBlocks(IPreferenceStore s) =>
        s.GetString("gameDataClassic") is { Length: > 2 } json
            ? System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("blocks").GetArrayLength() : 0;

    /// <summary>"all" when every part is stored, "none" when none is, else which parts are.</summary>
    private static string Whole(params bool[] parts) =>
        parts.All(p => p) ? "all" : parts.All(p => !p) ? "none" : "half " + string.Concat(parts.Select(p => p ? '1' : '0'));

    /// <summary>
    /// One run on a fresh folder: the setup (answered once on disk), then the action, killed after
    /// <paramref name="killAfter"/> or, without it, answered; the verdict on what the file holds, and
    /// the time from sending the action to its answer.
    /// </summary>
    private static async Task<(string Verdict, TimeSpan Length)> Run(string[] args, string setup, string action, TimeSpan? killAfter, Func<IPreferenceStore, string> verdict)
    {
        string dir = Directory.CreateTempSubdirectory("cubelore-action-kill-").FullName;
        try
        {
            var length = TimeSpan.Zero;
            using (var game = RunnerProcess.Start(dir, seed: 3, ["--pref-int", "finishTutorial=1", .. args]))
            {
                await game.Send(setup + "\nstate");
                await game.ReadState();
                var clock = System.Diagnostics.Stopwatch.StartNew();
                if (killAfter is { } after)
                {
                    await game.Send(action);
                    // a timer's wait is a millisecond or more; the instants need finer steps
                    while (clock.Elapsed < after) Thread.SpinWait(50);
                }
                else
                {
                    await game.Send(action + "\nstate");
                    await game.ReadState();
                    length = clock.Elapsed;
                }
                game.Kill();
            }
            var log = new MemoryLog();
            using var store = SqliteStore.Open(dir, log);
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
            return (verdict(store), length);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
