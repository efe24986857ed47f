using Cubelore.Play;
using Cubelore.Progress;

namespace Cubelore.Desktop.Simulation;

/// <summary>What the simulator was asked to play, the same for every game of a run; the last two are remote values.</summary>
public sealed record SimulationRules(string BotName, GameMode Mode, int Continues, bool Boosters, int MaxShots, int PraiseThreshold, float RatingCooldown = 1200);

/// <summary>One whole game, as a row of games.csv.</summary>
public readonly record struct GameRecord(
    int Seed, GameMode Mode, string Bot, double Score, double HighestBlock, int Shots, double GameSeconds, int Merges,
    int LongestChain, int RangeMoves, int BoardDiamonds, int PraisePopups, int Continues, int Boosters, string End);

/// <summary>
/// Plays whole games, one at a time, with one bot through the headless game: the bot chooses each shot,
/// a lost game is continued while continues are left (the diamonds for it are granted), and with
/// boosters a stuck bot hammers or swaps, paying from the diamonds the game has given it as a player
/// would. One player per worker; nothing is shared.
/// </summary>
public sealed class GamePlayer
{
    /// <summary>Diamonds the praise popup pays when closed with its OK button.</summary>
    public const int PraiseReward = 15;

    private readonly SimulationRules _rules;
    private readonly Bot _bot;
    private readonly HeadlessGame _game = new();
    private readonly BoardModel _scratch = new();

    public GamePlayer(SimulationRules rules)
    {
        _rules = rules;
        _bot = Bot.Create(rules.BotName) ?? throw new ArgumentException($"unknown bot '{rules.BotName}'", nameof(rules));
        // an answered popup slides out and its background fades before the board takes a press again
        _game.PopupLeavingSeconds = Cubelore.Screens.Screen.SlideDuration + Cubelore.Screens.Screen.BackgroundFadeDuration;
    }

    /// <summary>The column the bot chose for the last shot, −1 when none took the block.</summary>
    public int LastColumn { get; private set; } = -1;

    /// <summary>The game being played (for tests that follow it shot by shot).</summary>
    public HeadlessGame Game => _game;

    private int _wallet;
    private int _boosters;
    private int _hammers;
    private int _spanners;

    /// <summary>Starts the game of this seed; <see cref="Step"/> then plays it shot by shot.</summary>
    public void Begin(int seed)
    {
        _game.NewGame(seed, _rules.Mode, _rules.PraiseThreshold, _rules.RatingCooldown);
        _bot.NewGame(seed);
        _wallet = _boosters = _hammers = _spanners = 0;
    }

    /// <summary>One shot (with a booster or a continue before or after it when due); false once the game has ended.</summary>
    public bool Step()
    {
        var g = _game;
        if (g.IsOver && !TryContinue()) return false;
        if (g.Shots >= _rules.MaxShots) return false;
        int praised = g.PraisePopups;
        int coins = g.CoinDiamonds;
        int column = _bot.Choose(g.Board, g.Preview, g.Next, g.Mode);
        if (_rules.Boosters && Stuck(column) && UseBooster()) column = _bot.Choose(g.Board, g.Preview, g.Next, g.Mode);
        LastColumn = column;
        if (column < 0 || !g.Shoot(column))
        {
            // no column takes the block: a Time board sinks to its end (a Classic board that takes no shot is full);
            // or the board sank past the line before the shot
            if (!g.IsOver && !g.SinkWhileStuck()) return false;
        }
        _wallet += (g.PraisePopups - praised) * PraiseReward + (g.CoinDiamonds - coins);
        return !g.IsOver || TryContinue();
    }

    /// <summary>Plays the game of this seed to its end.</summary>
    public GameRecord Play(int seed)
    {
        Begin(seed);
        while (Step()) { }
        return Record(seed);
    }

    public GameRecord Record(int seed)
    {
        var g = _game;
        string end = g.End switch
        {
            GameEnd.BoardFull => "board-full",
            GameEnd.SankPastLine => "sank",
            GameEnd.RangeStuck => "range-stuck",
            _ => g.Shots >= _rules.MaxShots ? "max-shots" : "no-shot",
        };
        return new GameRecord(seed, g.Mode, _bot.Name, g.Score, Math.Pow(2, g.HighestIndex), g.Shots, g.Seconds, g.Merges,
            g.LongestChain, g.RangeMoves, g.BoardDiamonds, g.PraisePopups, g.Round.ReviveCount, _boosters, end);
    }

    private bool TryContinue()
    {
        if (!_game.IsOver || _game.Round.ReviveCount >= _rules.Continues) return false;
        // the continue's price (ContinuePopup.PriceFor) is granted and paid at once: the wallet stays as it was
        return _game.Continue();
    }

    /// <summary>The chosen shot loses a Classic game, or no column takes the block.</summary>
    private bool Stuck(int column)
    {
        var g = _game;
        if (column < 0) return true;
        if (g.Mode != GameMode.Classic) return false;
        var target = g.Target(column);
        _scratch.CopyFrom(g.Board);
        _scratch.Land(column, target.Row, g.Preview);
        _scratch.ResolveChain();
        return _scratch.IsFull();
    }

    /// <summary>
    /// A spanner swap that makes a merge, when one is affordable and exists; else a hammer on the lowest
    /// block of the fullest column, when affordable. True when a booster was used.
    /// </summary>
    private bool UseBooster()
    {
        var g = _game;
        int spannerPrice = PriceList.Spanner(_spanners);
        if (_wallet >= spannerPrice && FindMergingSwap(out var a, out var b) && g.Swap(a, b))
        {
            _wallet -= spannerPrice;
            _spanners++;
            _boosters++;
            return true;
        }
        int hammerPrice = PriceList.Hammer(_hammers);
        if (_wallet < hammerPrice) return false;
        int column = -1, depth = -1;
        for (int c = 0; c < BoardModel.Columns; c++)
        {
            int d = g.Target(c).Row;
            if (d < 0) d = BoardModel.Rows;
            if (d > depth) { depth = d; column = c; }
        }
        if (column < 0 || depth <= 0 || !g.Hammer(column, depth - 1)) return false;
        _wallet -= hammerPrice;
        _hammers++;
        _boosters++;
        return true;
    }

    /// <summary>The first pair of numbered blocks (columns left to right, rows from the top) whose swap makes a merge.</summary>
    private bool FindMergingSwap(out BoardPoint first, out BoardPoint second)
    {
        var board = _game.Board;
        for (int c1 = 0; c1 < BoardModel.Columns; c1++)
            for (int r1 = 0; r1 < BoardModel.PlayableRows; r1++)
            {
                if (!board[c1, r1].IsNumbered) continue;
                for (int c2 = c1; c2 < BoardModel.Columns; c2++)
                    for (int r2 = c2 == c1 ? r1 + 1 : 0; r2 < BoardModel.PlayableRows; r2++)
                    {
                        if (!board[c2, r2].IsNumbered || board[c2, r2].Index == board[c1, r1].Index) continue;
                        _scratch.CopyFrom(board);
                        var a = new BoardPoint(c1, r1);
                        var b = new BoardPoint(c2, r2);
                        _scratch.Swap(a, b);
                        _scratch.Enqueue(c1, r1);
                        _scratch.Enqueue(c2, r2);
                        if (_scratch.RunCycle().Merged) { first = a; second = b; return true; }
                    }
            }
        first = second = BoardPoint.None;
        return false;
    }
}
