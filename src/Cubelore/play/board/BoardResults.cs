namespace Cubelore.Play;

/// <summary>
/// What one merge cycle did, in the order it happened. The model owns and reuses this object:
/// read it before the next cycle runs.
/// </summary>
public sealed class MergeCycle
{
    internal readonly List<BoardMerge> MergeList = new(8);
    internal readonly List<RemovedBlock> AbsorbedList = new(16);
    internal readonly List<DiamondRelease> ReleaseList = new(2);

    /// <summary>The merges, in the order they ran; each one already sees the values of those before it.</summary>
    public IReadOnlyList<BoardMerge> Merges => MergeList;
    /// <summary>Every absorbed block of the cycle; each merge owns a slice of it.</summary>
    public IReadOnlyList<RemovedBlock> Absorbed => AbsorbedList;
    /// <summary>Diamonds released by the merges: a survivor's before those of the blocks it absorbs.</summary>
    public IReadOnlyList<DiamondRelease> Releases => ReleaseList;

    /// <summary>False when nothing merged: the board has settled.</summary>
    public bool Merged => MergeList.Count > 0;
    public bool ReleasedDiamond => ReleaseList.Count > 0;

    public ReadOnlySpan<RemovedBlock> AbsorbedBy(in BoardMerge merge) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(AbsorbedList).Slice(merge.AbsorbedStart, merge.AbsorbedCount);

    internal void Clear()
    {
        MergeList.Clear();
        AbsorbedList.Clear();
        ReleaseList.Clear();
    }
}

/// <summary>Blocks taken off the board by a rule (sweep, continue, restore, hammer). Owned and reused by the model.</summary>
public sealed class BoardRemoval
{
    internal readonly List<RemovedBlock> RemovedList = new(16);
    internal readonly List<DiamondRelease> ReleaseList = new(2);

    public IReadOnlyList<RemovedBlock> Removed => RemovedList;
    /// <summary>Diamonds carried by removed blocks (coin cells are not counted: they are not swept, and a hammered one releases nothing).</summary>
    public IReadOnlyList<DiamondRelease> Releases => ReleaseList;
    public bool Any => RemovedList.Count > 0;

    /// <summary>
    /// The sweep reached the legacy value −1, which it never removes: the controller then enters play and
    /// runs a merge cycle at once (all real removals come before that step).
    /// </summary>
    public bool ReachedLegacyValue { get; internal set; }

    internal void Clear()
    {
        RemovedList.Clear();
        ReleaseList.Clear();
        ReachedLegacyValue = false;
    }

    /// <summary>Takes over what another removal holds (to keep it past the next board operation).</summary>
    internal void CopyFrom(BoardRemoval other)
    {
        Clear();
        RemovedList.AddRange(other.RemovedList);
        ReleaseList.AddRange(other.ReleaseList);
        ReachedLegacyValue = other.ReachedLegacyValue;
    }

    internal void Add(BoardPoint cell, int id, BoardCell held)
    {
        RemovedList.Add(new RemovedBlock(cell, id, held));
        if (held.HasDiamond) ReleaseList.Add(new DiamondRelease(cell, id));
    }
}
