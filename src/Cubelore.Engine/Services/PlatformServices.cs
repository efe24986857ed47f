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

/// <summary>Preferences in memory: the test double and the fallback when no store opens.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new();
    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int d = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : d;
    public void SetInt(string key, int value) => _values[key] = value;
    public float GetFloat(string key, float d = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : d;
    public void SetFloat(string key, float value) => _values[key] = value;
    public string GetString(string key, string d = "") => _values.TryGetValue(key, out var v) && v is string s ? s : d;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() { }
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
