using System.Net.Http.Headers;
using System.Text.Json;
using Cubelore.Engine;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// Sends the logged analytics events to a collector in batches, beside the game. Events are logged in
/// the store first and a stored mark says how far the collector has taken them, so nothing is lost
/// while offline or when the process is killed: the next run sends what is left. A failed or stalled
/// send is retried after a growing pause. When more events wait than the cap, the oldest are given up
/// (they stay in the local log) with one warning per run.
/// </summary>
public sealed class EventUploader : IDisposable
{
    /// <summary>Stored text: the id of the last event the collector accepted.</summary>
    public const string MarkKey = "AnalyticsUploadedThrough";
    /// <summary>Stored text: the collector's address when the environment names none.</summary>
    public const string AddressKey = "AnalyticsCollectorAddress";
    public const string EnvironmentVariable = "CUBELORE_COLLECTOR";

    public sealed record Settings
    {
        public int BatchSize { get; init; } = 100;
        /// <summary>How many unsent events are kept for the collector; older ones are given up.</summary>
        public int Cap { get; init; } = 10_000;
        public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
        /// <summary>How often the log is looked at for new events.</summary>
        public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(5);
        public TimeSpan FirstBackoff { get; init; } = TimeSpan.FromSeconds(2);
        public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(5);
    }

    private readonly SqliteStore _store;
    private readonly Uri _collector;
    private readonly ILog _log;
    private readonly Settings _settings;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly HttpClient _client = Platform.SameHostRedirects.NewClient(Timeout.InfiniteTimeSpan);
    private readonly Task _worker;
    private readonly string? _install;
    private bool _warnedCap;
    private bool _warnedFailing;
    private int _failures;

    /// <param name="install">The install's attribution id, named by every batch; null leaves it to the events' own "appsflyer_id".</param>
    public EventUploader(SqliteStore store, Uri collector, ILog log, Settings? settings = null, string? install = null)
    {
        _install = install;
        _store = store;
        _collector = collector;
        _log = log;
        _settings = settings ?? new Settings();
        _worker = Task.Run(RunAsync);
    }

    /// <summary>Batches the collector has accepted in this run.</summary>
    public int BatchesSent { get; private set; }

    /// <summary>The collector's address: the environment's, else the stored one; null (no uploads) when neither is an http(s) address.</summary>
    public static Uri? ChooseCollector(string? environment, string? stored)
    {
        var chosen = FirstSet(environment, stored);
        return chosen != null && Uri.TryCreate(chosen, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri : null;
    }

    private static string? FirstSet(string? environment, string? stored) =>
        !string.IsNullOrWhiteSpace(environment) ? environment.Trim() : !string.IsNullOrWhiteSpace(stored) ? stored.Trim() : null;

    /// <summary>Looks at the log now instead of at the next poll (after a new event, say).</summary>
    public void Wake()
    {
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    private async Task RunAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            TimeSpan pause;
            try
            {
                pause = await SendOnceAsync(token).ConfigureAwait(false) ? TimeSpan.Zero : NextPause();
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return; // the store closed under us: the game is ending
            }
            try
            {
                if (pause > TimeSpan.Zero) await Task.Delay(pause, token).ConfigureAwait(false);
                else await _wake.WaitAsync(_settings.PollInterval, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One look at the log: sends the next batch when there is one. False when the send failed.</summary>
    private async Task<bool> SendOnceAsync(CancellationToken token)
    {
        long mark = ReadMark();
        var (waiting, keepFrom) = _store.CountEventsAfter(mark, _settings.Cap);
        if (waiting > _settings.Cap && keepFrom > 0)
        {
            if (!_warnedCap)
            {
                _warnedCap = true;
                _log.Warning($"More than {_settings.Cap} analytics events wait for the collector; the oldest are not sent (they stay in the local log).");
            }
            mark = keepFrom;
            _store.SetString(MarkKey, mark.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var batch = _store.ReadEventsAfter(mark, _settings.BatchSize);
        if (batch.Count == 0) return true;

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(_settings.RequestTimeout);
        bool ok;
        string why = "";
        long through = batch[^1].Id;
        try
        {
            using var content = new ByteArrayContent(BatchJson(batch, _install));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await _client.PostAsync(_collector, content, timeout.Token).ConfigureAwait(false);
            ok = response.IsSuccessStatusCode;
            if (!ok) why = $"the collector answered {(int)response.StatusCode}";
            else through = TakenThrough(await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false), batch);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            ok = false;
            why = "no answer in time";
        }
        catch (HttpRequestException e)
        {
            ok = false;
            why = e.Message;
        }
        if (!ok)
        {
            _failures++;
            if (!_warnedFailing)
            {
                _warnedFailing = true;
                _log.Warning($"Could not send analytics events ({why}); they are kept and sent later.");
            }
            return false;
        }
        _failures = 0;
        _warnedFailing = false;
        _store.SetString(MarkKey, through.ToString(System.Globalization.CultureInfo.InvariantCulture));
        BatchesSent++;
        // more may wait: look again at once
        if (batch.Count == _settings.BatchSize || through < batch[^1].Id) Wake();
        return true;
    }

    private TimeSpan NextPause()
    {
        double factor = Math.Pow(2, Math.Min(_failures - 1, 20));
        var pause = TimeSpan.FromTicks((long)Math.Min(_settings.FirstBackoff.Ticks * factor, _settings.MaxBackoff.Ticks));
        return pause;
    }

    private long ReadMark() =>
        long.TryParse(_store.GetString(MarkKey, "0"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long mark) ? mark : 0;

    /// <summary>
    /// How far the collector took the batch: the answer's "through" when it names an id of the batch short of its end
    /// (the rest is sent again), else all of it (any other answer of success).
    /// </summary>
    internal static long TakenThrough(byte[] answer, IReadOnlyList<StoredEvent> batch)
    {
        long last = batch[^1].Id;
        try
        {
            using var doc = JsonDocument.Parse(answer);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("through", out var through)
                && through.TryGetInt64(out long id) && id >= batch[0].Id && id < last)
                return id;
        }
        catch (JsonException) { }
        return last;
    }

    /// <summary>{"install", "events": [{"id", "name", "params": {…}, "utc"}, …]} ("install" only when known).</summary>
    internal static byte[] BatchJson(IReadOnlyList<StoredEvent> batch, string? install = null)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            if (install != null) w.WriteString("install", install);
            w.WriteStartArray("events");
            foreach (var e in batch)
            {
                w.WriteStartObject();
                w.WriteNumber("id", e.Id);
                w.WriteString("name", e.Name);
                w.WritePropertyName("params");
                try
                {
                    using var doc = JsonDocument.Parse(e.ParametersJson);
                    doc.RootElement.WriteTo(w);
                }
                catch (JsonException)
                {
                    w.WriteStartObject();
                    w.WriteEndObject();
                }
                w.WriteString("utc", e.Utc);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Stops the worker (a send under way is given up; its events go next time) and waits briefly for it.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try { _worker.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _client.Dispose();
        _stop.Dispose();
        _wake.Dispose();
    }
}
