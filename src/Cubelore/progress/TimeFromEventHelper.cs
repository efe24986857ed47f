using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>
/// Event moments kept as stamps in the preference store, measured against the game's UTC clock
/// (the scene's <see cref="IUtcClock"/>), with the calendar rule of <see cref="DayRule"/>. A stored
/// stamp that is not one, or one more than a day ahead of now, counts as missing, with one warning per key (kept by <see cref="StampWarnings"/>).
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
    public static DateTime TimeExecuteEvent(Scene scene, string key) =>
        TryGetStamp(scene, key, out var utc) ? utc : DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    /// <summary>
    /// The stored stamp when the key holds one. A text that is not a stamp answers false and logs one
    /// warning for the key.
    /// </summary>
    public static bool TryGetStamp(Scene scene, string key, out DateTime utc)
    {
        utc = default;
        var prefs = scene.Service<IPreferenceStore>();
        if (!prefs.HasKey(key)) return false;
        string text = prefs.GetString(key, "");
        if (!EventStamp.TryParse(text, out utc))
        {
            WarnOnce(scene, key, $"Saved stamp \"{key}\" is not a moment (\"{GameData.Shorten(text)}\"); treating it as missing.");
            return false;
        }
        // a clock once set far ahead must not lock a daily feature out until that day comes
        var now = Now(scene);
        if (now != DateTime.MinValue && utc - now > MostAhead)
        {
            WarnOnce(scene, key, $"Saved stamp \"{key}\" lies more than a day ahead of now ({utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture)}); treating it as missing.");
            utc = default;
            return false;
        }
        return true;
    }

    /// <summary>How far ahead of now a stored stamp may lie and still count.</summary>
    public static readonly TimeSpan MostAhead = TimeSpan.FromDays(1);

    private static void WarnOnce(Scene scene, string key, string message)
    {
        var warnings = scene.GetService<StampWarnings>();
        if (warnings == null || warnings.FirstFor(key)) scene.Log.Warning(message);
    }

    /// <summary>True when a new UTC day has begun since the stamp, or when there is no (readable) stamp.</summary>
    public static bool MeetConditionToExecuteNextEvent(Scene scene, string key) =>
        !TryGetStamp(scene, key, out var stamp) || DayRule.IsNewDay(stamp, Now(scene));

    /// <summary>From now to the end of the stamp's UTC day; zero when there is no (readable) stamp.</summary>
    public static TimeSpan TimeToNewDay(Scene scene, string key) =>
        TryGetStamp(scene, key, out var stamp) ? DayRule.TimeToEndOfDay(stamp, Now(scene)) : TimeSpan.Zero;
}

/// <summary>The stamp keys already warned about in this game, so that a bad stamp is reported once.</summary>
public sealed class StampWarnings
{
    private readonly HashSet<string> _warned = new();

    /// <summary>True the first time a key is named.</summary>
    public bool FirstFor(string key) => _warned.Add(key);
}
