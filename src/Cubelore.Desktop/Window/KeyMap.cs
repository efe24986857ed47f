using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>What a key does that is the window's own business, not the game's.</summary>
public enum WindowKeyAction { None, Fullscreen, KeysOverlay }

/// <summary>A key as pressed: the key and whether a shift key was held ("?" is shift and slash).</summary>
public readonly record struct KeyPress(KeyboardKey Key, bool Shift = false);

/// <summary>
/// The one mapping from keys to what they mean: the game's intents (1–5 or ←/→ aim, Space, Enter or ↑
/// shoot, the arrows and Tab/Shift+Tab move the focus over a popup and Enter or Space press it, Escape
/// the pause button, H hammer, S spanner, M sound) and the window's own actions (F11
/// fullscreen, F1 or ? the overlay of keys). The window and the runner's "key NAME" both go through it.
/// </summary>
public static class KeyMap
{
    /// <summary>The lines of the keys overlay: the keys, and what they do.</summary>
    public static readonly (string Keys, string Does)[] OverlayLines =
    {
        ("1-5, Left, Right", "choose a column"),
        ("Space, Enter, Up", "shoot"),
        ("Tab, arrows", "move between buttons"),
        ("Enter, Space", "press the button"),
        ("Escape", "pause, close a popup"),
        ("H / S", "hammer / spanner"),
        ("M", "sound on or off"),
        ("F11", "fullscreen"),
        ("F1 or ?", "these keys"),
    };

    public static (Intent? Intent, WindowKeyAction Window) Map(KeyPress press) => press.Key switch
    {
        >= KeyboardKey.One and <= KeyboardKey.Five => (new Intent(IntentKind.Column, press.Key - KeyboardKey.One), WindowKeyAction.None),
        >= KeyboardKey.Kp1 and <= KeyboardKey.Kp5 => (new Intent(IntentKind.Column, press.Key - KeyboardKey.Kp1), WindowKeyAction.None),
        KeyboardKey.Left => (new Intent(IntentKind.ColumnLeft), WindowKeyAction.None),
        KeyboardKey.Right => (new Intent(IntentKind.ColumnRight), WindowKeyAction.None),
        KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter => (new Intent(IntentKind.Shoot), WindowKeyAction.None),
        KeyboardKey.Up => (new Intent(IntentKind.Up), WindowKeyAction.None),
        KeyboardKey.Down => (new Intent(IntentKind.Down), WindowKeyAction.None),
        KeyboardKey.Tab => (new Intent(press.Shift ? IntentKind.FocusPrevious : IntentKind.FocusNext), WindowKeyAction.None),
        KeyboardKey.Escape => (new Intent(IntentKind.Pause), WindowKeyAction.None),
        KeyboardKey.H => (new Intent(IntentKind.Hammer), WindowKeyAction.None),
        KeyboardKey.S => (new Intent(IntentKind.Spanner), WindowKeyAction.None),
        KeyboardKey.M => (new Intent(IntentKind.ToggleSound), WindowKeyAction.None),
        KeyboardKey.F11 => (null, WindowKeyAction.Fullscreen),
        KeyboardKey.F1 => (null, WindowKeyAction.KeysOverlay),
        KeyboardKey.Slash when press.Shift => (null, WindowKeyAction.KeysOverlay),
        _ => (null, WindowKeyAction.None),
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
