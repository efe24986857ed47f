namespace Cubelore.Engine;

/// <summary>What the player means by a key, never which key it was: the host maps keys to these.</summary>
public enum IntentKind
{
    /// <summary>Aim at <see cref="Intent.Column"/> (0–4): the lane and the aim ghost show.</summary>
    Column,
    ColumnLeft,
    ColumnRight,
    /// <summary>Shoot into the aimed column (or tap to play).</summary>
    Shoot,
    /// <summary>The top bar's pause button: pause during play, close the top popup.</summary>
    Pause,
    Hammer,
    Spanner,
    /// <summary>The undo button: take the last shot back.</summary>
    Undo,
    /// <summary>Sound on or off.</summary>
    ToggleSound,
}

public readonly record struct Intent(IntentKind Kind, int Column = -1);

/// <summary>The game's side of the intents: one handler decides what each one does now.</summary>
public interface IIntentHandler
{
    void OnIntent(Intent intent);
}
