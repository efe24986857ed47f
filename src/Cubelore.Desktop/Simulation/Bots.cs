using Cubelore.Play;

namespace Cubelore.Desktop.Simulation;

/// <summary>
/// A player's strategy: it sees what a player sees (the board, the waiting block and the one after it)
/// and names the column to shoot, or −1 when no column takes the block.
/// </summary>
public abstract class Bot
{
    /// <summary>The bot names the command line takes.</summary>
    public static readonly string[] Names = ["random", "greedy", "lookahead"];

    public static Bot? Create(string name) => name switch
    {
        "random" => new RandomBot(),
        "greedy" => new GreedyBot(),
        "lookahead" => new LookaheadBot(),
        _ => null,
    };

    public abstract string Name { get; }

    /// <summary>A new game begins; a bot that draws takes its own source, seeded from the game's seed.</summary>
    public virtual void NewGame(int seed) { }

    public abstract int Choose(BoardModel board, int preview, int next, GameMode mode);

    // scratch boards and the count of one trial shot, kept so that a choice allocates nothing
    private readonly BoardModel _first = new();
    private readonly BoardModel _second = new();
    private int _trialMerges;
    private double _trialPoints;
    private Action<MergeCycle>? _countCycle;

    /// <summary>What one trial shot does: the merges and points of its chain, the cells left free, and whether it loses a Classic game.</summary>
    protected readonly record struct Trial(bool Allowed, int Merges, double Points, int FreeCells, bool Loses);

    /// <summary>Shoots <paramref name="value"/> into the column of a copy of <paramref name="from"/> (kept in <paramref name="into"/>) and plays the chain out.</summary>
    protected Trial Try(BoardModel from, BoardModel into, int column, int value, GameMode mode)
    {
        var target = from.FindLanding(column, value);
        if (!target.Allowed) return default;
        into.CopyFrom(from);
        into.Land(column, target.Row, value);
        _trialMerges = 0;
        _trialPoints = 0;
        into.ResolveChain(_countCycle ??= cycle =>
        {
            var merges = cycle.Merges;
            _trialMerges += merges.Count;
            for (int i = 0; i < merges.Count; i++) _trialPoints += merges[i].Points;
        });
        int free = 0;
        for (int c = 0; c < BoardModel.Columns; c++)
            for (int r = 0; r < BoardModel.PlayableRows; r++)
                if (into[c, r].IsEmpty) free++;
        return new Trial(true, _trialMerges, _trialPoints, free, mode == GameMode.Classic && into.IsFull());
    }

    protected BoardModel First => _first;
    protected BoardModel Second => _second;
}

/// <summary>Any column that takes the block, each alike.</summary>
public sealed class RandomBot : Bot
{
    private Random _random = new(0);
    private readonly int[] _open = new int[BoardModel.Columns];

    public override string Name => "random";

    public override void NewGame(int seed) => _random = new Random(unchecked(seed * 31 + 17));

    public override int Choose(BoardModel board, int preview, int next, GameMode mode)
    {
        int n = 0;
        for (int c = 0; c < BoardModel.Columns; c++)
            if (board.FindLanding(c, preview).Allowed) _open[n++] = c;
        return n == 0 ? -1 : _open[_random.Next(n)];
    }
}

/// <summary>The column whose shot merges most now; then the most points, then the most room left, then the leftmost. A losing shot comes last.</summary>
public sealed class GreedyBot : Bot
{
    public override string Name => "greedy";

    public override int Choose(BoardModel board, int preview, int next, GameMode mode)
    {
        int best = -1;
        Trial bestTrial = default;
        for (int c = 0; c < BoardModel.Columns; c++)
        {
            var t = Try(board, First, c, preview, mode);
            if (!t.Allowed) continue;
            if (best < 0 || Better(t, bestTrial)) { best = c; bestTrial = t; }
        }
        return best;
    }

    private static bool Better(in Trial a, in Trial b)
    {
        if (a.Loses != b.Loses) return !a.Loses;
        if (a.Merges != b.Merges) return a.Merges > b.Merges;
        if (a.Points != b.Points) return a.Points > b.Points;
        return a.FreeCells > b.FreeCells;
    }
}

/// <summary>The best pair of shots: this block, then the known next one, by points over both and the room left; a losing line comes last.</summary>
public sealed class LookaheadBot : Bot
{
    public override string Name => "lookahead";

    public override int Choose(BoardModel board, int preview, int next, GameMode mode)
    {
        int best = -1;
        double bestValue = double.NegativeInfinity;
        for (int c1 = 0; c1 < BoardModel.Columns; c1++)
        {
            var first = Try(board, First, c1, preview, mode);
            if (!first.Allowed) continue;
            double value;
            if (first.Loses) value = -1e300;
            else
            {
                double second = double.NegativeInfinity;
                for (int c2 = 0; c2 < BoardModel.Columns; c2++)
                {
                    var t = Try(First, Second, c2, next, mode);
                    if (!t.Allowed) continue;
                    double v = t.Loses ? -1e299 : t.Points + t.FreeCells;
                    if (v > second) second = v;
                }
                // with no column for the next block the line is as bad as a loss in Classic
                if (double.IsNegativeInfinity(second)) second = -1e299;
                value = first.Points + first.FreeCells + second;
            }
            if (best < 0 || value > bestValue) { best = c1; bestValue = value; }
        }
        return best;
    }
}
