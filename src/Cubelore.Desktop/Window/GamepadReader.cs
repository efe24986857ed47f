using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// Reads the first plugged-in gamepad at each poll of the window's input: its pressed buttons and its
/// left stick become intents in the input pump; plugging one in and unplugging it are told to the game.
/// </summary>
internal sealed class GamepadReader
{
    /// <summary>Raylib watches this many gamepads; the first one plugged in plays.</summary>
    private const int Slots = 4;

    private static readonly GamepadButton[] Buttons =
        Enum.GetValues<GamepadButton>().Where(b => PadMap.FromRaylib(b) != null).ToArray();

    private readonly StickDirection _stick = new();
    private int _pad = -1;

    /// <summary>Takes the pad's input of the last poll into the pump; true when anything came in.</summary>
    public bool Gather(InputPump pump, GameApp? app)
    {
        if (_pad >= 0 && !Raylib.IsGamepadAvailable(_pad))
        {
            _pad = -1;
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
        foreach (var b in Buttons)
        {
            if (!Raylib.IsGamepadButtonPressed(_pad, b)) continue;
            pump.Pad(PadMap.Map(PadMap.FromRaylib(b)!.Value));
            any = true;
        }
        if (_stick.Move(Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY)) is { } push)
        {
            pump.Pad(PadMap.Map(push));
            any = true;
        }
        return any;
    }
}
