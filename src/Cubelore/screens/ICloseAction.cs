namespace Cubelore.Screens;

/// <summary>
/// A popup whose close control does more than close it (the end popup starts a new game). The top
/// bar's back control runs it before it closes that popup.
/// </summary>
public interface ICloseAction
{
    void OnCloseClicked();
}
