using System.Globalization;

namespace Cubelore.Progress;

/// <summary>
/// The stored form of the moment an event happened: the decimal text of a 64-bit number with the
/// UTC ticks in the low 62 bits and bit 62 set to mark the time as UTC (bit 63 clear). For UTC
/// date-times this is the same number as <see cref="DateTime.ToBinary"/>.
/// </summary>
public static class EventStamp
{
    private const long UtcKindBit = 1L << 62;
    private const long TicksMask = UtcKindBit - 1;

    /// <summary>The packed number of a UTC date-time (an unspecified kind is taken as UTC).</summary>
    public static long Pack(DateTime utc)
    {
        if (utc.Kind == DateTimeKind.Local) utc = utc.ToUniversalTime();
        return utc.Ticks | UtcKindBit;
    }

    public static string ToText(DateTime utc) => Pack(utc).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stamp back as a UTC date-time. False for text that is not a whole number, for a
    /// number whose top bits do not mark UTC (an unmarked number is read as UTC ticks), and for
    /// ticks past the last representable date-time.
    /// </summary>
    public static bool TryParse(string? text, out DateTime utc)
    {
        utc = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long packed))
            return false;
        long kind = (packed >> 62) & 3;
        if (kind != 0 && kind != 1) return false;
        long ticks = packed & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        utc = new DateTime(ticks, DateTimeKind.Utc);
        return true;
    }
}
