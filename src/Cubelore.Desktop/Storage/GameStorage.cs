using Cubelore.Desktop.Platform;
using Cubelore.Engine;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The saved data of one run: the SQLite store in the data folder (or preferences in memory when
/// none can be opened there), used as the game's preferences and event log, with the command line's
/// fixture values written before the game starts. Dispose it after the game has closed.
/// </summary>
public sealed class GameStorage : IDisposable
{
    private GameStorage(string folder, IPreferenceStore preferences)
    {
        Folder = folder;
        Preferences = preferences;
    }

    /// <summary>The data folder chosen for this run.</summary>
    public string Folder { get; }
    public IPreferenceStore Preferences { get; }
    /// <summary>Where analytics events go: the store itself, or none when it fell back to memory.</summary>
    public IEventSink? Events => Preferences as IEventSink;
    public IUtcClock Clock { get; } = new SystemUtcClock();
    /// <summary>False when the data folder could not be used and this run keeps nothing.</summary>
    public bool IsPersistent => Preferences is SqliteStore;

    /// <summary>Opens the store of the folder the options choose and writes their fixture values into it.</summary>
    public static GameStorage Open(CommandLineOptions options, ILog log)
    {
        string folder = DataFolder.FromEnvironment(options.DataDir);
        var storage = new GameStorage(folder, SqliteStore.OpenOrMemory(folder, log));
        foreach (var fixture in options.Prefs) fixture.WriteTo(storage.Preferences);
        return storage;
    }

    /// <summary>The host services of a game over this storage.</summary>
    public GameHostServices Services(ISoundOutput sound, ILog log, int seed, IUrlOpener? urlOpener = null) => new()
    {
        Sound = sound,
        UrlOpener = urlOpener,
        Preferences = Preferences,
        EventSink = Events,
        UtcClock = Clock,
        Log = log,
        Seed = seed,
    };

    public void Dispose() => (Preferences as IDisposable)?.Dispose();
}
