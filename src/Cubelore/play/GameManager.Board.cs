using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Play;

public sealed partial class GameManager
{
    public const float CellPitch = 1.12f;

    /// <summary>A cell's position inside the board holder.</summary>
    public static Vector2 GetBlockPos(int column, int row) =>
        new(column * CellPitch - 2.8f + 0.56f, -CellPitch * row);

    public static float ColumnX(int column) => column * CellPitch - 2.8f + 0.56f;

    public Block? BlockAt(int column, int row) =>
        column is >= 0 and < Columns && row is >= 0 and < Rows ? blocks[column, row] : null;

    /// <summary>The cell that holds the block, rows first, or (−1, −1).</summary>
    public Coor GetCoorByBlock(Block? block)
    {
        if (block == null) return Coor.None;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                if (ReferenceEquals(blocks[c, r], block)) return new Coor(c, r);
        return Coor.None;
    }

    /// <summary>The five column lanes, spawned once at start-up.</summary>
    internal void InitBackground()
    {
        for (int c = 0; c < Columns; c++)
        {
            var node = Pool.Spawn(linePrefab)!;
            node.Position = new Vector3(ColumnX(c), -0.286f, -0.1f);
            var line = node.GetRequired<VerticalLine>();
            verticalLines[c] = line;
            line.UpdateTheme();
        }
    }

    /// <summary>Re-colours the preview, every block, every lane and the top limit for the current skin.</summary>
    public void UpdateTheme()
    {
        previewBlock?.UpdateTheme();
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                blocks[c, r]?.UpdateTheme();
        foreach (var line in verticalLines) line?.UpdateTheme();
        topLimit.Node.SetActive(true);
        topLimit.Color = Skins.CurrentSkinProperty().topLimit.WithAlpha(topLimit.Alpha);
        if (previewBlock != null) notBlock.SetIndex(previewBlock.index);
        var skin = Skins.CurrentSkinProperty();
        CameraMain.Background = skin.bgColor;
        // the score over the board and the best score with their crowns
        scoreText.Color = skin.gBScoreText.WithAlpha(scoreText.Color.A);
        if (scoreCrown != null) scoreCrown.Color = skin.gBScoreText.WithAlpha(scoreCrown.Alpha);
        if (bestScoreText != null) bestScoreText.Color = skin.gBBestText.WithAlpha(bestScoreText.Alpha);
        if (bestCrown != null) bestCrown.Color = skin.gBBestText.WithAlpha(bestCrown.Alpha);
    }

    /// <summary>After the value range moved up: depths follow the new bottom of the range.</summary>
    public void OnHighestInexChange()
    {
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                blocks[c, r]?.UpdateTheme();
        previewBlock?.UpdateTheme();
    }

    /// <summary>The first row from the top that is empty or holds a coin cell; −1 when all rows are taken.</summary>
    public int GetHighestRowToShoot(int col)
    {
        if (col < 0 || col >= Columns) return -1;
        for (int r = 0; r < Rows; r++)
        {
            var b = blocks[col, r];
            if (b == null || b.isCoin) return r;
        }
        return -1;
    }

    /// <summary>A shot into the playable rows is allowed; into row 7 only onto an equal row-6 block.</summary>
    public bool CheckShoot(int col, int row)
    {
        if (row < PlayableRows) return true;
        if (col < 0 || col >= Columns) return false;
        var b = blocks[col, PlayableRows - 1];
        return AreEqual(b, previewBlock);
    }

    /// <summary>How many blocks are on the board (coin cells included).</summary>
    public int CountBlocks()
    {
        int n = 0;
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                if (blocks[c, r] != null) n++;
        return n;
    }

    /// <summary>True when no block is moving, merging or flying and no routine of the controller runs.</summary>
    /// <remarks>A restored game waits for the first tap with its shot flag still up; it counts as settled then.</remarks>
    public bool IsSettled => (!isDoingAnimShoot || gameState == State.TouchToPlay) && shootingBlock == null && !Scene.Routines.AnyRunning(this)
                             && blocksNeedCheckNext.Count == 0 && !isUpdatingPreviewBlock;

    /// <summary>Spawns a board block of the given value (or a coin cell) straight into a cell.</summary>
    internal Block SpawnBoardBlock(int col, int row, int index, bool coin)
    {
        var node = Pool.Spawn(blockPrefab)!;
        var b = node.GetRequired<Block>();
        node.SetParent(blockHolder, false);
        var pos = GetBlockPos(col, row);
        node.LocalPosition = new Vector3(pos.X, pos.Y, 0);
        if (coin) b.SetDiamond();
        else
        {
            b.SetIndex(index);
            Scene.Tweens.Complete(node);
        }
        blocks[col, row] = b;
        return b;
    }

    /// <summary>Returns every board block to the pool at once and empties its cell.</summary>
    internal void ClearBoard()
    {
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
            {
                var b = blocks[c, r];
                if (b == null) continue;
                b.Node.SetParent(null);
                Pool.Despawn(b.Node);
                blocks[c, r] = null;
            }
    }

    /// <summary>Replaces the board with the given cells (a fixture for tests and the runner).</summary>
    public void SetBoard(IEnumerable<(int col, int row, int index, bool coin)> cells)
    {
        ClearBoard();
        // a diamond still riding on the preview stays the one diamond on the board
        hasDiamondOnboard = previewBlock is { isHasCoin: true } || shootingBlock is { isHasCoin: true };
        foreach (var (col, row, index, coin) in cells)
        {
            if (col < 0 || col >= Columns || row < 0 || row >= PlayableRows)
                throw new ArgumentOutOfRangeException(nameof(cells), $"cell {col},{row} is outside the board");
            if (blocks[col, row] != null) throw new ArgumentException($"cell {col},{row} is given twice", nameof(cells));
            if (!coin && (index < 1 || index > MaxIndex))
                throw new ArgumentOutOfRangeException(nameof(cells), $"cell {col},{row}: index {index} is not a value the game makes (1-{MaxIndex})");
            SpawnBoardBlock(col, row, index, coin);
            if (coin) hasDiamondOnboard = true;
            else if (index > highestIndex) highestIndex = index;
        }
    }

    /// <summary>Sets the waiting preview block's value.</summary>
    public void SetPreviewIndex(int index)
    {
        ShootMgr.SetCurrentIndex(index);
        if (previewBlock == null) return;
        previewBlock.SetNumberWithOutAnimation(index);
        Scene.Tweens.Complete(previewBlock.Node);
        notBlock.SetIndex(index);
    }

    public void SetNextIndex(int index) => ShootMgr.SetNextIndex(index);
}
