namespace Cubelore.Play;

public sealed partial class BoardModel
{
    // blocks waiting for a merge check: new ones go to _checkNext; a cycle moves them all to _check first
    private readonly List<int> _checkNext = new(16);
    private readonly Queue<int> _check = new(16);
    private readonly List<int> _toMerge = new(8);
    private readonly MergeCycle _cycle = new();
    private readonly List<BoardMove> _moves = new(32);

    /// <summary>The ids waiting for the next merge check, in order.</summary>
    public IReadOnlyList<int> Queued => _checkNext;

    /// <summary>Queues a block for a merge check unless it is already queued.</summary>
    public void Enqueue(int blockId)
    {
        if (blockId != 0 && !_checkNext.Contains(blockId)) _checkNext.Add(blockId);
    }

    public void Enqueue(int column, int row) => Enqueue(IdAt(column, row));

    /// <summary>Equal neighbours merge, unless they are already the largest block.</summary>
    private bool Equal(BoardCell cell, int c, int r) => InBoard(c, r) && cell.Index < MaxIndex && cell.Matches(_cells[c, r]);

    /// <summary>
    /// The counting rule that compares group sizes: the cells of the block's equal neighbours, left, right,
    /// below, then above — the one above listed as the block's own cell when no sideways partner was listed.
    /// </summary>
    public int EqualNeighbours(BoardPoint at, Span<BoardPoint> into)
    {
        if (!InBoard(at.Col, at.Row)) return 0;
        int c = at.Col, r = at.Row, n = 0;
        var cell = _cells[c, r];
        bool side = false;
        if (c >= 1 && Equal(cell, c - 1, r)) { into[n++] = new BoardPoint(c - 1, r); side = true; }
        if (c <= 3 && Equal(cell, c + 1, r)) { into[n++] = new BoardPoint(c + 1, r); side = true; }
        if (r <= 18 && Equal(cell, c, r + 1)) into[n++] = new BoardPoint(c, r + 1);
        if (r >= 1 && Equal(cell, c, r - 1)) into[n++] = side ? new BoardPoint(c, r - 1) : at;
        return n;
    }

    /// <summary>
    /// One resolution cycle. Every queued block with equal neighbours is picked as a merge centre — unless one
    /// of its neighbours has strictly more equal neighbours, which is then picked ahead of it — and the picked
    /// centres merge in order. Survivors are queued for the next cycle. When nothing merges the board has settled.
    /// </summary>
    public MergeCycle RunCycle()
    {
        _cycle.Clear();
        foreach (int id in _checkNext) _check.Enqueue(id);
        _checkNext.Clear();
        Span<BoardPoint> same = stackalloc BoardPoint[4];
        Span<BoardPoint> other = stackalloc BoardPoint[4];
        while (_check.Count > 0)
        {
            int id = _check.Dequeue();
            var at = Locate(id);
            if (at.IsNone || _cells[at.Col, at.Row].IsCoin) continue;
            int count = EqualNeighbours(at, same);
            if (count == 0) continue;
            for (int i = 0; i < count; i++)
            {
                int otherId = _ids[same[i].Col, same[i].Row];
                if (otherId == 0) continue;
                if (EqualNeighbours(same[i], other) > count)
                {
                    if (!_toMerge.Contains(otherId)) _toMerge.Add(otherId);
                    break;
                }
            }
            if (!_toMerge.Contains(id)) _toMerge.Add(id);
        }
        for (int i = 0; i < _toMerge.Count; i++) MergeAround(_toMerge[i]);
        _toMerge.Clear();
        return _cycle;
    }

    /// <summary>
    /// The merge centred on a block: it absorbs its equal neighbours (left, right, below, above) and gains one
    /// step for each; when its only partner lies above, it moves up into that block instead.
    /// </summary>
    private void MergeAround(int centreId)
    {
        var at = Locate(centreId);
        if (at.IsNone) return;
        int c = at.Col, r = at.Row;
        var cell = _cells[c, r];
        Span<BoardPoint> cells = stackalloc BoardPoint[4];
        int n = 0;
        var survivor = at;
        bool partner = false;
        if (c >= 1 && Equal(cell, c - 1, r)) { cells[n++] = new BoardPoint(c - 1, r); partner = true; }
        if (c <= 3 && Equal(cell, c + 1, r)) { cells[n++] = new BoardPoint(c + 1, r); partner = true; }
        if (r <= 18 && Equal(cell, c, r + 1)) { cells[n++] = new BoardPoint(c, r + 1); partner = true; }
        if (r >= 1 && Equal(cell, c, r - 1))
        {
            if (partner) cells[n++] = new BoardPoint(c, r - 1);
            else
            {
                cells[n++] = at;
                survivor = new BoardPoint(c, r - 1);
            }
        }
        if (n == 0) return;

        var kept = _cells[survivor.Col, survivor.Row];
        int keptId = _ids[survivor.Col, survivor.Row];
        bool keptDiamond = kept.HasDiamond;
        if (keptDiamond)
        {
            _cycle.ReleaseList.Add(new DiamondRelease(survivor, keptId));
            kept = kept.WithDiamond(false);
        }
        int start = _cycle.AbsorbedList.Count;
        for (int i = 0; i < n; i++)
        {
            var m = cells[i];
            var held = _cells[m.Col, m.Row];
            int mId = _ids[m.Col, m.Row];
            if (held.HasDiamond) _cycle.ReleaseList.Add(new DiamondRelease(m, mId));
            _cycle.AbsorbedList.Add(new RemovedBlock(m, mId, held));
            Remove(m.Col, m.Row);
        }
        // the result never goes above the largest block
        int newIndex = Math.Min(kept.Index + n, MaxIndex);
        _cells[survivor.Col, survivor.Row] = kept.WithIndex(newIndex);
        _cycle.MergeList.Add(new BoardMerge(keptId, survivor, at, kept.Index, newIndex, keptDiamond, start, n));
        Enqueue(keptId);
    }

    /// <summary>True when some cell of rows 0–18 is empty while the cell below it is taken.</summary>
    public bool HasGaps()
    {
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows - 1; r++)
                if (_cells[c, r].IsEmpty && _cells[c, r + 1].IsOccupied) return true;
        return false;
    }

    /// <summary>
    /// Closes the gaps toward row 0: passes over the columns, and in each the rows from the top, moving every
    /// block with an empty cell above it up one row, until no gap is left. Each moved block is queued.
    /// The moves are one-row steps in the order they happened; a block may step several times.
    /// </summary>
    public IReadOnlyList<BoardMove> CloseGaps()
    {
        _moves.Clear();
        while (HasGaps())
        {
            for (int c = 0; c < Columns; c++)
                for (int r = 1; r < Rows; r++)
                {
                    if (_cells[c, r].IsEmpty || _cells[c, r - 1].IsOccupied) continue;
                    int id = _ids[c, r];
                    MoveCell(c, r, r - 1);
                    _moves.Add(new BoardMove(id, new BoardPoint(c, r), new BoardPoint(c, r - 1)));
                    Enqueue(id);
                }
        }
        return _moves;
    }

    /// <summary>
    /// Runs cycles and gap closing until nothing merges, as the game does between a landing and the settle
    /// (without its pauses). Returns how many cycles merged; <paramref name="onCycle"/> sees each merging cycle.
    /// </summary>
    public int ResolveChain(Action<MergeCycle>? onCycle = null)
    {
        int cycles = 0;
        while (true)
        {
            var cycle = RunCycle();
            if (!cycle.Merged) return cycles;
            cycles++;
            onCycle?.Invoke(cycle);
            CloseGaps();
        }
    }
}
