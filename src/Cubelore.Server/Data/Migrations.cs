using System.Data.Common;
using System.Globalization;

namespace Cubelore.Server.Data;

/// <summary>
/// The service's schema, built up by numbered steps. Each step runs once, inside one transaction
/// with the note of its number, so several instances starting at once against one database take
/// their turn and find the work done. The two databases get the same tables, columns and keys; on
/// PostgreSQL the events table is partitioned by day.
/// </summary>
public static class Migrations
{
    public sealed record Step(int Version, string Description, string Sqlite, string Postgres);

    public static readonly IReadOnlyList<Step> Steps =
    [
        new(1, "remote values, names, boards, events, crash reports, the admin token",
            Sqlite: FirstSchema(dayType: "TEXT", eventsPartition: ""),
            Postgres: FirstSchema(dayType: "DATE", eventsPartition: " PARTITION BY RANGE (day)")),
    ];

    /// <summary>The first schema; the two databases differ only in the events' day (a date, by which PostgreSQL partitions the table).</summary>
    private static string FirstSchema(string dayType, string eventsPartition) => $"""
        CREATE TABLE config_versions (
            version INTEGER PRIMARY KEY,
            values_json TEXT NOT NULL,
            author TEXT NOT NULL,
            utc TEXT NOT NULL,
            note TEXT NOT NULL);
        CREATE TABLE player_names (
            name TEXT PRIMARY KEY,
            secret_hash TEXT NOT NULL,
            first_utc TEXT NOT NULL);
        CREATE TABLE scores (
            board TEXT NOT NULL,
            player TEXT NOT NULL,
            value BIGINT NOT NULL,
            utc TEXT NOT NULL,
            PRIMARY KEY (board, player));
        CREATE INDEX scores_by_value ON scores (board, value DESC, utc);
        CREATE TABLE events (
            install TEXT NOT NULL,
            event_id BIGINT NOT NULL,
            day {dayType} NOT NULL,
            name TEXT NOT NULL,
            params TEXT NOT NULL,
            utc TEXT NOT NULL,
            received_utc TEXT NOT NULL,
            PRIMARY KEY (install, event_id, day)){eventsPartition};
        CREATE INDEX events_by_day ON events (day, name);
        CREATE INDEX events_by_name ON events (name, install);
        CREATE TABLE crash_reports (
            install TEXT NOT NULL,
            file TEXT NOT NULL,
            version TEXT NOT NULL,
            body TEXT NOT NULL,
            received_utc TEXT NOT NULL,
            PRIMARY KEY (install, file));
        CREATE TABLE admin_token (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            token_hash TEXT NOT NULL,
            utc TEXT NOT NULL);
        """;

    /// <summary>Runs the steps this database has not had yet; answers how many ran.</summary>
    public static async Task<int> RunAsync(ServiceDatabase database, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        // a database that is up to date is only read: an instance on a read replica starts too
        if (await IsCurrentAsync(connection, cancel).ConfigureAwait(false)) return 0;
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        if (database.Kind == DatabaseKind.Postgres)
            await Execute(connection, transaction, "SELECT pg_advisory_xact_lock(736177)", cancel).ConfigureAwait(false);
        await Execute(connection, transaction,
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_utc TEXT NOT NULL)", cancel).ConfigureAwait(false);
        long current;
        await using (var read = ServiceDatabase.Command(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
        {
            read.Transaction = transaction;
            current = Convert.ToInt64(await read.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }
        int ran = 0;
        foreach (var step in Steps)
        {
            if (step.Version <= current) continue;
            await Execute(connection, transaction, database.Kind == DatabaseKind.Postgres ? step.Postgres : step.Sqlite, cancel).ConfigureAwait(false);
            await using var note = ServiceDatabase.Command(connection,
                "INSERT INTO schema_version (version, description, applied_utc) VALUES (@v, @d, @u)",
                ("@v", step.Version), ("@d", step.Description), ("@u", Clock.Text(DateTime.UtcNow)));
            note.Transaction = transaction;
            await note.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            ran++;
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return ran;
    }

    private static async Task<bool> IsCurrentAsync(DbConnection connection, CancellationToken cancel)
    {
        try
        {
            await using var read = ServiceDatabase.Command(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
            return Convert.ToInt64(await read.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture) >= Steps[^1].Version;
        }
        catch (DbException)
        {
            return false; // no schema_version yet
        }
    }

    private static async Task Execute(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel)
    {
        await using var command = ServiceDatabase.Command(connection, sql);
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }
}

/// <summary>
/// How the service writes a moment: UTC, ISO 8601 with seven decimals and a Z, which sorts as text
/// and gives the game back the very moment it posted.
/// </summary>
public static class Clock
{
    public static string Text(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Reads an ISO date-time (a time without a zone is UTC); false for anything else.</summary>
    public static bool TryParse(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 40) return false;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
            return false;
        utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
        return true;
    }
}
