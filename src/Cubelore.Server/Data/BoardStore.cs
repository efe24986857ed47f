/*
 * Keeps leaderboard scores in the database and ranks them when they are read, so no rank is
 * stored. A post first claims the player name for a hashed secret, then compares the hash that is
 * kept, and only then writes the score, all in one transaction. The reads share one order: value
 * descending, then utc, then player. AroundAsync counts by that same order to find a player's
 * place, and ReadRanked numbers the rows as they arrive, so a change to the order must be made in
 * each of these queries together.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Cubelore.Server.Data;

/// <summary>One entry of a board: its place (1 is the best), the board, the value, when and by whom.</summary>
public sealed record RankedEntry(long Rank, string Board, long Value, string Utc, string Player);

/// <summary>
/// KeptBetter also covers a post that only equals the kept value. NameTaken means the name is held
/// under another secret, and no score was written.
/// </summary>
public enum PostOutcome { Stored, KeptBetter, NameTaken }

/// <summary>
/// The world leaderboards: one entry per player and board, the player's best. A name belongs to the
/// install that first posted under it; only the hash of that install's secret is kept.
/// </summary>
public sealed class BoardStore(ServiceDatabase database)
{
    /// <summary>
    /// Gives 64 uppercase hex digits. Kept hashes are compared as text, so changing the encoding or
    /// the letter case would lock owners out of their names.
    /// </summary>
    public static string HashSecret(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>
    /// The utc argument is stored with the score and breaks ties, while the name claim is stamped
    /// with the server's own clock.
    /// </summary>
    public async Task<PostOutcome> PostAsync(string board, string player, long value, DateTime utc, string secret, CancellationToken cancel)
    {
        string hash = HashSecret(secret);
        // The turn is taken before the connection opens and held until the method returns, so it
        // spans the whole transaction.
        using var turn = await database.WriterTurnAsync(cancel).ConfigureAwait(false);
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // For a name already held this inserts nothing and raises no error, so the same path
        // serves first and later posts.
        await using (var claim = ServiceDatabase.Command(connection,
            "INSERT INTO player_names (name, secret_hash, first_utc) VALUES (@p, @h, @u) ON CONFLICT (name) DO NOTHING",
            ("@p", player), ("@h", hash), ("@u", Clock.Text(DateTime.UtcNow))))
        {
            claim.Transaction = transaction;
            await claim.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        // Read back after the claim, so a row is there either way: the hash just inserted, or the
        // one an earlier post left.
        string owner;
        await using (var read = ServiceDatabase.Command(connection, "SELECT secret_hash FROM player_names WHERE name = @p", ("@p", player)))
        {
            read.Transaction = transaction;
            owner = (string)(await read.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
        }
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(owner), Encoding.ASCII.GetBytes(hash)))
        {
            await transaction.RollbackAsync(cancel).ConfigureAwait(false);
            return PostOutcome.NameTaken;
        }
        int changed;
        // The WHERE lets only a strictly higher value replace the row. With 50 kept, a post of 50
        // or 40 changes no row and gives KeptBetter; an equal score thus keeps its earlier utc and
        // its place among ties.
        await using (var upsert = ServiceDatabase.Command(connection,
            "INSERT INTO scores (board, player, value, utc) VALUES (@b, @p, @v, @u) " +
            "ON CONFLICT (board, player) DO UPDATE SET value = excluded.value, utc = excluded.utc WHERE excluded.value > scores.value",
            ("@b", board), ("@p", player), ("@v", value), ("@u", Clock.Text(utc))))
        {
            upsert.Transaction = transaction;
            changed = await upsert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return changed > 0 ? PostOutcome.Stored : PostOutcome.KeptBetter;
    }

    /// <summary>The best entries of a board, highest first, the earlier of two equal values first.</summary>
    public async Task<IReadOnlyList<RankedEntry>> TopAsync(string board, int count, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = ServiceDatabase.Command(connection,
            "SELECT player, value, utc FROM scores WHERE board = @b ORDER BY value DESC, utc, player LIMIT @n", ("@b", board), ("@n", count));
        return await ReadRanked(command, board, 1, cancel).ConfigureAwait(false);
    }

    /// <summary>The player's entry with up to <paramref name="span"/> entries on each side; null when the player has none.</summary>
    public async Task<(long Rank, IReadOnlyList<RankedEntry> Entries)?> AroundAsync(string board, string player, int span, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        long value;
        string utc;
        await using (var own = ServiceDatabase.Command(connection, "SELECT value, utc FROM scores WHERE board = @b AND player = @p", ("@b", board), ("@p", player)))
        await using (var reader = await own.ExecuteReaderAsync(cancel).ConfigureAwait(false))
        {
            if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
            value = reader.GetInt64(0);
            utc = reader.GetString(1);
        }
        // Counts the entries that sort before the player's own: a higher value, or the same value
        // with an earlier utc, or both equal and a smaller name. The player's rank is this count
        // plus one.
        long above;
        await using (var count = ServiceDatabase.Command(connection,
            "SELECT COUNT(*) FROM scores WHERE board = @b AND (value > @v OR (value = @v AND (utc < @u OR (utc = @u AND player < @p))))",
            ("@b", board), ("@v", value), ("@u", utc), ("@p", player)))
            above = Convert.ToInt64(await count.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        // The window starts at a zero-based offset, cut off at the top of the board. With 10 above
        // and a span of 3 it skips 7 and reads 7 rows, ranks 8 to 14; with 2 above and a span of 5
        // it skips none and reads 8, ranks 1 to 8.
        long first = Math.Max(0, above - span);
        await using var window = ServiceDatabase.Command(connection,
            "SELECT player, value, utc FROM scores WHERE board = @b ORDER BY value DESC, utc, player LIMIT @n OFFSET @o",
            ("@b", board), ("@n", above - first + 1 + span), ("@o", first));
        return (above + 1, await ReadRanked(window, board, first + 1, cancel).ConfigureAwait(false));
    }

    public async Task<long> CountAsync(string board, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = ServiceDatabase.Command(connection, "SELECT COUNT(*) FROM scores WHERE board = @b", ("@b", board));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Expects the columns player, value, utc in that order, and rows already sorted. Equal values
    /// still get different, consecutive ranks.
    /// </summary>
    private static async Task<IReadOnlyList<RankedEntry>> ReadRanked(DbCommand command, string board, long firstRank, CancellationToken cancel)
    {
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var list = new List<RankedEntry>();
        long rank = firstRank;
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            list.Add(new RankedEntry(rank++, board, reader.GetInt64(1), reader.GetString(2), reader.GetString(0)));
        return list;
    }
}
