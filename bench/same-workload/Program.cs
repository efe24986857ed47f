// The same idle and construction workload for any commit of the game: it uses only calls every side has
// (GameApp.Create, GameDriver.Frames, RunUntilSettled and SetBoard), so bench/same-workload.sh builds
// it in place of the bench of this tree and of an earlier commit alike. A game with the tutorial still
// to do, on a full board of 35 blocks; idle frames after 120 frames of warm-up; then 200 games built
// (after 20 more), each to its first settled frame.
using System.Diagnostics;
using System.Globalization;
using Cubelore;
using Cubelore.Automation;

static string FullBoard()
{
    var cells = new List<string>();
    for (int c = 0; c < 5; c++)
        for (int r = 0; r < 7; r++)
            cells.Add(string.Create(CultureInfo.InvariantCulture, $"{c},{r},{1 + (c + 2 * r) % 5 + 8}"));
    return string.Join(";", cells);
}
static void Line(string name, double value, string unit) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));

var sound = Cubelore.Desktop.Audio.SynthClips.CreateSilentOutput();
{
    var driver = new GameDriver(GameApp.Create(new GameHostServices { Sound = sound, Seed = 5 }));
    driver.Frames(2);
    driver.RunUntilSettled();
    driver.SetBoard(FullBoard());
    driver.Frames(120);
    const int idle = 20_000;
    long b = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    driver.Frames(idle);
    sw.Stop();
    Line("same_idle_frames_per_second", idle / sw.Elapsed.TotalSeconds, "fps");
    Line("same_idle_bytes_per_frame", (GC.GetAllocatedBytesForCurrentThread() - b) / (double)idle, "B");
}
{
    const int runs = 200, warmup = 20;
    double create = 0, ready = 0; long bytes = 0;
    for (int i = 0; i < runs + warmup; i++)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.StartNew();
        var app = GameApp.Create(new GameHostServices { Sound = sound, Seed = i });
        double built = t0.Elapsed.TotalMilliseconds;
        long builtBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        var driver = new GameDriver(app);
        driver.Frames(1);
        driver.RunUntilSettled();
        t0.Stop();
        if (i < warmup) continue;
        create += built; ready += t0.Elapsed.TotalMilliseconds; bytes += builtBytes;
    }
    Line("same_create_ms (GameApp.Create)", create / runs, "ms");
    Line("same_create_bytes", bytes / (double)runs, "B");
    Line("same_ready_ms (to the first settled frame)", ready / runs, "ms");
}
