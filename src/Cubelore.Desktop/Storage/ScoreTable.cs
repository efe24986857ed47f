/*
 * Stores leaderboard entries as rows and answers ranking queries over them. SqliteStore creates it
 * only for a writable file and calls it with its own lock taken first and the writer's
 * ConnectionGate second. Writes fill their parameters through Bind and go to the StoreWriter's
 * Run, while queries execute directly on the writer's connection and count only rows that pass the
 * Complete filter. A SqliteException in a query is logged and not thrown, so callers get an empty,
 * shortened or zero result.
 */
using System.Globalization;
using Cubelore.Engine;
using Cubelore.Services;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The leaderboard results in the store's table "scores" (board, value, UTC time, player name), every
/// value passed as a parameter. Results go to the file at once, on the caller's thread, beside the
/// writer's own commits. Not locked: the store holds its own lock and the connection's gate.
/// </summary>
internal sealed class ScoreTable
{
    /// <summary>Rows a repair left without a value are not results.</summary>
    private const string Complete = "typeof(value) = 'integer' AND value > 0 AND player IS NOT NULL AND utc IS NOT NULL";

    private readonly StoreWriter _writer;
    private readonly string _path;
    private readonly ILog _log;

    public ScoreTable(StoreWriter writer, string path, ILog log)
    {
        _writer = writer;
        _path = path;
        _log = log;
    }

    private SqliteConnection Connection => _writer.Connection;

    public void Add(BoardEntry entry)
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "INSERT INTO scores(board, value, utc, player) VALUES ($board, $value, $utc, $player);";
        Bind(command, entry);
        _writer.Run(command);
    }

    public void Merge(IEnumerable<BoardEntry> entries)
    {
        foreach (var entry in entries)
        {
            using var command = Connection.CreateCommand();
            // An entry equal in all four columns to a stored row inserts nothing, so merging the
            // same list twice adds no rows. Entries run one by one, so a repeat within the list is
            // caught too.
            command.CommandText =
                "INSERT INTO scores(board, value, utc, player) SELECT $board, $value, $utc, $player " +
                "WHERE NOT EXISTS (SELECT 1 FROM scores WHERE board = $board AND value = $value AND utc = $utc AND player = $player);";
            Bind(command, entry);
            _writer.Run(command);
        }
    }

    public IReadOnlyList<BoardEntry> Top(string board, int count)
    {
        using var command = Connection.CreateCommand();
        // Equal values rank by earlier time, then by lower id: 900 at 09:00 comes before 900 at
        // 10:00, and both before 700.
        command.CommandText = "SELECT board, value, utc, player FROM scores WHERE board = $board AND " + Complete +
                              " ORDER BY value DESC, utc ASC, id ASC LIMIT $count;";
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$count", count);
        return Read(command);
    }

    public BoardEntry? BestOf(string board, string player)
    {
        using var command = Connection.CreateCommand();
        // Uses the same order as Top, so the row found is the player's highest-placed one.
        command.CommandText = "SELECT board, value, utc, player FROM scores WHERE board = $board AND player = $player AND " + Complete +
                              " ORDER BY value DESC, utc ASC, id ASC LIMIT 1;";
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$player", player);
        var found = Read(command);
        return found.Count > 0 ? found[0] : null;
    }

    public int CountAbove(string board, long value)
    {
        using var command = Connection.CreateCommand();
        // Strictly greater, so ties are not counted: with 900, 700 and 700 stored, asking for 700
        // gives 1. It counts rows, so a player with two higher results counts twice.
        command.CommandText = "SELECT count(*) FROM scores WHERE board = $board AND value > $value AND " + Complete + ";";
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$value", value);
        try
        {
            return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        catch (SqliteException e)
        {
            _log.Error($"Could not read the leaderboard from {_path}: {e.Message}");
            return 0;
        }
    }

    private static void Bind(SqliteCommand command, BoardEntry entry)
    {
        command.Parameters.AddWithValue("$board", entry.Board);
        command.Parameters.AddWithValue("$value", entry.Value);
        // SpecifyKind relabels the time without shifting it, so the entry must already hold UTC.
        // The "O" format then has a fixed width ending in Z, which lets ORDER BY utc sort the text
        // by time and Merge match it exactly.
        command.Parameters.AddWithValue("$utc", DateTime.SpecifyKind(entry.Utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$player", entry.Player);
    }

    private List<BoardEntry> Read(SqliteCommand command)
    {
        var entries = new List<BoardEntry>();
        try
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                // A row whose time does not parse is dropped after LIMIT was applied, so Top can
                // return fewer than count.
                if (!DateTime.TryParse(reader.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
                    continue;
                entries.Add(new BoardEntry(reader.GetString(0), reader.GetInt64(1), DateTime.SpecifyKind(utc, DateTimeKind.Utc), reader.GetString(3)));
            }
        }
        catch (SqliteException e)
        {
            // Rows read before the error stay in the list and are returned.
            _log.Error($"Could not read the leaderboard from {_path}: {e.Message}");
        }
        return entries;
    }
}
