using System.Globalization;

namespace Cubelore.Services;

/// <summary>One posted result: the board it went to, its whole value, when (UTC) and by whom.</summary>
public readonly record struct BoardEntry(string Board, long Value, DateTime Utc, string Player);

/// <summary>Where posted results are kept on this machine (the store's table of results, or memory): one entry per player and board.</summary>
public interface IScoreBoardStore
{
    /// <summary>The entry becomes the player's one entry on its board when it is better than the one held (which goes); otherwise nothing changes.</summary>
    void Add(BoardEntry entry);
    /// <summary>The best <paramref name="count"/> results of a board, highest first (the earlier of two equal ones first).</summary>
    IReadOnlyList<BoardEntry> Top(string board, int count);
    /// <summary>The player's best result on a board, none when the player posted nothing there.</summary>
    BoardEntry? BestOf(string board, string player);
    /// <summary>How many results of the board are better than <paramref name="value"/>.</summary>
    int CountAbove(string board, long value);
    /// <summary>Takes a server's entries as <see cref="Add"/> takes each: a player's best is kept, once.</summary>
    void Merge(IEnumerable<BoardEntry> entries);
}

/// <summary>A leaderboard server: it takes results and hands back its best ones. Calls may fail or never answer.</summary>
public interface IBoardServer
{
    Task PostAsync(BoardEntry entry, CancellationToken cancel);
    Task<IReadOnlyList<BoardEntry>> FetchTopAsync(string board, int count, CancellationToken cancel);
}

/// <summary>Results kept in memory only (tests, and a run whose store could not be opened).</summary>
public sealed class MemoryScoreBoardStore : IScoreBoardStore
{
    private readonly List<BoardEntry> _entries = new();

    public IReadOnlyList<BoardEntry> All => _entries;

    public void Add(BoardEntry entry)
    {
        if (BestOf(entry.Board, entry.Player) is { } best && best.Value >= entry.Value) return;
        _entries.RemoveAll(e => e.Board == entry.Board && e.Player == entry.Player);
        _entries.Add(entry);
    }

    public IReadOnlyList<BoardEntry> Top(string board, int count) =>
        _entries.Where(e => e.Board == board).OrderByDescending(e => e.Value).ThenBy(e => e.Utc).Take(count).ToArray();

    public BoardEntry? BestOf(string board, string player)
    {
        foreach (var e in Top(board, int.MaxValue)) if (e.Player == player) return e;
        return null;
    }

    public int CountAbove(string board, long value) => _entries.Count(e => e.Board == board && e.Value > value);

    public void Merge(IEnumerable<BoardEntry> entries)
    {
        foreach (var e in entries) Add(e);
    }
}

/// <summary>The rule for a player name: 1 to 16 printable characters, no quotes.</summary>
public static class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>True when <paramref name="name"/> (blanks at its ends removed) is a name the boards take; otherwise false with the reason to show.</summary>
    public static bool TryClean(string? name, out string cleaned, out string reason)
    {
        cleaned = (name ?? "").Trim();
        if (cleaned.Length == 0)
        {
            reason = "Please type a name.";
            return false;
        }
        if (cleaned.Length > MaxLength * 2 || new StringInfo(cleaned).LengthInTextElements > MaxLength)
        {
            reason = "A name has at most 16 characters.";
            cleaned = "";
            return false;
        }
        foreach (char c in cleaned)
        {
            var category = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || category == UnicodeCategory.Surrogate && !IsPairedSurrogateAt(cleaned, c))
            {
                reason = "Only printable characters, please.";
                cleaned = "";
                return false;
            }
            if (c is '"' or '\'' or '`' or '\\')
            {
                reason = "Quotes and backslashes are not allowed.";
                cleaned = "";
                return false;
            }
        }
        reason = "";
        return true;
    }

    private static bool IsPairedSurrogateAt(string text, char c)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != c) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return true;
            if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1])) return true;
        }
        return false;
    }

    /// <summary>A suggestion from the system's user name: its printable characters that a name may hold, cut to the longest name.</summary>
    public static string Suggest(string? systemUserName)
    {
        var chars = (systemUserName ?? "").Where(c => !char.IsControl(c) && !char.IsSurrogate(c) && c is not ('"' or '\'' or '`' or '\\')).ToArray();
        var text = new string(chars).Trim();
        return text.Length > MaxLength ? text[..MaxLength] : text;
    }
}
