using System.Diagnostics;
using Cubelore.Desktop.Simulation;
using Cubelore.Play;

namespace Cubelore.Bench;

/// <summary>
/// The balance simulator's speed: games per CPU-second for each bot on one thread (the chooser's share
/// apart: the same games replayed with their recorded columns, no bot), then total games per second on
/// every core, and the bytes allocated per shot.
/// </summary>
internal static class SimulateBench
{
    public static void Run()
    {
        foreach (string bot in Bot.Names)
        {
            var rules = new SimulationRules(bot, GameMode.Classic, 0, false, 10_000, 2048);
            var player = new GamePlayer(rules);
            int games = bot == "lookahead" ? 300 : 2000;
            for (int i = 0; i < 50; i++) player.Play(i); // warm-up
            long shots = 0;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < games; i++) shots += player.Play(1000 + i).Shots;
            watch.Stop();
            double seconds = watch.Elapsed.TotalSeconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Report.Line($"simulate {bot}: games per CPU-second (one thread)", games / seconds, "games/s");
            Report.Line($"simulate {bot}: CPU per game", seconds / games * 1000, "ms");
            Report.Line($"simulate {bot}: CPU per shot", seconds / shots * 1e6, "us");
            Report.Line($"simulate {bot}: allocated per shot", bytes / (double)shots, "bytes");
        }
        // where the time goes: the rules alone, the shots given (greedy's own columns played back)
        var record = new GamePlayer(new SimulationRules("greedy", GameMode.Classic, 0, false, 10_000, 2048));
        var columns = new List<int[]>();
        for (int i = 0; i < 500; i++)
        {
            var list = new List<int>();
            record.Begin(i);
            while (record.Step()) list.Add(record.LastColumn);
            list.Add(record.LastColumn);
            columns.Add(list.ToArray());
        }
        var game = new HeadlessGame();
        var w = Stopwatch.StartNew();
        long played = 0;
        for (int i = 0; i < columns.Count; i++)
        {
            game.NewGame(i, GameMode.Classic);
            foreach (int c in columns[i]) if (c >= 0 && game.Shoot(c)) played++;
        }
        w.Stop();
        Report.Line("simulate rules alone (greedy's shots played back): CPU per shot", w.Elapsed.TotalSeconds / played * 1e6, "us");

        var plan = new SimulateCommand.RunPlan(20_000, 1, new SimulationRules("greedy", GameMode.Classic, 0, false, 10_000, 2048));
        var all = Stopwatch.StartNew();
        var rows = SimulateCommand.Play(plan, 0, plan.Games, Environment.ProcessorCount);
        all.Stop();
        Report.Line($"simulate greedy on {Environment.ProcessorCount} workers", rows.Length / all.Elapsed.TotalSeconds, "games/s");
    }
}
