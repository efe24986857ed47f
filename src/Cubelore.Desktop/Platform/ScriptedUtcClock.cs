using System.Globalization;
using Cubelore.Engine;

namespace Cubelore.Desktop.Platform;

/// <summary>
/// The game's UTC clock as the command line and scripts set it: it starts at a given moment (or now)
/// and runs on, either with the machine's clock (the window) or with the frames the runner steps
/// (<see cref="Tick"/>), and a script can set it or move it forward or back.
/// </summary>
public sealed class ScriptedUtcClock : IUtcClock
{
    private readonly IUtcClock? _system;
    private TimeSpan _offset;
    private DateTime _stepped;

    private ScriptedUtcClock(IUtcClock? system, DateTime start)
    {
        _system = system;
        if (system != null) _offset = start - system.UtcNow;
        else _stepped = start;
    }

    /// <summary>Runs on with the machine's clock, from <paramref name="start"/> when given.</summary>
    public static ScriptedUtcClock FollowingSystem(IUtcClock system, DateTime? start) =>
        new(system, start ?? system.UtcNow);

    /// <summary>Runs on only as frames are stepped.</summary>
    public static ScriptedUtcClock Stepped(DateTime start) => new(null, start);

    public DateTime UtcNow => DateTime.SpecifyKind(_system != null ? Clamp(_system.UtcNow, _offset) : _stepped, DateTimeKind.Utc);

    /// <summary>One stepped frame of the runner (nothing for a clock that follows the machine's).</summary>
    public void Tick(double seconds)
    {
        if (_system == null) _stepped = Clamp(_stepped, TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Jumps to the moment and runs on from there.</summary>
    public void Set(DateTime utc)
    {
        if (_system != null) _offset = utc - _system.UtcNow;
        else _stepped = utc;
    }

    /// <summary>Moves the clock by the span (back for a negative one).</summary>
    public void Advance(TimeSpan by) => Set(Clamp(UtcNow, by));

    private static DateTime Clamp(DateTime at, TimeSpan by)
    {
        if (by > TimeSpan.Zero && at > DateTime.MaxValue - by) return DateTime.MaxValue;
        if (by < TimeSpan.Zero && at < DateTime.MinValue - by) return DateTime.MinValue;
        return at + by;
    }

    /// <summary>Reads an ISO 8601 date-time; one without a zone is taken as UTC.</summary>
    public static bool TryParseIso(string text, out DateTime utc) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc)
        && text.Length >= 10 && char.IsDigit(text[0]);
}
