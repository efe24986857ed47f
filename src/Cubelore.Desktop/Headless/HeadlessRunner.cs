using Cubelore.Automation;
using Cubelore.Desktop.Ads;
using Cubelore.Desktop.Audio;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;

namespace Cubelore.Desktop.Headless;

/// <summary>
/// Runs the whole game without a window over the stored data, reading runner commands from a script
/// or standard input. "quit" closes the game the way closing the window does; the end of the input
/// just stops, as if the process were killed.
/// </summary>
public static class HeadlessRunner
{
    public static int Run(CommandLineOptions options) => Run(options, Console.In, Console.Out, Console.Error);

    public static int Run(CommandLineOptions options, TextReader input, TextWriter output, TextWriter errors)
    {
        IEnumerable<string> lines;
        if (options.ScriptPath != null)
        {
            if (!File.Exists(options.ScriptPath))
            {
                errors.WriteLine($"cubelore: script not found: {options.ScriptPath}");
                return 2;
            }
            lines = File.ReadLines(options.ScriptPath);
        }
        else lines = ReadLines(input);

        var log = new WriterLog(errors);
        using var storage = GameStorage.OpenUnlessInUse(options, log, errors);
        if (storage == null) return DataFolderInUseException.ExitCode;
        // a crash from here on, while the game is built or in its first frame included, leaves a report
        CrashReport.Watch(storage.Folder);
        var sounds = new SoundRecorder(SynthClips.CreateSilentOutput());
        // the runner's ads follow its stepped real time, so a script sees them at the same frames every run
        bool adFree = Cubelore.Ads.RewardOffers.IsAdFree(storage.Preferences, options.HouseAds, log);
        using var network = adFree ? null : new HouseAdNetwork(options.AdSettings, options.Seed, steppedTime: true) { Log = log };
        var opener = new Cubelore.Services.RecordingUrlOpener(log);
        // with --loading the runner starts in the loading scene, as the window does
        var loading = options.Loading ? Platform.StartupPage.CreateLoading(storage.Preferences, log, opener) : null;
        var app = GameApp.Create(storage.Services(sounds, log, options.Seed, opener, network, adFree: adFree));
        if (network != null) HouseAdView.Attach(app, network);
        loading?.Attach(app);
        // answers from outside (the remote values, the update page) arrive before the next frame, so
        // a script sees them at the same frame every time; each is bounded by its own time-out
        app.BeforeFrame = () =>
        {
            foreach (var work in app.OutsideWork().ToArray()) work.Wait(TimeSpan.FromSeconds(30));
        };
        CrashReport.Attach(storage.Folder, app, storage.Preferences);
        var lifecycle = new AppLifecycle(app);
        var clock = storage.Clock;
        void Frame()
        {
            clock.Tick(GameDriver.FrameSeconds);
            app.Frame(GameDriver.FrameSeconds);
        }
        Frame();
        var player = new CommandPlayer(app, lifecycle, sounds, output, errors);
        foreach (var _ in player.Run(lines)) Frame();
        if (player.QuitRequested) lifecycle.Quit();
        return 0;
    }

    private static IEnumerable<string> ReadLines(TextReader input)
    {
        string? line = input.ReadLine();
        // a script piped in from a file saved with a byte order mark reads as one saved without
        // (as --script FILE reads it)
        if (line != null && line.StartsWith('\uFEFF')) line = line[1..];
        for (; line != null; line = input.ReadLine()) yield return line;
    }

    /// <summary>Warnings and errors as "[warning] …" lines on the runner's error output; info is dropped.</summary>
    private sealed class WriterLog(TextWriter errors) : ILog
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Info) return;
            lock (errors)
            {
                errors.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
                errors.Flush();
            }
        }
    }
}
