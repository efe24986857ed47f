/*
 * Stores uploaded crash reports and serves them back in two steps: a list of summaries without the
 * text, then one body looked up by the install and file that a summary carries. Each method opens
 * its own connection and runs a single statement, so no state is shared between calls.
 */
namespace Cubelore.Server.Data;

/// <summary>A crash report as the console lists it.</summary>
public sealed record CrashSummary(string Install, string File, string Version, string ReceivedUtc, int Length);

/// <summary>The crash reports the games uploaded, each kept once per (install, file).</summary>
public sealed class CrashStore(ServiceDatabase database)
{
    /// <summary>Keeps the report; false when this install's report of that name was already here.</summary>
    public async Task<bool> AddAsync(string install, string file, string version, string body, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        // A repeated upload conflicts and changes no row, so the count is 0 and the first body and
        // its received time stay as they were.
        await using var command = ServiceDatabase.Command(connection,
            "INSERT INTO crash_reports (install, file, version, body, received_utc) VALUES (@i, @f, @v, @b, @u) ON CONFLICT DO NOTHING",
            ("@i", install), ("@f", file), ("@v", version), ("@b", body), ("@u", Clock.Text(DateTime.UtcNow)));
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) > 0;
    }

    /// <summary>
    /// Newest received first, with the file name in descending order settling equal times. The
    /// length is computed in the database, so listing does not load the bodies.
    /// </summary>
    public async Task<IReadOnlyList<CrashSummary>> RecentAsync(int count, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = ServiceDatabase.Command(connection,
            "SELECT install, file, version, received_utc, LENGTH(body) FROM crash_reports ORDER BY received_utc DESC, file DESC LIMIT @n", ("@n", count));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var list = new List<CrashSummary>();
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            list.Add(new CrashSummary(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), Convert.ToInt32(reader.GetValue(4), System.Globalization.CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>
    /// Null when no report matches, since the scalar query then has no string to give.
    /// </summary>
    public async Task<string?> BodyAsync(string install, string file, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = ServiceDatabase.Command(connection,
            "SELECT body FROM crash_reports WHERE install = @i AND file = @f", ("@i", install), ("@f", file));
        return await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) as string;
    }
}
