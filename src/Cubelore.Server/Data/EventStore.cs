using System.Globalization;
using System.Text;

namespace Cubelore.Server.Data;

/// <summary>One event of a batch, checked: the install's own id for it, its name, parameters (JSON object text) and time.</summary>
public sealed record IncomingEvent(long Id, string Name, string ParametersJson, DateTime Utc);

/// <summary>How a batch was taken: all of it, through the last id; how many of its events were new.</summary>
public sealed record BatchReceipt(int Taken, long Through, int Added);

/// <summary>A day's count of events, or of one event name, or of installs.</summary>
public sealed record DayCount(string Day, string Name, long Count);

/// <summary>
/// The collected events. An event is kept once per (install, event id): a batch sent again after a
/// lost answer adds nothing. A batch is stored whole in one transaction or not at all, and it is
/// answered only after the commit.
/// </summary>
public sealed class EventStore(ServiceDatabase database)
{
    /// <summary>Parameters per statement: a batch goes in as a few multi-row inserts.</summary>
    private const int RowsPerStatement = 50;

    public async Task<BatchReceipt> TakeAsync(string install, IReadOnlyList<IncomingEvent> events, CancellationToken cancel)
    {
        if (events.Count == 0) return new BatchReceipt(0, 0, 0);
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        foreach (var day in events.Select(e => DateOnly.FromDateTime(e.Utc)).Distinct())
            await database.EnsureEventDayAsync(connection, day, cancel).ConfigureAwait(false);
        using var turn = await database.WriterTurnAsync(cancel).ConfigureAwait(false);
        string received = Clock.Text(DateTime.UtcNow);
        int added = 0;
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        for (int start = 0; start < events.Count; start += RowsPerStatement)
        {
            int end = Math.Min(events.Count, start + RowsPerStatement);
            var sql = new StringBuilder("INSERT INTO events (install, event_id, day, name, params, utc, received_utc) VALUES ");
            var parameters = new List<(string, object?)> { ("@install", install), ("@received", received) };
            for (int i = start; i < end; i++)
            {
                var e = events[i];
                if (i > start) sql.Append(", ");
                string n = (i - start).ToString(CultureInfo.InvariantCulture);
                sql.Append($"(@install, @id{n}, @day{n}, @name{n}, @params{n}, @utc{n}, @received)");
                parameters.Add(("@id" + n, e.Id));
                parameters.Add(("@day" + n, database.DayValue(DateOnly.FromDateTime(e.Utc))));
                parameters.Add(("@name" + n, e.Name));
                parameters.Add(("@params" + n, e.ParametersJson));
                parameters.Add(("@utc" + n, Clock.Text(e.Utc)));
            }
            sql.Append(" ON CONFLICT DO NOTHING");
            await using var insert = ServiceDatabase.Command(connection, sql.ToString(), parameters.ToArray());
            insert.Transaction = transaction;
            added += await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return new BatchReceipt(events.Count, events[^1].Id, added);
    }

    /// <summary>How many times each (install, id) is held (a test and the bench prove "once" with it).</summary>
    public async Task<(long Events, long Distinct)> CountAsync(CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = ServiceDatabase.Command(connection,
            "SELECT COUNT(*), (SELECT COUNT(*) FROM (SELECT DISTINCT install, event_id FROM events) AS d) FROM events");
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        await reader.ReadAsync(cancel).ConfigureAwait(false);
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>Events per day and name from <paramref name="since"/> on, oldest day first.</summary>
    public async Task<IReadOnlyList<DayCount>> PerDayAndNameAsync(DateOnly since, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = ServiceDatabase.Command(connection,
            "SELECT CAST(day AS TEXT), name, COUNT(*) FROM events WHERE day >= @since GROUP BY day, name ORDER BY day, name",
            ("@since", database.DayValue(since)));
        return await ReadCounts(command, cancel).ConfigureAwait(false);
    }

    /// <summary>Installs that sent anything, per day from <paramref name="since"/> on (Name is empty).</summary>
    public async Task<IReadOnlyList<DayCount>> PlayersPerDayAsync(DateOnly since, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = ServiceDatabase.Command(connection,
            "SELECT CAST(day AS TEXT), '', COUNT(DISTINCT install) FROM events WHERE day >= @since GROUP BY day ORDER BY day",
            ("@since", database.DayValue(since)));
        return await ReadCounts(command, cancel).ConfigureAwait(false);
    }

    /// <summary>Installs that ever sent an event whose name is <paramref name="name"/> or, ending in '*', starts with it.</summary>
    public async Task<long> InstallsWithAsync(string name, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        bool prefix = name.EndsWith('*');
        await using var command = prefix
            ? ServiceDatabase.Command(connection, "SELECT COUNT(DISTINCT install) FROM events WHERE name >= @lo AND name < @hi",
                ("@lo", name[..^1]), ("@hi", name[..^1] + "\uFFFF"))
            : ServiceDatabase.Command(connection, "SELECT COUNT(DISTINCT install) FROM events WHERE name = @n", ("@n", name));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    private static async Task<IReadOnlyList<DayCount>> ReadCounts(System.Data.Common.DbCommand command, CancellationToken cancel)
    {
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var list = new List<DayCount>();
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            list.Add(new DayCount(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        return list;
    }
}
