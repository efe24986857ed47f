using System.Diagnostics;
using System.Text.Json;

namespace Cubelore.Tests.Desktop;

/// <summary>A test that opens the real window under Xvfb; skipped (saying why) when the executable or xvfb-run is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (RunnerProcess.FindDll() == null) Skip = "cubelore.dll was not found; build src/Cubelore.Desktop first";
        else if (ScreenshotTests.XvfbRun() == null) Skip = "xvfb-run was not found; install xvfb to run the window";
    }
}

/// <summary>
/// The executable's window with a script, under Xvfb, in a home folder of the test's own: where shared
/// pictures go, what reaches standard output and standard error, and the window's own keys.
/// </summary>
public sealed class WindowRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-window-").FullName;

    private string Home => Path.Combine(_dir, "home");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs the window over the script for at most <paramref name="frames"/> frames; its output's and error output's lines.</summary>
    private async Task<(string[] Out, string[] Err)> Run(string script, int frames, params string[] args)
    {
        Directory.CreateDirectory(Home);
        // the folder a share opens goes to a stand-in that opens nothing
        string bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        string opener = Path.Combine(bin, "xdg-open");
        await File.WriteAllTextAsync(opener, "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        string scriptPath = Path.Combine(_dir, "run.script");
        await File.WriteAllTextAsync(scriptPath, script + "\nquit\n");

        var psi = new ProcessStartInfo(ScreenshotTests.XvfbRun()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", RunnerProcess.DotnetHost, RunnerProcess.FindDll()!, "--seed", "3", "--script", scriptPath,
                     "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(_dir, "data"),
                     "--pref-int", "finishTutorial=1" }.Concat(args))
            psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment["HOME"] = Home;
        psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        foreach (var v in new[] { "CUBELORE_DATA_DIR", "XDG_CONFIG_HOME", "XDG_PICTURES_DIR", "XDG_DATA_HOME" }) psi.Environment.Remove(v);
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // a bound for a hang only: a loaded machine's software renderer can take minutes over a run
        await RunnerProcess.WaitOrKill(process, TimeSpan.FromMinutes(5), "the window");
        Assert.True(process.ExitCode == 0, $"the window exited with {process.ExitCode}: {await errors}");
        static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (Lines(await output), Lines(await errors));
    }

    [WindowFact]
    public async Task A_shared_picture_goes_to_the_pictures_folder_the_desktop_names_and_the_output_holds_only_state_lines()
    {
        Directory.CreateDirectory(Path.Combine(Home, ".config"));
        await File.WriteAllTextAsync(Path.Combine(Home, ".config", "user-dirs.dirs"),
            "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Schreibtisch\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");

        var (output, errors) = await Run("wait 0.5\nclick Home.RecordClicked\nwait 0.6\nclick Record.OnShareClicked\nwait 1\nstate", 300);

        // Raylib's lines and the sound library's go to standard error, if anywhere; the output is the state line
        var state = JsonDocument.Parse(Assert.Single(output)).RootElement;
        string file = state.GetProperty("shared")[0].GetProperty("file").GetString()!;
        Assert.Equal(Path.Combine(Home, "Bilder", "Cubelore"), Path.GetDirectoryName(file));
        Assert.True(File.Exists(file));
        Assert.DoesNotContain(errors, l => l.StartsWith("ALSA", StringComparison.Ordinal));
        Assert.True(errors.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, string.Join("\n", errors));
    }

    [WindowFact]
    public async Task The_keys_overlay_stops_a_Time_game_from_sinking_until_it_goes()
    {
        var (output, _) = await Run(RunnerScript.TapToPlay + "mode time\nwait 1\ndown -1\nup -1\nframes 30\nboard 0,0,3\nwait 0.5\nstate\n"
            + "key F1\nwait 2\nstate\nkey F1\nwait 1\nstate", 600, "--pref-int", "timeModeUnlocked=1");

        var states = output.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        double Height(int i) => states[i].GetProperty("holderY").GetDouble();
        Assert.Equal(("Time", "Playing"), (states[0].GetProperty("mode").GetString(), states[0].GetProperty("state").GetString()));
        Assert.True(states[1].GetProperty("isPause").GetBoolean());
        Assert.Equal(Height(0), Height(1), 3);
        Assert.False(states[2].GetProperty("isPause").GetBoolean());
        Assert.NotEqual(Height(1), Height(2), 3); // sinking again once the overlay went
    }
}
