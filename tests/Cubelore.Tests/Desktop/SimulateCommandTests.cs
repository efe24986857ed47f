/*
 * Runs the simulate command in process through SimulateCommand.Run and judges it by its exit code,
 * its messages and the files it leaves. The two Run helpers hand it string writers for a console
 * and a dictionary for the environment, so a test can play the part of a job scheduler. Dir names
 * paths under a temporary folder that Dispose removes. The sharding tests run parts of a game set
 * and then merge those folders, so the shard runs must come before the merge that reads them.
 */
using Cubelore.Desktop.Simulation;

namespace Cubelore.Tests.Desktop;

public sealed class SimulateCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with an empty folder. The
    /// bad-input test relies on this when it demands that nothing at all was written here.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-simulate-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Dir(string name) => Path.Combine(_dir, name);

    private static (int Code, string Output, string Errors) Run(params string[] args) => Run(null, args);

    /// <summary>
    /// A null env becomes an empty dictionary, so the command is not handed the scheduler variables
    /// of the machine that runs the tests.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(Dictionary<string, string?>? env, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = SimulateCommand.Run(args, output, errors, env ?? new Dictionary<string, string?>());
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Shared by the runs that must count as the same set of games. It ends in a flag that takes no
    /// value, so callers can append further options straight after it.
    /// </summary>
    private static readonly string[] Game = ["--games", "60", "--bot", "greedy", "--seed", "7", "--continues", "1", "--boosters"];

    [Fact]
    public void ShardsFromArgumentsAndSchedulersMergeIntoWhatOneRunWrites()
    {
        Assert.Equal(0, Run([.. Game, "--workers", "3", "--out", Dir("single")]).Code);
        Assert.Equal(0, Run([.. Game, "--shard", "0/3", "--workers", "1", "--out", Dir("s0")]).Code);
        // the shard's K from a Kubernetes Indexed Job and from a Slurm array
        Assert.Equal(0, Run(new() { ["JOB_COMPLETION_INDEX"] = "1" }, [.. Game, "--shard", "3", "--out", Dir("s1")]).Code);
        // Both "3" and "/3" give only the shard count and leave the index to the environment. With
        // the explicit 0/3 above, shards 0, 1 and 2 are all present.
        Assert.Equal(0, Run(new() { ["SLURM_ARRAY_TASK_ID"] = "2" }, [.. Game, "--shard", "/3", "--out", Dir("s2")]).Code);
        // The folders are passed out of order on purpose: the merge has to put the games back in
        // sequence itself to match the single run.
        var merged = Run("--merge", Dir("s2"), Dir("s0"), Dir("s1"), "--out", Dir("merged"));
        Assert.Equal(0, merged.Code);

        // The comparison is byte for byte and includes the run file, so none of these files may
        // record what differs between the two routes, such as the worker count or the output
        // folder.
        foreach (string file in new[] { GamesCsv.FileName, Summary.FileName, SimulateCommand.RunFileName }.Concat(Plots.FileNames))
            Assert.Equal(File.ReadAllBytes(Path.Combine(Dir("single"), file)), File.ReadAllBytes(Path.Combine(Dir("merged"), file)));
        var rows = GamesCsv.Read(Path.Combine(Dir("merged"), GamesCsv.FileName));
        // Each game takes the next seed after the one given: 60 games from seed 7 use 7 to 66, in
        // that order.
        Assert.Equal(Enumerable.Range(7, 60), rows.Select(r => r.Seed));
        Assert.Contains("| 2048 |", File.ReadAllText(Path.Combine(Dir("merged"), Summary.FileName)));
    }

    [Fact]
    public void TheSameSeedGivesTheSameGamesWhateverTheWorkers()
    {
        // No seed is given, so the two runs also have to fall back on the same default.
        Assert.Equal(0, Run("--games", "40", "--bot", "random", "--mode", "time", "--workers", "1", "--out", Dir("one")).Code);
        Assert.Equal(0, Run("--games", "40", "--bot", "random", "--mode", "time", "--workers", "8", "--out", Dir("eight")).Code);
        string one = File.ReadAllText(Path.Combine(Dir("one"), GamesCsv.FileName));
        Assert.Equal(one, File.ReadAllText(Path.Combine(Dir("eight"), GamesCsv.FileName)));
        Assert.Contains(",time,random,", one);
    }

    [Fact]
    public void MergeRefusesShardsThatLeaveGamesOutOrComeFromAnotherRun()
    {
        // Shard 0 of 2 holds the first half of 60 games, 0 to 29, so merging it alone leaves 30 to
        // 59 uncovered.
        Run([.. Game, "--shard", "0/2", "--out", Dir("a")]);
        // Same game count and seed, and the missing half of the range, but another bot and no
        // continues or boosters. The second merge therefore has no gap to report and must be
        // refused for its settings.
        Run("--games", "60", "--bot", "random", "--seed", "7", "--shard", "1/2", "--out", Dir("b"));
        var gap = Run("--merge", Dir("a"), "--out", Dir("m1"));
        Assert.Equal(2, gap.Code);
        Assert.Contains("no shard holds games 30 to 59", gap.Errors);
        Assert.Equal(2, Run("--merge", Dir("a"), Dir("b"), "--out", Dir("m2")).Code);
        Assert.False(Directory.Exists(Dir("m1")) || Directory.Exists(Dir("m2")));
    }

    [Theory]
    [InlineData("unknown bot 'clever'", "--bot", "clever")]
    [InlineData("--games needs a whole number", "--games", "-5")]
    [InlineData("--games needs a whole number", "--games", "99999999999")]
    [InlineData("--workers needs a whole number", "--workers", "0")]
    [InlineData("--shard needs K/N", "--shard", "3/2")]
    [InlineData("--shard needs K/N", "--shard", "0/0")]
    [InlineData("neither JOB_COMPLETION_INDEX nor SLURM_ARRAY_TASK_ID", "--shard", "4")]
    [InlineData("cannot read the remote config", "--remote-config", "/nonexistent/values.json")]
    [InlineData("unknown argument", "--frobnicate")]
    public void BadInputIsOneLineAndExitCodeTwoWithNothingWritten(string says, params string[] args)
    {
        // A case that sets --games has its own value repeated here, so "-5" is passed twice and
        // stays bad whichever occurrence the parser keeps. The other cases get 10 games.
        var (code, _, errors) = Run([.. args, "--games", args.Contains("--games") ? args[Array.IndexOf(args, "--games") + 1] : "10", "--out", Dir("out")]);
        Assert.Equal(2, code);
        Assert.Contains(says, errors);
        Assert.Single(errors.TrimEnd().Split('\n'));
        Assert.False(Directory.Exists(Dir("out")));
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Theory]
    [InlineData("{ \"NumberToShowCompliment\": ", "is not JSON")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("{ \"NumberToShowCompliment\": \"many\" }", "'NumberToShowCompliment' has the wrong type")]
    [InlineData("{ \"NumberToShowCompliment\": 65536 }", "'NumberToShowCompliment' is out of range")]
    [InlineData("{ \"PraiseEverything\": 1 }", "unknown key 'PraiseEverything'")]
    public void AMalformedRemoteConfigIsRefused(string json, string says)
    {
        // The config lies in the same temporary folder, so this test can only check that the
        // output folder is absent.
        string file = Dir("values.json");
        File.WriteAllText(file, json);
        var (code, _, errors) = Run("--games", "5", "--remote-config", file, "--out", Dir("out"));
        Assert.Equal(2, code);
        Assert.Contains(says, errors);
        Assert.False(Directory.Exists(Dir("out")));
    }

    [Fact]
    public void AFullOutputFolderNeedsForceAndARemoteConfigChangesThePraise()
    {
        Directory.CreateDirectory(Dir("out"));
        File.WriteAllText(Path.Combine(Dir("out"), "keep.txt"), "mine");
        var refused = Run("--games", "20", "--out", Dir("out"));
        Assert.Equal(2, refused.Code);
        Assert.Contains("not empty", refused.Errors);

        File.WriteAllText(Dir("values.json"), "{ \"NumberToShowCompliment\": 512 }");
        Assert.Equal(0, Run("--games", "20", "--remote-config", Dir("values.json"), "--force", "--out", Dir("out")).Code);
        // Forcing writes into the folder without clearing it first, so a file the command does not
        // own survives.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Dir("out"), "keep.txt")));
        var rows = GamesCsv.Read(Path.Combine(Dir("out"), GamesCsv.FileName));
        // every game that made a 512 was praised for it
        Assert.All(rows.Where(r => r.HighestBlock >= 512), r => Assert.True(r.PraisePopups >= 1));
        Assert.Equal(0, Run("--games", "20", "--out", Dir("plain")).Code);

        // Comparing takes the paths of two games files, where merging takes folders.
        var compared = Run("--compare", Path.Combine(Dir("plain"), GamesCsv.FileName), Path.Combine(Dir("out"), GamesCsv.FileName));
        Assert.Equal(0, compared.Code);
        Assert.Contains("| praise popups, mean |", compared.Output);
    }
}
