using System.Globalization;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>One analytics event as it was sent: its name, its parameters in order and its UTC time.</summary>
public readonly record struct TrackedEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters, DateTime Utc);

/// <summary>
/// The analytics facade of one game. Every event goes to the cloud back end (the game's event log,
/// open once the services' gate is ready) with the attribution id merged into its parameters when it
/// is known; the two ad-revenue events go only to the attribution back end. Every event sent is also
/// kept in a short list of recent events that the runner prints, and in a shorter one that a crash
/// report quotes. Parameter values reach the back ends as texts, 64-bit integers or doubles; any
/// other value is sent as its text form.
/// </summary>
public sealed class TrackingManager
{
    /// <summary>How many recent events are kept before the oldest are dropped.</summary>
    public const int RecentCapacity = 512;
    /// <summary>How many of the last events a crash report quotes.</summary>
    public const int LastCapacity = 20;
    /// <summary>The parameter that carries the attribution id.</summary>
    public const string AttributionIdKey = "appsflyer_id";

    private static readonly KeyValuePair<string, object>[] NoParameters = [];

    private readonly Scene _scene;
    private readonly List<TrackedEvent> _recent = new();
    private readonly Queue<TrackedEvent> _last = new();
    private bool _warnedNoClock;

    /// <param name="gate">The services' gate the cloud back end waits for.</param>
    public TrackingManager(Scene scene, ServiceGate gate)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(gate);
        _scene = scene;
        // the attribution back end first, so its id is known before any cloud event
        var attribution = scene.GetService<AttributionSink>();
        var limited = new AttributionAnalytics(attribution?.Sink, attribution?.InstallId, Now);
        LimitedAnalytics.Add(limited);
        limited.Init();
        AttributionId = limited.InitSuccess ? limited.InstallId : null;
        var cloud = new CloudAnalytics(gate, () => scene.GetService<IEventSink>(), Now);
        Analytics.Add(cloud);
        cloud.Init();
    }

    /// <summary>The back ends that receive every event.</summary>
    public List<IAnalyticsBackend> Analytics { get; } = new();
    /// <summary>The back ends that receive only the ad-revenue events.</summary>
    public List<IAnalyticsBackend> LimitedAnalytics { get; } = new();
    /// <summary>The attribution id of this install, or null.</summary>
    public string? AttributionId { get; private set; }

    /// <summary>Creates the game's tracking manager and registers it as a scene service.</summary>
    public static TrackingManager Install(Scene scene, ServiceGate gate)
    {
        var tracking = new TrackingManager(scene, gate);
        scene.SetService(tracking);
        return tracking;
    }

    public void TrackEvent(string eventName) => TrackEvent(eventName, NoParameters);

    /// <summary>An event with one text parameter.</summary>
    public void TrackEvent(string eventName, string key, string value) =>
        TrackEvent(eventName, [new KeyValuePair<string, object>(key, value)]);

    /// <summary>An event with the caller's dictionary, which receives the attribution id when it is known.</summary>
    public void TrackEvent(string eventName, Dictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (AttributionId != null) parameters[AttributionIdKey] = AttributionId;
        Send(eventName, parameters.ToArray(), Analytics);
    }

    public void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (AttributionId != null && !(parameters ?? NoParameters).Any(p => p.Key == AttributionIdKey))
            parameters = [.. parameters ?? NoParameters, new KeyValuePair<string, object>(AttributionIdKey, AttributionId)];
        Send(eventName, parameters, Analytics);
    }

    /// <summary>An event for the attribution back ends only; no id is added.</summary>
    public void TrackLimitedEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Send(eventName, parameters, LimitedAnalytics);

    private void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>>? parameters, List<IAnalyticsBackend> backends)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var values = Normalize(parameters);
        var tracked = new TrackedEvent(eventName, values, Now());
        if (_recent.Count >= RecentCapacity) _recent.RemoveAt(0);
        _recent.Add(tracked);
        if (_last.Count >= LastCapacity) _last.Dequeue();
        _last.Enqueue(tracked);
        foreach (var backend in backends) backend.TrackEvent(eventName, values);
    }

    /// <summary>The events sent since the last call, oldest first; the list is emptied.</summary>
    public IReadOnlyList<TrackedEvent> TakeRecent()
    {
        var taken = _recent.ToArray();
        _recent.Clear();
        return taken;
    }

    /// <summary>The last events sent, oldest first (a crash report quotes them); the list stays.</summary>
    public IReadOnlyList<TrackedEvent> LastEvents() => _last.ToArray();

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
