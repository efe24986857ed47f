using System.Text;
using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;
using Cubelore.Desktop.Simulation;
using Cubelore.Play;

namespace Cubelore.Tests.Desktop;

/// <summary>The simulator's games against the headless runner's: a script of the bot's shots, and the runner's state after each.</summary>
public sealed class SimulateRunnerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-simulate-runner-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(31, "greedy")]
    [InlineData(32, "lookahead")]
    [InlineData(33, "random")]
    public void TheRunnerShotByShotShowsTheSimulatorsGame(int seed, string bot)
    {
        // the simulator's game up to its first popup (the script answers none), at most 80 shots
        var player = new GamePlayer(new SimulationRules(bot, GameMode.Classic, 0, false, 80, 2048));
        player.Begin(seed);
        var sim = player.Game;
        var expected = new List<(double Score, int Preview, int Next, string Blocks)>();
        var script = new StringBuilder("wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n");
        while (sim.PraisePopups == 0 && sim.RatingPrompts == 0 && !sim.IsOver)
        {
            int before = sim.Shots;
            bool goesOn = player.Step();
            if (sim.Shots == before) break;
            script.Append("shoot ").Append(player.LastColumn).Append("\nstate\n");
            expected.Add((sim.Score, sim.Preview, sim.Next, Blocks(sim.Board)));
            if (!goesOn) break;
        }
        Assert.True(expected.Count >= 20, $"only {expected.Count} shots before the first popup");

        var output = new StringWriter();
        var options = new CommandLineOptions
        {
            // ads on but none ever fills, as the simulated player never watches one: the piggy-bank offer
            // still comes up (the ad-free edition has none), and no ad break interrupts
            Headless = true, Seed = seed, SeedGiven = true, DataDir = _dir, HouseAds = true, AdSettings = new() { FillRate = 0 },
            Prefs = [PrefFixture.Int("finishTutorial", 1)], Utc = new DateTime(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc),
        };
        Assert.Equal(0, HeadlessRunner.Run(options, new StringReader(script.ToString()), output, new StringWriter()));
        var states = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(expected.Count, states.Count);
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            var blocks = string.Join(";", s.GetProperty("blocks").EnumerateArray()
                .Select(b => $"{b.GetProperty("col").GetInt32()},{b.GetProperty("row").GetInt32()},{b.GetProperty("index").GetInt32()}"));
            Assert.Equal(expected[i], (s.GetProperty("score").GetDouble(), s.GetProperty("preview").GetInt32(), s.GetProperty("next").GetInt32(), blocks));
        }
    }

    /// <summary>The blocks in the runner's order: column by column, each from the top.</summary>
    private static string Blocks(BoardModel board)
    {
        var cells = new List<string>();
        for (int c = 0; c < BoardModel.Columns; c++)
            for (int r = 0; r < BoardModel.Rows; r++)
                if (board[c, r].IsNumbered) cells.Add($"{c},{r},{board[c, r].Index}");
        return string.Join(";", cells);
    }
}
