using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cubelore.Tests.Desktop;

/// <summary>
/// The real window on a display of its own: a press and release of the mouse button sent one right
/// after the other, through the X server's test extension as a device would send them, arrive inside
/// one frame and still press home's PLAY button.
/// </summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-click-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, bool press, ulong delay);

    /// <summary>Skipped (saying why) without the executable, Xvfb or the X test extension's library.</summary>
    public sealed class DisplayFactAttribute : FactAttribute
    {
        public DisplayFactAttribute()
        {
            if (RunnerProcess.FindDll() == null) Skip = "cubelore.dll was not found; build src/Cubelore.Desktop first";
            else if (!File.Exists("/usr/bin/Xvfb")) Skip = "Xvfb was not found; install xvfb";
            else if (!NativeLibrary.TryLoad("libXtst.so.6", out _)) Skip = "libXtst was not found; install libxtst6";
        }
    }

    [DisplayFact]
    public async Task A_click_shorter_than_a_frame_presses_the_button()
    {
        // the server takes a display number nobody uses and names it on its output once it accepts connections
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 720x1280x24 -nolisten tcp")
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            var serverErrors = server.StandardError.ReadToEndAsync();
            string? number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(number is { Length: > 0 }, "the virtual display did not come up: " + (server.HasExited ? await serverErrors : ""));
            string display = ":" + number.Trim();
            nint x = XOpenDisplay(display);
            Assert.True(x != 0, $"the virtual display {display} does not take connections");
            try
            {
                string script = Path.Combine(_dir, "click.script");
                // a state line once home shows, then more while the click is given
                await File.WriteAllTextAsync(script, "wait 0.5\nstate\n" + string.Concat(Enumerable.Repeat("wait 0.5\nstate\n", 12)) + "quit\n");
                var psi = new ProcessStartInfo(RunnerProcess.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { RunnerProcess.FindDll()!, "--seed", "3", "--script", script, "--data-dir", Path.Combine(_dir, "data"), "--pref-int", "finishTutorial=1" })
                    psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = display;
                psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
                psi.Environment.Remove("CUBELORE_DATA_DIR");
                using var game = Process.Start(psi)!;
                var errors = game.StandardError.ReadToEndAsync();
                var states = new List<string>();
                // a bound for a hang only: a loaded machine's software renderer can take minutes over the script
                using var cts = new CancellationTokenSource(TimeSpan.FromMinutes(5));
                while (await game.StandardOutput.ReadLineAsync(cts.Token) is { } line)
                {
                    if (!line.StartsWith('{')) continue; // raylib's own lines may come here too
                    states.Add(line);
                    if (states.Count != 1) continue;
                    Assert.Contains("\"popups\":[\"Home\"]", line);
                    // the window sits in the middle of the display; PLAY is at (270, 365) in it
                    _ = XTestFakeMotionEvent(x, -1, 90 + 270, 160 + 365, 0);
                    _ = XTestFakeButtonEvent(x, 1, true, 0);
                    _ = XTestFakeButtonEvent(x, 1, false, 0);
                    _ = XFlush(x);
                }
                await RunnerProcess.WaitOrKill(game, TimeSpan.FromMinutes(1), "the window");
                Assert.True(game.ExitCode == 0, $"the window exited with {game.ExitCode}: {await errors}");
                Assert.Contains(states, s => s.Contains("\"popups\":[]"));
            }
            finally
            {
                _ = XCloseDisplay(x);
            }
        }
        finally
        {
            server.Kill();
            await server.WaitForExitAsync();
        }
    }
}
