using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Services;

/// <summary>
/// The game's leaderboards: the player signs in by choosing a name once, Classic results go to the
/// best-score and best-number boards (kept on this machine, one best entry per player and board; the
/// number board takes block indexes), and when a leaderboard server is configured a new best is
/// posted there too and its best entries read back into the local board, which stays the offline
/// copy. A post the server has not taken yet is kept in the store and sent again at the next start.
/// Time-mode results are not posted. One per game, a scene service.
/// </summary>
public sealed class LeaderboardManager
{
    /// <summary>The Classic best-score board.</summary>
    public const string ScoreBoard = "classicScore";
    /// <summary>The Classic best-number board: it takes the block's index (2048 is 11).</summary>
    public const string NumberBoard = "classicNumber";
    /// <summary>The preference that holds the chosen player name.</summary>
    public const string PlayerNameKey = "playerName";
    /// <summary>The preference that holds the posts the server has not taken yet (a JSON list of entries).</summary>
    public const string OutboxKey = "leaderboardOutbox";
    /// <summary>The largest index the number board takes: the largest block.</summary>
    public const int MaxBlockIndex = Play.BoardModel.MaxIndex;
    public const int TopCount = 20;

    private readonly GameData _data;
    private readonly GameEventLog _events;
    private readonly IScoreBoardStore _store;
    private readonly IPreferenceStore _prefs;
    private readonly IUtcClock? _clock;
    private readonly ILog _log;
    private readonly IBoardServer? _server;
    private readonly ConcurrentQueue<Action> _arrived = new();
    private readonly List<Task> _pending = new();
    private bool _serverWarned;
    private bool _outboxWarned;

    public LeaderboardManager(GameData data, GameEventLog events, IScoreBoardStore store, IPreferenceStore prefs, IUtcClock? clock, ILog log, IBoardServer? server)
    {
        _data = data;
        _events = events;
        _store = store;
        _prefs = prefs;
        _clock = clock;
        _log = log;
        _server = server;
    }

    /// <summary>The last sign-in of this run succeeded.</summary>
    public bool IsSignIn { get; private set; }

    /// <summary>Opens the leaderboard popup (set by the screens).</summary>
    public Action? OpenBoards { get; set; }
    /// <summary>Opens the name field to sign in (set by the screens).</summary>
    public Action? OpenSignIn { get; set; }
    /// <summary>Raised on the game's thread when the boards changed (a post, or a server's entries arrived).</summary>
    public event Action? BoardsChanged;

    /// <summary>The chosen player name while it is a valid one, else null.</summary>
    public string? PlayerName =>
        _prefs.HasKey(PlayerNameKey) && PlayerNames.TryClean(_prefs.GetString(PlayerNameKey), out var name, out _) ? name : null;

    /// <summary>The signed-in player's name (null while signed out).</summary>
    public string? SignedInName => _data.IsSignedInToLeaderboard() ? PlayerName : null;

    public bool HasServer => _server != null;

    /// <summary>
    /// The game starts: the posts the server had not taken when the last run ended go again, and a
    /// player who signed in before is signed in again silently.
    /// </summary>
    public void Start()
    {
        if (_server != null)
            foreach (var entry in ReadOutbox()) Send(entry);
        if (_data.IsSignedInToLeaderboard()) SignIn();
    }

    /// <summary>Signs in with the chosen name; without one the sign-in fails and is remembered as failed.</summary>
    public void SignIn()
    {
        _events.SkipNextVisit();
        if (PlayerName != null)
        {
            if (!_data.IsSignedInToLeaderboard()) PostAllScore();
            IsSignIn = true;
            _data.SignInToLeaderboard();
        }
        else
        {
            IsSignIn = false;
            _data.SignOutOfLeaderboard();
        }
    }

    /// <summary>
    /// The leaderboard buttons: the boards open, after signing in first when the player is signed out
    /// (with the stored name at once, else through the name field; the boards then open once it is done).
    /// </summary>
    public void OpenLeaderboards()
    {
        _events.SkipNextVisit();
        _boardsAfterSignIn = false;
        if (!_data.IsSignedInToLeaderboard())
        {
            if (PlayerName == null)
            {
                _boardsAfterSignIn = true;
                OpenSignIn?.Invoke();
                return;
            }
            SignInWithStoredName();
        }
        OpenBoards?.Invoke();
        Refresh();
    }

    /// <summary>The name field closed after a sign-in: the boards open when a leaderboard button asked for them.</summary>
    public void ShowBoardsAskedFor()
    {
        if (!_boardsAfterSignIn || !_data.IsSignedInToLeaderboard()) return;
        _boardsAfterSignIn = false;
        OpenBoards?.Invoke();
        Refresh();
    }

    private bool _boardsAfterSignIn;

    private void SignInWithStoredName()
    {
        if (!_data.IsSignedInToLeaderboard()) PostAllScore();
        _data.SignInToLeaderboard();
    }

    /// <summary>
    /// The name field's answer: a valid name is kept and signs the player in (the first sign-in posts
    /// the stored Classic records); anything else is refused with the message to show.
    /// </summary>
    public bool TryChooseName(string? typed, out string message)
    {
        if (!PlayerNames.TryClean(typed, out var name, out message)) return false;
        _prefs.SetString(PlayerNameKey, name);
        SignInWithStoredName();
        IsSignIn = true;
        message = "";
        return true;
    }

    // ---- posting ----

    public void PostScoreNormal(double a) => AddScoreToLeaderboard(ScoreBoard, a);
    public void PostNumberNormal(double a) => AddScoreToLeaderboard(NumberBoard, Math.Log2(a));
    public void PostScoreChallenge(double a) { }
    public void PostNumberChallenge(double a) { }

    /// <summary>Posts the stored Classic best score and best block (by its index, as game ends do) once, at the first sign-in.</summary>
    public void PostAllScore()
    {
        PostScoreNormal(_data.GetHighScoreClassic());
        PostNumberNormal(_data.GetHighNumClassic());
    }

    /// <summary>The end of a game, when signed in: Classic results are posted, Time results are not.</summary>
    public void PostGame(Play.GameMode mode, double score, double highNumber)
    {
        if (mode == Play.GameMode.Classic)
        {
            PostScoreNormal(score);
            PostNumberNormal(highNumber);
        }
        else
        {
            PostScoreChallenge(score);
            PostNumberChallenge(highNumber);
        }
    }

    /// <summary>
    /// Posts <paramref name="score"/> truncated to a whole number when it is above 0 and better than the
    /// player's best on the board (a game paused, closed and ended posts its result once); nothing otherwise.
    /// </summary>
    public void AddScoreToLeaderboard(string board, double score)
    {
        if (!(score > 0) || double.IsInfinity(score)) return;
        string? player = PlayerName;
        if (player == null) return;
        long value = score >= long.MaxValue ? long.MaxValue : (long)Math.Truncate(score);
        if (value <= 0) return;
        if (_store.BestOf(board, player) is { } best && best.Value >= value) return;
        var entry = new BoardEntry(board, value, _clock?.UtcNow ?? DateTime.UnixEpoch, player);
        _store.Add(entry);
        BoardsChanged?.Invoke();
        if (_server == null) return;
        // kept until the server has taken it: a newer best of the board replaces an older one not yet sent
        var outbox = ReadOutbox();
        outbox.RemoveAll(e => e.Board == entry.Board && e.Player == entry.Player);
        outbox.Add(entry);
        WriteOutbox(outbox);
        Send(entry);
    }

    private void Send(BoardEntry entry) => Track(_server!.PostAsync(entry, CancellationToken.None), () => Taken(entry), readsBoard: false);

    /// <summary>The server took the post: it leaves the outbox.</summary>
    private void Taken(BoardEntry entry)
    {
        var outbox = ReadOutbox();
        if (outbox.RemoveAll(e => e == entry) > 0) WriteOutbox(outbox);
    }

    // ---- the posts not taken yet ----

    private List<BoardEntry> ReadOutbox()
    {
        var entries = new List<BoardEntry>();
        string text = _prefs.GetString(OutboxKey, "");
        if (text.Length == 0) return entries;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("it is not a list");
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("board", out var board) || board.GetString() is not (ScoreBoard or NumberBoard)
                    || !e.TryGetProperty("value", out var value) || !value.TryGetInt64(out long v) || v <= 0
                    || !e.TryGetProperty("utc", out var utc) || !utc.TryGetDateTime(out var when)
                    || !e.TryGetProperty("player", out var player) || !PlayerNames.TryClean(player.GetString(), out var name, out _))
                    throw new FormatException("an entry is not {board, value, utc, player}");
                entries.Add(new BoardEntry(board.GetString()!, v, DateTime.SpecifyKind(when.ToUniversalTime(), DateTimeKind.Utc), name));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            if (!_outboxWarned) _log.Warning($"The stored leaderboard posts \"{OutboxKey}\" cannot be read ({e.Message}); they are not sent again");
            _outboxWarned = true;
            entries.Clear();
        }
        return entries;
    }

    private void WriteOutbox(List<BoardEntry> entries)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartArray();
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("board", e.Board);
                w.WriteNumber("value", e.Value);
                w.WriteString("utc", DateTime.SpecifyKind(e.Utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture));
                w.WriteString("player", e.Player);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        _prefs.SetString(OutboxKey, entries.Count == 0 ? "" : System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    // ---- reading ----

    public IReadOnlyList<BoardEntry> Top(string board) => _store.Top(board, TopCount);

    /// <summary>The signed-in player's best entry and its place (1 is the top), none while signed out or before a post.</summary>
    public (BoardEntry Entry, int Rank)? OwnBest(string board)
    {
        if (SignedInName is not { } name || _store.BestOf(board, name) is not { } best) return null;
        return (best, _store.CountAbove(board, best.Value) + 1);
    }

    /// <summary>Reads the server's best entries of both boards into the local board (nothing without a server).</summary>
    public void Refresh()
    {
        if (_server == null) return;
        foreach (var board in new[] { ScoreBoard, NumberBoard })
        {
            string wanted = board;
            Track(_server.FetchTopAsync(board, TopCount, CancellationToken.None), entries => Cache(wanted, entries));
        }
    }

    private void Cache(string board, IReadOnlyList<BoardEntry> entries)
    {
        var good = new List<BoardEntry>();
        foreach (var e in entries)
        {
            if (e.Board != board || e.Value <= 0 || (board == NumberBoard && e.Value > MaxBlockIndex) || !PlayerNames.TryClean(e.Player, out var player, out _) || player != e.Player) continue;
            good.Add(e);
        }
        if (good.Count < entries.Count) WarnServer($"the leaderboard server sent {entries.Count - good.Count} entries that are not results; they were left out");
        if (good.Count == 0) return;
        _store.Merge(good);
        BoardsChanged?.Invoke();
    }

    private void Track<T>(Task<T> task, Action<T> onResult) =>
        Track(task, () => onResult(task.Result), readsBoard: true);

    private void Track(Task task, Action onResult, bool readsBoard)
    {
        var done = task.ContinueWith(t =>
        {
            // a board read back ends a run of failures; the next failure warns again
            if (t.IsCompletedSuccessfully) _arrived.Enqueue(() => { if (readsBoard) _serverWarned = false; onResult(); });
            else
            {
                string why = t.Exception?.GetBaseException().Message ?? "no answer";
                _arrived.Enqueue(() => WarnServer("the leaderboard server could not be reached (" + why + "); the local board is shown"));
            }
        }, TaskScheduler.Default);
        lock (_pending) _pending.Add(done);
    }

    private void WarnServer(string message)
    {
        if (_serverWarned) return;
        _serverWarned = true;
        _log.Warning(message);
    }

    /// <summary>Hands what the server answered to the game; called once per frame on the game's thread.</summary>
    public void Pump()
    {
        while (_arrived.TryDequeue(out var action)) action();
    }

    /// <summary>Waits until every call to the server so far has answered or failed (tests).</summary>
    internal Task WhenServerDone()
    {
        lock (_pending)
        {
            var all = Task.WhenAll(_pending);
            _pending.Clear();
            return all;
        }
    }
}
