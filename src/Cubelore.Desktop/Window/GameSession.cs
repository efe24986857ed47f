using Cubelore.Desktop.Ads;
using Cubelore.Desktop.Audio;
using Cubelore.Desktop.Headless;
using Cubelore.Desktop.Rendering;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Desktop.Window;

/// <summary>
/// The game behind the window: built over the stored data (the audio, the ads, the app, its lifecycle and
/// the script player), and let go of again when the window closes. Owns the store from the moment it is
/// handed one.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly CommandLineOptions _options;
    private readonly ConsoleLog _log;
    private readonly string[]? _scriptLines;
    private readonly Action<WindowKeyAction> _windowKeys;

    private GameStorage? _storage;
    private RaylibAudio? _audio;
    private HouseAdNetwork? _ads;
    private PictureRenderer? _pictures;
    private Platform.DesktopNotifier? _notifier;
    private ScriptRun? _script;

    /// <param name="storage">The opened store (null for the renderer's demo scene); the session disposes it.</param>
    /// <param name="scriptLines">The script to play once the game scene shows, if any.</param>
    /// <param name="windowKeys">The window's own key actions, which a script's keys reach too.</param>
    public GameSession(CommandLineOptions options, ConsoleLog log, GameStorage? storage, string[]? scriptLines,
        Action<WindowKeyAction> windowKeys)
    {
        _options = options;
        _log = log;
        _storage = storage;
        _scriptLines = scriptLines;
        _windowKeys = windowKeys;
    }

    /// <summary>The running game (null before <see cref="Start"/>, and for the renderer's demo scene).</summary>
    public GameApp? App { get; private set; }

    public AppLifecycle? Lifecycle { get; private set; }

    /// <summary>The volume following the window's focus (null without an audio device).</summary>
    public MasterVolume? MasterVolume { get; private set; }

    /// <summary>The script being played (null without one).</summary>
    public ScriptRun? Script => _script;

    /// <summary>The renderer's demo scene in place of the game, with the audio open.</summary>
    public Scene StartDevScene()
    {
        _audio = new RaylibAudio(log: _log);
        return DevScene.Build(_options.Seed);
    }

    /// <summary>
    /// The loading scene and the link opener it shares with the game, built before the store is open
    /// (on any thread, beside the window's opening).
    /// </summary>
    public static (LoadingScene Loading, RecordingUrlOpener Opener) PrepareLoading(ConsoleLog log)
    {
        var opener = new RecordingUrlOpener(log, new Platform.SystemUrlOpener(log));
        return (Platform.StartupPage.CreateLoading(log, opener), opener);
    }

    /// <summary>
    /// Builds the game behind the loading scene <see cref="PrepareLoading"/> built. <paramref name="showLoading"/>
    /// puts the loading scene on screen before the game scene is built behind it.
    /// </summary>
    /// <param name="font">The TrueType font found for the share pictures (null for the built-in one).</param>
    public void Start(string? font, (LoadingScene Loading, RecordingUrlOpener Opener) prepared, Action<LoadingScene> showLoading)
    {
        var (loading, opener) = prepared;
        Platform.StartupPage.PointAtUpdatePage(loading, _storage!.Preferences);
        showLoading(loading);
        // the sound effects are synthesised behind the loading screen
        _audio = new RaylibAudio(log: _log);
        // a script's state lines name the sounds played, as the headless runner's do
        var recorder = _scriptLines != null ? new SoundRecorder(_audio) : null;
        // a run of a fixed frame count steps the ads' time with its frames, so it looks the same every time
        bool adFree = Cubelore.Ads.RewardOffers.IsAdFree(_storage!.Preferences, _options.HouseAds, _log);
        if (!adFree) _ads = new HouseAdNetwork(_options.AdSettings, _options.Seed, steppedTime: _options.Frames != null) { Log = _log };
        _pictures = new PictureRenderer(font);
        var app = GameApp.Create(_storage!.Services((ISoundOutput?)recorder ?? _audio, _log, _options.Seed, opener, _ads,
            new Platform.RaylibClipboard(), _pictures, _notifier = Platform.DesktopNotifier.ForSession(_log), adFree));
        App = app;
        if (_ads != null) HouseAdView.Attach(app, _ads);
        loading.Attach(app);
        CrashReport.Attach(_storage.Folder, app, _storage.Preferences);
        Lifecycle = new AppLifecycle(app);
        if (_audio.DeviceReady) MasterVolume = new MasterVolume(_audio.SetVolume, _log);
        if (_scriptLines != null)
        {
            _script = new ScriptRun(new CommandPlayer(app, Lifecycle, recorder, Console.Out, Console.Error) { WindowKeys = _windowKeys }, _scriptLines);
        }
    }

    /// <summary>Lets the game save (<see cref="GameApp.OnQuit"/>, once).</summary>
    public void Quit() => Lifecycle?.Quit();

    /// <summary>Closes the script, the stored data, the ads, the share pictures, the notifier and the audio.</summary>
    public void Dispose()
    {
        _script?.Dispose();
        _script = null;
        _storage?.Dispose();
        _storage = null;
        _ads?.Dispose();
        _ads = null;
        _pictures?.Dispose();
        _pictures = null;
        _notifier?.Dispose();
        _notifier = null;
        _audio?.Dispose();
        _audio = null;
    }
}
