using Cubelore.Engine;
using System.Text.Json;

namespace Cubelore.Progress;

/// <summary>What became of a key or a pad button pressed for an action.</summary>
public enum AssignOutcome { Assigned, AlreadyThere, InUse, UnknownKey }

/// <summary>
/// The answer to an assignment: what happened, and the action that already has the key when it was
/// refused. <paramref name="Pad"/> says the name is a pad button's, which the messages say.
/// </summary>
public readonly record struct AssignResult(AssignOutcome Outcome, KeyAction Action, string Key, KeyAction? Holder = null, bool Pad = false)
{
    /// <summary>The key or button as the player reads it ("J", "Pad LB").</summary>
    public string Shown => Pad ? "Pad " + Key : Key;

    /// <summary>The line the Controls page shows for it.</summary>
    public string Message => Outcome switch
    {
        AssignOutcome.Assigned => $"{Shown} now does {KeyBindings.Label(Action)}",
        AssignOutcome.AlreadyThere => $"{Shown} already does {KeyBindings.Label(Action)}",
        AssignOutcome.InUse => $"{Shown} is already used for {KeyBindings.Label(Holder!.Value)}",
        _ => $"{Shown} cannot be used",
    };
}

/// <summary>
/// The player's mapping from one device's inputs to the actions: for each action the names of the keys
/// (or buttons) that do it, no name doing two things. It is stored as one JSON object from action name
/// to its names under its preference key whenever it changes, and read at start. A stored mapping that
/// cannot be read (not JSON, an unknown action or name, a name given twice, more than
/// <see cref="MaxPerAction"/> for an action, none for an action that has some by default and must keep one) gives one
/// warning and the defaults; an action it leaves out (one added since) takes its defaults when they are
/// free. Names the device does not know (the known names given) are refused.
/// </summary>
public abstract class ActionBindings
{
    /// <summary>Names an action can have at most.</summary>
    public const int MaxPerAction = 3;

    private static readonly KeyAction[] AllActions = Enum.GetValues<KeyAction>();

    private readonly IReadOnlyDictionary<KeyAction, string[]> _defaults;
    private readonly string _preferenceKey;
    private readonly bool _pad;
    private readonly Dictionary<KeyAction, List<string>> _names = new();
    private readonly Dictionary<string, KeyAction> _byName = new(StringComparer.Ordinal);
    private readonly IPreferenceStore? _prefs;
    private readonly IReadOnlySet<string>? _known;
    private readonly IReadOnlySet<KeyAction>? _mayHaveNone;

    /// <summary>Raised after any change (an assignment or a reset).</summary>
    public event Action? Changed;

    /// <param name="pad">True for a gamepad's buttons (the messages and the warning say "pad button").</param>
    /// <param name="mayHaveNone">Actions that may be stored without a name although they have some by default.</param>
    private protected ActionBindings(IReadOnlyDictionary<KeyAction, string[]> defaults, string preferenceKey, bool pad,
        IPreferenceStore? prefs, IReadOnlySet<string>? known, IReadOnlySet<KeyAction>? mayHaveNone = null)
    {
        _mayHaveNone = mayHaveNone;
        _defaults = defaults;
        _preferenceKey = preferenceKey;
        _pad = pad;
        _prefs = prefs;
        _known = known;
        SetDefaults();
    }

    private string Noun => _pad ? "pad button" : "key";

    /// <summary>Reads what is stored; what cannot be read leaves the defaults and one warning.</summary>
    private protected void ReadStored(ILog log)
    {
        var text = _prefs?.GetString(_preferenceKey) ?? "";
        if (text.Length == 0) return;
        if (!TryRead(text, out var why))
        {
            SetDefaults();
            log.Warning($"The stored {Noun}s ({_preferenceKey}) cannot be read ({why}); the default {Noun}s are used");
        }
    }

    /// <summary>The names of the action, first the one set last (none for an action this device leaves out).</summary>
    private protected IReadOnlyList<string> NamesOf(KeyAction action) => _names[action];

    /// <summary>The action the key or button of that name does, or null.</summary>
    public KeyAction? ActionOf(string name) => _byName.TryGetValue(name, out var a) ? a : null;

    /// <summary>
    /// Gives the action the key or button: it becomes the action's first, in place of the one that was
    /// first (the others stay). Refused when another action has it; nothing changes then.
    /// </summary>
    public AssignResult Assign(KeyAction action, string name)
    {
        if (name.Length == 0 || (_known != null && !_known.Contains(name))) return new AssignResult(AssignOutcome.UnknownKey, action, name, Pad: _pad);
        if (_byName.TryGetValue(name, out var holder))
            return holder == action
                ? new AssignResult(AssignOutcome.AlreadyThere, action, name, Pad: _pad)
                : new AssignResult(AssignOutcome.InUse, action, name, holder, _pad);
        var names = _names[action];
        if (names.Count > 0)
        {
            _byName.Remove(names[0]);
            names[0] = name;
        }
        else names.Add(name);
        _byName[name] = action;
        Store();
        return new AssignResult(AssignOutcome.Assigned, action, name, Pad: _pad);
    }

    /// <summary>Every action gets its defaults back; the stored mapping goes.</summary>
    public void Reset()
    {
        SetDefaults();
        _prefs?.DeleteKey(_preferenceKey);
        Changed?.Invoke();
    }

    private bool MustKeepOne(KeyAction action) => DefaultsOf(action).Count > 0 && _mayHaveNone?.Contains(action) != true;

    private IReadOnlyList<string> DefaultsOf(KeyAction action) => _defaults.TryGetValue(action, out var d) ? d : Array.Empty<string>();

    private void SetDefaults()
    {
        _names.Clear();
        _byName.Clear();
        foreach (var action in AllActions)
        {
            var names = DefaultsOf(action);
            _names[action] = names.ToList();
            foreach (var n in names) _byName[n] = action;
        }
    }

    private void Store()
    {
        _prefs?.SetString(_preferenceKey, JsonSerializer.Serialize(AllActions.ToDictionary(a => a.ToString(), a => _names[a])));
        Changed?.Invoke();
    }

    private bool TryRead(string text, out string why)
    {
        why = "";
        Dictionary<string, JsonElement>? stored;
        try { stored = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text); }
        catch (JsonException) { why = "not a JSON object"; return false; }
        if (stored == null) { why = "not a JSON object"; return false; }
        var names = new Dictionary<KeyAction, List<string>>();
        var byName = new Dictionary<string, KeyAction>(StringComparer.Ordinal);
        foreach (var (actionName, value) in stored)
        {
            if (!Enum.TryParse<KeyAction>(actionName, out var action) || !Enum.IsDefined(action) || int.TryParse(actionName, out _)) { why = $"no action '{actionName}'"; return false; }
            // an action that has a key or button by default keeps at least one
            int least = MustKeepOne(action) ? 1 : 0;
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < least || value.GetArrayLength() > MaxPerAction)
            {
                why = $"{actionName} needs {least} to {MaxPerAction} {Noun}s";
                return false;
            }
            var list = new List<string>();
            foreach (var k in value.EnumerateArray())
            {
                var name = k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
                if (name.Length == 0 || (_known != null && !_known.Contains(name))) { why = $"{actionName} has a {Noun} that is not one"; return false; }
                if (!byName.TryAdd(name, action)) { why = $"{name} is given twice"; return false; }
                list.Add(name);
            }
            names[action] = list;
        }
        // an action the stored mapping does not know yet takes its defaults, where they are free
        foreach (var action in AllActions)
        {
            if (names.ContainsKey(action)) continue;
            var defaults = DefaultsOf(action);
            var free = defaults.Where(k => !byName.ContainsKey(k)).ToList();
            if (free.Count == 0 && MustKeepOne(action)) { why = $"{action} has no {Noun}"; return false; }
            foreach (var k in free) byName[k] = action;
            names[action] = free;
        }
        _names.Clear();
        _byName.Clear();
        foreach (var (a, l) in names) _names[a] = l;
        foreach (var (k, a) in byName) _byName[k] = a;
        return true;
    }
}
