using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Cubelore.Engine;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// Sends the crash reports of earlier runs to the game service, once each, beside the game: at the
/// start, every report newer than the stored mark is posted to "{service}/crashes" as {"install",
/// "file", "version", "text"}, oldest first. A report the service took (or refused as malformed)
/// moves the mark; a failed send leaves the rest for the next start, with one warning.
/// </summary>
public sealed class CrashUploader : IDisposable
{
    /// <summary>Stored text: the file name of the newest report the service has.</summary>
    public const string MarkKey = "CrashUploadedThrough";
    /// <summary>A report's text is cut to this many characters (its head: the time, the version, the stack).</summary>
    public const int MaxTextChars = 256 * 1024;

    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient _client = Platform.SameHostRedirects.NewClient(TimeSpan.FromSeconds(10));

    public CrashUploader(string folder, IPreferenceStore store, Uri endpoint, string install, ILog log)
    {
        Done = Task.Run(() => SendAllAsync(folder, store, endpoint, install, log, _stop.Token));
    }

    /// <summary>Ends once every report is sent, or a send failed.</summary>
    public Task Done { get; }

    private async Task SendAllAsync(string folder, IPreferenceStore store, Uri endpoint, string install, ILog log, CancellationToken cancel)
    {
        string mark = store.GetString(MarkKey, "");
        foreach (string name in CrashReport.ReportNames(folder, log))
        {
            if (string.CompareOrdinal(name, mark) <= 0) continue;
            string text;
            try { text = await File.ReadAllTextAsync(Path.Combine(folder, name), cancel).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Could not read the crash report {name} to send it: {e.Message}");
                continue;
            }
            HttpStatusCode status;
            try
            {
                using var content = new ByteArrayContent(Body(install, name, text));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var answer = await _client.PostAsync(endpoint, content, cancel).ConfigureAwait(false);
                status = answer.StatusCode;
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                log.Warning($"Could not send the crash report {name} ({e.Message}); it goes at the next start.");
                return;
            }
            if (status == HttpStatusCode.BadRequest)
                log.Warning($"The service refused the crash report {name}; it is not sent again.");
            else if ((int)status is < 200 or > 299)
            {
                log.Warning($"Could not send the crash report {name} (the service answered {(int)status}); it goes at the next start.");
                return;
            }
            mark = name;
            store.SetString(MarkKey, mark);
        }
    }

    internal static byte[] Body(string install, string file, string text)
    {
        string version = text.Split('\n').Take(5).FirstOrDefault(l => l.StartsWith("version: ", StringComparison.Ordinal))?["version: ".Length..].Trim() ?? "";
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("install", install);
            w.WriteString("file", file);
            w.WriteString("version", version.Length is > 0 and <= 64 ? version : "unknown");
            w.WriteString("text", text.Length <= MaxTextChars ? text : text[..MaxTextChars]);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try { Done.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _client.Dispose();
        _stop.Dispose();
    }
}
