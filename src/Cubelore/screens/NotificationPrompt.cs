/*
 * Asks whether the player wants reminders: agreeing plans them, stores the acceptance and closes
 * the popup, while declining only closes it and stores nothing.
 */
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>The reminder prompt: OK plans the local reminders and remembers the answer; "later" just closes it.</summary>
public sealed class NotificationPrompt : Screen
{
    private readonly NotificationManager _reminders;
    private readonly GameData _data;
    private readonly ScreenStack _manager;

    public NotificationPrompt(NotificationManager reminders, GameData data, ScreenStack manager)
    {
        ArgumentNullException.ThrowIfNull(reminders);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(manager);
        (_reminders, _data, _manager) = (reminders, data, manager);
    }

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public void OnOkClicked()
    {
        // Planning comes before the answer is stored, so if it throws, the acceptance is not
        // recorded and the popup stays open.
        _reminders.PlanReminders();
        _data.AcceptReminders();
        _manager.ExitPopUp();
    }

    public void OnCancelClicked() => _manager.ExitPopUp();
}
