using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// Notes in the store that a start is under way until the game's first frame has run (or the game
/// closed cleanly before it). A start that
/// finds the note left behind follows one that crashed (or was killed) before its first frame; the
/// remote values of the last fetch are the one thing from outside that every start applies, so they
/// are set aside (kept under their own key, not lost) and the built-in values are used until the next
/// fetch. One bad answer can then never keep a player out of the game.
/// </summary>
public sealed class StartWatch
{
    /// <summary>Stored number: 1 from the start of building the game until its first frame has run.</summary>
    public const string StartingKey = "StartUnfinished";
    /// <summary>Stored text: the remote values set aside after a start that did not reach its first frame.</summary>
    public const string SetAsideKey = "RemoteConfigValuesSetAside";

    private readonly IPreferenceStore _store;
    private bool _done;

    private StartWatch(IPreferenceStore store) => _store = store;

    /// <summary>
    /// Before anything of the game is built: sets the stored remote values aside when the last start
    /// did not reach its first frame (saying so in one line), then notes this start, durably.
    /// </summary>
    public static StartWatch Begin(IPreferenceStore store, ILog log)
    {
        if (store.GetInt(StartingKey) == 1)
        {
            string stored = store.GetString(RemoteConfig.StoredValuesKey, "");
            if (stored.Length > 0)
            {
                store.SetString(SetAsideKey, stored);
                store.DeleteKey(RemoteConfig.StoredValuesKey);
                log.Warning($"The last start stopped before its first frame; the stored remote values are set aside as {SetAsideKey} and the built-in values are used until the next fetch.");
            }
            // with nothing to set aside there is nothing the player needs to hear
            else log.Info("The last start stopped before its first frame; there were no stored remote values to set aside.");
        }
        store.SetInt(StartingKey, 1);
        // on disk before the first thing that could crash
        store.Save();
        return new StartWatch(store);
    }

    /// <summary>The start is over: the game's first frame has run, or the game closed cleanly before it.</summary>
    public void Done()
    {
        if (_done) return;
        _done = true;
        _store.DeleteKey(StartingKey);
    }
}
