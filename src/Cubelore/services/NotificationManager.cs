using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>The local reminder planner of one game, kept as a scene service.</summary>
public sealed class NotificationManager
{
    /// <summary>Reminders are not scheduled yet.</summary>
    public void PlanedNoti()
    {
    }
}
