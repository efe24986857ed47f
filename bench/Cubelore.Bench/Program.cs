using System.Diagnostics;
using System.Globalization;
using Cubelore;
using Cubelore.Automation;
using Cubelore.Bench;

// Benchmarks of the headless game; each prints one line "name: value unit".
// Usage: dotnet run -c Release --project bench/Cubelore.Bench [-- frames|window|all]
string which = args.Length > 0 ? args[0] : "frames";
if (which is "frames" or "all") FrameBench.Run();
if (which is "window" or "all") WindowBench.Run();
return 0;

namespace Cubelore.Bench
{
    internal static class Report
    {
        public static void Line(string name, double value, string unit) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
    }

    internal static class FrameBench
    {
        /// <summary>A full board of 35 blocks with no two equal neighbours.</summary>
        public static string FullBoard(int ladderColumn = -1)
        {
            var cells = new List<string>();
            for (int c = 0; c < 5; c++)
                for (int r = 0; r < 7; r++)
                {
                    int index = c == ladderColumn ? 7 - r : 1 + (c + 2 * r) % 5 + 8;
                    cells.Add(string.Create(CultureInfo.InvariantCulture, $"{c},{r},{index}"));
                }
            return string.Join(";", cells);
        }

        public static GameDriver NewGame()
        {
            var app = GameApp.Create(new GameHostServices { Sound = Cubelore.Desktop.Audio.SynthClips.CreateSilentOutput(), Seed = 5 });
            var driver = new GameDriver(app);
            driver.Frames(2);
            driver.RunUntilSettled();
            return driver;
        }

        public static void Run()
        {
            var driver = NewGame();
            driver.SetBoard(FullBoard());
            driver.Frames(120); // warm up: tweens finish, lists reach their sizes

            const int idleFrames = 20_000;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            driver.Frames(idleFrames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Report.Line("idle_frames_per_second (35 blocks)", idleFrames / sw.Elapsed.TotalSeconds, "fps");
            Report.Line("idle_bytes_per_frame (35 blocks)", bytes / (double)idleFrames, "B");

            // a seven-cycle chain in column 0 of an otherwise full board, played again and again
            int chainFrames = 0;
            long chainBytes = 0;
            var chainTime = TimeSpan.Zero;
            for (int i = 0; i < 200; i++)
            {
                driver.SetBoard(FullBoard(ladderColumn: 0));
                driver.Game.SetPreviewIndex(1);
                driver.Frames(30);
                driver.Down(0);
                driver.Up(0);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.StartNew();
                while (!driver.IsSettled && chainFrames < 10_000_000)
                {
                    driver.Frames(1);
                    chainFrames++;
                }
                t0.Stop();
                chainTime += t0.Elapsed;
                chainBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            Report.Line("chain_frames_per_second (35 blocks, 7-cycle chain)", chainFrames / chainTime.TotalSeconds, "fps");
            Report.Line("chain_bytes_per_frame", chainBytes / (double)chainFrames, "B");
        }
    }

    internal static class WindowBench
    {
        /// <summary>Runs the real window for a number of frames and reports the process's CPU time per frame.</summary>
        public static void Run()
        {
            string? exe = FindExecutable();
            if (exe == null) { Console.WriteLine("window: cubelore executable not found (build src/Cubelore.Desktop -c Release first)"); return; }
            double Measure(int frames)
            {
                var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24", exe, "--seed", "3", "--frames", frames.ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                // xvfb-run waits for its child; the child's CPU time is what we want, read from /proc of this
                // process's children totals
                return ChildrenCpuSeconds();
            }
            double start = ChildrenCpuSeconds();
            double afterShort = Measure(60);
            double shortCpu = afterShort - start;
            double afterLong = Measure(660);
            double longCpu = afterLong - afterShort;
            Report.Line("window_cpu_ms_per_frame (Xvfb, software GL)", (longCpu - shortCpu) / 600 * 1000, "ms");
        }

        private static double ChildrenCpuSeconds()
        {
            // fields 16 and 17 of /proc/self/stat: cutime and cstime in clock ticks of waited-for children
            var fields = File.ReadAllText("/proc/self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            double ticks = double.Parse(fields[13], CultureInfo.InvariantCulture) + double.Parse(fields[14], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }

        private static string? FindExecutable()
        {
            var root = AppContext.BaseDirectory;
            for (var dir = new DirectoryInfo(root); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Cubelore.Desktop", "bin", "Release", "net10.0", "cubelore");
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }
    }
}
