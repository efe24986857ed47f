namespace Cubelore.Play;

public sealed partial class BoardModel
{
    // the board as it stood before the last shot: what an undo goes back to
    private readonly BoardCell[,] _beforeShot = new BoardCell[Columns, Rows];
    private float _heightBeforeShot;

    /// <summary>True while the board before the last shot is kept for an undo.</summary>
    public bool CanGoBack { get; private set; }

    /// <summary>Keeps the board as it stands (every cell, its diamonds and coin cells, and its height) for one undo.</summary>
    public void KeepForUndo()
    {
        Array.Copy(_cells, _beforeShot, _cells.Length);
        _heightBeforeShot = Height;
        CanGoBack = true;
    }

    /// <summary>The kept board is no longer one to go back to (a booster, a sweep, a continue, a new game).</summary>
    public void ForgetUndo() => CanGoBack = false;

    /// <summary>
    /// Puts back the board kept by <see cref="KeepForUndo"/>, at rest with nothing queued; every block gets
    /// a new id. False, and nothing changes, when none is kept. One undo uses it up.
    /// </summary>
    public bool GoBack()
    {
        if (!CanGoBack) return false;
        CanGoBack = false;
        Clear();
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                if (_beforeShot[c, r].IsOccupied) Place(c, r, _beforeShot[c, r]);
        Height = _heightBeforeShot;
        return true;
    }
}
