using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>A gamepad's buttons the game listens to, by the names of the common layout.</summary>
public enum PadButton { A, B, X, Y, Start, Up, Down, Left, Right }

/// <summary>
/// The one mapping from a gamepad to the game's intents: the d-pad or the left stick aims on the board
/// and moves the focus over a popup, A shoots and presses, B backs out, Start pauses, X the hammer and
/// Y the spanner. The window and the runner's "pad" words both go through it.
/// </summary>
public static class PadMap
{
    /// <summary>How far the stick must lean to count as a push one way, and how far back it must come to let go.</summary>
    public const float PushAt = 0.6f, ReleaseAt = 0.35f;

    public static Intent Map(PadButton button) => button switch
    {
        PadButton.A => new Intent(IntentKind.Shoot),
        // B backs out as Escape does: the top bar's pause button closes the top popup
        PadButton.B or PadButton.Start => new Intent(IntentKind.Pause),
        PadButton.X => new Intent(IntentKind.Hammer),
        PadButton.Y => new Intent(IntentKind.Spanner),
        PadButton.Up => new Intent(IntentKind.Up),
        PadButton.Down => new Intent(IntentKind.Down),
        PadButton.Left => new Intent(IntentKind.ColumnLeft),
        _ => new Intent(IntentKind.ColumnRight),
    };

    /// <summary>The pad button a Raylib button is (the layout's bottom face button is A), or null for one the game does not use.</summary>
    public static PadButton? FromRaylib(GamepadButton button) => button switch
    {
        GamepadButton.RightFaceDown => PadButton.A,
        GamepadButton.RightFaceRight => PadButton.B,
        GamepadButton.RightFaceLeft => PadButton.X,
        GamepadButton.RightFaceUp => PadButton.Y,
        GamepadButton.MiddleRight => PadButton.Start,
        GamepadButton.LeftFaceUp => PadButton.Up,
        GamepadButton.LeftFaceDown => PadButton.Down,
        GamepadButton.LeftFaceLeft => PadButton.Left,
        GamepadButton.LeftFaceRight => PadButton.Right,
        _ => null,
    };

    /// <summary>The button a runner line names (A, B, X, Y, Start, Up, Down, Left, Right, in any case).</summary>
    public static bool TryParse(string name, out PadButton button) =>
        Enum.TryParse(name, ignoreCase: true, out button) && Enum.IsDefined(button) && !int.TryParse(name, out _);
}

/// <summary>
/// The left stick as the d-pad: a lean past <see cref="PadMap.PushAt"/> one way is one press that way
/// (the larger of the two axes decides); the stick must come back inside <see cref="PadMap.ReleaseAt"/>
/// before it presses again, so a held stick moves once.
/// </summary>
public sealed class StickDirection
{
    private PadButton? _held;

    /// <summary>The stick's place now (x right, y down, each −1 to 1); the press it makes, if any.</summary>
    public PadButton? Move(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return null;
        float lean = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        if (_held != null)
        {
            if (lean >= PadMap.ReleaseAt) return null;
            _held = null;
        }
        if (lean < PadMap.PushAt) return null;
        _held = MathF.Abs(x) >= MathF.Abs(y) ? (x < 0 ? PadButton.Left : PadButton.Right) : (y < 0 ? PadButton.Up : PadButton.Down);
        return _held;
    }
}
