namespace Cubelore.Screens;

/// <summary>Why a popup is being closed.</summary>
public enum ExitCause
{
    /// <summary>Its own control or a rule closes it (the top popup).</summary>
    Close,
    /// <summary>The player's back control (the top bar's pause button) closes the top popup.</summary>
    Back,
    /// <summary>Every popup closes at once; this exit cannot be refused.</summary>
    All,
}

/// <summary>Something the screen stack does to one screen, told to the screen itself and to the stack's listeners.</summary>
public abstract class ScreenEvent
{
    protected ScreenEvent(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        Screen = screen;
    }

    /// <summary>The screen the event is about.</summary>
    public Screen Screen { get; }

    /// <summary>The screen's name (the popup name it is opened by, or "Game").</summary>
    public string Name => Screen.Node.Name;
}

/// <summary>A popup comes onto the top of the stack, over <see cref="Over"/> (the in-game screen when it is the first).</summary>
public sealed class ScreenEntering : ScreenEvent
{
    public ScreenEntering(Screen screen, Screen? over) : base(screen) => Over = over;

    public Screen? Over { get; }
}

/// <summary>
/// A popup is about to close. The popup or a listener may refuse (unless every popup closes at once):
/// then it stays open and nothing else happens.
/// </summary>
public sealed class ScreenExiting : ScreenEvent
{
    public ScreenExiting(Screen screen, ExitCause cause) : base(screen) => Cause = cause;

    public ExitCause Cause { get; }

    /// <summary>False when every popup closes at once.</summary>
    public bool CanRefuse => Cause != ExitCause.All;

    public bool IsRefused { get; private set; }

    /// <summary>Keeps the popup open; ignored when the exit cannot be refused.</summary>
    public void Refuse()
    {
        if (CanRefuse) IsRefused = true;
    }
}

/// <summary>The screen stops being the top one: <see cref="By"/> opens over it.</summary>
public sealed class ScreenSuspending : ScreenEvent
{
    public ScreenSuspending(Screen screen, Screen by) : base(screen) => By = by;

    public Screen By { get; }
}

/// <summary>The screen is the top one again: <see cref="After"/>, the popup over it, has closed.</summary>
public sealed class ScreenResuming : ScreenEvent
{
    public ScreenResuming(Screen screen, Screen after) : base(screen) => After = after;

    public Screen After { get; }
}
