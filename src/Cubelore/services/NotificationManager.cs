using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>The local reminder planner of one game, kept as a scene service.</summary>
public sealed class NotificationManager
{
    /// <summary>The reminder texts as the remote values gave them at the start of the game scene (a JSON object with a "data" array).</summary>
    public string NotiTexts { get; private set; } = RemoteConfig.DefaultNotiTexts;

    /// <summary>Takes the reminder texts of this run.</summary>
    public void UpdateNotiText(string notiTexts) => NotiTexts = notiTexts ?? RemoteConfig.DefaultNotiTexts;

    /// <summary>Reminders are not scheduled yet.</summary>
    public void PlanedNoti()
    {
    }
}
