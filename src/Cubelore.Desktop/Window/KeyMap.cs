using Cubelore.Engine;
using Cubelore.Progress;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>What a key does that is the window's own business, not the game's.</summary>
public enum WindowKeyAction { None, Fullscreen, KeysOverlay }

/// <summary>A key as pressed: the key and whether a shift key was held ("?" is shift and slash).</summary>
public readonly record struct KeyPress(KeyboardKey Key, bool Shift = false);

/// <summary>
/// The one mapping from keys to what they mean, through the player's key bindings: the game's intents
/// (by default 1–5 or ←/→ aim, Space, Enter or ↑ shoot, the arrows and Tab/Shift+Tab move the focus
/// over a popup and Enter or Space press it, Escape the pause button, H hammer, S spanner, U undo, M sound) and
/// the window's own actions (F11 fullscreen, F1 the overlay of keys; "?" always shows it too). Every
/// key has a name here ("A", "1", "Keypad 1", "Space", "F5"…), the name the bindings store; the
/// modifiers, Backspace and F3 (the debug overlay) have none and cannot be bound. The window and the
/// runner's "key NAME" both go through it.
/// </summary>
public static class KeyMap
{
    private static readonly Dictionary<KeyboardKey, string> NameByKey = BuildNames();

    /// <summary>Every key name there is.</summary>
    public static readonly IReadOnlySet<string> Names = NameByKey.Values.ToHashSet(StringComparer.Ordinal);

    private static readonly KeyBindings DefaultBindings = KeyBindings.Defaults();

    private static Dictionary<KeyboardKey, string> BuildNames()
    {
        var names = new Dictionary<KeyboardKey, string>();
        foreach (var key in Enum.GetValues<KeyboardKey>())
        {
            if (key is KeyboardKey.Null or KeyboardKey.Backspace or KeyboardKey.F3 or KeyboardKey.Menu
                or KeyboardKey.LeftShift or KeyboardKey.RightShift or KeyboardKey.LeftControl or KeyboardKey.RightControl
                or KeyboardKey.LeftAlt or KeyboardKey.RightAlt or KeyboardKey.LeftSuper or KeyboardKey.RightSuper
                or KeyboardKey.Back or KeyboardKey.VolumeUp or KeyboardKey.VolumeDown) continue;
            string name = key switch
            {
                >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
                >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "Keypad " + (key - KeyboardKey.Kp0),
                KeyboardKey.KpEnter => "Keypad Enter",
                KeyboardKey.KpAdd => "Keypad +",
                KeyboardKey.KpSubtract => "Keypad -",
                KeyboardKey.KpMultiply => "Keypad *",
                KeyboardKey.KpDivide => "Keypad /",
                KeyboardKey.KpDecimal => "Keypad .",
                KeyboardKey.KpEqual => "Keypad =",
                _ => key.ToString(),
            };
            names.TryAdd(key, name);
        }
        return names;
    }

    /// <summary>The key's name, or null for one that cannot be bound.</summary>
    public static string? NameOf(KeyboardKey key) => NameByKey.TryGetValue(key, out var n) ? n : null;

    /// <summary>The lines of the keys overlay: the keys and the pad buttons of each action, and what it does.</summary>
    public static IEnumerable<(string Keys, string Pad, string Does)> OverlayLines(KeyBindings bindings, PadBindings pad) =>
        KeyBindings.Actions.Select(a => (string.Join(", ", bindings.ShownKeysOf(a)), string.Join(", ", pad.ButtonsOf(a)), KeyBindings.Label(a)));

    /// <summary>
    /// Whether the key still works the game while a text field takes the typing: the keys that type
    /// nothing (Escape, Tab, the arrows) do, so the field's popup can be left or its buttons reached;
    /// the others are letters then. Enter is the field's confirm unless <see cref="EnterPressesFocus"/>.
    /// </summary>
    public static bool WorksWhileTyping(KeyboardKey key) =>
        key is KeyboardKey.Escape or KeyboardKey.Tab or KeyboardKey.Up or KeyboardKey.Down or KeyboardKey.Left or KeyboardKey.Right;

    /// <summary>
    /// While a text field takes the typing, Enter presses the focused button once the keys moved the
    /// focus to one (its ring shows); else it confirms the field.
    /// </summary>
    public static bool EnterPressesFocus(FocusNavigator focus)
    {
        ArgumentNullException.ThrowIfNull(focus);
        return focus.IsRingVisible && focus.Focused != null;
    }

    public static bool IsEnter(KeyboardKey key) => key is KeyboardKey.Enter or KeyboardKey.KpEnter;

    /// <summary>What the key does with the default bindings.</summary>
    public static (Intent? Intent, WindowKeyAction Window) Map(KeyPress press) => Map(press, DefaultBindings);

    public static (Intent? Intent, WindowKeyAction Window) Map(KeyPress press, KeyBindings bindings)
    {
        if (press.Key == KeyboardKey.Slash && press.Shift) return (null, WindowKeyAction.KeysOverlay);
        if (NameOf(press.Key) is not { } name || bindings.ActionOf(name) is not { } action) return (null, WindowKeyAction.None);
        return Meaning(action, press.Shift);
    }

    /// <summary>What an action means: the game's intent, or the window's own action (a key's and a pad button's alike).</summary>
    public static (Intent? Intent, WindowKeyAction Window) Meaning(KeyAction action, bool shift) => action switch
    {
        KeyAction.Fullscreen => (null, WindowKeyAction.Fullscreen),
        KeyAction.KeysOverlay => (null, WindowKeyAction.KeysOverlay),
        _ => (KeyBindings.IntentOf(action, shift), WindowKeyAction.None),
    };

    /// <summary>
    /// The key a runner line names: a digit 1–5, a letter, "?", or a name (Left, Right, Up, Down, Tab,
    /// Space, Enter, Escape, F1, F11), in any case, each also after "Shift+"; false for anything else.
    /// </summary>
    public static bool TryParse(string name, out KeyPress press)
    {
        press = default;
        if (name.StartsWith("shift+", StringComparison.OrdinalIgnoreCase) && name.Length > 6)
        {
            if (!TryParse(name[6..], out var plain) || plain.Shift) return false;
            press = plain with { Shift = true };
            return true;
        }
        if (name == "?") { press = new KeyPress(KeyboardKey.Slash, Shift: true); return true; }
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            press = new KeyPress(KeyboardKey.Zero + (name[0] - '0'));
            return true;
        }
        if (name.Length == 1 && char.IsAsciiLetter(name[0]))
        {
            press = new KeyPress(KeyboardKey.A + (char.ToUpperInvariant(name[0]) - 'A'));
            return true;
        }
        KeyboardKey? key = name.ToLowerInvariant() switch
        {
            "left" => KeyboardKey.Left,
            "right" => KeyboardKey.Right,
            "up" => KeyboardKey.Up,
            "down" => KeyboardKey.Down,
            "tab" => KeyboardKey.Tab,
            "space" => KeyboardKey.Space,
            "enter" => KeyboardKey.Enter,
            "escape" or "esc" => KeyboardKey.Escape,
            "f1" => KeyboardKey.F1,
            "f11" => KeyboardKey.F11,
            _ => null,
        };
        if (key is not { } k) return false;
        press = new KeyPress(k);
        return true;
    }
}
