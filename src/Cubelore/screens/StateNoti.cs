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
        NotificationManager.Of(Scene).PlanedNoti();
        Scene.GetService<GameData>()?.EnableNoti();
        StateManager.Instance(Scene)?.ExitPopUp();
    }

    public void OnCancelClicked() => StateManager.Instance(Scene)?.ExitPopUp();
}
