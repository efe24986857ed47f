using System.Text.Json;
using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>What a key can be set to do; each has its own keys.</summary>
public enum KeyAction
{
    Column1, Column2, Column3, Column4, Column5,
    Left, Right, Up, Down,
    /// <summary>Shoot, or press the focused button.</summary>
    Shoot,
    /// <summary>The focus to the next button; with Shift, to the previous one.</summary>
    NextButton,
    /// <summary>Pause, back out of a popup.</summary>
    Pause,
    Hammer, Spanner,
    /// <summary>Take the last shot back.</summary>
    Undo,
    Sound,
    /// <summary>The window's own: fullscreen on or off.</summary>
    Fullscreen,
    /// <summary>The window's own: the overlay listing the keys.</summary>
    KeysOverlay,
}

/// <summary>What became of a key pressed for an action.</summary>
public enum AssignOutcome { Assigned, AlreadyThere, InUse, UnknownKey }

/// <summary>The answer to an assignment: what happened, and the action that already has the key when it was refused.</summary>
public readonly record struct AssignResult(AssignOutcome Outcome, KeyAction Action, string Key, KeyAction? Holder = null)
{
    /// <summary>The line the Controls page shows for it.</summary>
    public string Message => Outcome switch
    {
        AssignOutcome.Assigned => $"{Key} now does {KeyBindings.Label(Action)}",
        AssignOutcome.AlreadyThere => $"{Key} already does {KeyBindings.Label(Action)}",
        AssignOutcome.InUse => $"{Key} is already used for {KeyBindings.Label(Holder!.Value)}",
        _ => $"{Key} cannot be used",
    };
}

/// <summary>
/// The player's keys: for each action the keys that do it (no key does two things), stored as one JSON
/// object from action name to its key names under <see cref="PreferenceKey"/> whenever it changes and read
/// at start. Key names are the host's ("Space", "A", "Keypad 1"); a host that names its keys
/// (the known keys given to <see cref="Load"/>) has names it does not know refused. A stored mapping that cannot be read
/// (not JSON, an unknown action or key, a key given twice, an action without a key) gives one warning and
/// the defaults; an action it leaves out (one added since) takes its defaults when they are free.
/// </summary>
public sealed class KeyBindings
{
    public const string PreferenceKey = "keyBindings";

    /// <summary>Keys an action can have at most.</summary>
    public const int MaxKeysPerAction = 3;

    private static readonly KeyAction[] AllActions = Enum.GetValues<KeyAction>();

    private static readonly Dictionary<KeyAction, string[]> DefaultKeys = new()
    {
        [KeyAction.Column1] = new[] { "1", "Keypad 1" },
        [KeyAction.Column2] = new[] { "2", "Keypad 2" },
        [KeyAction.Column3] = new[] { "3", "Keypad 3" },
        [KeyAction.Column4] = new[] { "4", "Keypad 4" },
        [KeyAction.Column5] = new[] { "5", "Keypad 5" },
        [KeyAction.Left] = new[] { "Left" },
        [KeyAction.Right] = new[] { "Right" },
        [KeyAction.Up] = new[] { "Up" },
        [KeyAction.Down] = new[] { "Down" },
        [KeyAction.Shoot] = new[] { "Space", "Enter", "Keypad Enter" },
        [KeyAction.NextButton] = new[] { "Tab" },
        [KeyAction.Pause] = new[] { "Escape" },
        [KeyAction.Hammer] = new[] { "H" },
        [KeyAction.Spanner] = new[] { "S" },
        [KeyAction.Undo] = new[] { "U" },
        [KeyAction.Sound] = new[] { "M" },
        [KeyAction.Fullscreen] = new[] { "F11" },
        [KeyAction.KeysOverlay] = new[] { "F1" },
    };

    private readonly Dictionary<KeyAction, List<string>> _keys = new();
    private readonly Dictionary<string, KeyAction> _byKey = new(StringComparer.Ordinal);
    private readonly IPreferenceStore? _prefs;
    private readonly IReadOnlySet<string>? _knownKeys;

    /// <summary>Raised after any change (an assignment or a reset).</summary>
    public event Action? Changed;

    private KeyBindings(IPreferenceStore? prefs, IReadOnlySet<string>? knownKeys)
    {
        _prefs = prefs;
        _knownKeys = knownKeys;
        SetDefaults();
    }

    /// <summary>The default keys, stored nowhere (the host's fallback and the tests' reference).</summary>
    public static KeyBindings Defaults() => new(null, null);

    /// <summary>The player's keys as stored, or the defaults (one warning when what is stored cannot be read).</summary>
    public static KeyBindings Load(IPreferenceStore prefs, ILog log, IReadOnlySet<string>? knownKeys = null)
    {
        var bindings = new KeyBindings(prefs, knownKeys);
        var text = prefs.GetString(PreferenceKey);
        if (text.Length == 0) return bindings;
        if (!bindings.TryRead(text, out var why))
        {
            bindings.SetDefaults();
            log.Warning($"The stored keys ({PreferenceKey}) cannot be read ({why}); the default keys are used");
        }
        return bindings;
    }

    public static IReadOnlyList<KeyAction> Actions => AllActions;

    /// <summary>The keys of the action, first the one set last.</summary>
    public IReadOnlyList<string> KeysOf(KeyAction action) => _keys[action];

    /// <summary>The action the key does, or null.</summary>
    public KeyAction? ActionOf(string key) => _byKey.TryGetValue(key, out var a) ? a : null;

    /// <summary>
    /// Gives the action the key: it becomes the action's first key, in place of the one that was first
    /// (the others stay). Refused when another action has the key; nothing changes then.
    /// </summary>
    public AssignResult Assign(KeyAction action, string key)
    {
        if (key.Length == 0 || (_knownKeys != null && !_knownKeys.Contains(key))) return new AssignResult(AssignOutcome.UnknownKey, action, key);
        if (_byKey.TryGetValue(key, out var holder))
            return holder == action ? new AssignResult(AssignOutcome.AlreadyThere, action, key) : new AssignResult(AssignOutcome.InUse, action, key, holder);
        var keys = _keys[action];
        if (keys.Count > 0)
        {
            _byKey.Remove(keys[0]);
            keys[0] = key;
        }
        else keys.Add(key);
        _byKey[key] = action;
        Store();
        return new AssignResult(AssignOutcome.Assigned, action, key);
    }

    /// <summary>Every action gets its default keys back; the stored mapping goes.</summary>
    public void Reset()
    {
        SetDefaults();
        _prefs?.DeleteKey(PreferenceKey);
        Changed?.Invoke();
    }

    /// <summary>The engine's intent the action stands for (null for the window's own actions); Shift turns the next button into the previous one.</summary>
    public static Intent? IntentOf(KeyAction action, bool shift) => action switch
    {
        >= KeyAction.Column1 and <= KeyAction.Column5 => new Intent(IntentKind.Column, action - KeyAction.Column1),
        KeyAction.Left => new Intent(IntentKind.ColumnLeft),
        KeyAction.Right => new Intent(IntentKind.ColumnRight),
        KeyAction.Up => new Intent(IntentKind.Up),
        KeyAction.Down => new Intent(IntentKind.Down),
        KeyAction.Shoot => new Intent(IntentKind.Shoot),
        KeyAction.NextButton => new Intent(shift ? IntentKind.FocusPrevious : IntentKind.FocusNext),
        KeyAction.Pause => new Intent(IntentKind.Pause),
        KeyAction.Hammer => new Intent(IntentKind.Hammer),
        KeyAction.Spanner => new Intent(IntentKind.Spanner),
        KeyAction.Undo => new Intent(IntentKind.Undo),
        KeyAction.Sound => new Intent(IntentKind.ToggleSound),
        _ => null,
    };

    /// <summary>What the action does, as the Controls page and the keys overlay say it.</summary>
    public static string Label(KeyAction action) => action switch
    {
        >= KeyAction.Column1 and <= KeyAction.Column5 => $"column {action - KeyAction.Column1 + 1}",
        KeyAction.Left => "aim left",
        KeyAction.Right => "aim right",
        KeyAction.Up => "up, shoot",
        KeyAction.Down => "down",
        KeyAction.Shoot => "shoot, press",
        KeyAction.NextButton => "next button",
        KeyAction.Pause => "pause, back",
        KeyAction.Hammer => "hammer",
        KeyAction.Spanner => "spanner",
        KeyAction.Undo => "undo the last shot",
        KeyAction.Sound => "sound on or off",
        KeyAction.Fullscreen => "fullscreen",
        _ => "these keys",
    };

    private void SetDefaults()
    {
        _keys.Clear();
        _byKey.Clear();
        foreach (var (action, keys) in DefaultKeys)
        {
            _keys[action] = keys.ToList();
            foreach (var k in keys) _byKey[k] = action;
        }
    }

    private void Store()
    {
        _prefs?.SetString(PreferenceKey, JsonSerializer.Serialize(AllActions.ToDictionary(a => a.ToString(), a => _keys[a])));
        Changed?.Invoke();
    }

    private bool TryRead(string text, out string why)
    {
        why = "";
        Dictionary<string, JsonElement>? stored;
        try { stored = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text); }
        catch (JsonException) { why = "not a JSON object"; return false; }
        if (stored == null) { why = "not a JSON object"; return false; }
        var keys = new Dictionary<KeyAction, List<string>>();
        var byKey = new Dictionary<string, KeyAction>(StringComparer.Ordinal);
        foreach (var (name, value) in stored)
        {
            if (!Enum.TryParse<KeyAction>(name, out var action) || !Enum.IsDefined(action) || int.TryParse(name, out _)) { why = $"no action '{name}'"; return false; }
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is 0 or > MaxKeysPerAction) { why = $"{name} needs 1 to {MaxKeysPerAction} keys"; return false; }
            var list = new List<string>();
            foreach (var k in value.EnumerateArray())
            {
                var key = k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
                if (key.Length == 0 || (_knownKeys != null && !_knownKeys.Contains(key))) { why = $"{name} has a key that is not one"; return false; }
                if (!byKey.TryAdd(key, action)) { why = $"{key} is given twice"; return false; }
                list.Add(key);
            }
            keys[action] = list;
        }
        // an action the stored mapping does not know yet takes its defaults, where they are free
        foreach (var action in AllActions)
        {
            if (keys.ContainsKey(action)) continue;
            var free = DefaultKeys[action].Where(k => !byKey.ContainsKey(k)).ToList();
            if (free.Count == 0) { why = $"{action} has no key"; return false; }
            foreach (var k in free) byKey[k] = action;
            keys[action] = free;
        }
        _keys.Clear();
        _byKey.Clear();
        foreach (var (a, l) in keys) _keys[a] = l;
        foreach (var (k, a) in byKey) _byKey[k] = a;
        return true;
    }
}
