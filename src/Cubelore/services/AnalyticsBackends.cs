using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>One place analytics events are sent to.</summary>
public interface IAnalyticsBackend
{
    bool InitSuccess { get; set; }
    void Init(params string[] args);
    void TrackEvent(string eventName);
    void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters);
    void ApplicationOnPause(bool paused);
}

/// <summary>
/// The cloud analytics back end: the game's event log (the host's <see cref="IEventSink"/>, which the
/// desktop keeps in its store and uploads when a collector is set). It waits on the services'
/// readiness gate; events sent before the gate has opened are dropped. Once ready it sends the
/// standard "login" event, once per run.
/// </summary>
public sealed class CloudAnalytics : IAnalyticsBackend
{
    /// <summary>The standard event sent when analytics becomes ready.</summary>
    public const string LoginEvent = "login";

    private readonly ServiceGate _gate;
    private readonly Func<IEventSink?> _sink;
    private readonly Func<DateTime> _now;
    private volatile bool _initSuccess;

    public CloudAnalytics(ServiceGate gate, Func<IEventSink?> sink, Func<DateTime> now)
    {
        _gate = gate;
        _sink = sink;
        _now = now;
    }

    public bool InitSuccess { get => _initSuccess; set => _initSuccess = value; }

    public void Init(params string[] args) => _gate.CheckAndTryInit(() =>
    {
        InitSuccess = true;
        TrackEvent(LoginEvent);
    });

    public void TrackEvent(string eventName) => TrackEvent(eventName, []);

    public void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (!_gate.HasInstance) return;
        _sink()?.Write(eventName, parameters, _now());
    }

    public void ApplicationOnPause(bool paused) { }
}

/// <summary>
/// The attribution back end: its own log (the host's attribution sink), every parameter as text. It
/// receives only the ad-revenue events. Its install id (<see cref="InstallId"/>) is merged into every
/// cloud event as "appsflyer_id".
/// </summary>
public sealed class AttributionAnalytics : IAnalyticsBackend
{
    private readonly IEventSink? _sink;
    private readonly string? _installId;
    private readonly Func<DateTime> _now;

    public AttributionAnalytics(IEventSink? sink, string? installId, Func<DateTime> now)
    {
        _sink = sink;
        _installId = installId;
        _now = now;
    }

    public bool InitSuccess { get; set; }

    /// <summary>The attribution id of this install once initialised; null without an attribution log.</summary>
    public string? InstallId => InitSuccess ? _installId : null;

    public void Init(params string[] args) => InitSuccess = _sink != null && _installId != null;

    public void TrackEvent(string eventName) => TrackEvent(eventName, []);

    public void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (_sink == null) return;
        var texts = parameters.Select(p => new KeyValuePair<string, object>(p.Key, Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "")).ToArray();
        _sink.Write(eventName, texts, _now());
    }

    public void ApplicationOnPause(bool paused) { }
}

/// <summary>The host's attribution log, set as a scene service beside the cloud event sink.</summary>
public sealed class AttributionSink(IEventSink sink, string installId)
{
    public IEventSink Sink { get; } = sink;
    public string InstallId { get; } = installId;
}
