using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>
/// Event moments kept as stamps in the preference store, measured against the game's UTC clock
/// (the scene's <see cref="IUtcClock"/>). Keeps nothing of its own.
/// </summary>
public static class TimeFromEventHelper
{
    /// <summary>Now in UTC; a game without a clock reads the smallest date-time.</summary>
    public static DateTime Now(Scene scene)
    {
        var clock = scene.GetService<IUtcClock>();
        return clock != null
            ? DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc)
            : DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
    }

    /// <summary>Stores now under <paramref name="key"/> as an event stamp.</summary>
    public static void OnEventExecute(Scene scene, string key) =>
        scene.Service<IPreferenceStore>().SetString(key, EventStamp.ToText(Now(scene)));

    /// <summary>The stored stamp, or the smallest date-time when the key is missing (or unreadable).</summary>
    public static DateTime TimeExecuteEvent(Scene scene, string key)
    {
        var prefs = scene.Service<IPreferenceStore>();
        if (prefs.HasKey(key) && EventStamp.TryParse(prefs.GetString(key, ""), out var utc)) return utc;
        return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
    }
}
