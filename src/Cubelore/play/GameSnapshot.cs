using System.Text;
using System.Text.Json;

namespace Cubelore.Play;

/// <summary>One stored block of a snapshot.</summary>
public readonly record struct SnapshotBlock(int col, int row, int index, bool isCoin);

/// <summary>
/// The unfinished game as stored: board, counters and the waiting values. Written as a JSON object
/// with a fixed key order; read leniently (older snapshots name a block's value "num").
/// </summary>
public sealed class GameSnapshot
{
    public const int MaxIndex = 60;

    public int hammerCount { get; init; }
    public int SpannerCount { get; init; }
    public float gameDuration { get; init; }
    public double score { get; init; }
    public float blockHolderPosY { get; init; }
    public int currentNumIndex { get; init; }
    public int nextIndex { get; init; }
    public IReadOnlyList<SnapshotBlock> blocks { get; init; } = Array.Empty<SnapshotBlock>();
    public int highestNum { get; init; }
    public bool canRevive { get; init; }
    public int reviveCount { get; init; }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("hammerCount", hammerCount);
            w.WriteNumber("SpannerCount", SpannerCount);
            w.WriteNumber("gameDuration", gameDuration);
            w.WriteNumber("score", score);
            w.WriteNumber("blockHolderPosY", blockHolderPosY);
            w.WriteNumber("currentNumIndex", currentNumIndex);
            w.WriteNumber("nextIndex", nextIndex);
            w.WriteStartArray("blocks");
            foreach (var b in blocks)
            {
                w.WriteStartObject();
                w.WriteNumber("col", b.col);
                w.WriteNumber("row", b.row);
                w.WriteNumber("index", b.index);
                w.WriteBoolean("isCoin", b.isCoin);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("highestNum", highestNum);
            w.WriteBoolean("canRevive", canRevive);
            w.WriteNumber("reviveCount", reviveCount);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Reads a stored snapshot. Returns null for an empty text. Throws <see cref="FormatException"/>
    /// when the whole snapshot is unusable; bad blocks are dropped and counted in <paramref name="dropped"/>.
    /// </summary>
    public static GameSnapshot? Parse(string? text, out int dropped)
    {
        dropped = 0;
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
            int current = Int(root, "currentNumIndex");
            int next = Int(root, "nextIndex");
            if (current < 1 || current > MaxIndex || next < 1 || next > MaxIndex)
                throw new FormatException($"its preview values ({current}, {next}) cannot be made");
            double score = Double(root, "score");
            if (score < 0 || double.IsNaN(score) || double.IsInfinity(score)) throw new FormatException("its score is not a number of points");
            var list = new List<SnapshotBlock>();
            var taken = new HashSet<(int, int)>();
            if (root.TryGetProperty("blocks", out var blocksElement))
            {
                if (blocksElement.ValueKind != JsonValueKind.Array) throw new FormatException("\"blocks\" is not an array");
                foreach (var e in blocksElement.EnumerateArray())
                {
                    if (!TryBlock(e, out var b) || !taken.Add((b.col, b.row))) { dropped++; continue; }
                    list.Add(b);
                }
            }
            return new GameSnapshot
            {
                hammerCount = Math.Max(0, Int(root, "hammerCount")),
                SpannerCount = Math.Max(0, Int(root, "SpannerCount")),
                gameDuration = (float)Double(root, "gameDuration"),
                score = score,
                blockHolderPosY = (float)Double(root, "blockHolderPosY"),
                currentNumIndex = current,
                nextIndex = next,
                blocks = list,
                highestNum = Int(root, "highestNum"),
                canRevive = Bool(root, "canRevive"),
                reviveCount = Math.Max(0, Int(root, "reviveCount")),
            };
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
        int index = 0;
        if (!TryInt(e, "index", out index) && !TryInt(e, "num", out index) && !coin) return false;
        if (!coin && (index == 0 || index < -1 || index > MaxIndex)) return false;
        block = new SnapshotBlock(col, row, index, coin);
        return true;
    }

    private static bool TryInt(JsonElement o, string key, out int value)
    {
        value = 0;
        return o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>A whole number; missing reads as 0, any other kind makes the snapshot unusable.</summary>
    private static int Int(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        throw new FormatException($"\"{key}\" is not a whole number");
    }

    private static double Double(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d)) return d;
        throw new FormatException($"\"{key}\" is not a number");
    }

    private static bool Bool(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{key}\" is not true or false"),
        };
    }
}
