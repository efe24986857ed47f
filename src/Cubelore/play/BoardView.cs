using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>
/// The board as the player sees it: the holder node whose height follows the model's, one pooled
/// <see cref="Block"/> per block id of the model, the five lanes and the top limit. It shows what the
/// rules decided and never decides anything itself.
/// </summary>
public sealed class BoardView
{
    private readonly Dictionary<int, Block> _blocks = new(40);
    private readonly BoardModel _board;

    public BoardView(BoardModel board, Node holder, Prefab blockPrefab, Prefab lanePrefab, SpriteVisual topLimit, Camera camera)
    {
        _board = board;
        Holder = holder;
        BlockPrefab = blockPrefab;
        LanePrefab = lanePrefab;
        TopLimit = topLimit;
        Camera = camera;
    }

    public Node Holder { get; }
    public Prefab BlockPrefab { get; }
    public Prefab LanePrefab { get; }
    public SpriteVisual TopLimit { get; }
    public Camera Camera { get; }
    /// <summary>The five column lanes, spawned once at start-up.</summary>
    public VerticalLine?[] Lanes { get; } = new VerticalLine?[BoardModel.Columns];

    /// <summary>True while a landing's or a merge's push up runs (the Time-mode sinking waits for it).</summary>
    public bool IsPushing { get; private set; }

    /// <summary>Told of every released diamond with its world position.</summary>
    internal Action<Vector3>? DiamondReleased { get; set; }

    private Scene Scene => Holder.Scene;
    private ObjectPool Pool => Scene.Service<ObjectPool>();

    /// <summary>A cell's position inside the board holder.</summary>
    public static Vector2 CellPosition(int column, int row) => new(ColumnX(column), -BoardModel.CellPitch * row);

    public static float ColumnX(int column) => column * BoardModel.CellPitch - 2.8f + 0.56f;

    /// <summary>The block shown in the cell, or null.</summary>
    public Block? BlockAt(int column, int row) => Of(_board.IdAt(column, row));

    public Block? Of(int blockId) => blockId != 0 && _blocks.TryGetValue(blockId, out var b) ? b : null;

    /// <summary>Every block on the board, in no order.</summary>
    public Dictionary<int, Block>.ValueCollection Blocks => _blocks.Values;

    public void InitLanes()
    {
        for (int c = 0; c < BoardModel.Columns; c++)
        {
            var node = Pool.Spawn(LanePrefab)!;
            node.Position = new Vector3(ColumnX(c), -0.286f, -0.1f);
            var line = node.GetRequired<VerticalLine>();
            Lanes[c] = line;
            line.UpdateTheme();
        }
    }

    public void HideLanes()
    {
        foreach (var lane in Lanes) lane?.Hide();
    }

    /// <summary>Spawns the block of the model's cell straight into its place.</summary>
    public Block Spawn(int blockId, int column, int row)
    {
        var cell = _board[column, row];
        var node = Pool.Spawn(BlockPrefab)!;
        var b = node.GetRequired<Block>();
        node.SetParent(Holder, false);
        var pos = CellPosition(column, row);
        node.LocalPosition = new Vector3(pos.X, pos.Y, 0);
        if (cell.IsCoin) b.SetDiamond();
        else
        {
            b.SetIndex(cell.Index);
            if (cell.HasDiamond) b.SetHasDiamond(true, false);
            Scene.Tweens.Complete(node);
        }
        _blocks[blockId] = b;
        return b;
    }

    /// <summary>A block that arrived (a landed shot) now shows the model's block of that id.</summary>
    public void Adopt(int blockId, Block block) => _blocks[blockId] = block;

    /// <summary>The block leaves the board's bookkeeping; the caller animates it away.</summary>
    public Block? Release(int blockId) => _blocks.Remove(blockId, out var b) ? b : null;

    /// <summary>Back to the pool at once.</summary>
    public void Despawn(Block b)
    {
        b.Node.SetParent(null);
        Pool.Despawn(b.Node);
    }

    /// <summary>The block leaves the board and goes back to the pool at once, with no animation.</summary>
    public void RemoveAtOnce(int blockId)
    {
        if (Release(blockId) is { } b) Despawn(b);
    }

    /// <summary>Returns every board block to the pool at once.</summary>
    public void Clear()
    {
        foreach (var b in _blocks.Values) Despawn(b);
        _blocks.Clear();
    }

    /// <summary>A block moves to a cell in 0.15 s (gap closing).</summary>
    public void MoveTo(int blockId, BoardPoint to)
    {
        if (Of(blockId) is not { } b) return;
        var pos = CellPosition(to.Col, to.Row);
        b.Node.DoLocalMove(new Vector3(pos.X, pos.Y, 0), 0.15f).SetRecyclable();
    }

    /// <summary>Sends a carried diamond off the block; false when it carries none.</summary>
    public bool FlyDiamond(Block b)
    {
        if (!b.HasDiamond) return false;
        var pos = b.DiamondParent.Position;
        b.SetHasDiamond(false, false);
        DiamondReleased?.Invoke(pos);
        return true;
    }

    /// <summary>Re-colours every board block for the current skin or range.</summary>
    public void UpdateTheme()
    {
        foreach (var b in _blocks.Values) b.UpdateTheme();
    }

    // ---- the board's height ----

    /// <summary>The holder follows the model's height.</summary>
    public void SyncHeight()
    {
        var p = Holder.Position;
        Holder.Position = new Vector3(p.X, _board.Height, p.Z);
    }

    /// <summary>Stops a running height tween and puts the board at the given height at once.</summary>
    public void SetHeight(float height)
    {
        StopHeightTween();
        _board.Height = height;
        SyncHeight();
    }

    public void StopHeightTween()
    {
        Scene.Tweens.Kill(this);
        Scene.Tweens.Kill(Holder);
    }

    /// <summary>
    /// Tweens the model's height (and with it the holder) to the given height; a newer tween replaces
    /// this one. The tween has this view as its id (so a newer one finds and stops it) and is recycled.
    /// </summary>
    public Tween TweenHeight(float height, float duration)
    {
        Scene.Tweens.Kill(this);
        return Scene.Tweens.To(this, static o => ((BoardView)o)._board.Height, static (o, h) =>
        {
            var view = (BoardView)o;
            view._board.Height = h;
            view.SyncHeight();
        }, height, duration).SetTarget(Holder).SetId(this).SetRecyclable();
    }

    /// <summary>
    /// A push up by <paramref name="by"/>, at most to the rest height, from the height the board has when
    /// the push starts; a newer push replaces it, and only the latest clears <see cref="IsPushing"/>.
    /// </summary>
    public void PushUp(float by, float duration)
    {
        float target = _board.RaisedHeight(by);
        // the running push (if any) stops first, so the flag it clears is raised again for this one
        Scene.Tweens.Kill(this);
        IsPushing = true;
        TweenHeight(target, duration).OnKill(static o => ((BoardView)o).IsPushing = false, this);
    }

    /// <summary>No push is running any more (a new game).</summary>
    public void ResetPush()
    {
        IsPushing = false;
    }
}
