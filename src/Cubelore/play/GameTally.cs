using System.Globalization;
using System.Text.Json;

namespace Cubelore.Play;

/// <summary>
/// What the player did in the running game, for the statistics: shots, merges, the longest chain,
/// the blocks made by value, the boosters and undos used. It travels with the stored unfinished game
/// and is handed to the statistics when the game ends.
/// </summary>
public sealed class GameTally
{
    private readonly int[] _made = new int[BoardModel.MaxIndex + 1];

    public int Shots { get; internal set; }
    public int Merges { get; internal set; }
    /// <summary>The most merges one shot (or booster) set off before the board settled.</summary>
    public int LongestChain { get; internal set; }
    public int Hammers { get; internal set; }
    public int Spanners { get; internal set; }
    public int Undos { get; internal set; }
    /// <summary>Set once the ended game was handed to the statistics, so it is counted once.</summary>
    public bool Recorded { get; internal set; }

    /// <summary>Blocks of the value index made by merges in this game (0 outside 1–60).</summary>
    public int Made(int index) => index is > 0 and <= BoardModel.MaxIndex ? _made[index] : 0;

    internal void CountMade(int index)
    {
        if (index is > 0 and <= BoardModel.MaxIndex) _made[index]++;
    }

    /// <summary>A settled chain of merges.</summary>
    internal void CountChain(int merges)
    {
        Merges += merges;
        if (merges > LongestChain) LongestChain = merges;
    }

    public void Clear()
    {
        Shots = Merges = LongestChain = Hammers = Spanners = Undos = 0;
        Recorded = false;
        Array.Clear(_made);
    }

    public void CopyFrom(GameTally other)
    {
        Shots = other.Shots;
        Merges = other.Merges;
        LongestChain = other.LongestChain;
        Hammers = other.Hammers;
        Spanners = other.Spanners;
        Undos = other.Undos;
        Recorded = other.Recorded;
        Array.Copy(other._made, _made, _made.Length);
    }

    /// <summary>Writes the tally as a JSON object under the property name (blocks made only where some were).</summary>
    public void WriteTo(Utf8JsonWriter w, string propertyName)
    {
        w.WriteStartObject(propertyName);
        w.WriteNumber("shots", Shots);
        w.WriteNumber("merges", Merges);
        w.WriteNumber("longestChain", LongestChain);
        w.WriteNumber("hammers", Hammers);
        w.WriteNumber("spanners", Spanners);
        w.WriteNumber("undos", Undos);
        w.WriteStartObject("made");
        for (int k = 1; k < _made.Length; k++)
            if (_made[k] > 0) w.WriteNumber(IndexKeys[k], _made[k]);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static readonly string[] IndexKeys = Enumerable.Range(0, BoardModel.MaxIndex + 1)
        .Select(k => k.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Reads a tally written by <see cref="WriteTo"/>; a count that is not a whole number from 0 reads as 0, told once in <paramref name="problems"/>.</summary>
    public static GameTally Read(JsonElement e, ICollection<string> problems)
    {
        var t = new GameTally();
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add("\"stats\" is not an object; the game's statistics start from 0");
            return t;
        }
        bool bad = false;
        int Count(string key)
        {
            if (!e.TryGetProperty(key, out var v)) return 0;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0) return n;
            bad = true;
            return 0;
        }
        t.Shots = Count("shots");
        t.Merges = Count("merges");
        t.LongestChain = Count("longestChain");
        t.Hammers = Count("hammers");
        t.Spanners = Count("spanners");
        t.Undos = Count("undos");
        if (e.TryGetProperty("made", out var made) && made.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in made.EnumerateObject())
            {
                if (int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k is > 0 and <= BoardModel.MaxIndex
                    && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n) && n >= 0)
                    t._made[k] = n;
                else bad = true;
            }
        }
        if (bad) problems.Add("\"stats\" holds counts that are not whole numbers from 0 (or blocks of no value); those read as 0");
        return t;
    }
}
