using System.Diagnostics;
using System.Globalization;
using Cubelore.Desktop;
using Cubelore.Desktop.Rendering;
using Cubelore.Desktop.Window;
using Raylib_cs;

namespace Cubelore.Bench;

/// <summary>
/// The window against a bare raylib loop, in one run: the real window (the desktop host, its renderer,
/// the game running) on a full 35-block board, then, in the same window at the same size and with the
/// same antialiasing, a loop that does nothing but replay the raylib calls of one of its frames. The
/// two take turns; each figure is the median over the turns, each ratio the median of the turns' ratios. Also the cold start to the first frame
/// shown and the resident memory after 600 frames. Runs itself under Xvfb with Mesa's software renderer.
/// </summary>
internal static class SideBySideBench
{
    public const string ChildWord = "side-in-window";
    private const int WarmupFrames = 240;
    private const int FramesPerTurn = 120;
    private const int Turns = 9;

    public static void Run()
    {
        string? xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null) { Console.WriteLine("side: xvfb-run not found"); return; }
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24" }) psi.ArgumentList.Add(a);
        string self = Environment.ProcessPath!;
        psi.ArgumentList.Add(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(SideBySideBench).Assembly.Location);
        psi.ArgumentList.Add(ChildWord);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.WriteLine($"side: the window run failed ({p.ExitCode}): {errors.Result}");
    }

    /// <summary>The measuring run, inside the virtual display.</summary>
    public static int RunInWindow()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        string dir = Directory.CreateTempSubdirectory("cubelore-bench-side-").FullName;
        string script = Path.Combine(dir, "board.script");
        File.WriteAllText(script, FrameBench.FromHome + "\nboard " + FrameBench.FullBoard() + "\n");
        var options = new CommandLineOptions
        {
            Seed = 5,
            SeedGiven = true,
            Frames = int.MaxValue,
            ScriptPath = script,
            DataDir = Path.Combine(dir, "data"),
            Prefs = new[] { PrefFixture.Int(Cubelore.Progress.GameData.FinishTutorialKey, 1) },
        };

        DesktopHost? host = null;
        var game = new List<(double Wall, double Cpu)>();
        var bare = new List<(double Wall, double Cpu)>();
        var bareAliased = new List<(double Wall, double Cpu)>();
        int frame = 0, turnStart = 0;
        var wall = Stopwatch.StartNew();
        double cpu0 = 0, wall0 = 0;
        DrawRecording? recording = null;
        int turn = 0;
        host = new DesktopHost(options, (app, dt) =>
        {
            frame++;
            // frame 1 has been drawn and shown when the second frame starts
            if (frame == 2) Report.Line("side_cold_start_ms (process start to the first frame shown)", (DateTime.UtcNow - started).TotalMilliseconds, "ms");
            if (frame == 601) Report.Line("side_resident_mb (after 600 frames)", ResidentMegabytes(), "MB");
            if (frame < WarmupFrames) return;
            if (frame == WarmupFrames)
            {
                if (app.Scene.FindComponent<Cubelore.Engine.Camera>() == null || FullBoardMissing(app)) throw new InvalidOperationException("the board is not full");
                recording = new DrawRecording();
                host!.Renderer!.RecordNextFrame(recording);
                return;
            }
            if (frame == WarmupFrames + 1)
            {
                Report.Line("side_draw_list (ops, vertices, boxes, texts)", recording!.OpCount, $"ops, {recording.VertexCount} vertices, {recording.MeshCount} boxes, {recording.TextCount} texts");
                StartTurn();
                return;
            }
            if (frame - turnStart < FramesPerTurn) return;
            game.Add(EndTurn(FramesPerTurn));

            // the bare loop: the recorded frame again and again, nothing else
            StartTurn();
            var multisample = host!.Renderer!.Multisample;
            for (int i = 0; i < FramesPerTurn; i++)
            {
                Raylib.BeginDrawing();
                recording!.Replay(multisample);
                Raylib.EndDrawing();
            }
            bare.Add(EndTurn(FramesPerTurn));

            // the same without the multisampled buffer, to show what the antialiasing costs here
            StartTurn();
            for (int i = 0; i < FramesPerTurn; i++)
            {
                Raylib.BeginDrawing();
                recording!.Replay(null);
                Raylib.EndDrawing();
            }
            bareAliased.Add(EndTurn(FramesPerTurn));
            turn++;
            if (turn == Turns) { host.RequestStop(); return; }
            StartTurn();
        });

        void StartTurn()
        {
            turnStart = frame;
            wall0 = wall.Elapsed.TotalMilliseconds;
            cpu0 = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        }

        (double, double) EndTurn(int frames) =>
            ((wall.Elapsed.TotalMilliseconds - wall0) / frames, (Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds - cpu0) / frames);

        int code = host.Run();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        if (code != 0 || bare.Count == 0) return code != 0 ? code : 1;

        double gw = Median(game.Select(g => g.Wall)), gc = Median(game.Select(g => g.Cpu));
        double bw = Median(bare.Select(b => b.Wall)), bc = Median(bare.Select(b => b.Cpu));
        Report.Line("side_window_wall_ms_per_frame (full board, 540x960, 4x MSAA)", gw, "ms");
        Report.Line("side_bare_wall_ms_per_frame (same frame replayed)", bw, "ms");
        Report.Line("side_window_cpu_ms_per_frame (all threads)", gc, "ms");
        Report.Line("side_bare_cpu_ms_per_frame (all threads)", bc, "ms");
        Report.Line("side_bare_without_msaa_wall_ms_per_frame", Median(bareAliased.Select(b => b.Wall)), "ms");
        Report.Line("side_bare_without_msaa_cpu_ms_per_frame", Median(bareAliased.Select(b => b.Cpu)), "ms");
        // turn by turn, so a machine whose speed drifts still compares like with like
        Report.Line("side_wall_ratio (window / bare, median of turns)", Median(game.Zip(bare, (g, b) => g.Wall / b.Wall)), "x");
        Report.Line("side_cpu_ratio (window / bare, median of turns)", Median(game.Zip(bare, (g, b) => g.Cpu / b.Cpu)), "x");
        return 0;
    }

    private static bool FullBoardMissing(GameApp app) => app.Status.Blocks.Count < 35;

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static double ResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
