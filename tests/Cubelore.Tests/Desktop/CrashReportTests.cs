/*
 * Covers crash report files from writing to the next start: a report must hold the time, version,
 * stack and last events, and a headless start must then send one event per report file and stay
 * quiet afterwards. The tests write into a temporary folder that also serves as the runner's data
 * folder, so a run finds the reports the test has just written.
 */
using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;
using Cubelore.Desktop.Storage;
using Cubelore.Services;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

public sealed class CrashReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-crash-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open, which can block the delete below.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts the runner on the folder with a single state command and keeps only the crash events
    /// of that line. Each call is a new start, so calling it twice shows whether a report is sent
    /// about again.
    /// </summary>
    private JsonElement[] RunnerEvents()
    {
        var output = new StringWriter();
        var options = new CommandLineOptions { Headless = true, Seed = 1, SeedGiven = true, DataDir = _dir };
        Assert.Equal(0, HeadlessRunner.Run(options, new StringReader("state\n"), output, new StringWriter()));
        var state = JsonDocument.Parse(output.ToString().Trim()).RootElement;
        return state.GetProperty("events").EnumerateArray().Where(e => e.GetProperty("name").GetString() == CrashReport.EventName).ToArray();
    }

    private static Exception Thrown()
    {
        // Only a thrown exception has a stack trace, and the test looks for this method's name in
        // it.
        try { throw new InvalidOperationException("the board broke"); }
        catch (InvalidOperationException e) { return e; }
    }

    [Fact]
    public void A_report_holds_the_time_version_stack_and_last_events_and_the_next_start_sends_about_it_once()
    {
        var events = new[] { new TrackedEvent("user_tap", [new("n", 3L)], new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)) };
        string older = CrashReport.Write(_dir, Thrown(), new DateTime(2026, 1, 2, 3, 4, 6, DateTimeKind.Utc), "1.2.3", events);
        string newer = CrashReport.Write(_dir, new IOException("disk"), new DateTime(2026, 1, 3, 0, 0, 0, DateTimeKind.Utc), "1.2.3", []);
        Assert.Equal("crash-20260102T030406Z.log", Path.GetFileName(older));
        string text = File.ReadAllText(older);
        Assert.Contains("time: 2026-01-02T03:04:06.0000000Z", text);
        Assert.Contains("version: 1.2.3", text);
        Assert.Contains("exception: System.InvalidOperationException", text);
        Assert.Contains(nameof(Thrown), text); // the stack
        Assert.Contains("user_tap n=3", text);

        var sent = RunnerEvents();
        Assert.Equal([Path.GetFileName(older), Path.GetFileName(newer)], sent.Select(e => e.GetProperty("params").GetProperty("file").GetString()));
        Assert.Equal("System.IO.IOException", sent[1].GetProperty("params").GetProperty("exception").GetString());
        // The same folder started once more must have nothing left to send about.
        Assert.Empty(RunnerEvents());
    }

    [Fact]
    public void A_crash_report_quotes_the_games_last_events()
    {
        var prefs = new Cubelore.Engine.MemoryPreferenceStore();
        var app = GameApp.Create(new GameHostServices { Sound = new Cubelore.Engine.SilentSoundOutput(new Dictionary<string, float>()), Preferences = prefs });
        var tracking = app.Scene.Service<TrackingManager>();
        tracking.TrackEvent("useHammer");
        CrashReport.Report(_dir, tracking, Thrown());
        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "crash-*.log")));
        Assert.Contains("System.InvalidOperationException: the board broke", report);
        Assert.Contains(" useHammer", report);
    }
}
