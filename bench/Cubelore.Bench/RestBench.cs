/*
 * Starts this same program again under Xvfb once per state, collects the figures each child
 * prints, and divides the CPU figures by the busy loop's. In the child, RunInWindow runs the real
 * window while a background thread waits, samples CPU time and frame counts, and asks the host to
 * stop; the busy state measures inside the per-frame callback instead. Window and measuring thread
 * share the frame counter, the time of the last pointer move and the latency list through
 * interlocked, volatile or locked access.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Cubelore.Desktop;
using Cubelore.Desktop.Rendering;
using Cubelore.Desktop.Window;
using Raylib_cs;

namespace Cubelore.Bench;

/// <summary>
/// The window at rest: the process's CPU seconds per second of wall time on home, in a paused game,
/// on home without the focus and minimised, each against a bare raylib loop drawing the full board
/// without a pause (the busy loop); and how long after an input event (the pointer moving onto a
/// button and off it again, through the X server's test extension) the first frame answering it was
/// shown. Each state is a run of its own of the real window, under Xvfb with Mesa's software renderer.
/// </summary>
internal static class RestBench
{
    public const string ChildWord = "rest-in-window";
    private const double SettleSeconds = 2, MeasureSeconds = 5;
    /// <summary>
    /// The busy loop must stay first: Run skips the first entry when it prints ratios and divides
    /// the others by it.
    /// </summary>
    private static readonly string[] States = ["busy", "home", "paused", "unfocused", "minimised"];

    public static void Run()
    {
        string? xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null) { Console.WriteLine("rest: xvfb-run not found"); return; }
        var cpu = new Dictionary<string, double>();
        foreach (var state in States)
        {
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24" }) psi.ArgumentList.Add(a);
            string self = Environment.ProcessPath!;
            psi.ArgumentList.Add(self);
            // Under the dotnet host the process path is dotnet itself, so the assembly has to
            // follow as its first argument; a native launcher needs only the child word and the
            // state.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RestBench).Assembly.Location);
            psi.ArgumentList.Add(ChildWord);
            psi.ArgumentList.Add(state);
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            using var p = Process.Start(psi)!;
            // Standard error is drained in the background while standard output is read to its
            // end; reading one after the other could hang once the child filled the unread pipe.
            var errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { Console.WriteLine($"rest: the {state} run failed ({p.ExitCode}): {errors.Result}"); continue; }
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                Console.WriteLine(line);
                // Takes the number after the first colon, up to the next space: a line ending in
                // ": 0.25 s/s" gives 0.25. The metric names printed by the child must therefore
                // hold no colon.
                if (line.StartsWith("rest_cpu_per_second_" + state, StringComparison.Ordinal))
                    cpu[state] = double.Parse(line.Split(':')[1].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        // No ratios without a positive busy figure to divide by. With busy at 1.0 and home at
        // 0.05, home prints 0.05.
        if (!cpu.TryGetValue("busy", out double busy) || busy <= 0) return;
        foreach (var state in States.Skip(1))
            if (cpu.TryGetValue(state, out double c)) Report.Line($"rest_ratio_{state} (CPU per second / the busy loop's)", c / busy, "x");
    }

    /// <summary>One state's run, inside the virtual display.</summary>
    public static int RunInWindow(string state)
    {
        string dir = Directory.CreateTempSubdirectory("cubelore-bench-rest-").FullName;
        string script = Path.Combine(dir, "state.script");
        File.WriteAllText(script, state switch
        {
            "busy" => FrameBench.FromHome + "\nboard " + FrameBench.FullBoard() + "\n",
            "paused" => FrameBench.FromHome + "\nboard " + FrameBench.FullBoard() + "\nclick GameBar.OnPauseClicked\n",
            _ => "wait 0.5\n",
        });
        var options = new CommandLineOptions
        {
            Seed = 5,
            SeedGiven = true,
            ScriptPath = script,
            DataDir = Path.Combine(dir, "data"),
            Prefs = new[] { PrefFixture.Int(Cubelore.Progress.GameData.FinishTutorialKey, 1) },
        };

        var wall = Stopwatch.StartNew();
        DesktopHost? host = null;
        var latencies = new List<double>();
        XPointer? pointer = state == "home" ? XPointer.Open() : null;
        long movedAt = 0;
        int framesShown = 0;
        var windowAt = System.Numerics.Vector2.Zero;
        bool measuring = false;
        host = new DesktopHost(options, (app, _) =>
        {
            windowAt = Raylib.GetWindowPosition();
            // the script has reached its state once the game has appeared and a little time has passed
            if (state != "busy" || wall.Elapsed.TotalSeconds < 6) return;
            // Holds this callback for the whole measurement, so the host draws nothing of its own
            // meanwhile.
            BusyLoop(host!, app);
            host!.RequestStop();
        });
        host.FrameShown = _ =>
        {
            Interlocked.Increment(ref framesShown);
            // Taking the timestamp and clearing it in one step lets a move yield at most one
            // sample: later frames find 0 and add nothing.
            long at = Interlocked.Exchange(ref movedAt, 0);
            if (at != 0) lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
        };
        if (state == "unfocused") host.WindowState = () => (false, false);
        // Reports the window as minimised only once measuring is set, six seconds in, so the game
        // gets to its scene first.
        if (state == "minimised") host.WindowState = () => (false, Volatile.Read(ref measuring));
        if (state != "busy")
        {
            // Needs its own thread because host.Run below holds the calling one. Timeline: 6 s for
            // the script, 2 s to settle, 5 s measured.
            var measure = new Thread(() =>
            {
                Thread.Sleep(TimeSpan.FromSeconds(6));
                Volatile.Write(ref measuring, true);
                Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
                double cpu0 = Cpu(), wall0 = wall.Elapsed.TotalSeconds;
                int frames0 = Volatile.Read(ref framesShown);
                Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
                double seconds = wall.Elapsed.TotalSeconds - wall0;
                Report.Line($"rest_cpu_per_second_{state} (CPU seconds per wall second)", (Cpu() - cpu0) / seconds, "s/s");
                Report.Line($"rest_frames_drawn_per_second_{state}", (Volatile.Read(ref framesShown) - frames0) / seconds, "fps");
                if (pointer != null)
                {
                    // onto home's PLAY button and off it again: its hover light changes the picture
                    for (int i = 0; i < 20; i++)
                    {
                        var over = i % 2 == 0 ? new System.Numerics.Vector2(270, 365) : new System.Numerics.Vector2(270, 250);
                        // Stamped before the move is sent, or a quick frame could be shown with no
                        // timestamp to match. A move that gets no frame before the next one is
                        // overwritten and leaves no sample.
                        Interlocked.Exchange(ref movedAt, Stopwatch.GetTimestamp());
                        pointer.MoveTo((int)(windowAt.X + over.X), (int)(windowAt.Y + over.Y));
                        Thread.Sleep(250);
                    }
                    lock (latencies)
                    {
                        latencies.Sort();
                        if (latencies.Count > 0)
                        {
                            // With an even count this is the upper of the two middle samples:
                            // index 10 of 20.
                            Report.Line($"rest_first_frame_after_event_ms (median of {latencies.Count} pointer moves)", latencies[latencies.Count / 2], "ms");
                            Report.Line("rest_first_frame_after_event_ms (slowest)", latencies[^1], "ms");
                        }
                    }
                }
                host.RequestStop();
            }) { IsBackground = true };
            measure.Start();
        }
        int code = host.Run();
        pointer?.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return code;
    }

    /// <summary>The bare loop: one recorded frame of the full board replayed without a pause, through the multisampled buffer.</summary>
    private static void BusyLoop(DesktopHost host, GameApp app)
    {
        if (app.Status.Blocks.Count < 35) throw new InvalidOperationException("the board is not full");
        var recording = new DrawRecording();
        // The recording is armed first and filled by the one Draw that follows; the timed loop
        // then replays it without calling the game or Draw again.
        host.Renderer!.RecordNextFrame(recording);
        Raylib.BeginDrawing();
        host.Renderer.Draw(app.Scene, Letterbox.Fit(new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), app.Scene.Input.ScreenSize));
        Raylib.EndDrawing();
        var multisample = host.Renderer.Multisample;
        var wall = Stopwatch.StartNew();
        double cpu0 = Cpu();
        int frames = 0;
        while (wall.Elapsed.TotalSeconds < MeasureSeconds)
        {
            Raylib.BeginDrawing();
            recording.Replay(multisample);
            Raylib.EndDrawing();
            frames++;
        }
        Report.Line("rest_cpu_per_second_busy (the bare loop drawing the full board)", (Cpu() - cpu0) / wall.Elapsed.TotalSeconds, "s/s");
        Report.Line("rest_frames_drawn_per_second_busy", frames / wall.Elapsed.TotalSeconds, "fps");
    }

    /// <summary>
    /// Asks for a fresh Process each time because an instance caches the times it has read. The sum
    /// covers all threads of this process, so it can grow faster than wall time; the X server is
    /// not included.
    /// </summary>
    private static double Cpu() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    /// <summary>Moves the X pointer through the X server's test extension, as a device would; null when it is not there.</summary>
    private sealed class XPointer : IDisposable
    {
        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

        private readonly nint _display;
        private XPointer(nint display) => _display = display;

        public static XPointer? Open()
        {
            try
            {
                // A null name makes Xlib use the DISPLAY variable, which xvfb-run sets for the
                // child. A result of 0 means no display could be opened.
                nint d = XOpenDisplay(0);
                return d == 0 ? null : new XPointer(d);
            }
            catch (DllNotFoundException)
            {
                Console.WriteLine("rest: libXtst not found; no latency figure");
                return null;
            }
        }

        public void MoveTo(int x, int y)
        {
            // These are root-window coordinates, hence the caller adds the window's position.
            // Screen -1 means the pointer's current screen.
            _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
            // Xlib buffers requests; without the flush the move could wait in the client and
            // distort the latency.
            _ = XFlush(_display);
        }

        public void Dispose() => _ = XCloseDisplay(_display);
    }
}
