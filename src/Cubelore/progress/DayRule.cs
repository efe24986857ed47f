namespace Cubelore.Progress;

/// <summary>
/// The calendar rule the daily features share: a new day has begun when the UTC date of now is later
/// than the UTC date of the stamp, so a clock set back never gives one. The countdown runs to the end
/// of the stamp's UTC day, taken as the next 00:00 UTC, so it turns negative exactly when the new-day
/// rule turns true.
/// </summary>
public static class DayRule
{
    /// <summary>True when now lies on a later UTC calendar date than the stamp.</summary>
    public static bool IsNewDay(DateTime stampUtc, DateTime nowUtc) => nowUtc.Date > stampUtc.Date;

    /// <summary>From now to the end of the stamp's UTC day (the next midnight); negative once that day is over.</summary>
    public static TimeSpan TimeToEndOfDay(DateTime stampUtc, DateTime nowUtc)
    {
        var end = stampUtc.Date == DateTime.MaxValue.Date ? DateTime.MaxValue : stampUtc.Date.AddDays(1);
        return end - nowUtc;
    }
}
