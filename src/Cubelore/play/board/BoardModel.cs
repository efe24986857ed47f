namespace Cubelore.Play;

/// <summary>
/// The board as plain data: 5 columns × 20 rows of <see cref="BoardCell"/> (row 0 at the top, rows 0–6
/// playable), the queue of blocks waiting for a merge check, the board's height for the Time-mode sinking,
/// and the rules that act on them. Every rule changes the board at once and returns what happened; the
/// play controller animates that. No engine types, no time, no randomness.
/// </summary>
/// <remarks>
/// Each block placed gets an id (never 0) that it keeps while it moves; the merge queue follows blocks by id,
/// as a block keeps its place in the queue when gap closing moves it. Result objects are owned by the model
/// and reused: a result is valid until the next call of the same rule.
/// </remarks>
public sealed partial class BoardModel
{
    public const int Columns = 5;
    public const int Rows = 20;
    public const int PlayableRows = 7;
    /// <summary>The highest value index a stored game may hold (the block 2^60).</summary>
    public const int MaxIndex = 60;

    private readonly BoardCell[,] _cells = new BoardCell[Columns, Rows];
    private readonly int[,] _ids = new int[Columns, Rows];
    private int _lastId;

    /// <summary>How many cells are taken, coin cells included.</summary>
    public int Count { get; private set; }

    public BoardCell this[int column, int row] => InBoard(column, row) ? _cells[column, row] : BoardCell.Empty;
    public BoardCell this[BoardPoint cell] => this[cell.Col, cell.Row];

    /// <summary>The id of the block in the cell, 0 when empty.</summary>
    public int IdAt(int column, int row) => InBoard(column, row) ? _ids[column, row] : 0;

    public static bool InBoard(int column, int row) => column is >= 0 and < Columns && row is >= 0 and < Rows;

    /// <summary>The cell that holds the block, searching rows first, or <see cref="BoardPoint.None"/>.</summary>
    public BoardPoint Locate(int blockId)
    {
        if (blockId == 0) return BoardPoint.None;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                if (_ids[c, r] == blockId) return new BoardPoint(c, r);
        return BoardPoint.None;
    }

    /// <summary>Puts a block or coin cell into the cell (replacing what was there) and returns its new id.</summary>
    public int Place(int column, int row, BoardCell cell)
    {
        if (!InBoard(column, row)) throw new ArgumentOutOfRangeException(nameof(column), $"cell {column},{row} is outside the board");
        if (cell.IsEmpty) { Remove(column, row); return 0; }
        if (_cells[column, row].IsEmpty) Count++;
        _cells[column, row] = cell;
        _ids[column, row] = ++_lastId;
        return _lastId;
    }

    /// <summary>Empties the cell; false when it was empty.</summary>
    public bool Remove(int column, int row)
    {
        if (!InBoard(column, row) || _cells[column, row].IsEmpty) return false;
        _cells[column, row] = BoardCell.Empty;
        _ids[column, row] = 0;
        Count--;
        return true;
    }

    /// <summary>Changes what a taken cell holds, keeping the block's id (a swap, a doubling).</summary>
    public void Set(int column, int row, BoardCell cell)
    {
        if (!InBoard(column, row) || _cells[column, row].IsEmpty) throw new InvalidOperationException($"cell {column},{row} is empty");
        if (cell.IsEmpty) throw new ArgumentException("use Remove to empty a cell", nameof(cell));
        _cells[column, row] = cell;
    }

    /// <summary>An empty board at rest, with nothing queued and no board kept for an undo.</summary>
    public void Clear()
    {
        CanGoBack = false;
        Array.Clear(_cells);
        Array.Clear(_ids);
        Count = 0;
        _checkNext.Clear();
        _check.Clear();
        _toMerge.Clear();
        Height = RestHeight;
    }

    /// <summary>Becomes a copy of <paramref name="other"/>'s cells, ids and height, with nothing queued: a scratch board to try a shot on.</summary>
    public void CopyFrom(BoardModel other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other._cells, _cells, _cells.Length);
        Array.Copy(other._ids, _ids, _ids.Length);
        _lastId = other._lastId;
        Count = other.Count;
        Height = other.Height;
        _checkNext.Clear();
        _check.Clear();
        _toMerge.Clear();
    }

    private void MoveCell(int c, int fromRow, int toRow)
    {
        _cells[c, toRow] = _cells[c, fromRow];
        _ids[c, toRow] = _ids[c, fromRow];
        _cells[c, fromRow] = BoardCell.Empty;
        _ids[c, fromRow] = 0;
    }

    // ---- shooting ----

    /// <summary>
    /// The first row from the top of the column that is empty or holds a coin cell (−1 outside the columns
    /// or when all 20 rows are taken). A shot into rows 0–6 is allowed; into row 7 only when the column's
    /// row-6 block has the shot's value, so that it merges into it.
    /// </summary>
    public ShotTarget FindLanding(int column, int shotIndex)
    {
        if (column is < 0 or >= Columns) return new ShotTarget(column, -1, false, false);
        int row = -1;
        for (int r = 0; r < Rows; r++)
        {
            var cell = _cells[column, r];
            if (cell.IsEmpty || cell.IsCoin) { row = r; break; }
        }
        if (row < 0) return new ShotTarget(column, -1, false, false);
        bool allowed = row < PlayableRows || _cells[column, PlayableRows - 1] is { IsOccupied: true } b && b.Index == shotIndex;
        return new ShotTarget(column, row, allowed, _cells[column, row].IsCoin);
    }

    /// <summary>
    /// A shot arrives in the cell: a coin cell there is collected and gives way, the shot block takes the
    /// cell and is queued for a merge check.
    /// </summary>
    public Landing Land(int column, int row, int index, bool hasDiamond = false)
    {
        bool coin = this[column, row].IsCoin;
        if (coin) Remove(column, row);
        int id = Place(column, row, BoardCell.Block(index, hasDiamond));
        Enqueue(id);
        return new Landing(new BoardPoint(column, row), id, coin);
    }

    // ---- end checks and the Time-mode sinking ----

    /// <summary>The board's height: the world y of the top row, 4.18 at rest. Time mode lowers it.</summary>
    public float Height { get; set; } = RestHeight;

    public const float RestHeight = 4.18f;
    public const float CellPitch = 1.12f;
    /// <summary>A numbered block below this world y puts Time mode in danger.</summary>
    public const float AlertLine = -1.8533332f;
    /// <summary>A numbered block below this world y ends a Time game.</summary>
    public const float EndLine = -2.6f;
    /// <summary>The Time-mode sinking speed, in world units per second (half of it while in danger).</summary>
    public const float SinkSpeed = 0.07f;
    public const float LandingPush = 0.05f;
    public const float MergePush = 0.2f;

    /// <summary>How far the board has sunk below its rest height.</summary>
    public float SinkOffset => RestHeight - Height;

    /// <summary>The world y of a row's centre at the current height.</summary>
    public float RowY(int row) => Height + -CellPitch * row;

    /// <summary>The height a push up by <paramref name="by"/> aims for: never above the rest height.</summary>
    public float RaisedHeight(float by) => Math.Min(Height + by, RestHeight);

    /// <summary>Classic: the row-6 cell of every column holds a numbered block.</summary>
    public bool IsFull()
    {
        for (int c = 0; c < Columns; c++)
            if (!_cells[c, PlayableRows - 1].IsNumbered) return false;
        return true;
    }

    /// <summary>Some numbered block lies below the world line at the current height.</summary>
    public bool AnyBlockBelow(float line)
    {
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                if (_cells[c, r].IsNumbered && RowY(r) < line) return true;
        return false;
    }

    /// <summary>The end of the game in the mode: Classic a full board, Time a block past the end line.</summary>
    public bool IsGameOver(GameMode mode) => mode == GameMode.Time ? AnyBlockBelow(EndLine) : IsFull();

    /// <summary>Time mode's danger: a block below the alert line. Never in Classic mode.</summary>
    public bool IsAlert(GameMode mode) => mode == GameMode.Time && AnyBlockBelow(AlertLine);

    /// <summary>One fixed step of the Time-mode sinking: the board sinks by the step's share, half as fast in danger.</summary>
    public SinkStep Sink(float fixedDeltaTime)
    {
        bool alert = AnyBlockBelow(AlertLine);
        Height -= fixedDeltaTime * SinkSpeed * (alert ? 0.5f : 1f);
        return new SinkStep(alert, AnyBlockBelow(EndLine));
    }
}
