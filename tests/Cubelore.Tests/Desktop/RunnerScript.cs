using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

/// <summary>
/// The headless runner over a data folder of its own, started with real command-line arguments, as
/// `cubelore --headless --data-dir DIR --seed 3 ARGS...` would be; the folder outlives several runs.
/// </summary>
internal sealed class RunnerScript : IDisposable
{
    /// <summary>Home opens over the first entry: play from it, then the first tap starts the game.</summary>
    public const string TapToPlay = "wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n";

    public string Dir { get; } = Directory.CreateTempSubdirectory("cubelore-script-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>One run: the output's lines (state lines parse as JSON objects) and the error output's lines.</summary>
    public (string[] Out, string[] Err) Run(string script, params string[] args)
    {
        var parsed = CommandLine.Parse(["--headless", "--data-dir", Dir, "--seed", "3", "--utc", "2026-05-04T12:00:00Z", .. args], 0);
        Assert.True(parsed.Ok, parsed.Error);
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(parsed.Options!, new StringReader(script), output, errors));
        return (Lines(output.ToString()), Lines(errors.ToString()));
    }

    /// <summary>A run past the tutorial whose output is only state lines.</summary>
    public (JsonElement[] States, string[] Err) States(string script, params string[] args)
    {
        var (output, errors) = Run(script, ["--pref-int", "finishTutorial=1", .. args]);
        return (output.Select(l => JsonDocument.Parse(l).RootElement).ToArray(), errors);
    }

    public static string[] Popups(JsonElement state) =>
        state.GetProperty("popups").EnumerateArray().Select(p => p.GetString()!).ToArray();

    /// <summary>The game's warnings on the error output.</summary>
    public static string[] Warnings(string[] errors) => errors.Where(l => l.StartsWith("[warning]", StringComparison.Ordinal)).ToArray();

    private static string[] Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
