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
    /// <summary>The focus to the previous button (the pad's; the keys do it with Shift and the next-button key).</summary>
    PreviousButton,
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

/// <summary>
/// The player's keys: for each action the keys that do it, stored under <see cref="PreferenceKey"/>
/// (see <see cref="ActionBindings"/> for how it is kept and read). Key names are the host's ("Space",
/// "A", "Keypad 1"); a host that names its keys (the known keys given to <see cref="Load"/>) has names
/// it does not know refused. Every action has a key by default and keeps one, but the previous button,
/// which Shift with a next-button key does.
/// </summary>
public sealed class KeyBindings : ActionBindings
{
    public const string PreferenceKey = "keyBindings";

    /// <summary>Keys an action can have at most.</summary>
    public const int MaxKeysPerAction = MaxPerAction;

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

    private KeyBindings(IPreferenceStore? prefs, IReadOnlySet<string>? knownKeys)
        : base(DefaultKeys, PreferenceKey, pad: false, prefs, knownKeys)
    {
    }

    /// <summary>The default keys, stored nowhere (the host's fallback and the tests' reference).</summary>
    public static KeyBindings Defaults() => new(null, null);

    /// <summary>The player's keys as stored, or the defaults (one warning when what is stored cannot be read).</summary>
    public static KeyBindings Load(IPreferenceStore prefs, ILog log, IReadOnlySet<string>? knownKeys = null)
    {
        var bindings = new KeyBindings(prefs, knownKeys);
        bindings.ReadStored(log);
        return bindings;
    }

    public static IReadOnlyList<KeyAction> Actions => AllActions;

    /// <summary>The keys of the action, first the one set last.</summary>
    public IReadOnlyList<string> KeysOf(KeyAction action) => NamesOf(action);

    /// <summary>The keys of the action as the Controls page and the keys overlay list them: the previous button's with Shift and each next-button key after its own.</summary>
    public IEnumerable<string> ShownKeysOf(KeyAction action) =>
        action == KeyAction.PreviousButton ? KeysOf(action).Concat(KeysOf(KeyAction.NextButton).Select(k => "Shift+" + k)) : KeysOf(action);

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
        KeyAction.PreviousButton => new Intent(IntentKind.FocusPrevious),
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
        KeyAction.PreviousButton => "previous button",
        KeyAction.Pause => "pause, back",
        KeyAction.Hammer => "hammer",
        KeyAction.Spanner => "spanner",
        KeyAction.Undo => "undo the last shot",
        KeyAction.Sound => "sound on or off",
        KeyAction.Fullscreen => "fullscreen",
        _ => "these keys",
    };
}
