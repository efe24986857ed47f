namespace Cubelore.Screens;

/// <summary>
/// The device back key of one game (Escape on the desktop). The host calls <see cref="Press"/> when the
/// key goes down; the screen manager takes the press in its next frame update.
/// </summary>
public sealed class BackKey
{
    private bool _pressed;

    public void Press() => _pressed = true;

    /// <summary>True once for each press.</summary>
    internal bool TakePressed()
    {
        if (!_pressed) return false;
        _pressed = false;
        return true;
    }
}
