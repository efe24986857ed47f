using System.Globalization;
using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>
/// Event moments kept as stamps in the preference store, measured against the game's UTC clock, with
/// the calendar rule of <see cref="DayRule"/>, and the daily counts kept beside them. A stored stamp that
/// is not one, or one more than a day ahead of now, counts as missing; a count out of its range reads as
/// 0. Each faulty key is warned about once in a game. One per game, handed to the daily models.
/// </summary>
public sealed class StampStore
{
    /// <summary>How far ahead of now a stored stamp may lie and still count.</summary>
    public static readonly TimeSpan MostAhead = TimeSpan.FromDays(1);

    private readonly IPreferenceStore _prefs;
    private readonly IUtcClock? _clock;
    private readonly ILog _log;
    private readonly HashSet<string> _warned = new();

    /// <summary>Stamps in <paramref name="prefs"/> against <paramref name="clock"/>; a game without a clock reads the smallest date-time as now.</summary>
    public StampStore(IPreferenceStore prefs, IUtcClock? clock, ILog log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(log);
        (_prefs, _clock, _log) = (prefs, clock, log);
    }

    /// <summary>Now in UTC; a game without a clock reads the smallest date-time.</summary>
    public DateTime Now => _clock != null
        ? DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc)
        : DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    /// <summary>Stores now under <paramref name="key"/> as an event stamp.</summary>
    public void Stamp(string key) => _prefs.SetString(key, EventStamp.ToText(Now));

    /// <summary>The stored stamp, or the smallest date-time when the key is missing (or unreadable).</summary>
    public DateTime StampedAt(string key) =>
        TryGetStamp(key, out var utc) ? utc : DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    /// <summary>
    /// The stored stamp when the key holds one. A text that is not a stamp, or a stamp more than a day
    /// ahead of now, answers false and logs one warning for the key.
    /// </summary>
    public bool TryGetStamp(string key, out DateTime utc)
    {
        utc = default;
        if (!_prefs.HasKey(key)) return false;
        string text = _prefs.GetString(key, "");
        if (!EventStamp.TryParse(text, out utc))
        {
            WarnOnce(key, $"Saved stamp \"{key}\" is not a moment (\"{GameData.Shorten(text)}\"); treating it as missing.");
            return false;
        }
        // a clock once set far ahead must not lock a daily feature out until that day comes
        var now = Now;
        if (now != DateTime.MinValue && utc - now > MostAhead)
        {
            WarnOnce(key, string.Create(CultureInfo.InvariantCulture,
                $"Saved stamp \"{key}\" ({utc:O}) lies more than a day ahead of now ({now:O}); treating it as missing."));
            utc = default;
            return false;
        }
        return true;
    }

    /// <summary>True when a new UTC day has begun since the stamp, or when there is no (readable) stamp.</summary>
    public bool IsNewDaySince(string key) => !TryGetStamp(key, out var stamp) || DayRule.IsNewDay(stamp, Now);

    /// <summary>From now to the end of the stamp's UTC day; zero when there is no (readable) stamp.</summary>
    public TimeSpan TimeToNewDay(string key) =>
        TryGetStamp(key, out var stamp) ? DayRule.TimeToEndOfDay(stamp, Now) : TimeSpan.Zero;

    /// <summary>
    /// A stored daily count (gifts claimed, spins used) in 0 to <paramref name="max"/>: missing is 0; text
    /// that is not a number or a number out of range reads as 0, with one warning, and the next write replaces it.
    /// </summary>
    public int ReadCount(string key, int max)
    {
        if (!_prefs.HasKey(key)) return 0;
        int value = _prefs.GetInt(key, int.MinValue);
        if (value >= 0 && value <= max) return value;
        string shown = value == int.MinValue ? "not a number" : value.ToString(CultureInfo.InvariantCulture);
        WarnOnce(key, $"Saved value \"{key}\" is not a count ({shown}); reading it as 0.");
        return 0;
    }

    /// <summary>Logs the warning the first time a key is named in this game; later ones for the key are dropped.</summary>
    public void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) _log.Warning(message);
    }
}
