using System.Globalization;
using Cubelore.Engine;
using Cubelore.Services;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The leaderboard results in the store's table "scores" (board, value, UTC time, player name), every
/// value passed as a parameter: one entry per player and board, the player's best. The results are
/// read once when the store opens and then held in memory, so reads never touch the file; a better
/// result goes to the file through the store's ordered writer, like the preferences (kept and tried
/// again while the file cannot be written). When it is made it mends boards an older game stored
/// (repeated entries of a player, block values on the block board). Not locked: the store holds its
/// own lock.
/// </summary>
internal sealed class ScoreTable
{
    /// <summary>Rows a repair left without a value are not results.</summary>
    private const string Complete = "typeof(value) = 'integer' AND value > 0 AND player IS NOT NULL AND utc IS NOT NULL";

    /// <summary>
    /// A result's row ($board, $value, $utc, $player), unless the player holds one as good on the board.
    /// It comes before <see cref="DropOlderSql"/>, so whatever stops between them leaves a copy that the
    /// next start mends, never a board without the player.
    /// </summary>
    internal const string InsertSql =
        "INSERT INTO scores(board, value, utc, player) SELECT $board, $value, $utc, $player " +
        "WHERE NOT EXISTS (SELECT 1 FROM scores WHERE board = $board AND player = $player AND value >= $value AND " + Complete + ");";

    /// <summary>Every row of the player on the board ($board, $player) but the best.</summary>
    internal const string DropOlderSql =
        "DELETE FROM scores WHERE board = $board AND player = $player AND " + Complete + " AND id NOT IN " +
        "(SELECT id FROM scores WHERE board = $board AND player = $player AND " + Complete + " ORDER BY value DESC, utc ASC, id ASC LIMIT 1);";

    private readonly StoreWriter _writer;
    private readonly string _path;
    private readonly ILog _log;
    private readonly MemoryScoreBoardStore _held = new();

    public ScoreTable(StoreWriter writer, string path, ILog log)
    {
        _writer = writer;
        _path = path;
        _log = log;
        Mend();
        Load();
    }

    private SqliteConnection Connection => _writer.Connection;

    /// <summary>The entry becomes the player's one entry on its board when it is better than the one held.</summary>
    public void Add(BoardEntry entry)
    {
        if (_held.BestOf(entry.Board, entry.Player) is { } best && best.Value >= entry.Value) return;
        _held.Add(entry);
        _writer.AddScore(entry.Board, entry.Player, UtcText(entry.Utc), entry.Value);
    }

    /// <summary>A server's entries join the board as results of this machine do: each player's best is kept.</summary>
    public void Merge(IEnumerable<BoardEntry> entries)
    {
        foreach (var entry in entries) Add(entry);
    }

    public IReadOnlyList<BoardEntry> Top(string board, int count) => _held.Top(board, count);

    public BoardEntry? BestOf(string board, string player) => _held.BestOf(board, player);

    public int CountAbove(string board, long value) => _held.CountAbove(board, value);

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

    private static string UtcText(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Every result in the file, oldest row first. A row whose text is not UTF-8 (written by another
    /// program, or damaged) would show with replacement characters: it is refused, with one warning for
    /// all of them, and left in the file as it is.
    /// </summary>
    private void Load()
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "SELECT board, value, utc, player FROM scores WHERE board IS NOT NULL AND " + Complete + " ORDER BY id;";
        int unreadable = 0;
        try
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (!Text(reader, 0, out string board) || !Text(reader, 2, out string utcText) || !Text(reader, 3, out string player))
                {
                    unreadable++;
                    continue;
                }
                if (!DateTime.TryParse(utcText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
                    continue;
                _held.Add(new BoardEntry(board, reader.GetInt64(1), DateTime.SpecifyKind(utc, DateTimeKind.Utc), player));
            }
        }
        catch (SqliteException e)
        {
            _log.Error($"Could not read the leaderboard from {_path}: {e.Message}");
        }
        if (unreadable > 0)
            _log.Warning($"Skipped {unreadable} leaderboard entries in {_path} whose text is not UTF-8; they are left in the file as they are.");
    }

    private static bool Text(SqliteDataReader reader, int column, out string text) =>
        OutsideText.TryDecodeUtf8(reader.GetFieldValue<byte[]>(column), out text, keepByteOrderMark: true);
}
