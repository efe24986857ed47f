/*
 * Checks the events command by calling EventsCommand.Run in-process with string writers and a
 * fixed clock, then comparing exit code, output and error text. The constructor stores four events
 * that the table, CSV, JSON and summary tests read through the Run helper. Tests of bad arguments,
 * a corrupt file and an empty folder call the command directly, as they need other arguments or
 * another folder.
 */
using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

public sealed class EventsCommandTests : IDisposable
{
    /// <summary>
    /// Passed to the command as the current time, so that relative filters such as 1d give the same
    /// rows on any day.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-events-").FullName;

    /// <summary>
    /// The events fall on 03-07 12:00, 03-09 06:00, 03-10 10:00 and 03-10 11:55. The note holds a
    /// comma and quotes so that CSV and JSON escaping both have work to do.
    /// </summary>
    public EventsCommandTests()
    {
        using var store = SqliteStore.Open(_dir, new MemoryLog());
        store.Write("user_tap", [], Now.AddDays(-3));
        store.Write("DailyRewardClaim", [new("multiple", "2"), new("note", "a, \"b\"")], Now.AddHours(-30));
        store.Write("user_tap", [], Now.AddHours(-2));
        store.Write("useHammer", [new("n", 4L)], Now.AddMinutes(-5));
        SqliteConnection.ClearAllPools();
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Appends the test's own folder to the arguments and drops empty lines, so a trailing newline
    /// does not add to the counts.
    /// </summary>
    private (int Code, string[] Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = EventsCommand.Run([.. args, "--data-dir", _dir], output, errors, Now);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.ToString());
    }

    [Fact]
    public void The_table_lists_every_event_oldest_first_and_the_filters_narrow_it()
    {
        var (code, lines, err) = Run();
        Assert.Equal((0, ""), (code, err));
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("time (UTC)", lines[0]);
        Assert.StartsWith("2026-03-07 12:00:00Z  user_tap", lines[1]);
        Assert.EndsWith("useHammer         {\"n\":4}", lines[4]);

        // One day before Now is 03-09 12:00, which leaves out the claim made at 06:00 that day;
        // the plain date on the next line starts early enough to keep it.
        Assert.Equal(3, Run("--since", "1d").Out.Length); // header + two
        Assert.Equal(2, Run("--since=2026-03-09", "--name", "DailyRewardClaim").Out.Length);
        Assert.Equal(3, Run("--name", "user_tap").Out.Length);
    }

    [Fact]
    public void Csv_quotes_what_needs_it_and_json_keeps_the_parameters_as_objects()
    {
        // Two layers of escaping: JSON writes the note's quote as \" and CSV then doubles the
        // quote and wraps the field, giving \"" in the row.
        var csv = Run("--format", "csv", "--name", "DailyRewardClaim").Out;
        Assert.Equal("utc,name,params", csv[0]);
        Assert.Equal("2026-03-09T06:00:00.0000000Z,DailyRewardClaim,\"{\"\"multiple\"\":\"\"2\"\",\"\"note\"\":\"\"a, \\\"\"b\\\"\"\"\"}\"", csv[1]);

        var json = JsonDocument.Parse(Run("--format", "json").Out.Single()).RootElement;
        Assert.Equal(4, json.GetArrayLength());
        Assert.Equal(4, json[3].GetProperty("params").GetProperty("n").GetInt32());
        Assert.Equal("useHammer", json[3].GetProperty("name").GetString());
    }

    [Fact]
    public void The_summary_counts_each_name_per_day()
    {
        // On 03-10 useHammer comes before user_tap although the tap happened earlier, so rows
        // within a day do not follow time.
        Assert.Equal(new[]
        {
            "day         name              count",
            "2026-03-07  user_tap          1",
            "2026-03-09  DailyRewardClaim  1",
            "2026-03-10  useHammer         1",
            "2026-03-10  user_tap          1",
        }, Run("--summary").Out);
        // Days without a matching event get no row: 03-08 and 03-09 are absent.
        var json = JsonDocument.Parse(Run("--summary", "--format", "json", "--name", "user_tap").Out.Single()).RootElement;
        Assert.Equal(["2026-03-07", "2026-03-10"], json.EnumerateArray().Select(e => e.GetProperty("day").GetString()));
    }

    [Theory]
    [InlineData("--since", "yesterday")]
    [InlineData("--format", "xml")]
    [InlineData("--name")]
    [InlineData("--bogus")]
    [InlineData("--summary=yes")]
    public void A_bad_argument_gets_one_line_and_exit_code_2(params string[] args)
    {
        // Called directly because the Run helper would put --data-dir after a bare --name, where
        // it could be read as the missing value.
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, EventsCommand.Run(args, output, errors, Now));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_file_that_is_not_a_database_gets_one_line_and_exit_code_1_and_stays_as_it_is()
    {
        string folder = Directory.CreateTempSubdirectory("cubelore-events-bad-").FullName;
        string path = Path.Combine(folder, SqliteStore.FileName);
        byte[] noise = new byte[8192];
        // A fixed seed gives the same bytes on each run, so the SQLite error stays the same.
        new Random(3).NextBytes(noise);
        File.WriteAllBytes(path, noise);
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(1, EventsCommand.Run(["--data-dir", folder], output, errors, Now));

        Assert.Equal($"cubelore events: cannot read {path}: file is not a database (SQLite error 26)", errors.ToString().Trim());
        Assert.Equal("", output.ToString());
        // Byte-for-byte equality shows that the command neither repaired nor replaced the file.
        Assert.Equal(noise, File.ReadAllBytes(path));
        // Needed before the delete, which is not guarded here: a handle still open could make it
        // throw and fail the test.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void An_empty_folder_prints_an_empty_list()
    {
        // No database is created in this folder, yet the command must succeed and print valid
        // JSON.
        string empty = Directory.CreateTempSubdirectory("cubelore-events-none-").FullName;
        var output = new StringWriter();
        Assert.Equal(0, EventsCommand.Run(["--format", "json", "--data-dir", empty], output, new StringWriter(), Now));
        Assert.Equal("[]", output.ToString().Trim());
        Directory.Delete(empty, true);
    }
}
