using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Signing in to the leaderboards: the player chooses a name once, in a text field prefilled from the
/// system's user name. A name the boards do not take is refused with a message and the field stays.
/// </summary>
public sealed class SignInPopup : Screen
{
    public TextField? Field;
    public UiText? MessageText;

    /// <summary>The suggestion the field opens with.</summary>
    public string SuggestedName = "";

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        Field?.SetValue(SuggestedName);
        if (MessageText != null) MessageText.Text = "1 to 16 letters, digits or signs";
        var entry = Scene.Service<TextEntry>();
        entry.Focused = Field;
        entry.Confirm = OnOkClicked;
        base.OnEnter(isAnim);
    }

    public override void OnExit(bool isAnim)
    {
        var entry = Scene.Service<TextEntry>();
        if (entry.Focused == Field) { entry.Focused = null; entry.Confirm = null; }
        base.OnExit(isAnim);
    }

    public void OnOkClicked()
    {
        if (!IsShowing) return;
        var boards = Scene.Service<LeaderboardManager>();
        if (boards.TryChooseName(Field?.Value, out string message))
        {
            Scene.Service<ScreenStack>().ExitPopUp();
            boards.ShowBoardsAskedFor();
            return;
        }
        if (MessageText != null) MessageText.Text = message;
        Scene.Log.Info("Player name refused: " + message);
    }

    public void OnCancelClicked() => Scene.Service<ScreenStack>().ExitPopUp();
}
