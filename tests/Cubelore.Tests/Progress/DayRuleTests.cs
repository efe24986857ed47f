/*
 * Pins down when a new day begins and how long the current one still lasts, both by UTC date. The
 * first two tests call DayRule with explicit times; the last goes through StampStore, which keeps
 * a named stamp in the preferences and compares it with a clock the test moves by hand.
 */
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Tests.Progress;

public class DayRuleTests
{
    /// <summary>
    /// Both flags are needed: one reads the text as UTC, the other keeps the result in UTC, where
    /// Parse would otherwise convert it to the machine's local time.
    /// </summary>
    private static DateTime At(string iso) => DateTime.Parse(iso, System.Globalization.CultureInfo.InvariantCulture,
        System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);

    [Theory]
    [InlineData("2026-12-31T23:59:00Z", "2027-01-01T00:01:00Z", true)]  // new year
    [InlineData("2026-03-10T10:00:00Z", "2026-03-10T23:59:59Z", false)]
    [InlineData("2026-03-10T10:00:00Z", "2026-03-11T00:00:00Z", true)]
    [InlineData("2027-03-10T10:00:00Z", "2026-03-12T10:00:00Z", false)] // clock set back a year: a later day of the year
    [InlineData("2026-03-10T10:00:00Z", "2026-03-09T23:00:00Z", false)] // set back a day
    [InlineData("2026-03-10T10:00:00Z", "2026-03-13T09:00:00Z", true)]  // three days skipped
    [InlineData("2024-12-31T12:00:00Z", "2025-01-01T12:00:00Z", true)]  // leap year's day 366 before day 1
    public void A_new_day_is_a_later_UTC_date(string stamp, string now, bool newDay) =>
        Assert.Equal(newDay, DayRule.IsNewDay(At(stamp), At(now)));

    /// <summary>
    /// The midnight is the one that ends the stamp's day, not the current day. At 01:30 on the 11th
    /// a stamp from the 10th gives -1.5 hours, not 22.5, so the result can be negative.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10T10:00:00Z", "2026-03-10T22:00:00Z", 2.0)]
    [InlineData("2026-03-10T10:00:00Z", "2026-03-11T00:00:00Z", 0.0)]
    [InlineData("2026-03-10T10:00:00Z", "2026-03-11T01:30:00Z", -1.5)]
    public void The_countdown_ends_at_the_next_UTC_midnight(string stamp, string now, double hours) =>
        Assert.Equal(TimeSpan.FromHours(hours), DayRule.TimeToEndOfDay(At(stamp), At(now)));

    [Fact]
    public void A_missing_or_unreadable_stamp_is_a_new_day_with_no_countdown_and_one_warning()
    {
        var log = new MemoryLog();
        var prefs = new MemoryPreferenceStore();
        var clock = new ManualUtcClock(At("2026-05-01T08:00:00Z"));
        var stamps = new StampStore(prefs, clock, log);

        Assert.True(stamps.IsNewDaySince("Spinwheel"));
        Assert.Equal(TimeSpan.Zero, stamps.TimeToNewDay("Spinwheel"));

        prefs.SetString("Spinwheel", "yesterday");
        Assert.True(stamps.IsNewDaySince("Spinwheel"));
        Assert.Equal(TimeSpan.Zero, stamps.TimeToNewDay("Spinwheel"));
        // Four reads have happened by now, two without a stamp and two with an unreadable one, and
        // together they log a single warning.
        Assert.Single(log.Lines, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Spinwheel\""));
        Assert.Equal("yesterday", prefs.GetString("Spinwheel", "")); // nothing stored is lost

        stamps.Stamp("Spinwheel");
        // 08:00 plus 15.5 hours is 23:30 on the same date, which leaves 30 minutes.
        clock.Advance(TimeSpan.FromHours(15.5));
        Assert.False(stamps.IsNewDaySince("Spinwheel"));
        Assert.Equal(TimeSpan.FromMinutes(30), stamps.TimeToNewDay("Spinwheel"));
    }
}
