using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Desktop.Platform;

/// <summary>
/// A leaderboard server over HTTP(S) with JSON. A result is posted to "{address}/scores" as
/// {"board", "value", "utc", "player"}; the best entries of a board are read from
/// "{address}/scores?board=B&amp;count=N" as {"entries": [{"board", "value", "utc", "player"}, …]}.
/// Every call gives up after <see cref="Timeout"/>; an answer that is not that shape is an error.
/// Every post carries the install's secret (<see cref="InstallSecret"/>), with which the game
/// service keeps a name to the install that first took it.
/// </summary>
public sealed class HttpBoardServer : IBoardServer, IDisposable
{
    /// <summary>The preference naming the server ("" or missing: no server).</summary>
    public const string AddressKey = "leaderboardAddress";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    /// <summary>An answer longer than this is not read.</summary>
    public const int MaxAnswerBytes = 256 * 1024;

    private readonly HttpClient _http;
    private readonly string _address;

    public HttpBoardServer(Uri address, TimeSpan? timeout = null, string? installSecret = null)
    {
        _address = address.ToString().TrimEnd('/');
        _http = SameHostRedirects.NewClient(timeout ?? DefaultTimeout);
        _http.MaxResponseContentBufferSize = MaxAnswerBytes;
        if (installSecret != null) _http.DefaultRequestHeaders.Add(InstallSecret.Header, installSecret);
    }

    /// <summary>
    /// The server the stored setting names, else the game service's boards, or none (with one warning
    /// when the setting is not an http(s) address).
    /// </summary>
    public static HttpBoardServer? FromSetting(IPreferenceStore prefs, ILog log, Uri? service = null)
    {
        string text = prefs.GetString(AddressKey).Trim();
        if (text.Length == 0) return service != null ? new HttpBoardServer(service, installSecret: InstallSecret.Of(prefs)) : null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            log.Warning($"The leaderboard address \"{text}\" is not an http or https address; the leaderboards stay on this machine.");
            return null;
        }
        return new HttpBoardServer(uri, installSecret: InstallSecret.Of(prefs));
    }

    public async Task PostAsync(BoardEntry entry, CancellationToken cancel)
    {
        using var content = new ByteArrayContent(EntryJson(entry));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var answer = await _http.PostAsync(_address + "/scores", content, cancel).ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
    }

    public async Task<IReadOnlyList<BoardEntry>> FetchTopAsync(string board, int count, CancellationToken cancel)
    {
        string url = _address + "/scores?board=" + Uri.EscapeDataString(board) + "&count=" + count.ToString(CultureInfo.InvariantCulture);
        var bytes = await _http.GetByteArrayAsync(url, cancel).ConfigureAwait(false);
        return ParseEntries(bytes, count);
    }

    internal static byte[] EntryJson(BoardEntry entry)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("board", entry.Board);
            w.WriteNumber("value", entry.Value);
            w.WriteString("utc", DateTime.SpecifyKind(entry.Utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("player", entry.Player);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>The entries of an answer, at most <paramref name="count"/>; throws <see cref="FormatException"/> for any other shape.</summary>
    internal static IReadOnlyList<BoardEntry> ParseEntries(byte[] json, int count)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("the answer has no \"entries\" list");
            var entries = new List<BoardEntry>();
            foreach (var e in list.EnumerateArray())
            {
                if (entries.Count >= count) break;
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("board", out var board) || board.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("value", out var value) || !value.TryGetInt64(out long v)
                    || !e.TryGetProperty("utc", out var utc) || utc.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("player", out var player) || player.ValueKind != JsonValueKind.String)
                    throw new FormatException("an entry is not {board, value, utc, player}");
                if (!OutsideText.TryGetString(board, out string boardName) || !OutsideText.TryGetString(utc, out string utcText)
                    || !OutsideText.TryGetString(player, out string playerName))
                    throw new FormatException("an entry holds text that cannot be read as text");
                if (!DateTime.TryParse(utcText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
                    throw new FormatException("an entry is not {board, value, utc, player}");
                entries.Add(new BoardEntry(boardName, v, DateTime.SpecifyKind(when, DateTimeKind.Utc), playerName));
            }
            return entries;
        }
        catch (JsonException e)
        {
            throw new FormatException("the answer is not JSON: " + e.Message, e);
        }
    }

    public void Dispose() => _http.Dispose();
}
