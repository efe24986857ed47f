namespace Cubelore.Screens;

/// <summary>
/// A popup with a restart confirmation inside it (the pause popup). The top bar's pause button, which
/// is also the back control, hides the confirmation first when it is up, and closes the popup only then.
/// </summary>
public interface IRestartConfirmation
{
    /// <summary>The confirmation is up: its canvas group accepts touches.</summary>
    bool IsRestartConfirmUp { get; }
    void HideRestartConfirm();
}
