namespace Cubelore.Play;

public sealed partial class BoardModel
{
    private readonly BoardRemoval _removal = new();

    /// <summary>
    /// The sweep after the value range moved up to <paramref name="bottom"/>: every numbered block of the
    /// playable rows whose value is one to four steps below it goes, one value at a time from bottom − 1 down,
    /// columns left to right and each from the top. The legacy value −1 is never swept (see
    /// <see cref="BoardRemoval.ReachedLegacyValue"/>). Gaps are left for <see cref="CloseGaps"/>.
    /// </summary>
    public BoardRemoval SweepBelow(int bottom)
    {
        CanGoBack = false;
        _removal.Clear();
        for (int v = bottom - 1; v >= bottom - 4; v--)
        {
            if (v == -1) { _removal.ReachedLegacyValue = true; continue; }
            RemoveValue(v, PlayableRows);
        }
        return _removal;
    }

    /// <summary>
    /// A continue's clearing: whole values from <paramref name="bottom"/> up (all 20 rows) until at least
    /// 3/7 of the blocks on the board (coin cells counted, remainder dropped) are gone; at most 20 values are tried.
    /// </summary>
    public BoardRemoval ClearForContinue(int bottom)
    {
        CanGoBack = false;
        _removal.Clear();
        int target = 3 * Count / 7;
        int v = bottom;
        for (int tries = 0; _removal.RemovedList.Count < target && tries < 20; tries++, v++)
            RemoveValue(v, Rows);
        return _removal;
    }

    /// <summary>A restored board drops every numbered block below the range (the legacy −1 included), without animation.</summary>
    public BoardRemoval RemoveBelow(int bottom)
    {
        _removal.Clear();
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                if (_cells[c, r] is { IsNumbered: true } cell && cell.Index < bottom) Take(c, r);
        return _removal;
    }

    private void RemoveValue(int value, int rows)
    {
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < rows; r++)
                if (_cells[c, r] is { IsNumbered: true } cell && cell.Index == value) Take(c, r);
    }

    private void Take(int c, int r)
    {
        _removal.Add(new BoardPoint(c, r), _ids[c, r], _cells[c, r]);
        Remove(c, r);
    }

    // ---- boosters ----

    /// <summary>
    /// The hammer: whatever the cell holds goes, a coin cell included. A diamond carried by the block is
    /// released; a hammered coin cell releases nothing. Gaps are left for <see cref="CloseGaps"/>.
    /// </summary>
    public BoardRemoval Hammer(int column, int row)
    {
        CanGoBack = false;
        _removal.Clear();
        if (this[column, row].IsOccupied) Take(column, row);
        return _removal;
    }

    /// <summary>
    /// The spanner: two numbered blocks exchange values and carried diamonds; the blocks (and their ids)
    /// stay in place. The controller queues both blocks when they are picked. False when a cell is
    /// empty or a coin cell (a coin holds no value to hand over), or both are the same.
    /// </summary>
    public bool Swap(BoardPoint first, BoardPoint second)
    {
        var a = this[first];
        var b = this[second];
        if (!a.IsNumbered || !b.IsNumbered || first == second) return false;
        CanGoBack = false;
        _cells[first.Col, first.Row] = a.WithIndex(b.Index).WithDiamond(b.HasDiamond);
        _cells[second.Col, second.Row] = b.WithIndex(a.Index).WithDiamond(a.HasDiamond);
        return true;
    }

    /// <summary>Raises the block one step (the double booster and the double-chance doubling); returns the new index.</summary>
    public int Raise(int column, int row)
    {
        var cell = this[column, row];
        if (cell.IsEmpty) throw new InvalidOperationException($"cell {column},{row} is empty");
        CanGoBack = false;
        _cells[column, row] = cell.WithIndex(cell.Index + 1);
        return cell.Index + 1;
    }

    /// <summary>The first numbered block of the value, columns left to right and each from the top, or <see cref="BoardPoint.None"/>.</summary>
    public BoardPoint FindValue(int index)
    {
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                if (_cells[c, r] is { IsNumbered: true } cell && cell.Index == index) return new BoardPoint(c, r);
        return BoardPoint.None;
    }
}
