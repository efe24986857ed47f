using System.Globalization;
using Cubelore.Engine;
using Cubelore.Services;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The leaderboard results in the store's table "scores" (board, value, UTC time, player name), every
/// value passed as a parameter: one entry per player and board, the player's best. Results go to the
/// file at once, on the caller's thread, beside the writer's own commits. When it is made it mends
/// boards an older game stored (repeated entries of a player, block values on the block board). Not
/// locked: the store holds its own lock and the connection's gate.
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
        Mend();
    }

    private SqliteConnection Connection => _writer.Connection;

    /// <summary>
    /// The entry becomes the player's one entry on its board when it is better than the one held.
    /// The new row comes first and the older one goes after it, so a kill between the two leaves a
    /// copy that the next start mends, never a board without the player.
    /// </summary>
    public void Add(BoardEntry entry)
    {
        using var command = Connection.CreateCommand();
        command.CommandText =
            "INSERT INTO scores(board, value, utc, player) SELECT $board, $value, $utc, $player " +
            "WHERE NOT EXISTS (SELECT 1 FROM scores WHERE board = $board AND player = $player AND value >= $value AND " + Complete + ");";
        Bind(command, entry);
        _writer.Run(command);
        using var older = Connection.CreateCommand();
        older.CommandText = "DELETE FROM scores WHERE board = $board AND player = $player AND " + Complete + " AND id NOT IN " +
                            "(SELECT id FROM scores WHERE board = $board AND player = $player AND " + Complete + " ORDER BY value DESC, utc ASC, id ASC LIMIT 1);";
        Bind(older, entry);
        _writer.Run(older);
    }

    /// <summary>A server's entries join the board as results of this machine do: each player's best is kept.</summary>
    public void Merge(IEnumerable<BoardEntry> entries)
    {
        foreach (var entry in entries) Add(entry);
    }

    /// <summary>
    /// Brings a board an older game stored to one entry per player and board, and the block board to
    /// indexes (its first sign-in posted the block itself: 2048 for 11); one warning when anything changed.
    /// A value on the block board above the largest index that is no block is no result and goes.
    /// </summary>
    private void Mend()
    {
        int indexed = 0, dropped = 0, copies;
        var blocks = new List<(long Id, long Value)>();
        using (var select = Connection.CreateCommand())
        {
            select.CommandText = "SELECT id, value FROM scores WHERE board = $board AND value > $max AND " + Complete + ";";
            select.Parameters.AddWithValue("$board", LeaderboardManager.NumberBoard);
            select.Parameters.AddWithValue("$max", LeaderboardManager.MaxBlockIndex);
            try
            {
                using var reader = select.ExecuteReader();
                while (reader.Read()) blocks.Add((reader.GetInt64(0), reader.GetInt64(1)));
            }
            catch (SqliteException e)
            {
                _log.Error($"Could not read the leaderboard from {_path}: {e.Message}");
                return;
            }
        }
        foreach (var (id, value) in blocks)
        {
            using var change = Connection.CreateCommand();
            change.Parameters.AddWithValue("$id", id);
            if (long.IsPow2(value) && long.Log2(value) <= LeaderboardManager.MaxBlockIndex)
            {
                change.CommandText = "UPDATE scores SET value = $index WHERE id = $id;";
                change.Parameters.AddWithValue("$index", long.Log2(value));
                indexed++;
            }
            else
            {
                change.CommandText = "DELETE FROM scores WHERE id = $id;";
                dropped++;
            }
            _writer.Run(change);
        }
        using (var repeated = Connection.CreateCommand())
        {
            repeated.CommandText = "DELETE FROM scores WHERE id IN (SELECT id FROM (SELECT id, ROW_NUMBER() OVER " +
                                   "(PARTITION BY board, player ORDER BY value DESC, utc ASC, id ASC) AS place FROM scores WHERE " + Complete + ") WHERE place > 1);";
            try
            {
                copies = repeated.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                _log.Error($"Could not write saved data to {_path}: {e.Message}");
                return;
            }
        }
        if (indexed + dropped + copies == 0) return;
        _log.Warning($"Mended the leaderboards in {_path}: {copies} repeated entries of a player removed, " +
                     $"{indexed} blocks on the block board read as their indexes, {dropped} values that are no block removed");
    }

    public IReadOnlyList<BoardEntry> Top(string board, int count)
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "SELECT board, value, utc, player FROM scores WHERE board = $board AND " + Complete +
                              " ORDER BY value DESC, utc ASC, id ASC LIMIT $count;";
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$count", count);
        return Read(command);
    }

    public BoardEntry? BestOf(string board, string player)
    {
        using var command = Connection.CreateCommand();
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
                if (!DateTime.TryParse(reader.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
                    continue;
                entries.Add(new BoardEntry(reader.GetString(0), reader.GetInt64(1), DateTime.SpecifyKind(utc, DateTimeKind.Utc), reader.GetString(3)));
            }
        }
        catch (SqliteException e)
        {
            _log.Error($"Could not read the leaderboard from {_path}: {e.Message}");
        }
        return entries;
    }
}
