using System.Net;
using Cubelore.Services;

namespace Cubelore.Desktop.Platform;

/// <summary>
/// Reads the remote values from an HTTP(S) address, or from a local JSON file given as a file: address
/// or a plain path (how a designer tries values without a server). A slow answer is given up after the
/// time-out and a body over the size cap is refused, so a broken or hostile server can neither stall
/// nor flood the game.
/// </summary>
public sealed class RemoteConfigFetch : IRemoteConfigSource
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxBytes = 1 << 20;

    private readonly Uri? _http;
    private readonly string? _file;
    private readonly TimeSpan _timeout;
    private readonly int _maxBytes;

    public RemoteConfigFetch(string address, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        Address = address;
        _timeout = timeout ?? DefaultTimeout;
        _maxBytes = maxBytes;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            _http = uri;
        else if (uri != null && uri.IsFile)
            _file = uri.LocalPath;
        else
            _file = address;
    }

    public string Address { get; }

    /// <summary>The address from the command line, else the environment variable, else the stored setting; null when none.</summary>
    public static string? ChooseAddress(string? commandLine, string? environment, string? stored)
    {
        foreach (var candidate in new[] { commandLine, environment, stored })
            if (!string.IsNullOrWhiteSpace(candidate)) return candidate.Trim();
        return null;
    }

    public const string EnvironmentVariable = "CUBELORE_REMOTE_CONFIG";

    public async Task<RemoteFetchResult> FetchAsync(CancellationToken cancellation)
    {
        try
        {
            return _http != null ? await FetchHttpAsync(_http, cancellation).ConfigureAwait(false) : await ReadFileAsync(_file!, cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return RemoteFetchResult.Failed(RemoteFetchResult.ReasonError, $"no answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return RemoteFetchResult.Failed(RemoteFetchResult.ReasonError, e.Message);
        }
    }

    private async Task<RemoteFetchResult> FetchHttpAsync(Uri uri, CancellationToken cancellation)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(_timeout);
        using var client = SameHostRedirects.NewClient(Timeout.InfiniteTimeSpan);
        using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
            return RemoteFetchResult.Failed(RemoteFetchResult.ReasonThrottled, "the server asked to come back later (429)");
        if (!response.IsSuccessStatusCode)
            return RemoteFetchResult.Failed(RemoteFetchResult.ReasonError, $"the server answered {(int)response.StatusCode}");
        if (response.Content.Headers.ContentLength > _maxBytes) return TooLarge();
        await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        return await ReadCappedAsync(body, timeout.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads a local file under the same time-out and size cap as an answer from a server. A pipe or a
    /// device can block in its open or its reads where no cancellation reaches, so the reading runs on a
    /// thread of its own that is left behind when the time is up.
    /// </summary>
    private async Task<RemoteFetchResult> ReadFileAsync(string path, CancellationToken cancellation)
    {
        if (!File.Exists(path)) return RemoteFetchResult.Failed(RemoteFetchResult.ReasonError, "no file at " + path);
        var reading = Task.Factory.StartNew(() =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, useAsync: false);
            return ReadCapped(stream);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            return await reading.WaitAsync(_timeout, cancellation).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // the reader may still finish or fail later; nobody waits for it
            _ = reading.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            return RemoteFetchResult.Failed(RemoteFetchResult.ReasonError, $"no answer within {_timeout.TotalSeconds:0.#} s");
        }
    }

    /// <summary>The body as UTF-8 text, or why it is refused: larger than the cap, or not UTF-8.</summary>
    private async Task<RemoteFetchResult> ReadCappedAsync(Stream stream, CancellationToken cancellation)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > _maxBytes) return TooLarge();
            buffer.Write(chunk, 0, read);
        }
        return Decoded(buffer);
    }

    private RemoteFetchResult ReadCapped(Stream stream)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + read > _maxBytes) return TooLarge();
            buffer.Write(chunk, 0, read);
        }
        return Decoded(buffer);
    }

    private static RemoteFetchResult Decoded(MemoryStream buffer) =>
        OutsideText.TryDecodeUtf8(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), out string text)
            ? RemoteFetchResult.Success(text)
            : RemoteFetchResult.Failed(RemoteFetchResult.ReasonInvalid, "the answer is not UTF-8 text");

    private RemoteFetchResult TooLarge() =>
        RemoteFetchResult.Failed(RemoteFetchResult.ReasonInvalid, $"the answer is larger than {_maxBytes} bytes");
}
