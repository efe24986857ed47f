using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Cubelore.Play;

/// <summary>One stored block of a snapshot.</summary>
public readonly record struct SnapshotBlock(int Col, int Row, int Index, bool IsCoin);

/// <summary>
/// The unfinished game as stored: board, counters and the waiting values. Written as a JSON object
/// with a fixed key order; read leniently (older snapshots name a block's value "num").
/// </summary>
public sealed class GameSnapshot
{
    /// <summary>The largest block the game makes, saves and restores.</summary>
    public const int MaxIndex = GameManager.MaxIndex;
    private const int NewGameHighest = 7;

    public int HammerCount { get; init; }
    public int SpannerCount { get; init; }
    public float GameDuration { get; init; }
    public double Score { get; init; }
    public float BlockHolderPosY { get; init; }
    public int CurrentNumIndex { get; init; }
    public int NextIndex { get; init; }
    public IReadOnlyList<SnapshotBlock> Blocks { get; init; } = Array.Empty<SnapshotBlock>();
    public int HighestNum { get; init; }
    public bool CanRevive { get; init; }
    public int ReviveCount { get; init; }
    /// <summary>Undos paid for in this game.</summary>
    public int UndoCount { get; init; }
    /// <summary>What the player did in this game, for the statistics; null in a snapshot that has none.</summary>
    public GameTally? Tally { get; init; }

    /// <summary>The JSON text; a number that is not finite (which the writer refuses) is written in range instead.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer)) WriteTo(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes the JSON object to a writer (which the caller flushes), allocating nothing of its own.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("hammerCount", HammerCount);
        w.WriteNumber("SpannerCount", SpannerCount);
        w.WriteNumber("gameDuration", float.IsFinite(GameDuration) ? GameDuration : 0f);
        w.WriteNumber("score", double.IsFinite(Score) ? Score : double.IsPositiveInfinity(Score) ? double.MaxValue : 0);
        w.WriteNumber("blockHolderPosY", float.IsFinite(BlockHolderPosY) ? BlockHolderPosY : 0f);
        w.WriteNumber("currentNumIndex", CurrentNumIndex);
        w.WriteNumber("nextIndex", NextIndex);
        w.WriteStartArray("blocks");
        var blocks = Blocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            w.WriteStartObject();
            w.WriteNumber("col", b.Col);
            w.WriteNumber("row", b.Row);
            w.WriteNumber("index", b.Index);
            w.WriteBoolean("isCoin", b.IsCoin);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("highestNum", HighestNum);
        w.WriteBoolean("canRevive", CanRevive);
        w.WriteNumber("reviveCount", ReviveCount);
        w.WriteNumber("undoCount", UndoCount);
        Tally?.WriteTo(w, "stats");
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads a stored snapshot. Returns null for an empty text. Throws <see cref="FormatException"/>
    /// when the text is not a JSON object; every other fault is mended (a value brought into range,
    /// a bad block dropped) and told in one line per key in <paramref name="problems"/>.
    /// </summary>
    public static GameSnapshot? Parse(string? text, ICollection<string> problems)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex) { throw new FormatException("it is not JSON (" + ex.Message + ")"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
            // an empty object is what a cleared game leaves behind
            if (!root.EnumerateObject().Any()) return null;
            var reader = new Reader(root, problems);
            var list = new List<SnapshotBlock>();
            var taken = new HashSet<(int, int)>();
            int dropped = 0, lowered = 0;
            bool hasCoin = false;
            if (root.TryGetProperty("blocks", out var blocksElement))
            {
                if (blocksElement.ValueKind == JsonValueKind.Array)
                {
                    foreach (var e in blocksElement.EnumerateArray())
                    {
                        // one diamond at most is on the board: a second coin cell is dropped as bad
                        if (!TryBlock(e, out var b) || (b.IsCoin && hasCoin) || !taken.Add((b.Col, b.Row))) { dropped++; continue; }
                        hasCoin |= b.IsCoin;
                        // an older game could merge past the largest block: such a block stays, as the largest
                        if (!b.IsCoin && b.Index > MaxIndex) { b = b with { Index = MaxIndex }; lowered++; }
                        list.Add(b);
                    }
                }
                else if (blocksElement.ValueKind != JsonValueKind.Null) problems.Add("\"blocks\" is not a list of blocks; the board starts empty");
            }
            if (lowered > 0)
                problems.Add($"{lowered} block(s) above the largest block ({MaxIndex}) read as the largest");
            if (dropped > 0)
                problems.Add($"dropped {dropped} bad block(s) (outside the board, twice in a cell, a second coin or of a value the game cannot make)");
            return new GameSnapshot
            {
                HammerCount = reader.Count("hammerCount"),
                SpannerCount = reader.Count("SpannerCount"),
                GameDuration = reader.Duration("gameDuration"),
                Score = reader.Points("score"),
                BlockHolderPosY = reader.Position("blockHolderPosY"),
                CurrentNumIndex = reader.Value("currentNumIndex"),
                NextIndex = reader.Value("nextIndex"),
                Blocks = list,
                HighestNum = reader.Highest("highestNum"),
                CanRevive = reader.Bool("canRevive"),
                ReviveCount = reader.Count("reviveCount"),
                UndoCount = reader.Count("undoCount"),
                Tally = root.TryGetProperty("stats", out var stats) && stats.ValueKind != JsonValueKind.Null ? GameTally.Read(stats, problems) : null,
            };
        }
    }

    /// <summary>Reads the snapshot's keys one by one; a value of the wrong kind or out of range is replaced and told once.</summary>
    private readonly struct Reader(JsonElement root, ICollection<string> problems)
    {
        /// <summary>A count of uses: a whole number from 0; missing reads 0.</summary>
        public int Count(string key) =>
            TryWhole(key, out long v) && v >= 0 && v <= int.MaxValue ? (int)v : Mend(key, "not a count", 0);

        /// <summary>A value index the game can make (1 to the largest block); anything else reads as the first value, 1.</summary>
        public int Value(string key) =>
            TryWhole(key, out long v) && v >= 1 && v <= MaxIndex ? (int)v : Mend(key, $"not a value index 1-{MaxIndex}", 1);

        /// <summary>The highest index of the game: −1 (the legacy block) to the largest block; out of range it reads as a new game's, and the blocks raise it.</summary>
        public int Highest(string key) =>
            TryWhole(key, out long v) && v >= -1 && v <= MaxIndex ? (int)v : Mend(key, $"not a value index -1-{MaxIndex}", NewGameHighest);

        /// <summary>Play time in seconds: finite, from 0, within single precision.</summary>
        public float Duration(string key) =>
            TryNumber(key, out double d) && d >= 0 && d <= float.MaxValue ? (float)d : Mend(key, "not a play time", 0f);

        public double Points(string key) =>
            TryNumber(key, out double d) && d >= 0 && double.IsFinite(d) ? d : Mend(key, "not a number of points", 0.0);

        public float Position(string key) =>
            TryNumber(key, out double d) && Math.Abs(d) <= float.MaxValue ? (float)d : Mend(key, "not a position", 0f);

        public bool Bool(string key)
        {
            if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return false;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => Mend(key, "not true or false", false),
            };
        }

        private bool TryWhole(string key, out long value)
        {
            value = 0;
            if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return true;
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out value);
        }

        private bool TryNumber(string key, out double value)
        {
            value = 0;
            if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return true;
            return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out value) && double.IsFinite(value);
        }

        private T Mend<T>(string key, string what, T instead)
        {
            if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                problems.Add($"\"{key}\" is missing; reading it as {instead}");
                return instead;
            }
            string raw = Progress.GameData.Shorten(v.GetRawText());
            problems.Add($"\"{key}\" is {what} ({raw}); reading it as {instead}");
            return instead;
        }
    }

    private static bool TryBlock(JsonElement e, out SnapshotBlock block)
    {
        block = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!TryInt(e, "col", out int col) || !TryInt(e, "row", out int row)) return false;
        if (col < 0 || col >= GameManager.Columns || row < 0 || row >= GameManager.Rows) return false;
        bool coin = e.TryGetProperty("isCoin", out var c) && c.ValueKind == JsonValueKind.True;
        if (e.TryGetProperty("isCoin", out c) && c.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        if (!TryInt(e, "index", out int index) && !TryInt(e, "num", out index) && !coin) return false;
        if (!coin && (index == 0 || index < -1)) return false;
        // a coin cell holds no value, whatever an older game wrote for it
        block = new SnapshotBlock(col, row, coin ? 0 : index, coin);
        return true;
    }

    private static bool TryInt(JsonElement o, string key, out int value)
    {
        value = 0;
        return o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }
}
