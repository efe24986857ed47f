using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Play;

/// <summary>The totals of one mode: games, time, and the scores they ended with.</summary>
public sealed class ModeStatistics
{
    public long GamesPlayed { get; internal set; }
    public double SecondsPlayed { get; internal set; }
    public double TotalScore { get; internal set; }
    public double BestScore { get; internal set; }
    public double AverageScore => GamesPlayed > 0 ? TotalScore / GamesPlayed : 0;

    internal void Add(double score, double seconds)
    {
        GamesPlayed++;
        SecondsPlayed += seconds;
        TotalScore += score;
        if (score > BestScore) BestScore = score;
    }
}

/// <summary>One ended game on the chart.</summary>
public readonly record struct RecentGame(GameMode Mode, double Score);

/// <summary>
/// The player's statistics over every game: games played and time played per mode with the average
/// and best score, the longest chain, merges, the blocks made by value, boosters and undos used,
/// diamonds earned and spent, and the scores of the last 50 games. They are kept under one stored key
/// as one JSON value, added to when a game ends (one store action). Diamonds are counted as the wallet
/// changes and written with the next game's end, or when the app goes to the background.
/// </summary>
public sealed class PlayStatistics
{
    public const string Key = "statistics";
    /// <summary>A stored value that could not be read is kept here, so that nothing stored is lost.</summary>
    public const string UnreadKey = "statisticsUnread";
    public const int RecentGames = 50;

    private readonly IPreferenceStore _prefs;
    private readonly ILog _log;
    private readonly long[] _made = new long[BoardModel.MaxIndex + 1];
    private readonly List<RecentGame> _recent = new(RecentGames);
    private long _storedEarned, _storedSpent;
    private int _pendingEarned, _pendingSpent;

    /// <summary>Reads the stored statistics; the diamonds are counted from the wallet's changes when one is given.</summary>
    public PlayStatistics(IPreferenceStore prefs, ILog log, Wallet? wallet = null)
    {
        _prefs = prefs;
        _log = log;
        if (wallet != null) wallet.BalanceChanged += OnBalanceChanged;
        Load();
    }

    public ModeStatistics Classic { get; } = new();
    public ModeStatistics Time { get; } = new();
    public ModeStatistics Of(GameMode mode) => mode == GameMode.Time ? Time : Classic;
    public long GamesPlayed => Classic.GamesPlayed + Time.GamesPlayed;
    public long Merges { get; private set; }
    public long LongestChain { get; private set; }
    public long Hammers { get; private set; }
    public long Spanners { get; private set; }
    public long Undos { get; private set; }
    public long DiamondsEarned => _storedEarned + _pendingEarned;
    public long DiamondsSpent => _storedSpent + _pendingSpent;
    /// <summary>Blocks of the value index made by merges over all games.</summary>
    public long Made(int index) => index is > 0 and <= BoardModel.MaxIndex ? _made[index] : 0;
    /// <summary>The last games that ended, oldest first (at most 50).</summary>
    public IReadOnlyList<RecentGame> Recent => _recent;

    private void OnBalanceChanged(DiamondChange change)
    {
        if (change.Amount > 0) _pendingEarned += change.Amount;
        else _pendingSpent -= change.Amount;
    }

    /// <summary>A game ended (lost, or left for a new one): its numbers are added and stored in one action.</summary>
    public void RecordGame(GameMode mode, double score, double seconds, GameTally tally)
    {
        if (!double.IsFinite(score) || score < 0) score = 0;
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        Of(mode).Add(score, seconds);
        Merges += tally.Merges;
        LongestChain = Math.Max(LongestChain, tally.LongestChain);
        Hammers += tally.Hammers;
        Spanners += tally.Spanners;
        Undos += tally.Undos;
        for (int k = 1; k < _made.Length; k++) _made[k] += tally.Made(k);
        if (_recent.Count == RecentGames) _recent.RemoveAt(0);
        _recent.Add(new RecentGame(mode, score));
        Store();
    }

    /// <summary>Stores the diamonds counted since the last write (the app goes to the background or closes).</summary>
    public void Flush()
    {
        if (_pendingEarned != 0 || _pendingSpent != 0) Store();
    }

    private void Store()
    {
        _storedEarned += _pendingEarned;
        _storedSpent += _pendingSpent;
        _pendingEarned = _pendingSpent = 0;
        using (_prefs.BeginAction()) _prefs.SetString(Key, ToJson());
    }

    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer)) WriteTo(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The statistics as one JSON object (the stored form; the runner's state shows it too).</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("gamesPlayed", GamesPlayed);
        WriteMode(w, "classic", Classic);
        WriteMode(w, "time", Time);
        w.WriteNumber("merges", Merges);
        w.WriteNumber("longestChain", LongestChain);
        w.WriteNumber("hammers", Hammers);
        w.WriteNumber("spanners", Spanners);
        w.WriteNumber("undos", Undos);
        w.WriteNumber("diamondsEarned", DiamondsEarned);
        w.WriteNumber("diamondsSpent", DiamondsSpent);
        w.WriteStartObject("blocksMade");
        for (int k = 1; k < _made.Length; k++)
            if (_made[k] > 0) w.WriteNumber(k.ToString(CultureInfo.InvariantCulture), _made[k]);
        w.WriteEndObject();
        w.WriteStartArray("lastScores");
        foreach (var g in _recent)
        {
            w.WriteStartObject();
            w.WriteString("mode", g.Mode == GameMode.Time ? "Time" : "Classic");
            w.WriteNumber("score", g.Score);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteMode(Utf8JsonWriter w, string name, ModeStatistics m)
    {
        w.WriteStartObject(name);
        w.WriteNumber("gamesPlayed", m.GamesPlayed);
        w.WriteNumber("secondsPlayed", m.SecondsPlayed);
        w.WriteNumber("totalScore", m.TotalScore);
        w.WriteNumber("bestScore", m.BestScore);
        w.WriteNumber("averageScore", m.AverageScore);
        w.WriteEndObject();
    }

    // ---- reading the stored value ----

    private void Load()
    {
        string text = _prefs.GetString(Key, "");
        if (string.IsNullOrWhiteSpace(text)) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { SetAside(text, "it is not JSON"); return; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { SetAside(text, "it is not a JSON object"); return; }
            var bad = new List<string>();
            ReadMode(root, "classic", Classic, bad);
            ReadMode(root, "time", Time, bad);
            Merges = Count(root, "merges", bad);
            LongestChain = Count(root, "longestChain", bad);
            Hammers = Count(root, "hammers", bad);
            Spanners = Count(root, "spanners", bad);
            Undos = Count(root, "undos", bad);
            _storedEarned = Count(root, "diamondsEarned", bad);
            _storedSpent = Count(root, "diamondsSpent", bad);
            if (root.TryGetProperty("blocksMade", out var made))
            {
                if (made.ValueKind != JsonValueKind.Object) bad.Add("blocksMade");
                else
                    foreach (var p in made.EnumerateObject())
                    {
                        if (int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k is > 0 and <= BoardModel.MaxIndex
                            && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long n) && n >= 0)
                            _made[k] = n;
                        else bad.Add("blocksMade." + GameData.Shorten(p.Name));
                    }
            }
            if (root.TryGetProperty("lastScores", out var recent))
            {
                if (recent.ValueKind != JsonValueKind.Array) bad.Add("lastScores");
                else
                    foreach (var g in recent.EnumerateArray())
                    {
                        if (g.ValueKind == JsonValueKind.Object && g.TryGetProperty("score", out var s) && s.ValueKind == JsonValueKind.Number
                            && s.TryGetDouble(out double score) && double.IsFinite(score) && score >= 0)
                        {
                            var mode = g.TryGetProperty("mode", out var m) && m.ValueKind == JsonValueKind.String && m.GetString() == "Time" ? GameMode.Time : GameMode.Classic;
                            if (_recent.Count == RecentGames) _recent.RemoveAt(0);
                            _recent.Add(new RecentGame(mode, score));
                        }
                        else { bad.Add("lastScores"); }
                    }
            }
            if (bad.Count > 0)
            {
                _log.Warning($"Stored statistics: {string.Join(", ", bad.Distinct())} could not be read and count from 0; the stored text is kept as {UnreadKey}");
                _prefs.SetString(UnreadKey, text);
            }
        }
    }

    /// <summary>An unreadable value is kept aside (one warning) and the statistics start again from 0.</summary>
    private void SetAside(string text, string why)
    {
        _log.Warning($"Stored statistics could not be read because {why}; kept as {UnreadKey}, counting starts again from 0");
        _prefs.SetString(UnreadKey, text);
        _prefs.DeleteKey(Key);
    }

    private static void ReadMode(JsonElement root, string name, ModeStatistics m, List<string> bad)
    {
        if (!root.TryGetProperty(name, out var e)) return;
        if (e.ValueKind != JsonValueKind.Object) { bad.Add(name); return; }
        m.GamesPlayed = Count(e, "gamesPlayed", bad, name + ".");
        m.SecondsPlayed = Amount(e, "secondsPlayed", bad, name + ".");
        m.TotalScore = Amount(e, "totalScore", bad, name + ".");
        m.BestScore = Amount(e, "bestScore", bad, name + ".");
    }

    private static long Count(JsonElement o, string key, List<string> bad, string prefix = "")
    {
        if (!o.TryGetProperty(key, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= 0) return n;
        bad.Add(prefix + key);
        return 0;
    }

    private static double Amount(JsonElement o, string key, List<string> bad, string prefix)
    {
        if (!o.TryGetProperty(key, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= 0) return d;
        bad.Add(prefix + key);
        return 0;
    }
}
