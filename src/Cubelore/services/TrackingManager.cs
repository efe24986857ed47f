using System.Globalization;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>One analytics event as it was sent: its name, its parameters in order and its UTC time.</summary>
public readonly record struct TrackedEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters, DateTime Utc);

/// <summary>
/// The analytics facade of one game. Every event goes to the game's <see cref="IEventSink"/> (when
/// the host has set one) and into a short list of recent events that the runner prints.
/// Parameter values reach the sink as texts, 64-bit integers or doubles; any other value is sent
/// as its text form.
/// </summary>
public sealed class TrackingManager
{
    /// <summary>How many recent events are kept before the oldest are dropped.</summary>
    public const int RecentCapacity = 512;

    private static readonly KeyValuePair<string, object>[] NoParameters = [];

    private readonly Scene _scene;
    private readonly List<TrackedEvent> _recent = new();
    private bool _warnedNoClock;

    public TrackingManager(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _scene = scene;
    }

    /// <summary>Creates the game's tracking manager and registers it as a scene service.</summary>
    public static TrackingManager Install(Scene scene)
    {
        var tracking = new TrackingManager(scene);
        scene.SetService(tracking);
        return tracking;
    }

    public void TrackEvent(string eventName) => TrackEvent(eventName, NoParameters);

    /// <summary>An event with one text parameter.</summary>
    public void TrackEvent(string eventName, string key, string value) =>
        TrackEvent(eventName, [new KeyValuePair<string, object>(key, value)]);

    public void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var values = Normalize(parameters);
        var utc = Now();
        if (_recent.Count >= RecentCapacity) _recent.RemoveAt(0);
        _recent.Add(new TrackedEvent(eventName, values, utc));
        _scene.GetService<IEventSink>()?.Write(eventName, values, utc);
    }

    /// <summary>The events sent since the last call, oldest first; the list is emptied.</summary>
    public IReadOnlyList<TrackedEvent> TakeRecent()
    {
        var taken = _recent.ToArray();
        _recent.Clear();
        return taken;
    }

    private DateTime Now()
    {
        var clock = _scene.GetService<IUtcClock>();
        if (clock != null) return DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc);
        if (!_warnedNoClock)
        {
            _warnedNoClock = true;
            _scene.Log.Warning("No UTC clock in this game; analytics events are stamped 0001-01-01.");
        }
        return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
    }

    private static IReadOnlyList<KeyValuePair<string, object>> Normalize(IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        if (parameters == null || parameters.Count == 0) return NoParameters;
        var result = new KeyValuePair<string, object>[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
            result[i] = new KeyValuePair<string, object>(parameters[i].Key, NormalizeValue(parameters[i].Value));
        return result;
    }

    private static object NormalizeValue(object? value) => value switch
    {
        string s => s,
        long l => l,
        int i => (long)i,
        short s16 => (long)s16,
        sbyte s8 => (long)s8,
        byte u8 => (long)u8,
        ushort u16 => (long)u16,
        uint u32 => (long)u32,
        double d => d,
        float f => (double)f,
        decimal m => (double)m,
        null => "",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
