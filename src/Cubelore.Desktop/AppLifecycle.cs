namespace Cubelore.Desktop;

/// <summary>
/// Tells the game when the app goes to the background, comes back and closes, each at most once
/// per change: minimising twice in a row saves once, and the game is told it closes exactly once,
/// however many ways of closing arrive (close button, signal, a "quit" line).
/// </summary>
public sealed class AppLifecycle
{
    private readonly Action _background;
    private readonly Action _foreground;
    private readonly Action _quit;
    private readonly Action? _focusLost;
    private readonly Action? _focusGained;
    private bool _minimised;
    /// <summary>The window's last focus; null until seen, and again while in the background.</summary>
    private bool? _focused;

    public AppLifecycle(GameApp app) : this(app.OnBackground, app.OnForeground, app.OnQuit, app.OnFocusLost, app.OnFocusGained) { }

    public AppLifecycle(Action background, Action foreground, Action quit, Action? focusLost = null, Action? focusGained = null)
    {
        _background = background;
        _foreground = foreground;
        _quit = quit;
        _focusLost = focusLost;
        _focusGained = focusGained;
    }

    /// <summary>True between a background and the next foreground.</summary>
    public bool InBackground { get; private set; }

    /// <summary>True once the game has been told it closes.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>The app went to the background; false when it already was there (or has closed).</summary>
    public bool Background()
    {
        if (InBackground || HasQuit) return false;
        InBackground = true;
        _background();
        return true;
    }

    /// <summary>The app came back; false when it was not in the background (or has closed).</summary>
    public bool Foreground()
    {
        if (!InBackground || HasQuit) return false;
        InBackground = false;
        _focused = null;
        _foreground();
        return true;
    }

    /// <summary>
    /// The window reports its minimised flag every frame; only a change of it is a background or a
    /// foreground (so a script's "background" is not undone by the next frame of a window that shows).
    /// </summary>
    public void Minimised(bool minimised)
    {
        if (minimised == _minimised) return;
        _minimised = minimised;
        if (minimised) Background();
        else Foreground();
    }

    /// <summary>
    /// The window reports its focus every frame. Losing it tells the game (a running game pauses);
    /// regaining it after the player left the window (without minimising it) tells the game too, but is
    /// no return to the app: only a restore from minimised is. Until the window has had the focus (at
    /// start, and again after a restore) nothing counts.
    /// </summary>
    public void Focused(bool focused)
    {
        if (InBackground || HasQuit)
        {
            _focused = null;
            return;
        }
        // the window has to have had the focus once before losing it counts
        if (_focused == null && !focused) return;
        bool? was = _focused;
        _focused = focused;
        if (was == true && !focused) _focusLost?.Invoke();
        if (was == false && focused) _focusGained?.Invoke();
    }

    /// <summary>The runner's "focus lost": the game had the focus, and lost it.</summary>
    public void FocusLost()
    {
        if (_focused == null && !InBackground && !HasQuit) _focused = true;
        Focused(false);
    }

    /// <summary>The runner's "focus gained".</summary>
    public void FocusGained() => Focused(true);

    /// <summary>The app closes; the game saves what going to the background saves. Runs once.</summary>
    public bool Quit()
    {
        if (HasQuit) return false;
        HasQuit = true;
        _quit();
        return true;
    }
}
