using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// Reads the first plugged-in gamepad at each poll of the window's input: its buttons pressed and let
/// go and its left stick's leans go into the input pump; plugging one in and unplugging it are told to
/// the game (unplugging lets go of everything it held).
/// </summary>
internal sealed class GamepadReader
{
    /// <summary>Raylib watches this many gamepads; the first one plugged in plays.</summary>
    private const int Slots = 4;

    private static readonly (GamepadButton Raylib, PadButton Pad)[] Buttons =
        Enum.GetValues<GamepadButton>().Where(b => PadMap.FromRaylib(b) != null).Select(b => (b, PadMap.FromRaylib(b)!.Value)).ToArray();

    private readonly StickDirection _stick = new();
    /// <summary>The buttons pressed and not yet seen let go.</summary>
    private readonly List<(GamepadButton Raylib, PadButton Pad)> _down = new();
    private int _pad = -1;

    /// <summary>Takes the pad's input of the last poll into the pump; true when anything came in.</summary>
    public bool Gather(InputPump pump, GameApp? app)
    {
        if (_pad >= 0 && !Raylib.IsGamepadAvailable(_pad))
        {
            _pad = -1;
            LetGoOfEverything(pump);
            app?.OnGamepadLost();
        }
        if (_pad < 0)
        {
            for (int i = 0; i < Slots && _pad < 0; i++)
                if (Raylib.IsGamepadAvailable(i)) _pad = i;
            if (_pad < 0) return false;
        }
        // told once the game is there (a pad plugged in during the loading scene counts from then)
        if (app is { HasGamepad: false }) app.OnGamepadConnected(Raylib.GetGamepadName_(_pad) ?? "gamepad " + _pad);
        bool any = false;
        for (int i = _down.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsGamepadButtonDown(_pad, _down[i].Raylib)) continue;
            pump.PadUp(_down[i].Pad);
            _down.RemoveAt(i);
            any = true;
        }
        foreach (var b in Buttons)
        {
            if (!Raylib.IsGamepadButtonPressed(_pad, b.Raylib)) continue;
            pump.Pad(b.Pad);
            if (!_down.Contains(b)) _down.Add(b);
            any = true;
        }
        bool wasHeld = _stick.Held != null;
        var push = _stick.Move(Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY));
        if (wasHeld && _stick.Held == null)
        {
            pump.StickBack();
            any = true;
        }
        if (push is { } way)
        {
            pump.Stick(way);
            any = true;
        }
        return any;
    }

    private void LetGoOfEverything(InputPump pump)
    {
        foreach (var b in _down) pump.PadUp(b.Pad);
        _down.Clear();
        if (_stick.Held != null) pump.StickBack();
        _stick.Reset();
    }
}
