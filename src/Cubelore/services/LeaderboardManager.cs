using System.Collections.Concurrent;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Services;

/// <summary>
/// The game's leaderboards: the player signs in by choosing a name once, Classic results go to the
/// best-score and best-number boards (kept on this machine), and when a leaderboard server is
/// configured the same results are posted there and its best entries read back into the local board,
/// which stays the offline copy. Time-mode results are not posted. One per game, a scene service.
/// </summary>
public sealed class LeaderboardManager
{
    /// <summary>The Classic best-score board.</summary>
    public const string ScoreBoard = "classicScore";
    /// <summary>The Classic best-number board: it takes the block's index (2048 is 11).</summary>
    public const string NumberBoard = "classicNumber";
    /// <summary>The preference that holds the chosen player name.</summary>
    public const string PlayerNameKey = "playerName";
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
    public bool IsSignIn;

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
    public string? SignedInName => _data.IsLoginedLB() ? PlayerName : null;

    public bool HasServer => _server != null;

    /// <summary>The game starts: a player who signed in before is signed in again silently.</summary>
    public void Start()
    {
        if (_data.IsLoginedLB()) SignIn();
    }

    /// <summary>Signs in with the chosen name; without one the sign-in fails and is remembered as failed.</summary>
    public void SignIn()
    {
        _events.SessionFlag = false;
        if (PlayerName != null)
        {
            if (!_data.IsLoginedLB()) PostAllScore();
            IsSignIn = true;
            _data.LoginLB();
        }
        else
        {
            IsSignIn = false;
            _data.NotLoginLB();
        }
    }

    /// <summary>The leaderboard buttons: signed in, the boards open; signed out, this press only signs in.</summary>
    public void ShowLeaderboardsUI()
    {
        _events.SessionFlag = false;
        if (_data.IsLoginedLB())
        {
            OpenBoards?.Invoke();
            Refresh();
            return;
        }
        if (PlayerName != null) SignInWithStoredName();
        else OpenSignIn?.Invoke();
    }

    private void SignInWithStoredName()
    {
        if (!_data.IsLoginedLB()) PostAllScore();
        _data.LoginLB();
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

    /// <summary>Posts the stored Classic best score and best number (the number itself) once, at the first sign-in.</summary>
    public void PostAllScore()
    {
        AddScoreToLeaderboard(ScoreBoard, _data.GetHighScoreClassic());
        AddScoreToLeaderboard(NumberBoard, _data.GetHighNumClassic());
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

    /// <summary>Posts <paramref name="score"/> truncated to a whole number when it is above 0; nothing otherwise.</summary>
    public void AddScoreToLeaderboard(string board, double score)
    {
        if (!(score > 0) || double.IsInfinity(score)) return;
        string? player = PlayerName;
        if (player == null) return;
        long value = score >= long.MaxValue ? long.MaxValue : (long)Math.Truncate(score);
        if (value <= 0) return;
        var entry = new BoardEntry(board, value, _clock?.UtcNow ?? DateTime.UnixEpoch, player);
        _store.Add(entry);
        BoardsChanged?.Invoke();
        if (_server != null) Track(_server.PostAsync(entry, CancellationToken.None), null);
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
            if (e.Board != board || e.Value <= 0 || !PlayerNames.TryClean(e.Player, out var player, out _) || player != e.Player) continue;
            good.Add(e);
        }
        if (good.Count < entries.Count) WarnServer($"the leaderboard server sent {entries.Count - good.Count} entries that are not results; they were left out");
        if (good.Count == 0) return;
        _store.Merge(good);
        BoardsChanged?.Invoke();
    }

    private void Track<T>(Task<T> task, Action<T>? onResult) =>
        Track((Task)task, onResult == null ? null : () => onResult(task.Result));

    private void Track(Task task, Action? onResult)
    {
        var done = task.ContinueWith(t =>
        {
            // a board read back ends a run of failures; the next failure warns again
            if (t.IsCompletedSuccessfully) _arrived.Enqueue(() => { if (onResult != null) _serverWarned = false; onResult?.Invoke(); });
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
