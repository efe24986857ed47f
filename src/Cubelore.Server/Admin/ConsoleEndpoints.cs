/*
 * Serves the operator's console under /console as server-rendered HTML, plus one JSON route for
 * setting the remote values. Map binds the routes; Guard wraps all of them except sign-in and
 * sign-out, checks the admin token on each request and only then runs the page handler with the
 * request's services. The page handlers read a store, build an HTML body and send it through
 * Answer. Saving and rolling back both write a new version to RemoteValuesStore and then call
 * Values, which reads the store again so the page shows the outcome. No state is kept in this
 * class: the cookie carries the token between requests.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cubelore.Server.Api;
using Cubelore.Server.Data;
using Cubelore.Services;
using static Cubelore.Server.Admin.Html;

namespace Cubelore.Server.Admin;

/// <summary>
/// The designer's and operator's console: players and events with plots, the funnel, the boards, the
/// crash reports and the remote values with their history. Every route but the sign-in needs the
/// admin token, as the console's cookie or an "Authorization: Bearer" header.
/// </summary>
public static class ConsoleEndpoints
{
    /// <summary>
    /// SignIn sets this cookie, Guard reads it and SignOut deletes it, so the name must stay the
    /// same for the three of them.
    /// </summary>
    public const string CookieName = "cubelore_console";
    /// <summary>
    /// 262,144 bytes. ReadForm compares the declared Content-Length with it before it reads the
    /// body.
    /// </summary>
    private const int MaxFormBytes = 256 * 1024;

    /// <summary>The funnel's steps: what an install did, by the first event that shows it ("*" ends a name prefix).</summary>
    public static readonly IReadOnlyList<(string Step, string Event)> Funnel =
    [
        ("Started", CloudAnalytics.LoginEvent),
        ("First shot", "user_tap"),
        ("First game over", "game_play_duration_*"),
        ("Made 2048", "ua_merge_2048_*"),
        ("First video watched", "ADS_REWARD_COMPLETE"),
    ];

    public static void Map(WebApplication app, string rateLimitPolicy)
    {
        // The sign-in page can't be guarded: Guard redirects a GET without a valid token to this
        // very address, so the browser would go round in a loop.
        app.MapGet("/console/sign-in", (HttpContext c) => Answer(c, 200, Page("Sign in", SignInForm(null), signedIn: false)));
        app.MapPost("/console/sign-in", SignIn).RequireRateLimiting(rateLimitPolicy);
        app.MapPost("/console/sign-out", SignOut);
        app.MapGet("/console", Guard(Overview));
        app.MapGet("/console/boards", Guard(Boards));
        app.MapGet("/console/crashes", Guard(Crashes));
        app.MapGet("/console/crash", Guard(Crash));
        // Values takes more parameters than Guard expects, because the save and rollback handlers
        // call it too. A plain visit has no message and answers 200.
        app.MapGet("/console/values", Guard((c, s) => Values(c, s, null, 200)));
        app.MapPost("/console/values", Guard(SaveValues));
        app.MapPost("/console/values/rollback", Guard(RollBack));
        app.MapPut("/console/api/values", Guard(PutValues));
    }

    /// <summary>
    /// Turns a page handler into an endpoint: the framework supplies the AdminTokenStore, and the
    /// page runs only after CheckAsync has accepted the token. A new console route has to be
    /// wrapped here in Map, since the handlers themselves check nothing.
    /// </summary>
    private static Func<HttpContext, AdminTokenStore, Task> Guard(Func<HttpContext, IServiceProvider, Task> page) => async (context, tokens) =>
    {
        string? token = context.Request.Cookies[CookieName];
        string? authorization = context.Request.Headers.Authorization;
        // A bearer header wins over the cookie when a request has both. The scheme is matched with
        // its exact case and one space, then the rest is trimmed: "Bearer  abc " gives "abc".
        if (authorization != null && authorization.StartsWith("Bearer ", StringComparison.Ordinal)) token = authorization["Bearer ".Length..].Trim();
        if (!await tokens.CheckAsync(token, context.RequestAborted))
        {
            // Only a GET is redirected to the sign-in page. A form post or a PUT would lose its
            // body on the way, so it gets a plain 401 with the reason.
            if (HttpMethods.IsGet(context.Request.Method)) context.Response.Redirect("/console/sign-in");
            else await RequestReading.AnswerErrorAsync(context.Response, StatusCodes.Status401Unauthorized, "the console needs the admin token");
            return;
        }
        await page(context, context.RequestServices);
    };

    /// <summary>
    /// Every HTML answer of the console ends here. Status and headers have to be set before
    /// WriteAsync, which starts the response and fixes them.
    /// </summary>
    private static Task Answer(HttpContext context, int status, string html)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        // The pages show installs, crash texts and values that can change at any moment, so
        // neither the browser nor a proxy may keep a copy.
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers["X-Frame-Options"] = "DENY";
        // With default-src 'none' no script, image or outside file loads, so a page has to work
        // with plain links and forms. Inline style is let through because Page embeds its style
        // sheet and the rollback form has a style attribute.
        context.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        return context.Response.WriteAsync(html, context.RequestAborted);
    }

    /// <summary>
    /// The field's name "token" is what SignIn reads back. The error is null on the first visit,
    /// and then no error paragraph is written.
    /// </summary>
    private static string SignInForm(string? error) =>
        (error != null ? $"<p class=\"error\">{E(error)}</p>" : "") +
        "<form method=\"post\" action=\"/console/sign-in\"><p><label>Admin token <input type=\"password\" name=\"token\" autocomplete=\"current-password\" autofocus></label></p>" +
        "<p><button type=\"submit\">Sign in</button></p></form>";

    /// <summary>
    /// Checks the content type first, because ReadFormAsync throws its own exception on a body that
    /// isn't a form. The callers run this outside their try blocks, so a refusal here leaves the
    /// handler instead of redrawing a page.
    /// </summary>
    private static async Task<IFormCollection> ReadForm(HttpContext context)
    {
        if (context.Request.ContentLength > MaxFormBytes || !context.Request.HasFormContentType)
            throw RequestReading.Refuse("the console expects a form of at most 256 KiB");
        return await context.Request.ReadFormAsync(context.RequestAborted);
    }

    /// <summary>
    /// A missing field reads as an empty string and goes through the same check as a wrong token.
    /// The token is trimmed as in Guard, so a pasted space or line end does no harm.
    /// </summary>
    private static async Task SignIn(HttpContext context, AdminTokenStore tokens)
    {
        var form = await ReadForm(context);
        string token = form["token"].ToString().Trim();
        if (!await tokens.CheckAsync(token, context.RequestAborted))
        {
            await Answer(context, StatusCodes.Status401Unauthorized, Page("Sign in", SignInForm("That is not the admin token."), signedIn: false));
            return;
        }
        // The cookie holds the token itself, and Guard checks it anew on each request, so a token
        // the store stops accepting ends the sign-in at once. SameSite=Strict keeps a form on
        // another site from posting here with the cookie. The path covers all guarded routes,
        // /console/api/values included; moving a route outside /console would leave it without the
        // cookie.
        context.Response.Cookies.Append(CookieName, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = context.Request.IsHttps,
            Path = "/console",
            MaxAge = TimeSpan.FromHours(12),
        });
        context.Response.Redirect("/console", permanent: false);
    }

    private static Task SignOut(HttpContext context)
    {
        // The path must equal the one SignIn set. Browsers tell cookies apart by name and path, so
        // a deletion with another path would leave the sign-in cookie in place.
        context.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/console" });
        context.Response.Redirect("/console/sign-in");
        return Task.CompletedTask;
    }

    /// <summary>
    /// Draws the start page from two queries over the same 14 days and one query for each funnel
    /// step. The event rows serve twice: summed by day for the plot and summed by name for the
    /// table.
    /// </summary>
    private static async Task Overview(HttpContext context, IServiceProvider services)
    {
        var events = services.GetRequiredService<EventStore>();
        var cancel = context.RequestAborted;
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        // Today counts as one of the 14 days, hence 13: on the 20th the window starts on the 7th,
        // and 7 to 20 is 14 days.
        var since = today.AddDays(-13);
        var players = await events.PlayersPerDayAsync(since, cancel);
        var perName = await events.PerDayAndNameAsync(since, cancel);
        var body = new StringBuilder();
        // Finds today's row by its text, so Day has to give the same form as the store's Day
        // column. If there is no row for today yet, the count is 0.
        long playersToday = players.FirstOrDefault(p => p.Day == Day(today))?.Count ?? 0;
        body.Append(CultureInfo.InvariantCulture, $"<p>Players today (UTC {Day(today)}): <b id=\"players-today\">{N(playersToday)}</b>; the last 14 days below. A player is an install that sent an event that day.</p>");
        // Cuts off the first five characters, the year and its hyphen, which leaves month and day
        // as the bar's label.
        body.Append(Bars("Players per day", players.Select(p => (p.Day[5..], p.Count)).ToArray(), "#4a9a5b"));
        // GroupBy keeps the order in which the days first appear, so the bars follow the order of
        // the store's rows.
        var perDay = perName.GroupBy(c => c.Day).Select(g => (g.Key[5..], g.Sum(c => c.Count))).ToArray();
        body.Append(Bars("Events per day", perDay));
        var steps = new List<(string, long)>();
        // Each step is counted by its own event name alone, with no start day passed. The numbers
        // are therefore independent: a later step isn't limited to installs that did the earlier
        // ones, and the 14-day window of the other plots doesn't apply.
        foreach (var (step, name) in Funnel) steps.Add((step, await events.InstallsWithAsync(name, cancel)));
        body.Append(Bars("Funnel (installs)", steps, "#d0823b"));
        body.Append("<h2>Events per name, last 14 days</h2>");
        // Most frequent first. Equal counts are ordered by name, compared ordinally, so the table
        // doesn't shuffle between two visits.
        var names = perName.GroupBy(c => c.Name).Select(g => (Name: g.Key, Count: g.Sum(c => c.Count))).OrderByDescending(n => n.Count).ThenBy(n => n.Name, StringComparer.Ordinal).ToArray();
        if (names.Length == 0) body.Append("<p class=\"none\">No events yet.</p>");
        else
        {
            body.Append("<table id=\"events-per-name\"><tr><th>Event</th><th>Count</th></tr>");
            foreach (var (name, count) in names) body.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(name)}</td><td class=\"n\">{N(count)}</td></tr>");
            body.Append("</table>");
        }
        await Answer(context, 200, Page("Players & events", body.ToString()));
    }

    /// <summary>
    /// Fixed to the invariant culture, as another culture's calendar could give a different year
    /// and the comparison with the stored day text would fail.
    /// </summary>
    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Walks the boards that GameEndpoints accepts results for, so a board added there appears here
    /// too. A board without entries gets a note and the loop goes on with the next one.
    /// </summary>
    private static async Task Boards(HttpContext context, IServiceProvider services)
    {
        var boards = services.GetRequiredService<BoardStore>();
        var body = new StringBuilder();
        foreach (var board in GameEndpoints.Boards.Keys)
        {
            long count = await boards.CountAsync(board, context.RequestAborted);
            body.Append(CultureInfo.InvariantCulture, $"<h2>{E(board)} <small>({N(count)} players)</small></h2>");
            var top = await boards.TopAsync(board, 20, context.RequestAborted);
            if (top.Count == 0)
            {
                body.Append("<p class=\"none\">No entries yet.</p>");
                continue;
            }
            body.Append(CultureInfo.InvariantCulture, $"<table id=\"board-{E(board)}\"><tr><th>#</th><th>Player</th><th>{(board == LeaderboardManager.NumberBoard ? "Block" : "Score")}</th><th>When (UTC)</th></tr>");
            foreach (var e in top)
            {
                // The number board stores a block's index, shown as a power of two: index 11
                // becomes 1 << 11, written "2,048 (index 11)". The cap of 62 keeps the shift
                // positive: 63 would set the sign bit, and 64 would wrap round to 1.
                string value = board == LeaderboardManager.NumberBoard ? N(1L << (int)Math.Min(e.Value, 62)) + $" (index {e.Value})" : N(e.Value);
                body.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"n\">{e.Rank}</td><td>{E(e.Player)}</td><td class=\"n\">{value}</td><td>{E(e.Utc)}</td></tr>");
            }
            body.Append("</table>");
        }
        await Answer(context, 200, Page("Boards", body.ToString()));
    }

    /// <summary>
    /// Lists at most 200 reports without their text; each links to the Crash page, which finds the
    /// report by install and file name together.
    /// </summary>
    private static async Task Crashes(HttpContext context, IServiceProvider services)
    {
        var list = await services.GetRequiredService<CrashStore>().RecentAsync(200, context.RequestAborted);
        var body = new StringBuilder();
        if (list.Count == 0) body.Append("<p class=\"none\">No crash reports.</p>");
        else
        {
            body.Append("<table id=\"crashes\"><tr><th>Received (UTC)</th><th>Install</th><th>Report</th><th>Version</th><th>Size</th></tr>");
            foreach (var c in list)
            {
                // Escaped twice for two readers: EscapeDataString keeps a character such as &
                // inside its query value, and E, applied below, makes the finished link fit for
                // the attribute.
                string link = "/console/crash?install=" + Uri.EscapeDataString(c.Install) + "&file=" + Uri.EscapeDataString(c.File);
                body.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(c.ReceivedUtc)}</td><td><code>{E(c.Install)}</code></td><td><a href=\"{E(link)}\">{E(c.File)}</a></td><td>{E(c.Version)}</td><td class=\"n\">{N(c.Length)}</td></tr>");
            }
            body.Append("</table>");
        }
        await Answer(context, 200, Page("Crash reports", body.ToString()));
    }

    private static async Task Crash(HttpContext context, IServiceProvider services)
    {
        string install = context.Request.Query["install"].ToString(), file = context.Request.Query["file"].ToString();
        // PostCrash takes both names only up to 64 characters, so a missing, empty or longer one
        // can't match a report it stored. Those cases skip the query and end in the same 404 as an
        // unknown report.
        string? text = install.Length is > 0 and <= 64 && file.Length is > 0 and <= 64
            ? await services.GetRequiredService<CrashStore>().BodyAsync(install, file, context.RequestAborted) : null;
        if (text == null)
        {
            await Answer(context, 404, Page("Crash report", "<p class=\"error\">There is no such report.</p>"));
            return;
        }
        // Page encodes the title itself, so the file name goes in raw; the body is inserted as it
        // stands, so install and text are encoded here.
        await Answer(context, 200, Page(file, $"<p>Install <code>{E(install)}</code></p><pre>{E(text)}</pre>"));
    }

    /// <summary>
    /// Draws the values form and the history, for a plain visit as well as after a save or
    /// rollback. It fills the fields from the stored version in force, so after a refused save the
    /// typed entries are gone and only the message tells what was wrong. The error flag picks the
    /// message's colour and has no effect on the status.
    /// </summary>
    private static async Task Values(HttpContext context, IServiceProvider services, string? message, int status, bool error = true)
    {
        var store = services.GetRequiredService<RemoteValuesStore>();
        var current = await store.CurrentAsync(context.RequestAborted);
        var history = await store.HistoryAsync(50, context.RequestAborted);
        JsonObject values;
        // Stored text that is malformed, or is JSON but no object, is treated as an empty object.
        // The page then still opens, with each key shown as default, and a good version can be
        // saved from it.
        try { values = JsonNode.Parse(current.ValuesJson) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { values = new JsonObject(); }
        var body = new StringBuilder();
        if (message != null) body.Append(CultureInfo.InvariantCulture, $"<p class=\"{(error ? "error" : "ok")}\" id=\"message\">{E(message)}</p>");
        body.Append(CultureInfo.InvariantCulture, $"<p>In force: version <b id=\"version\">{current.Version}</b>. A game takes the values at its next start. An empty field and “default” leave a key out: the game uses its built-in value.</p>");
        body.Append("<form method=\"post\" action=\"/console/values\" id=\"values\"><table><tr><th>Key</th><th>Takes</th><th>Game default</th><th>Value</th><th>Default</th></tr>");
        foreach (var info in RemoteValueTable.All)
        {
            // A key that is present with a JSON null counts as not set, just like a missing key.
            bool set = values.TryGetPropertyValue(info.Key, out var node) && node != null;
            // A string is shown without its JSON quotes, other values as their JSON text: "abc"
            // appears as abc, 12.5 as 12.5. A key set to the empty string shows an empty field
            // too, but its default box stays unticked.
            string shown = set ? node is JsonValue v && v.TryGetValue(out string? s) ? s : node!.ToJsonString() : "";
            // SaveValues builds the same "value:" and "default:" names from the table's keys, so a
            // change to either prefix has to be made in both places.
            body.Append(CultureInfo.InvariantCulture,
                $"<tr><td><code>{E(info.Key)}</code></td><td>{E(RemoteValueTable.KindName(info.Kind))}</td><td><code>{E(Short(DefaultText(info)))}</code></td>" +
                $"<td><input type=\"text\" name=\"value:{E(info.Key)}\" value=\"{E(shown)}\"></td>" +
                $"<td><input type=\"checkbox\" name=\"default:{E(info.Key)}\" value=\"1\"{(set ? "" : " checked")} title=\"use the game's default\"></td></tr>");
        }
        body.Append("</table><p><label>Your name <input type=\"text\" name=\"author\" required maxlength=\"40\"></label></p>")
            .Append("<p><label>Why <input type=\"text\" name=\"note\" maxlength=\"200\"></label></p><p><button type=\"submit\">Save as a new version</button></p></form>");
        body.Append("<h2>History</h2>");
        if (history.Count == 0) body.Append("<p class=\"none\">No version saved yet: the game uses its built-in values.</p>");
        else
        {
            body.Append("<table id=\"history\"><tr><th>Version</th><th>When (UTC)</th><th>Who</th><th>Why</th><th>Values</th><th></th></tr>");
            foreach (var h in history)
            {
                // This markup goes into the table unencoded, which works because the version
                // number is the only value in it. The version in force gets no button.
                string action = h.Version == current.Version ? "in force" :
                    $"<form method=\"post\" action=\"/console/values/rollback\"><input type=\"hidden\" name=\"version\" value=\"{h.Version}\">" +
                    $"<input type=\"text\" name=\"author\" placeholder=\"your name\" required maxlength=\"40\" style=\"width:8em\"> <button type=\"submit\">Roll back to {h.Version}</button></form>";
                // The values are shortened before they are encoded. The other way round, the cut
                // could fall inside an entity such as &quot; and leave a broken piece of it.
                body.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"n\">{h.Version}</td><td>{E(h.Utc)}</td><td>{E(h.Author)}</td><td>{E(h.Note)}</td><td><code>{E(Short(h.ValuesJson, 120))}</code></td><td>{action}</td></tr>");
            }
            body.Append("</table>");
        }
        await Answer(context, status, Page("Remote values", body.ToString()));
    }

    /// <summary>
    /// A text default is shown without quotes, and an empty one as "(empty)", so that it doesn't
    /// look like a missing cell.
    /// </summary>
    private static string DefaultText(RemoteValueInfo info) =>
        info.Default is JsonValue v && v.TryGetValue(out string? s) ? (s.Length == 0 ? "(empty)" : s) : info.Default.ToJsonString();

    /// <summary>
    /// The ellipsis comes on top of the limit: 60 characters stay as they are, 61 become the first
    /// 60 and "…".
    /// </summary>
    private static string Short(string text, int max = 60) => text.Length <= max ? text : text[..max] + "…";

    /// <summary>
    /// The form's required and maxlength bind only the browser, so the rule is checked again here.
    /// Both callers run it inside their try block, which turns the refusal into a message on the
    /// page.
    /// </summary>
    private static string Author(IFormCollection form)
    {
        string author = form["author"].ToString().Trim();
        if (author.Length is 0 or > 40) throw RequestReading.Refuse("say who makes the change (1 to 40 characters)");
        return author;
    }

    /// <summary>
    /// Builds the whole set from the form instead of changing the version in force: a key that is
    /// skipped is absent from the new version, whatever it held before. Nothing is saved until
    /// every field has passed, so one bad value refuses the whole form.
    /// </summary>
    private static async Task SaveValues(HttpContext context, IServiceProvider services)
    {
        var form = await ReadForm(context);
        var values = new JsonObject();
        string author;
        try
        {
            author = Author(form);
            foreach (var info in RemoteValueTable.All)
            {
                string text = form["value:" + info.Key].ToString();
                // A ticked box wins over whatever is typed, so it has to be cleared for a new
                // value to count. An empty field also leaves the key out, except for the Text
                // kind, where an unticked empty field is saved as an empty string.
                if (form["default:" + info.Key] == "1" || text.Length == 0 && info.Kind != Cubelore.Services.RemoteValueKind.Text) continue;
                if (!RemoteValueTable.TryFromText(info, text, out var value, out string why)) throw RequestReading.Refuse(why);
                values[info.Key] = value;
            }
        }
        catch (RefusedRequestException refused)
        {
            // Answers 400 with the full page, so the operator sees the reason above the form.
            await Values(context, services, "Not saved: " + refused.Message + ".", StatusCodes.Status400BadRequest);
            return;
        }
        int version = await services.GetRequiredService<RemoteValuesStore>().SaveAsync(values, author, Note(form, "changed in the console"), context.RequestAborted);
        await Values(context, services, $"Saved as version {version}.", 200, error: false);
    }

    /// <summary>
    /// Never refuses, unlike Author: an empty note becomes the fallback and a longer one is cut to
    /// its first 200 characters.
    /// </summary>
    private static string Note(IFormCollection form, string fallback)
    {
        string note = form["note"].ToString().Trim();
        return note.Length == 0 ? fallback : note.Length > 200 ? note[..200] : note;
    }

    /// <summary>
    /// Saves the old version's values again under a new number instead of going back to the old
    /// one, so the rollback itself appears in the history with its author.
    /// </summary>
    private static async Task RollBack(HttpContext context, IServiceProvider services)
    {
        var form = await ReadForm(context);
        var store = services.GetRequiredService<RemoteValuesStore>();
        string author;
        ConfigVersion? old = null;
        try
        {
            author = Author(form);
            // NumberStyles.None takes digits only: "12" passes, while "-1", "+3", " 3" and a
            // number too large for an int don't. In those cases old stays null and the answer is
            // the same as for an unknown version.
            if (int.TryParse(form["version"], NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                old = await store.VersionAsync(number, context.RequestAborted);
            if (old == null) throw RequestReading.Refuse("there is no such version");
        }
        catch (RefusedRequestException refused)
        {
            await Values(context, services, "Not rolled back: " + refused.Message + ".", StatusCodes.Status400BadRequest);
            return;
        }
        var values = JsonNode.Parse(old.ValuesJson) as JsonObject ?? new JsonObject();
        int version = await store.SaveAsync(values, author, $"roll back to version {old.Version}", context.RequestAborted);
        await Values(context, services, $"Rolled back: version {version} holds the values of version {old.Version}.", 200, error: false);
    }

    /// <summary>PUT /console/api/values: the whole JSON object of values, checked against the game's table, saved as a new version.</summary>
    private static async Task PutValues(HttpContext context, IServiceProvider services)
    {
        // The body may have up to 1,048,576 bytes. Refusals in this method are thrown and not
        // caught here, as its caller expects no HTML page.
        using var doc = await RequestReading.ReadJsonAsync(context.Request, 1 << 20, context.RequestAborted);
        if (!RemoteValueTable.TryCheck(doc.RootElement, out string error)) throw RequestReading.Refuse(error);
        // The name comes in a header because the body consists of the values alone; the length
        // rule is the form's.
        string author = context.Request.Headers["X-Author"].ToString().Trim();
        if (author.Length is 0 or > 40) throw RequestReading.Refuse("say who makes the change in X-Author (1 to 40 characters)");
        // The cast fits only a JSON object, so it has to come after TryCheck. Parsing the raw text
        // again gives SaveAsync a node tree of its own, apart from the document that is disposed
        // at the end.
        var values = (JsonObject)JsonNode.Parse(doc.RootElement.GetRawText())!;
        int version = await services.GetRequiredService<RemoteValuesStore>().SaveAsync(values, author, "set through the console's API", context.RequestAborted);
        await RequestReading.AnswerJsonAsync(context.Response, 200, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("version", version);
            w.WriteEndObject();
        });
    }
}

