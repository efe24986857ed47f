using Cubelore.Engine;

namespace Cubelore.Tests.Progress;

/// <summary>
/// Preferences in memory that note which keys each player action wrote (an outermost
/// <see cref="IPreferenceStore.BeginAction"/> scope) and which were written outside any action.
/// </summary>
internal sealed class ActionRecordingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _values = new();
    private int _depth;
    private HashSet<string>? _open;

    /// <summary>The keys of each finished action, in order.</summary>
    public List<HashSet<string>> Actions { get; } = new();

    /// <summary>Keys written outside any action.</summary>
    public List<string> Loose { get; } = new();

    public void Forget()
    {
        Actions.Clear();
        Loose.Clear();
    }

    /// <summary>One action wrote every key given, and none of them was written outside an action.</summary>
    public void AssertOneAction(params string[] keys)
    {
        Assert.True(_depth == 0, "an action is still open");
        Assert.True(Actions.Any(a => keys.All(a.Contains)),
            $"no action wrote all of {string.Join(", ", keys)}; actions: {string.Join(" | ", Actions.Select(a => string.Join(",", a)))}; loose: {string.Join(",", Loose)}");
        Assert.Empty(Loose.Intersect(keys));
    }

    public IDisposable BeginAction()
    {
        if (_depth++ == 0) _open = new HashSet<string>();
        return new Scope(this);
    }

    private void End()
    {
        if (--_depth > 0) return;
        Actions.Add(_open!);
        _open = null;
    }

    private void Note(string key)
    {
        if (_open != null) _open.Add(key);
        else Loose.Add(key);
    }

    public bool HasKey(string key) => _values.HasKey(key);
    public int GetInt(string key, int d = 0) => _values.GetInt(key, d);
    public void SetInt(string key, int value) { Note(key); _values.SetInt(key, value); }
    public float GetFloat(string key, float d = 0f) => _values.GetFloat(key, d);
    public void SetFloat(string key, float value) { Note(key); _values.SetFloat(key, value); }
    public string GetString(string key, string d = "") => _values.GetString(key, d);
    public void SetString(string key, string value) { Note(key); _values.SetString(key, value); }
    public void DeleteKey(string key) { Note(key); _values.DeleteKey(key); }
    public void Save() { }

    private sealed class Scope(ActionRecordingStore store) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            store.End();
        }
    }
}
