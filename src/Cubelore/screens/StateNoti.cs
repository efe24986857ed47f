using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>The reminder prompt: OK plans the local reminders and remembers the answer; "later" just closes it.</summary>
public sealed class StateNoti : GameState
{
    public Node? btnLater;
    public UiButton? btnRate;

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public void OnOKClicked()
    {
        Scene.Service<NotificationManager>().PlanedNoti();
        Scene.Service<GameData>().EnableNoti();
        Scene.Service<StateManager>().ExitPopUp();
    }

    public void OnCancelClicked() => Scene.Service<StateManager>().ExitPopUp();
}
