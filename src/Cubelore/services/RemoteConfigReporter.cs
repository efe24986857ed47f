using System.Text.Json;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// The second fetch of the remote values: once the services are ready (<see cref="ServiceGate"/>) it
/// fetches from the same source, keeps a good answer as the values of the next start, and reports a
/// failed fetch to analytics as "REMOTE_CONFIG_FAIL" with its reason. It never changes this run's
/// values and logs nothing about them (the main fetch does). One per game, kept as a scene service.
/// </summary>
public sealed class RemoteConfigReporter
{
    private readonly Scene _scene;
    private readonly IRemoteConfigSource? _source;
    private RemoteFetchResult? _pending;
    private int _running;
    private volatile bool _initialised;
    private volatile bool _isFinished;

    private RemoteConfigReporter(Scene scene, IRemoteConfigSource? source)
    {
        _scene = scene;
        _source = source;
    }

    /// <summary>The worker of its fetch, once started; it ends when the answer is ready to handle.</summary>
    public Task? FetchTask { get; private set; }

    /// <summary>True once its fetch has ended (at once when there is no source).</summary>
    public bool IsFinished => _isFinished;
    public bool IsInitialised => _initialised;

    /// <summary>Creates the reporter, asks the gate to start its fetch, and registers it as a scene service.</summary>
    public static RemoteConfigReporter Install(Scene scene, ServiceGate gate, IRemoteConfigSource? source)
    {
        ArgumentNullException.ThrowIfNull(gate);
        var reporter = new RemoteConfigReporter(scene, source);
        scene.SetService(reporter);
        scene.CreateNode("RemoteConfigReporter").AddComponent(new Pump(reporter));
        gate.CheckAndTryInit(reporter.Init);
        return reporter;
    }

    // may run on the gate's thread: it only starts the worker
    private void Init()
    {
        _initialised = true;
        if (_source == null)
        {
            // nothing is configured, so there is no service to report on
            _isFinished = true;
            return;
        }
        if (Interlocked.Exchange(ref _running, 1) == 1) return;
        var source = _source;
        FetchTask = Task.Run(async () =>
        {
            RemoteFetchResult result;
            try
            {
                result = await source.FetchAsync(CancellationToken.None).ConfigureAwait(false);
            }
#pragma warning disable CA1031 // the source is the platform's; whatever it throws is a failed fetch, and the defaults stay
            catch (Exception e)
#pragma warning restore CA1031
            {
                result = RemoteFetchResult.Failed(RemoteFetchResult.ReasonError, e.GetType().Name);
            }
            Volatile.Write(ref _pending, result);
        });
    }

    /// <summary>On the game's thread: handles the fetch's end once it has arrived.</summary>
    public void Poll()
    {
        var result = Interlocked.Exchange(ref _pending, null);
        if (result == null) return;
        _isFinished = true;
        string? reason = result.Ok ? null : result.Reason;
        if (result.Ok)
        {
            string? accepted = Accepted(result.Body ?? "");
            if (accepted != null) _scene.GetService<IPreferenceStore>()?.SetString(RemoteConfig.StoredValuesKey, accepted);
            else reason = RemoteFetchResult.ReasonInvalid;
        }
        if (reason != null) _scene.GetService<TrackingManager>()?.TrackEvent("REMOTE_CONFIG_FAIL", "reason", reason);
        Volatile.Write(ref _running, 0);
    }

    /// <summary>The well-typed known values of a JSON object answer, or null when the answer is not one.</summary>
    private static string? Accepted(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return new RemoteConfig(new MemoryLog()).Apply(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private sealed class Pump(RemoteConfigReporter reporter) : Component, IUpdate
    {
        public void Update() => reporter.Poll();
    }
}
