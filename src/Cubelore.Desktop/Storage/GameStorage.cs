using Cubelore.Desktop.Platform;
using Cubelore.Engine;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The saved data of one run: the SQLite store in the data folder (or preferences in memory when
/// none can be opened there), used as the game's preferences and event log, with the command line's
/// fixture values written before the game starts. It holds the folder's lock, so no second game
/// runs on the same data while it is open. Dispose it after the game has closed.
/// </summary>
public sealed class GameStorage : IDisposable
{
    private readonly DataFolderLock _folderLock;

    private GameStorage(string folder, IPreferenceStore preferences, DataFolderLock folderLock)
    {
        Folder = folder;
        Preferences = preferences;
        _folderLock = folderLock;
    }

    /// <summary>The data folder chosen for this run.</summary>
    public string Folder { get; }
    public IPreferenceStore Preferences { get; }
    /// <summary>Where kept copies of shared pictures go: --pictures-dir, else the Cubelore folder in the pictures folder the desktop names.</summary>
    public string? PicturesFolder { get; private set; }
    /// <summary>Where analytics events go: the store itself, or none when it fell back to memory.</summary>
    public IEventSink? Events => Preferences as IEventSink;
    /// <summary>The game's UTC clock: from --utc or now, running on with the machine's clock, or with the runner's frames.</summary>
    public ScriptedUtcClock Clock { get; private init; } = ScriptedUtcClock.FollowingSystem(new SystemUtcClock(), null);
    /// <summary>The attribution back end's log in the data folder; null when nothing is kept.</summary>
    public AttributionLog? Attribution { get; private set; }
    /// <summary>The uploader of the logged events; null when no collector is set (or nothing is kept).</summary>
    public EventUploader? Uploader { get; private set; }
    /// <summary>The sender of earlier runs' crash reports to the game service; null without a service.</summary>
    public CrashUploader? CrashUploads { get; private set; }
    /// <summary>The game service this run speaks to; null when none is set (the game stays offline).</summary>
    public Uri? Service { get; private set; }
    /// <summary>Where this run fetches its remote values; null when no address is set.</summary>
    public RemoteConfigFetch? RemoteConfig { get; private set; }
    /// <summary>False when the data folder could not be used or written and this run keeps nothing.</summary>
    public bool IsPersistent => Preferences is SqliteStore { IsReadOnly: false };

    /// <summary>
    /// <see cref="Open(CommandLineOptions, ILog)"/>, or null with one line on <paramref name="errors"/> when another running game
    /// holds the folder (the run then ends with <see cref="DataFolderInUseException.ExitCode"/>).
    /// </summary>
    public static GameStorage? OpenUnlessInUse(CommandLineOptions options, ILog log, TextWriter errors)
    {
        try
        {
            return Open(options, log);
        }
        catch (DataFolderInUseException e)
        {
            errors.WriteLine($"cubelore: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Locks the folder the options choose, opens its store and writes their fixture values into it.
    /// Throws <see cref="DataFolderInUseException"/> when another running game holds the folder.
    /// </summary>
    public static GameStorage Open(CommandLineOptions options, ILog log) => Open(options, log, Lock(options));

    /// <summary>
    /// Locks the folder the options choose, or null with one line on <paramref name="errors"/> when another
    /// running game holds it; the store itself is opened over the lock by <see cref="Open(CommandLineOptions, ILog, DataFolderLock)"/>.
    /// </summary>
    public static DataFolderLock? LockUnlessInUse(CommandLineOptions options, TextWriter errors)
    {
        try
        {
            return Lock(options);
        }
        catch (DataFolderInUseException e)
        {
            errors.WriteLine($"cubelore: {e.Message}");
            return null;
        }
    }

    private static DataFolderLock Lock(CommandLineOptions options) => DataFolderLock.Take(DataFolder.FromEnvironment(options.DataDir));

    /// <summary>Opens the store of a folder already locked (the lock is the storage's from then on, released with it).</summary>
    public static GameStorage Open(CommandLineOptions options, ILog log, DataFolderLock folderLock)
    {
        string folder = DataFolder.FromEnvironment(options.DataDir);
        GameStorage storage;
        try
        {
            storage = new GameStorage(folder, SqliteStore.OpenOrMemory(folder, log), folderLock)
            {
                Clock = options.Headless
                    ? ScriptedUtcClock.Stepped(options.Utc ?? new SystemUtcClock().UtcNow)
                    : ScriptedUtcClock.FollowingSystem(new SystemUtcClock(), options.Utc),
            };
        }
        catch
        {
            // the lock is let go on any failure before the storage owns it
            folderLock.Dispose();
            throw;
        }
        foreach (var fixture in options.Prefs) fixture.WriteTo(storage.Preferences);
        storage.PicturesFolder = options.PicturesDir != null ? Path.GetFullPath(options.PicturesDir)
            : Cubelore.Services.SharePaths.PicturesFolderFrom(UserDirs.Pictures(log), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        // the service stands for every address below that is not set on its own
        var service = ServiceAddress.Choose(options.Service, Environment.GetEnvironmentVariable(ServiceAddress.EnvironmentVariable),
            storage.Preferences.GetString(ServiceAddress.Key, ""), log);
        storage.Service = service;
        string? address = RemoteConfigFetch.ChooseAddress(options.RemoteConfig,
            Environment.GetEnvironmentVariable(RemoteConfigFetch.EnvironmentVariable),
            storage.Preferences.GetString(Cubelore.Services.RemoteConfig.AddressKey, ""))
            ?? (service != null ? ServiceAddress.Endpoint(service, "config").ToString() : null);
        storage.RemoteConfig = address != null ? new RemoteConfigFetch(address) : null;
        if (storage.Preferences is SqliteStore { IsReadOnly: false } sqlite)
        {
            storage.Attribution = new AttributionLog(folder, log);
            var collector = EventUploader.ChooseCollector(Environment.GetEnvironmentVariable(EventUploader.EnvironmentVariable),
                sqlite.GetString(EventUploader.AddressKey, "")) ?? (service != null ? ServiceAddress.Endpoint(service, "events") : null);
            string install = AttributionLog.InstallId(sqlite);
            if (collector != null) storage.Uploader = new EventUploader(sqlite, collector, log, install: install);
            if (service != null) storage.CrashUploads = new CrashUploader(folder, sqlite, ServiceAddress.Endpoint(service, "crashes"), install, log);
        }
        return storage;
    }

    /// <summary>The host services of a game over this storage.</summary>
    public GameHostServices Services(ISoundOutput sound, ILog log, int seed, IUrlOpener? urlOpener = null, Cubelore.Ads.IAdNetwork? adNetwork = null,
        Cubelore.Services.IClipboard? clipboard = null, Cubelore.Services.IPictureRenderer? pictures = null,
        Cubelore.Services.IReminderNotifier? reminders = null, bool adFree = false) => new()
    {
        AdFree = adFree,
        Reminders = reminders,
        Clipboard = clipboard,
        PictureRenderer = pictures,
        SharePaths = new Cubelore.Services.SharePaths(Folder, PicturesFolder),
        Sound = sound,
        AdNetwork = adNetwork,
        UrlOpener = urlOpener,
        Preferences = Preferences,
        EventSink = Events,
        UtcClock = Clock,
        RemoteConfig = RemoteConfig,
        Attribution = Attribution != null ? new Cubelore.Services.AttributionSink(Attribution, AttributionLog.InstallId(Preferences)) : null,
        Log = log,
        Seed = seed,
        ScoreBoards = Preferences as Cubelore.Services.IScoreBoardStore,
        BoardServer = HttpBoardServer.FromSetting(Preferences, log, Service),
        Settings = Cubelore.Services.AppSettings.FromStore(Preferences, log),
        KeyNames = Window.KeyMap.Names,
    };

    public void Dispose()
    {
        Uploader?.Dispose();
        CrashUploads?.Dispose();
        (Preferences as IDisposable)?.Dispose();
        _folderLock.Dispose();
    }
}
