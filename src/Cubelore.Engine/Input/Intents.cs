namespace Cubelore.Engine;

/// <summary>What the player means by a key, never which key it was: the host maps keys to these.</summary>
public enum IntentKind
{
    /// <summary>Aim at <see cref="Intent.Column"/> (0–4): the lane and the aim ghost show.</summary>
    Column,
    /// <summary>Left: aim one column to the left, or move the focus left over a popup.</summary>
    ColumnLeft,
    /// <summary>Right: aim one column to the right, or move the focus right over a popup.</summary>
    ColumnRight,
    /// <summary>Shoot into the aimed column (or tap to play); over a popup, or with a focused button, press it.</summary>
    Shoot,
    /// <summary>Up: shoot on the board, move the focus up over a popup.</summary>
    Up,
    /// <summary>Down: move the focus down over a popup.</summary>
    Down,
    /// <summary>Tab: the focus goes to the next button in reading order.</summary>
    FocusNext,
    /// <summary>Shift+Tab: the focus goes to the previous button.</summary>
    FocusPrevious,
    /// <summary>The top bar's pause button: pause during play, close the top popup.</summary>
    Pause,
    Hammer,
    Spanner,
    /// <summary>The undo button: take the last shot back.</summary>
    Undo,
    /// <summary>Sound on or off.</summary>
    ToggleSound,
}

/// <param name="Repeat">True when the intent comes again because its key, button or stick is still held (see <see cref="HeldRepeat"/>).</param>
public readonly record struct Intent(IntentKind Kind, int Column = -1, bool Repeat = false);

/// <summary>The game's side of the intents: one handler decides what each one does now.</summary>
public interface IIntentHandler
{
    void OnIntent(Intent intent);
}
