namespace Cubelore.Play;

/// <summary>
/// What one board cell holds: nothing, a numbered block (value index k shows 2^k, −1 is the legacy
/// special block) that may carry a diamond, or a coin cell (a diamond in a cell of its own, collected
/// by shooting into it; its index means nothing and it never merges).
/// </summary>
public readonly record struct BoardCell
{
    private BoardCell(int index, bool isCoin, bool hasDiamond)
    {
        Index = index;
        IsCoin = isCoin;
        HasDiamond = hasDiamond;
        IsOccupied = true;
    }

    public static BoardCell Empty => default;

    public static BoardCell Block(int index, bool hasDiamond = false) => new(index, false, hasDiamond);

    /// <summary>A coin cell: it holds no value, and nothing hands it one.</summary>
    public static BoardCell Coin() => new(0, true, false);

    public int Index { get; }
    public bool IsCoin { get; }
    /// <summary>A numbered block that carries a diamond (released when the block is merged, hammered or cleared).</summary>
    public bool HasDiamond { get; }
    public bool IsOccupied { get; }
    public bool IsEmpty => !IsOccupied;
    /// <summary>A numbered block (not a coin cell, not empty).</summary>
    public bool IsNumbered => IsOccupied && !IsCoin;

    /// <summary>Two cells merge when both hold numbered blocks of the same value.</summary>
    public bool Matches(BoardCell other) => IsNumbered && other.IsNumbered && Index == other.Index;

    public BoardCell WithIndex(int index) => IsNumbered ? new(index, false, HasDiamond) : this;
    public BoardCell WithDiamond(bool hasDiamond) => IsOccupied ? new(Index, IsCoin, hasDiamond) : this;

    public override string ToString() => IsEmpty ? "." : IsCoin ? "c" : HasDiamond ? $"{Index}*" : Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Where a shot into a column goes: the row (−1 for no column), whether the shot is allowed, and whether it takes a coin cell.</summary>
public readonly record struct ShotTarget(int Column, int Row, bool Allowed, bool IntoCoin);

/// <summary>A shot that arrived: the id the model gave the block, and whether it collected a coin cell there.</summary>
public readonly record struct Landing(BoardPoint Cell, int BlockId, bool CollectedCoin);

/// <summary>
/// One merge of a cycle. The survivor keeps its cell and goes from <see cref="OldIndex"/> to
/// <see cref="NewIndex"/> (old index + the number of absorbed blocks). <see cref="Centre"/> is the block the
/// merge was centred on; it differs from the survivor only when its one partner lay above it, and then it is
/// the one absorbed block. The absorbed blocks are <see cref="MergeCycle.AbsorbedBy"/>.
/// </summary>
public readonly record struct BoardMerge(
    int SurvivorId, BoardPoint Survivor, BoardPoint Centre, int OldIndex, int NewIndex,
    bool SurvivorHadDiamond, int AbsorbedStart, int AbsorbedCount)
{
    /// <summary>The points the merge scores: the survivor's new number.</summary>
    public double Points => Math.Pow(2, NewIndex);
}

/// <summary>A block taken off the board (absorbed, hammered, swept, cleared): where it was, its id and what it held.</summary>
public readonly record struct RemovedBlock(BoardPoint Cell, int BlockId, BoardCell Held);

/// <summary>A diamond released from a block in the cell (the block itself stays where the rule puts it).</summary>
public readonly record struct DiamondRelease(BoardPoint Cell, int BlockId);

/// <summary>One step of gap closing: the block moves up one row.</summary>
public readonly record struct BoardMove(int BlockId, BoardPoint From, BoardPoint To);

/// <summary>One fixed step of the Time-mode sinking: the danger flag seen before the step, and whether a block then passed the end line.</summary>
public readonly record struct SinkStep(bool Alert, bool Ended);
