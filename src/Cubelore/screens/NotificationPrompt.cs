using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>The reminder prompt: OK plans the local reminders and remembers the answer; "later" just closes it.</summary>
public sealed class NotificationPrompt : Screen
{
    public Node? LaterButton;
    public UiButton? RateButton;

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public void OnOkClicked()
    {
        Scene.Service<NotificationManager>().PlanReminders();
        Scene.Service<GameData>().AcceptReminders();
        Scene.Service<ScreenStack>().ExitPopUp();
    }

    public void OnCancelClicked() => Scene.Service<ScreenStack>().ExitPopUp();
}
