/*
 * Reads logged events from the data folder's SQLite store and prints them, either one by one or
 * counted per day and name, as a table, CSV or JSON. Run drives it in order: Parse turns the
 * arguments into an Options record, Read opens the database read-only and loads the matching rows
 * into memory, and then WriteSummary or WriteEvents prints them. Both writers share the helpers
 * for JSON, table and CSV output. Nothing is kept between calls, and the current time is passed
 * in, so relative ages depend only on the arguments.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cubelore.Desktop.Storage;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop;

/// <summary>
/// "cubelore events": a designer's view of the logged analytics events, read (never written) from the
/// data folder's store, also while a game runs on it. `--since 1d` (or 12h, 30m, 2w, or a date),
/// `--name NAME`, `--format table|csv|json`, `--summary` (the count per day and event name),
/// `--data-dir DIR`.
/// </summary>
public static class EventsCommand
{
    /// <summary>The arguments "cubelore events" takes, as the usage texts list them.</summary>
    public const string Arguments = "[--since 1d] [--name NAME] [--format table|csv|json] [--summary] [--data-dir DIR]";

    public const string Usage = "usage: cubelore events " + Arguments;

    /// <summary>
    /// The checked arguments. A null Since or Name adds no filter to the query, and Format is one
    /// of table, csv or json by the time Parse returns.
    /// </summary>
    private sealed record Options(DateTime? Since, string? Name, string Format, bool Summary, string? DataDir);

    private readonly record struct Row(long Id, string Name, string Params, string Utc);

    /// <summary>
    /// Returns the exit code: 0 when the rows were printed, 1 when SQLite could not read the store,
    /// 2 when the arguments were wrong. Rows are fully read before printing starts, so a read
    /// failure leaves nothing half-written on the output.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, DateTime utcNow)
    {
        var options = Parse(args, utcNow, out string? error);
        if (options == null)
        {
            errors.WriteLine($"cubelore events: {error} ({Usage})");
            return 2;
        }
        string path = Path.Combine(DataFolder.FromEnvironment(options.DataDir), SqliteStore.FileName);
        List<Row> rows;
        try
        {
            // Opening read-only does not create a database, so a missing file would raise an
            // error; here it counts as a store with no events and still ends with code 0.
            rows = File.Exists(path) ? Read(path, options) : [];
        }
        catch (SqliteException e)
        {
            errors.WriteLine($"cubelore events: cannot read {path}: {Storage.StoreFile.Reason(e)}");
            return 1;
        }
        if (options.Summary) WriteSummary(rows, options.Format, output);
        else WriteEvents(rows, options.Format, output);
        return 0;
    }

    /// <summary>
    /// Gives either options or an error text, never both. A repeated option overwrites the earlier
    /// one.
    /// </summary>
    private static Options? Parse(IReadOnlyList<string> args, DateTime utcNow, out string? error)
    {
        DateTime? since = null;
        string? name = null, dataDir = null;
        string format = "table";
        bool summary = false;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits "--since=1d" into "--since" and "1d". Only the first "=" counts, so a value
            // may contain more of them.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            if (arg == "--summary")
            {
                if (inline != null) { error = "--summary takes no value"; return null; }
                summary = true;
                continue;
            }
            if (arg is not ("--since" or "--name" or "--format" or "--data-dir"))
            {
                error = $"unknown argument '{args[i]}'";
                return null;
            }
            // An inline value wins even when empty, so "--name=" fails below instead of swallowing
            // the next argument. Without one, the next argument is consumed whatever it looks
            // like: "--name --summary" asks for events named "--summary".
            string? value = inline ?? (i + 1 < args.Count ? args[++i] : null);
            if (string.IsNullOrEmpty(value)) { error = $"{arg} needs a value"; return null; }
            switch (arg)
            {
                case "--since":
                    since = Since(value, utcNow);
                    if (since == null) { error = $"--since expects an age like 1d, 12h, 30m, 2w or a date like 2026-12-01, got '{value}'"; return null; }
                    break;
                case "--name": name = value; break;
                case "--data-dir": dataDir = value; break;
                // Only --format can arrive here, because the check before the switch has turned
                // away other names.
                default:
                    if (value is not ("table" or "csv" or "json")) { error = $"--format expects table, csv or json, got '{value}'"; return null; }
                    format = value;
                    break;
            }
        }
        return new Options(since, name, format, summary, dataDir);
    }

    /// <summary>"1d", "12h", "30m", "2w" back from now, or a UTC date (and time).</summary>
    internal static DateTime? Since(string text, DateTime utcNow)
    {
        // The last character is the unit and the rest must be digits alone, so "2026-12-01" fails
        // here and goes on to the date parser. The limit keeps the subtraction inside DateTime's
        // range: 99,999 weeks is about 1,916 years.
        if (text.Length >= 2 && long.TryParse(text[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n < 100_000)
        {
            TimeSpan? back = char.ToLowerInvariant(text[^1]) switch
            {
                'm' => TimeSpan.FromMinutes(n),
                'h' => TimeSpan.FromHours(n),
                'd' => TimeSpan.FromDays(n),
                'w' => TimeSpan.FromDays(7 * n),
                _ => null,
            };
            if (back != null) return utcNow - back.Value;
        }
        // A date without an offset is taken as UTC, and one with an offset is converted to it.
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
            ? at : null;
    }

    private static List<Row> Read(string path, Options options)
    {
        // With pooling off, disposing the connection really closes the file instead of leaving it
        // open in a pool.
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // The always-true condition lets each optional filter be appended with AND, whichever of
        // them are present.
        var sql = new StringBuilder("SELECT id, name, params, utc FROM events WHERE 1 = 1");
        if (options.Name != null)
        {
            sql.Append(" AND name = $name");
            command.Parameters.AddWithValue("$name", options.Name);
        }
        if (options.Since is DateTime since)
        {
            // times are stored as ISO 8601 text in UTC, which sorts as it reads
            sql.Append(" AND utc >= $since");
            command.Parameters.AddWithValue("$since", since.ToString("O", CultureInfo.InvariantCulture));
        }
        sql.Append(" ORDER BY id;");
        command.CommandText = sql.ToString();
        var rows = new List<Row>();
        using var reader = command.ExecuteReader();
        // Null columns become empty text, and null params become "{}", which is valid JSON and
        // shows as blank in the table.
        while (reader.Read())
            rows.Add(new Row(reader.GetInt64(0), reader.IsDBNull(1) ? "" : reader.GetString(1),
                reader.IsDBNull(2) ? "{}" : reader.GetString(2), reader.IsDBNull(3) ? "" : reader.GetString(3)));
        return rows;
    }

    /// <summary>
    /// "2026-12-01T08:30:15.5Z" gives the day "2026-12-01" and, in Time, "2026-12-01 08:30:15Z".
    /// Shorter text passes through unchanged.
    /// </summary>
    private static string Day(string utc) => utc.Length >= 10 ? utc[..10] : utc;
    private static string Time(string utc) => utc.Length >= 19 ? utc[..19].Replace('T', ' ') + "Z" : utc;

    private static void WriteEvents(List<Row> rows, string format, TextWriter output)
    {
        switch (format)
        {
            case "csv":
                output.WriteLine("utc,name,params");
                foreach (var r in rows) output.WriteLine($"{Csv(r.Utc)},{Csv(r.Name)},{Csv(r.Params)}");
                break;
            case "json":
                WriteJson(output, w =>
                {
                    foreach (var r in rows)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("id", r.Id);
                        w.WriteString("name", r.Name);
                        w.WritePropertyName("params");
                        // The property name is already written, so exactly one value must follow.
                        // Parsing fails before anything reaches the writer, which leaves room to
                        // write the raw text as a JSON string instead.
                        try
                        {
                            using var doc = JsonDocument.Parse(r.Params);
                            doc.RootElement.WriteTo(w);
                        }
                        catch (JsonException)
                        {
                            w.WriteStringValue(r.Params);
                        }
                        w.WriteString("utc", r.Utc);
                        w.WriteEndObject();
                    }
                });
                break;
            default:
                WriteTable(output, ["time (UTC)", "name", "params"], rows.Select(r => new[] { Time(r.Utc), r.Name, r.Params == "{}" ? "" : r.Params }));
                break;
        }
    }

    private static void WriteSummary(List<Row> rows, string format, TextWriter output)
    {
        // Ordinal order puts ISO days in calendar order, and rows without a time come first under
        // an empty day.
        var counts = rows.GroupBy(r => (Day: Day(r.Utc), r.Name))
            .OrderBy(g => g.Key.Day, StringComparer.Ordinal).ThenBy(g => g.Key.Name, StringComparer.Ordinal)
            .Select(g => (g.Key.Day, g.Key.Name, Count: g.Count())).ToList();
        switch (format)
        {
            case "csv":
                output.WriteLine("day,name,count");
                foreach (var c in counts) output.WriteLine($"{Csv(c.Day)},{Csv(c.Name)},{c.Count}");
                break;
            case "json":
                WriteJson(output, w =>
                {
                    foreach (var c in counts)
                    {
                        w.WriteStartObject();
                        w.WriteString("day", c.Day);
                        w.WriteString("name", c.Name);
                        w.WriteNumber("count", c.Count);
                        w.WriteEndObject();
                    }
                });
                break;
            default:
                WriteTable(output, ["day", "name", "count"], counts.Select(c => new[] { c.Day, c.Name, c.Count.ToString(CultureInfo.InvariantCulture) }));
                break;
        }
    }

    private static void WriteJson(TextWriter output, Action<Utf8JsonWriter> items)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it must be disposed before the stream is read, or the end of the
        // array would be missing. The relaxed encoder keeps letters such as "é" readable instead
        // of escaping them.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            items(w);
            w.WriteEndArray();
        }
        output.WriteLine(Encoding.UTF8.GetString(stream.ToArray()));
    }

    private static void WriteTable(TextWriter output, string[] header, IEnumerable<string[]> rows)
    {
        // Including the header means Max always has a row to measure, even with no events. Each
        // row needs as many cells as the header, since widths are indexed by column.
        var all = rows.Prepend(header).ToList();
        var widths = Enumerable.Range(0, header.Length).Select(c => all.Max(r => r[c].Length)).ToArray();
        foreach (var r in all)
        {
            var line = new StringBuilder();
            for (int c = 0; c < r.Length; c++)
            {
                if (c > 0) line.Append("  ");
                // The last column is not padded, so one long params text does not widen the other
                // lines.
                line.Append(c == r.Length - 1 ? r[c] : r[c].PadRight(widths[c]));
            }
            output.WriteLine(line.ToString().TrimEnd());
        }
    }

    /// <summary>
    /// Quotes a field only when it holds a comma, quote or line break, doubling inner quotes: a"b
    /// becomes "a""b".
    /// </summary>
    private static string Csv(string field) =>
        field.IndexOfAny([',', '"', '\n', '\r']) < 0 ? field : "\"" + field.Replace("\"", "\"\"") + "\"";
}
