namespace Cubelore.Engine;

/// <summary>Key-value preferences: integers, floats and texts under string keys.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Makes every write so far durable (writes are durable when they return; this is a no-op for most stores).</summary>
    void Save();

    /// <summary>
    /// Opens one player action: every write made until the returned scope is disposed is stored in one
    /// transaction, whole or not at all, and no write from outside the action joins it. Scopes nest; the
    /// outermost one ends the action. A store that writes each value at once needs no scope.
    /// </summary>
    IDisposable BeginAction() => PreferenceAction.None;
}

/// <summary>The scope of a store that needs none: disposing it does nothing.</summary>
public sealed class PreferenceAction : IDisposable
{
    public static readonly PreferenceAction None = new();
    private PreferenceAction() { }
    public void Dispose() { }
}

/// <summary>
/// Preferences in memory: the test double and the fallback when no store opens. It keeps the store's
/// contract for player actions: reads see every write at once, while what a kill would leave
/// (<see cref="AfterKill"/>) takes an action's writes only when its outermost scope ends, all together.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values;
    // what a store on disk would hold: every write outside an action, and each action's once it ended
    private readonly Dictionary<string, object> _kept;
    private readonly List<KeyValuePair<string, object?>> _action = new();
    private int _actionDepth;

    public MemoryPreferenceStore() : this(new Dictionary<string, object>()) { }

    private MemoryPreferenceStore(Dictionary<string, object> values)
    {
        _values = values;
        _kept = new Dictionary<string, object>(values);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int d = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : d;
    public void SetInt(string key, int value) => Write(key, value);
    public float GetFloat(string key, float d = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : d;
    public void SetFloat(string key, float value) => Write(key, value);
    public string GetString(string key, string d = "") => _values.TryGetValue(key, out var v) && v is string s ? s : d;
    public void SetString(string key, string value) => Write(key, value);
    public void DeleteKey(string key) => Write(key, null);
    public void Save() { }

    /// <summary>True while a player action is open.</summary>
    public bool InAction => _actionDepth > 0;

    public IDisposable BeginAction()
    {
        _actionDepth++;
        return new ActionScope(this);
    }

    /// <summary>A store holding what this one would have kept had the process been killed now.</summary>
    public MemoryPreferenceStore AfterKill() => new(new Dictionary<string, object>(_kept));

    private void Write(string key, object? value)
    {
        if (value == null) _values.Remove(key);
        else _values[key] = value;
        if (_actionDepth > 0) _action.Add(new(key, value));
        else Keep(key, value);
    }

    private void Keep(string key, object? value)
    {
        if (value == null) _kept.Remove(key);
        else _kept[key] = value;
    }

    private void EndAction()
    {
        if (_actionDepth == 0 || --_actionDepth > 0) return;
        foreach (var (key, value) in _action) Keep(key, value);
        _action.Clear();
    }

    /// <summary>One level of an open action; its first dispose ends that level.</summary>
    private sealed class ActionScope(MemoryPreferenceStore store) : IDisposable
    {
        private MemoryPreferenceStore? _store = store;

        public void Dispose()
        {
            _store?.EndAction();
            _store = null;
        }
    }
}

/// <summary>Short vibration patterns; the desktop shakes the play camera a little.</summary>
public interface IHaptics
{
    void Play(int hapticType);
}

/// <summary>Opens mailto:, http: and https: addresses with the system's handler.</summary>
public interface IUrlOpener
{
    /// <summary>False when the address was refused or could not be opened.</summary>
    bool Open(string address);
}

/// <summary>The calendar clock in UTC for daily features. Tests set it by hand.</summary>
public interface IUtcClock
{
    DateTime UtcNow { get; }
}

/// <summary>A UTC clock that tests and the runner move by hand.</summary>
public sealed class ManualUtcClock : IUtcClock
{
    public ManualUtcClock(DateTime start) => UtcNow = DateTime.SpecifyKind(start, DateTimeKind.Utc);
    public DateTime UtcNow { get; set; }
    public void Advance(TimeSpan by) => UtcNow += by;
}
