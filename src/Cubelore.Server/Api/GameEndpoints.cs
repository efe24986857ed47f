/*
 * Answers the game's HTTP requests with JSON: it hands out the remote values, takes and lists
 * leaderboard results, and collects event batches and crash reports. Map binds each route to a
 * handler, which gets its store from the framework. A handler that takes input checks it first,
 * with RequestReading and the small helpers here, and a failed check throws a refusal before the
 * store is called. The size limits and the Boards table are the shared rules, and the console
 * reads Boards too.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Cubelore.Server.Data;
using Cubelore.Services;

namespace Cubelore.Server.Api;

/// <summary>
/// What the game speaks: the remote values, the leaderboards, the event collector and crash reports.
/// Every input is checked before anything reaches the database; a refused request stores nothing.
/// </summary>
public static partial class GameEndpoints
{
    /// <summary>The header carrying the install's secret with every result.</summary>
    public const string SecretHeader = "X-Install-Secret";
    public const int MaxScoreBytes = 4 * 1024;
    public const int MaxBatchBytes = 1024 * 1024;
    /// <summary>
    /// Applies together with the byte limit: 500 events with 8 KiB of parameters each would come to
    /// about 4 MiB, so a batch of large events reaches MaxBatchBytes first.
    /// </summary>
    public const int MaxBatchEvents = 500;
    public const int MaxParametersBytes = 8 * 1024;
    public const int MaxCrashBytes = 512 * 1024;
    /// <summary>
    /// Limits the text after JSON decoding, while MaxCrashBytes limits the body as sent, where
    /// escapes and non-ASCII characters take more than one byte each.
    /// </summary>
    public const int MaxCrashTextChars = 256 * 1024;

    /// <summary>The boards the game keeps and the highest value each can hold.</summary>
    public static readonly IReadOnlyDictionary<string, long> Boards = new Dictionary<string, long>
    {
        [LeaderboardManager.ScoreBoard] = long.MaxValue,
        // a block by its index: 60 is the largest block the game makes
        [LeaderboardManager.NumberBoard] = 60,
    };

    // the game's crash report names: crash-YYYYMMDDTHHMMSSZ.log
    [GeneratedRegex(@"^crash-\d{8}T\d{6}Z(-\d{1,3})?\.log$")]
    private static partial Regex CrashFileName();

    // an install id: the game makes 32 hex digits; a little room either way
    [GeneratedRegex(@"^[A-Za-z0-9_-]{8,64}$")]
    private static partial Regex InstallId();

    /// <summary>
    /// The rate limit policy is named by the caller and must be registered under that name.
    /// </summary>
    public static void Map(WebApplication app, string rateLimitPolicy)
    {
        app.MapGet("/config", GetConfig).RequireRateLimiting(rateLimitPolicy);
        app.MapPost("/scores", PostScore).RequireRateLimiting(rateLimitPolicy);
        app.MapGet("/scores", GetTop).RequireRateLimiting(rateLimitPolicy);
        app.MapGet("/scores/around", GetAround).RequireRateLimiting(rateLimitPolicy);
        app.MapPost("/events", PostEvents).RequireRateLimiting(rateLimitPolicy);
        app.MapPost("/crashes", PostCrash).RequireRateLimiting(rateLimitPolicy);
        // Has no rate limit and touches no store, so frequent probes get an answer that says only
        // that the server is responding.
        app.MapGet("/health", (HttpContext c) => RequestReading.AnswerJsonAsync(c.Response, 200, w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", true);
            w.WriteEndObject();
        }));
    }

    /// <summary>
    /// Sends the stored JSON text as it is. The version travels in a header, so the body holds
    /// nothing but the values.
    /// </summary>
    private static async Task GetConfig(HttpContext context, RemoteValuesStore values)
    {
        var current = await values.CurrentAsync(context.RequestAborted);
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers["X-Config-Version"] = current.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await context.Response.WriteAsync(current.ValuesJson, context.RequestAborted);
    }

    /// <summary>
    /// Checks the secret, then the body, and the board before the value, because the value's upper
    /// limit depends on the board.
    /// </summary>
    private static async Task PostScore(HttpContext context, BoardStore boards)
    {
        string? secret = context.Request.Headers[SecretHeader];
        // Checked before the body is read, so a request without a usable secret costs no parsing.
        if (string.IsNullOrEmpty(secret) || secret.Length < 16 || secret.Length > 128)
            throw RequestReading.Refuse($"a result needs the install's secret ({SecretHeader}, 16 to 128 characters)");
        using var doc = await RequestReading.ReadJsonAsync(context.Request, MaxScoreBytes, context.RequestAborted);
        var body = doc.RootElement;
        if (body.ValueKind != JsonValueKind.Object) throw RequestReading.Refuse("a result is one object {board, value, utc, player}");
        string board = KnownBoard(RequestReading.Text(body, "board", 64));
        // KnownBoard has made sure the key exists, so the lookup can't throw. On the number board
        // 60 passes and 61 is refused; the lowest value is 1 on either board.
        long value = RequestReading.Whole(body, "value", 1, Boards[board]);
        if (!Clock.TryParse(RequestReading.Text(body, "utc", 40), out var utc)) throw RequestReading.Refuse("\"utc\" must be an ISO date-time");
        // The raw name may be up to four times as long as PlayerNames.MaxLength, because Player
        // cleans it afterwards and decides on the result.
        string player = Player(RequestReading.Text(body, "player", PlayerNames.MaxLength * 4));
        var outcome = await boards.PostAsync(board, player, value, utc, secret, context.RequestAborted);
        // Only a taken name is an error for the game. The other outcomes answer 200, and "stored"
        // tells whether this result was kept.
        if (outcome == PostOutcome.NameTaken)
        {
            await RequestReading.AnswerErrorAsync(context.Response, StatusCodes.Status403Forbidden, $"the name \"{player}\" belongs to another install");
            return;
        }
        await RequestReading.AnswerJsonAsync(context.Response, 200, w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("stored", outcome == PostOutcome.Stored);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Without a count the list has 20 entries; the range is 1 to 100.
    /// </summary>
    private static async Task GetTop(HttpContext context, BoardStore boards)
    {
        string board = KnownBoard(context.Request.Query["board"]);
        int count = RequestReading.QueryWhole(context.Request, "count", 20, 1, 100);
        var entries = await boards.TopAsync(board, count, context.RequestAborted);
        await RequestReading.AnswerJsonAsync(context.Response, 200, w =>
        {
            w.WriteStartObject();
            WriteEntries(w, entries);
            w.WriteEndObject();
        });
    }

    private static async Task GetAround(HttpContext context, BoardStore boards)
    {
        string board = KnownBoard(context.Request.Query["board"]);
        // Cleaned by the same rules as in PostScore, so the search uses the form of the name under
        // which results are stored.
        string player = Player(context.Request.Query["player"]);
        // Here "count" is the span handed to AroundAsync, not the length of the list; 0 is
        // allowed.
        int span = RequestReading.QueryWhole(context.Request, "count", 5, 0, 50);
        var around = await boards.AroundAsync(board, player, span, context.RequestAborted);
        if (around == null)
        {
            await RequestReading.AnswerErrorAsync(context.Response, StatusCodes.Status404NotFound, $"\"{player}\" has no entry on {board}");
            return;
        }
        await RequestReading.AnswerJsonAsync(context.Response, 200, w =>
        {
            w.WriteStartObject();
            w.WriteString("board", board);
            w.WriteString("player", player);
            w.WriteNumber("rank", around.Value.Rank);
            WriteEntries(w, around.Value.Entries);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Writes an "entries" property, so the caller must have an object open on the writer and close
    /// it afterwards.
    /// </summary>
    private static void WriteEntries(Utf8JsonWriter w, IReadOnlyList<RankedEntry> entries)
    {
        w.WriteStartArray("entries");
        foreach (var e in entries)
        {
            w.WriteStartObject();
            w.WriteNumber("rank", e.Rank);
            w.WriteString("board", e.Board);
            w.WriteNumber("value", e.Value);
            w.WriteString("utc", e.Utc);
            w.WriteString("player", e.Player);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// ReadBatch goes through the whole batch before TakeAsync is called, so one bad event refuses
    /// all of them and nothing is stored in part.
    /// </summary>
    private static async Task PostEvents(HttpContext context, EventStore events)
    {
        using var doc = await RequestReading.ReadJsonAsync(context.Request, MaxBatchBytes, context.RequestAborted);
        var (install, batch) = ReadBatch(doc.RootElement);
        var receipt = await events.TakeAsync(install, batch, context.RequestAborted);
        await RequestReading.AnswerJsonAsync(context.Response, 200, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("taken", receipt.Taken);
            w.WriteNumber("through", receipt.Through);
            w.WriteNumber("added", receipt.Added);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// {"install"?, "events": [{"id", "name", "params": {…}, "utc"}, …]}: the install is the batch's
    /// "install", else the attribution id the events carry; ids rise through the batch.
    /// </summary>
    internal static (string Install, IReadOnlyList<IncomingEvent> Events) ReadBatch(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
            throw RequestReading.Refuse("a batch is {\"events\": [{id, name, params, utc}, …]}");
        if (list.GetArrayLength() > MaxBatchEvents) throw RequestReading.Refuse($"a batch has at most {MaxBatchEvents} events");
        // An "install" that isn't a string counts as missing, and the events' own id is then
        // tried.
        string? install = root.TryGetProperty("install", out var named) && named.ValueKind == JsonValueKind.String ? named.GetString() : null;
        var events = new List<IncomingEvent>();
        long previous = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw RequestReading.Refuse("an event is {id, name, params, utc}");
            long id = RequestReading.Whole(e, "id", 1, long.MaxValue);
            // Starting from 0, each id must be greater than the one before: 3, 4, 9 passes, while
            // 3, 3 and 4, 3 are refused. Gaps are allowed.
            if (id <= previous) throw RequestReading.Refuse("the event ids of a batch must rise");
            previous = id;
            string name = RequestReading.Text(e, "name", 100);
            if (!e.TryGetProperty("params", out var parameters) || parameters.ValueKind != JsonValueKind.Object)
                throw RequestReading.Refuse("an event's \"params\" must be an object");
            string parametersJson = parameters.GetRawText();
            if (parametersJson.Length > MaxParametersBytes) throw RequestReading.Refuse($"an event's \"params\" has at most {MaxParametersBytes} bytes");
            if (!Clock.TryParse(RequestReading.Text(e, "utc", 40), out var utc) || utc.Year < 2000 || utc.Year > 2099)
                throw RequestReading.Refuse("an event's \"utc\" must be an ISO date-time from 2000 to 2099");
            // The first event with a text id settles the install, and ids in later events aren't
            // compared with it. An install named by the batch itself takes precedence.
            if (install == null && parameters.TryGetProperty(TrackingManager.AttributionIdKey, out var carried) && carried.ValueKind == JsonValueKind.String)
                install = carried.GetString();
            events.Add(new IncomingEvent(id, name, parametersJson, utc));
        }
        // An empty batch needs no install: it returns an empty name and no events, and so is not
        // refused by the check below.
        if (events.Count == 0) return ("", events);
        // Checked only after the loop, because the install may have come from any of the events.
        if (install == null || !InstallId().IsMatch(install))
            throw RequestReading.Refuse("a batch must name its install (\"install\" or the events' \"appsflyer_id\": 8 to 64 letters, digits, - or _)");
        return (install, events);
    }

    /// <summary>
    /// Both names are matched against their patterns, as install and file together are what the
    /// console later looks a report up by. When AddAsync stores nothing, the answer is still 200,
    /// with "stored" false.
    /// </summary>
    private static async Task PostCrash(HttpContext context, CrashStore crashes)
    {
        using var doc = await RequestReading.ReadJsonAsync(context.Request, MaxCrashBytes, context.RequestAborted);
        var body = doc.RootElement;
        if (body.ValueKind != JsonValueKind.Object) throw RequestReading.Refuse("a crash report is {install, file, version, text}");
        string install = RequestReading.Text(body, "install", 64);
        if (!InstallId().IsMatch(install)) throw RequestReading.Refuse("\"install\" must be 8 to 64 letters, digits, - or _");
        string file = RequestReading.Text(body, "file", 64);
        if (!CrashFileName().IsMatch(file)) throw RequestReading.Refuse("\"file\" must be a crash report's name (crash-YYYYMMDDTHHMMSSZ.log)");
        string version = RequestReading.Text(body, "version", 64);
        string text = RequestReading.Text(body, "text", MaxCrashTextChars);
        bool stored = await crashes.AddAsync(install, file, version, text, context.RequestAborted);
        await RequestReading.AnswerJsonAsync(context.Response, 200, w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("stored", stored);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// A missing query parameter arrives as null and is refused like an unknown name. Names are
    /// compared with their exact case, and the one returned is sure to be a key of Boards.
    /// </summary>
    private static string KnownBoard(string? board) =>
        board != null && Boards.ContainsKey(board) ? board
            : throw RequestReading.Refuse($"\"board\" must be one of {string.Join(", ", Boards.Keys)}");

    /// <summary>
    /// Returns the cleaned name, which can differ from the one sent, so callers must go on with the
    /// result and not with their input.
    /// </summary>
    private static string Player(string? name)
    {
        if (!PlayerNames.TryClean(name, out string cleaned, out string reason)) throw RequestReading.Refuse("\"player\": " + reason);
        return cleaned;
    }
}
