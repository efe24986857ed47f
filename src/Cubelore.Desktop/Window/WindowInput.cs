using System.Numerics;
using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// The window's devices: reads the mouse or touch, the keyboard and the gamepad at each poll into the
/// input pump, and shows the pointer's cursor.
/// </summary>
internal sealed class WindowInput
{
    private readonly InputPump _input;
    private readonly GamepadReader _gamepad;
    /// <summary>The keys pressed and not yet seen let go (a held arrow repeats until then).</summary>
    private readonly List<KeyboardKey> _keysDown = new();
    private Vector2 _pointerSeen;
    private bool _handCursor;

    public WindowInput(InputPump input, GamepadReader gamepad)
    {
        _input = input;
        _gamepad = gamepad;
    }

    /// <summary>
    /// Takes the input of the last poll into the pump: the button's presses and releases as they came
    /// (or its state at the poll, where they cannot be had), pressed and released keys, typed characters,
    /// a held backspace and the gamepad's presses, releases and stick leans. True when anything came in or the pointer moved.
    /// </summary>
    public bool Gather(GameApp? app)
    {
        bool any = false;
        if (MouseButtonEvents.Installed)
        {
            while (MouseButtonEvents.TryTake(out bool down, out var at))
            {
                _input.Button(down, at);
                any = true;
            }
        }
        else
        {
            bool down = Raylib.GetTouchPointCount() > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
            _input.ButtonState(down, PointerNow());
        }
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int i = _keysDown.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsKeyDown(_keysDown[i])) continue;
            _input.KeyUp(_keysDown[i]);
            _keysDown.RemoveAt(i);
        }
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _input.Key(new KeyPress((KeyboardKey)key, shift));
            if (!_keysDown.Contains((KeyboardKey)key)) _keysDown.Add((KeyboardKey)key);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _input.Char(c);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _input.Erase();
        _gamepad.Gather(_input, app);
        any |= _input.HasEvents;
        var pointer = PointerNow();
        if (pointer != _pointerSeen)
        {
            _pointerSeen = pointer;
            any = true;
        }
        return any;
    }

    public static Vector2 PointerNow() => Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

    /// <summary>A hand over anything that can be pressed, the arrow elsewhere (set only when it changes).</summary>
    public void UpdateCursor(Scene? scene)
    {
        bool hand = scene?.Input.Hovered != null;
        if (hand == _handCursor) return;
        _handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
