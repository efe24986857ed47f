/*
 * Checks the text form of event times: ToText writes the 64-bit DateTime.ToBinary value as
 * invariant decimal text, and TryParse turns it back into a UTC time. Text that is not such a
 * number is refused with false.
 */
using System.Globalization;
using Cubelore.Progress;

namespace Cubelore.Tests.Progress;

public class EventStampTests
{
    [Theory]
    [InlineData(2024, 1, 1, 0, 0, 0)]
    [InlineData(2023, 12, 31, 23, 59, 59)]
    [InlineData(1, 1, 1, 0, 0, 0)]
    [InlineData(9999, 12, 31, 23, 59, 59)]
    public void StampRoundTripsAndMatchesThePackedUtcForm(int y, int mo, int d, int h, int mi, int s)
    {
        // The extra 1234567 ticks put a fraction of a second in each case, so a stamp cut to whole
        // seconds would fail.
        var utc = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Utc).AddTicks(1234567);
        string text = EventStamp.ToText(utc);
        Assert.Equal(utc.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), text);

        long packed = long.Parse(text, CultureInfo.InvariantCulture);
        // The top two bits hold the kind, 01 for UTC, and the lower 62 hold the ticks.
        Assert.Equal(1L << 62, packed & (3L << 62));
        Assert.Equal(utc.Ticks, packed & ((1L << 62) - 1));

        Assert.True(EventStamp.TryParse(text, out var back));
        Assert.Equal(utc, back);
        Assert.Equal(DateTimeKind.Utc, back.Kind);
    }

    [Fact]
    public void KnownStampText()
    {
        // 2024-01-01 00:00 UTC is 638396640000000000 ticks; bit 62 adds 4611686018427387904.
        Assert.Equal("5250082658427387904", EventStamp.ToText(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("1.5")]
    [InlineData("-8586974929516613120")] // the packed form of a local time (bit 63 set)
    [InlineData("9223372036854775808")] // beyond 64 bits
    public void BadStampsDoNotParse(string text)
    {
        Assert.False(EventStamp.TryParse(text, out _));
    }
}
