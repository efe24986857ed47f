using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Play;

public sealed partial class GameManager
{
    private static readonly Vector3 PreviewRest = new(0, LauncherY, 0);

    /// <summary>The normal preview, with the next value, and the diamond roll.</summary>
    public void UpdatePreviewBlock()
    {
        SpawnPreview(ShootMgr.NextIndex);
        DiamondRoll();
    }

    /// <summary>The tutorial's preview with a fixed value (no diamond roll).</summary>
    public void UpdatePreviewBlock(int value) => SpawnPreview(value);

    /// <summary>True while the in-game piggy-bank offer is open (no diamond comes then, the counter waits).</summary>
    internal Func<bool> IsPiggyOfferOpen { get; set; } = () => false;

    /// <summary>From the eleventh preview since the last diamond, each new one may carry a diamond (30 %).</summary>
    private void DiamondRoll()
    {
        if (!IsPiggyOfferOpen()) diamondSpawnCounter++;
        if (diamondSpawnCounter > 10 && Scene.Random.NextDouble() > 0.7) SpawnDiamond();
    }

    /// <summary>Puts a diamond on the preview block, unless one is on the board or the offer is open.</summary>
    public bool SpawnDiamond()
    {
        if (hasDiamondOnboard || IsPiggyOfferOpen() || previewBlock == null) return false;
        PlaySound("Diamond_Appear");
        hasDiamondOnboard = true;
        previewBlock.SetIsHasDiamond(true, true);
        return true;
    }

    private void SpawnPreview(int value)
    {
        isUpdatingPreviewBlock = true;
        var node = Pool.Spawn(blockPrefab)!;
        var b = node.GetRequired<Block>();
        previewBlock = b;
        node.Position = PreviewRest;
        node.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        b.SetIndex(value);
        node.DoScaleX(1f, 0.2f).SetEase(Ease.InSine).SetUpdate(true);
        node.DoScaleY(1f, 0.2f).SetEase(Ease.InSine).SetUpdate(true).OnComplete(() =>
        {
            if (!ReferenceEquals(previewBlock, b)) return;
            isUpdatingPreviewBlock = false;
            b.EnableDrag();
        });
    }

    /// <summary>The preview of a restored game: the waiting value slides in from below.</summary>
    public void UpdatePreviewBlock01()
    {
        isUpdatingPreviewBlock = true;
        var node = Pool.Spawn(blockPrefab)!;
        var b = node.GetRequired<Block>();
        previewBlock = b;
        node.Position = new Vector3(0, -5.946f, 0);
        b.SetIndex(ShootMgr.CurrentIndex);
        node.DoLocalMove(PreviewRest, 0.17f).SetUpdate(true).OnComplete(() =>
        {
            if (!ReferenceEquals(previewBlock, b)) return;
            isUpdatingPreviewBlock = false;
            b.EnableDrag();
        });
    }

    /// <summary>Clears the values that fell below a moved range, then lets the board settle.</summary>
    internal IEnumerator RemoveBlockWithValue()
    {
        yield return new WaitForSeconds(0.5f);
        bool removed = false;
        int bot = ShootMgr.BotLimit;
        for (int v = bot - 1; v >= bot - 4; v--)
            removed |= RemoveAllBlocksWithValue(v);
        SaveSnapshot?.Invoke(false);
        if (previewBlock != null && previewBlock.index < ShootMgr.BotLimit)
        {
            previewBlock.SetNumberWithOutAnimation(ShootMgr.BotLimit);
            ShootMgr.SetCurrentIndex(ShootMgr.BotLimit);
        }
        if (ShootMgr.NextIndex < ShootMgr.BotLimit) ShootMgr.SetNextIndex(ShootMgr.BotLimit);
        SetState(State.Playing);
        if (removed)
        {
            PlaySound("Disappear");
            Scene.Routines.Start(this, CheckAndShiftBlock(null));
        }
        else Merge();
    }

    /// <summary>Stores the unfinished game (force: even with a score of 0).</summary>
    internal Action<bool>? SaveSnapshot { get; set; }

    /// <summary>Clears every block of one value from the playable rows; true when any went.</summary>
    public bool RemoveAllBlocksWithValue(int value)
    {
        if (value == -1)
        {
            SetState(State.Playing);
            Merge();
            return false;
        }
        bool any = false;
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < PlayableRows; r++)
            {
                var b = blocks[c, r];
                if (b == null || b.isCoin || b.index != value) continue;
                ClearBlock(b, c, r);
                any = true;
            }
        return any;
    }

    /// <summary>Destroys a board block with its shrink animation, releasing its diamond first.</summary>
    internal void ClearBlock(Block b, int c, int r)
    {
        if (FlyDiamond(b))
        {
            hasDiamondOnboard = false;
            diamondSpawnCounter = 0;
        }
        blocks[c, r] = null;
        BlockRemoved?.Invoke(b);
        b.DoAnimDestroy();
    }

    /// <summary>Told of every block that leaves the board without merging (swept, cleared or hammered).</summary>
    internal Action<Block>? BlockRemoved { get; set; }
}
