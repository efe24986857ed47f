using Cubelore.Engine;
using Cubelore.Progress;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// The one mapping from a gamepad to what it means, through the player's pad buttons: by default the
/// d-pad aims on the board and moves the focus over a popup, A shoots and presses, B backs out, Start
/// pauses, X the hammer and Y the spanner; the left stick always aims and moves the focus. The window
/// and the runner's "pad" words both go through it.
/// </summary>
public static class PadMap
{
    /// <summary>How far the stick must lean to count as a push one way, and how far back it must come to let go.</summary>
    public const float PushAt = 0.6f, ReleaseAt = 0.35f;

    /// <summary>What the held stick repeats under (<see cref="HeldRepeat"/>): one source, whichever way it leans.</summary>
    public static readonly object StickSource = new();

    private static readonly PadBindings DefaultBindings = PadBindings.Defaults();

    /// <summary>What the button does with the default pad buttons.</summary>
    public static (Intent? Intent, WindowKeyAction Window) Map(PadButton button) => Map(button, DefaultBindings);

    public static (Intent? Intent, WindowKeyAction Window) Map(PadButton button, PadBindings bindings) =>
        bindings.ActionOf(button) is { } action ? KeyMap.Meaning(action, shift: false) : (null, WindowKeyAction.None);

    /// <summary>What a push of the stick that way does (the stick is no button and is not rebound).</summary>
    public static Intent StickIntent(PadButton direction) => direction switch
    {
        PadButton.Up => new Intent(IntentKind.Up),
        PadButton.Down => new Intent(IntentKind.Down),
        PadButton.Left => new Intent(IntentKind.ColumnLeft),
        _ => new Intent(IntentKind.ColumnRight),
    };

    /// <summary>The pad button a Raylib button is (the layout's bottom face button is A), or null for one the game does not read.</summary>
    public static PadButton? FromRaylib(GamepadButton button) => button switch
    {
        GamepadButton.RightFaceDown => PadButton.A,
        GamepadButton.RightFaceRight => PadButton.B,
        GamepadButton.RightFaceLeft => PadButton.X,
        GamepadButton.RightFaceUp => PadButton.Y,
        GamepadButton.LeftTrigger1 => PadButton.LB,
        GamepadButton.RightTrigger1 => PadButton.RB,
        GamepadButton.LeftTrigger2 => PadButton.LT,
        GamepadButton.RightTrigger2 => PadButton.RT,
        GamepadButton.MiddleLeft => PadButton.Back,
        GamepadButton.MiddleRight => PadButton.Start,
        GamepadButton.LeftThumb => PadButton.LS,
        GamepadButton.RightThumb => PadButton.RS,
        GamepadButton.LeftFaceUp => PadButton.Up,
        GamepadButton.LeftFaceDown => PadButton.Down,
        GamepadButton.LeftFaceLeft => PadButton.Left,
        GamepadButton.LeftFaceRight => PadButton.Right,
        _ => null,
    };

    /// <summary>The button a runner line names (A, B, X, Y, LB, RB, LT, RT, Back, Start, LS, RS, Up, Down, Left, Right, in any case).</summary>
    public static bool TryParse(string name, out PadButton button) =>
        Enum.TryParse(name, ignoreCase: true, out button) && Enum.IsDefined(button) && !int.TryParse(name, out _);

}

/// <summary>
/// The left stick as the d-pad: a lean past <see cref="PadMap.PushAt"/> one way is one press that way
/// (the larger of the two axes decides); the stick must come back inside <see cref="PadMap.ReleaseAt"/>
/// before it presses again. While it stays leaned it is held (<see cref="Held"/>), and the held
/// direction repeats.
/// </summary>
public sealed class StickDirection
{
    /// <summary>The way the stick is held now, or null while it rests.</summary>
    public PadButton? Held { get; private set; }

    /// <summary>The stick's place now (x right, y down, each −1 to 1); the press it makes, if any.</summary>
    public PadButton? Move(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return null;
        float lean = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        if (Held != null)
        {
            if (lean >= PadMap.ReleaseAt) return null;
            Held = null;
        }
        if (lean < PadMap.PushAt) return null;
        Held = MathF.Abs(x) >= MathF.Abs(y) ? (x < 0 ? PadButton.Left : PadButton.Right) : (y < 0 ? PadButton.Up : PadButton.Down);
        return Held;
    }

    /// <summary>The pad went: the stick rests.</summary>
    public void Reset() => Held = null;
}
