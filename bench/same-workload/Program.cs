// The same idle and construction workload for any commit of the game: it uses only calls every side has
// (GameApp.Create, GameDriver.Frames, RunUntilSettled and SetBoard), so bench/same-workload.sh builds
// it in place of the bench of this tree and of an earlier commit alike. A game with the tutorial still
// to do, on a full board of 35 blocks; idle frames after 120 frames of warm-up; then 200 games built
// (after 20 more), each to its first settled frame. Last, a returning player's game (the tutorial
// done) brought to the board through home, where a seven-cycle chain is played again and again (two
// seconds of them to warm up, then 200 counted): the runner's words (click, board, preview, down, up)
// reach the game the same way on every side.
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
static string LadderBoard()
{
    var cells = new List<string>();
    for (int c = 0; c < 5; c++)
        for (int r = 0; r < 7; r++)
            cells.Add(string.Create(CultureInfo.InvariantCulture, $"{c},{r},{(c == 0 ? 7 - r : 1 + (c + 2 * r) % 5 + 8)}"));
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
{
    var prefs = new Cubelore.Engine.MemoryPreferenceStore();
    prefs.SetInt("finishTutorial", 1);
    var app = GameApp.Create(new GameHostServices { Sound = sound, Preferences = prefs, Seed = 5 });
    var driver = new GameDriver(app);
    var errors = new StringWriter();
    var player = new Cubelore.Desktop.Headless.CommandPlayer(app, new Cubelore.Desktop.AppLifecycle(app), null, TextWriter.Null, errors);
    void Play(params string[] lines)
    {
        foreach (var _ in player.Run(lines)) driver.Frames(1);
        if (errors.ToString().Length > 0) throw new InvalidOperationException("the runner's words went wrong: " + errors);
    }
    Play("wait 0.5", "click Home.OnPlayClicked", "wait 0.6", "down -1", "up -1", "frames 30");
    driver.RunUntilSettled();
    string board = "board " + LadderBoard();
    // the first chains run while the runtime still compiles and recompiles the code they reach: two
    // seconds of chains (and at least 150) come first, so the counted ones measure the game's code
    // in its final form (CUBELORE_CHAIN_WARMUP_SECONDS=0 counts from the 151st chain, as the frame bench does)
    const int chains = 200;
    double warmSeconds = double.TryParse(Environment.GetEnvironmentVariable("CUBELORE_CHAIN_WARMUP_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double w) ? w : 2.0;
    int warmup = 150;
    var warming = Stopwatch.StartNew();
    long jitBefore = 0;
    int frames = 0; long bytes = 0; var time = TimeSpan.Zero;
    for (int i = 0; i < chains + warmup; i++)
    {
        if (i == warmup - 1 && warming.Elapsed.TotalSeconds < warmSeconds) warmup++;
        Play(board, "preview 1", "frames 30", "down 0", "up 0");
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.StartNew();
        int n = 0;
        while (!driver.IsSettled && n < 10_000) { driver.Frames(1); n++; }
        t0.Stop();
        if (i == warmup - 1) jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (i < warmup) continue;
        frames += n; time += t0.Elapsed; bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
    }
    Line("same_chain_frames_per_second (a seven-cycle chain)", frames / time.TotalSeconds, "fps");
    Line("same_chain_frames_per_chain", frames / (double)chains, "");
    Line("same_chain_warmup_chains", warmup, "");
    // the runtime's compilations during the counted chains (first compilations and later tiers alike)
    Line("same_chain_methods_compiled", System.Runtime.JitInfo.GetCompiledMethodCount() - jitBefore, "");
    Line("same_chain_bytes_per_frame", bytes / (double)frames, "B");
}
