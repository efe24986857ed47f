using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Signing in to the leaderboards: the player chooses a name once, in a text field prefilled from the
/// system's user name. A name the boards do not take is refused with a message and the field stays.
/// </summary>
public sealed class StateSignIn : GameState
{
    public TextField? field;
    public UiText? txtMessage;

    /// <summary>The suggestion the field opens with.</summary>
    public string suggestedName = "";

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        field?.SetValue(suggestedName);
        if (txtMessage != null) txtMessage.Text = "1 to 16 letters, digits or signs";
        var entry = Scene.Service<TextEntry>();
        entry.Focused = field;
        entry.Confirm = OnOkClicked;
        base.OnEnter(isAnim);
    }

    public override void OnExit(bool isAnim)
    {
        var entry = Scene.Service<TextEntry>();
        if (entry.Focused == field) { entry.Focused = null; entry.Confirm = null; }
        base.OnExit(isAnim);
    }

    public void OnOkClicked()
    {
        if (!isShowing) return;
        if (Scene.Service<LeaderboardManager>().TryChooseName(field?.Value, out string message))
        {
            Scene.Service<StateManager>().ExitPopUp();
            return;
        }
        if (txtMessage != null) txtMessage.Text = message;
        Scene.Log.Info("Player name refused: " + message);
    }

    public void OnCancelClicked() => Scene.Service<StateManager>().ExitPopUp();
}
