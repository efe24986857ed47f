using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Services;

namespace Cubelore.Play;

public sealed partial class GameManager
{
    private static readonly string[] MatchSounds = { "match_1", "match_2", "match_3", "match_4", "match_5", "match_6" };
    /// <summary>Semitones above match_6 for the cycles after the sixth: the scale goes on up to an octave higher.</summary>
    private static readonly int[] ChainStepsPastTheLast = { 2, 4, 7, 9, 12 };
    private readonly List<Coor> _sameBuffer = new(4);
    private readonly List<Coor> _otherBuffer = new(4);

    /// <summary>
    /// The pitch of a cycle's merge sound: 1 up to the sixth cycle, then match_6 climbs on along the same
    /// scale, one step per cycle, and stays an octave up from the eleventh cycle on.
    /// </summary>
    internal static float ChainPitch(int sameTimeMerges)
    {
        int past = sameTimeMerges - MatchSounds.Length;
        if (past < 0) return 1f;
        return MathF.Pow(2f, ChainStepsPastTheLast[Math.Min(past, ChainStepsPastTheLast.Length - 1)] / 12f);
    }

    /// <summary>Queues a block for a merge check unless it is already queued.</summary>
    public void CheckConditionAndEnqueueBlock(Block block)
    {
        if (!blocksNeedCheckNext.Contains(block)) blocksNeedCheckNext.Add(block);
    }

    /// <summary>Equal neighbours merge: same value, neither a coin cell, and not yet the largest block.</summary>
    private static bool AreEqual(Block? a, Block? b) =>
        a != null && b != null && !a.isCoin && !b.isCoin && a.index == b.index && a.index < MaxIndex;

    /// <summary>
    /// The cells of the block's equal neighbours, used to compare group sizes: left, right, below,
    /// then above — the above one listed as the block's own cell when it has no sideways partner.
    /// </summary>
    public List<Coor> SameNumOfBlock(Block block) => SameNumOfBlock(block, new List<Coor>(4));

    private List<Coor> SameNumOfBlock(Block block, List<Coor> into)
    {
        into.Clear();
        var at = GetCoorByBlock(block);
        if (at.IsNone) return into;
        int c = at.col, r = at.row;
        bool side = false;
        if (c >= 1 && AreEqual(block, blocks[c - 1, r])) { into.Add(new Coor(c - 1, r)); side = true; }
        if (c <= 3 && AreEqual(block, blocks[c + 1, r])) { into.Add(new Coor(c + 1, r)); side = true; }
        if (r <= 18 && AreEqual(block, blocks[c, r + 1])) into.Add(new Coor(c, r + 1));
        if (r >= 1 && AreEqual(block, blocks[c, r - 1])) into.Add(side ? new Coor(c, r - 1) : new Coor(c, r));
        return into;
    }

    /// <summary>One resolution cycle: merge every group found, or settle when nothing merges.</summary>
    public void Merge()
    {
        foreach (var b in blocksNeedCheckNext) blocksNeedCheck.Enqueue(b);
        blocksNeedCheckNext.Clear();
        while (blocksNeedCheck.Count > 0)
        {
            var b = blocksNeedCheck.Dequeue();
            if (b.isCoin) continue;
            var list = SameNumOfBlock(b, _sameBuffer);
            if (list.Count == 0) continue;
            int count = list.Count;
            for (int i = 0; i < list.Count; i++)
            {
                var other = blocks[list[i].col, list[i].row];
                if (other == null) continue;
                if (SameNumOfBlock(other, _otherBuffer).Count > count)
                {
                    if (!blocksToMerge.Contains(other)) blocksToMerge.Add(other);
                    break;
                }
            }
            if (!blocksToMerge.Contains(b)) blocksToMerge.Add(b);
        }

        if (blocksToMerge.Count > 0)
        {
            for (int i = 0; i < blocksToMerge.Count; i++) CheckSameNumberAndMerge(blocksToMerge[i]);
            blocksToMerge.Clear();
            if (flagMergeDiamond) PlaySound("Merge_Diamond");
            else Audio.playEffect(MatchSounds[Math.Min(sameTimeMerges, MatchSounds.Length - 1)], 1f, ChainPitch(sameTimeMerges));
            sameTimeMerges++;
            flagMergeDiamond = false;
            Scene.Routines.Start(this, CheckAndShiftBlock(null));
            return;
        }
        SettleDispatch();
    }

    /// <summary>Merges the block's equal neighbours into the survivor.</summary>
    public void CheckSameNumberAndMerge(Block block)
    {
        var at = GetCoorByBlock(block);
        if (at.IsNone) return;
        int c = at.col, r = at.row;
        var survivor = block;
        var cells = new List<Coor>(4);
        bool partner = false;
        if (c >= 1 && AreEqual(block, blocks[c - 1, r])) { cells.Add(new Coor(c - 1, r)); partner = true; }
        if (c <= 3 && AreEqual(block, blocks[c + 1, r])) { cells.Add(new Coor(c + 1, r)); partner = true; }
        if (r <= 18 && AreEqual(block, blocks[c, r + 1])) { cells.Add(new Coor(c, r + 1)); partner = true; }
        if (r >= 1 && AreEqual(block, blocks[c, r - 1]))
        {
            if (partner) cells.Add(new Coor(c, r - 1));
            else
            {
                // the only partner is above: the block moves up into it
                cells.Add(new Coor(c, r));
                survivor = blocks[c, r - 1]!;
            }
        }
        if (cells.Count == 0) return;
        Scene.Routines.Start(this, PlayMergeAnim(survivor, cells));
        CheckConditionAndEnqueueBlock(survivor);
    }

    /// <summary>Releases a carried diamond on a merge.</summary>
    private void ReleaseDiamondOnMerge(Block b)
    {
        if (!b.isHasCoin) return;
        FlyDiamond(b);
        hasDiamondOnboard = false;
        diamondSpawnCounter = 0;
        flagMergeDiamond = true;
    }

    /// <summary>Sends a carried diamond off the block; false when it carries none.</summary>
    internal bool FlyDiamond(Block b)
    {
        if (!b.isHasCoin) return false;
        var pos = b.diamondParent.Position;
        b.SetIsHasDiamond(false, false);
        DiamondReleased?.Invoke(pos);
        return true;
    }

    /// <summary>Told of every released diamond with its world position (the in-game screen flies it to the piggy bank).</summary>
    internal Action<Vector3>? DiamondReleased { get; set; }

    /// <summary>Told of every merge (the daily quests count them).</summary>
    internal Action? MergeCounted { get; set; }

    private IEnumerator PlayMergeAnim(Block survivor, List<Coor> cells)
    {
        ReleaseDiamondOnMerge(survivor);
        flagShootAndNoMerge = 1;
        // the result never goes above the largest block
        int n = Math.Min(cells.Count, MaxIndex - survivor.index);
        var target = survivor.Node.Position;
        foreach (var cell in cells)
        {
            var m = blocks[cell.col, cell.row];
            if (m == null) continue;
            ReleaseDiamondOnMerge(m);
            blocks[cell.col, cell.row] = null;
            m.Node.DoScaleZ(m.GetScaleZBaseOnIndex(survivor.index + n), 0.3f);
            m.OnStartMerge(survivor, n);
            var absorbed = m;
            m.Node.DoMove(target, 0.3f).SetEase(Ease.OutSine).OnComplete(() => Pool.Despawn(absorbed.Node));
            notBlock.Hide();
        }
        survivor.OnStartMerge(survivor, n);
        int k = survivor.index + n;
        score += Math.Pow(2, k);
        survivor.DoAnimSetNumberWithoutActualySetNumber(k);
        survivor.index = k;
        IncreaseScore(false);
        MoveBlocksUp();
        MergePop?.Invoke(survivor, k);
        yield return new WaitForSeconds(0.1f);

        var data = Data;
        if (k >= 9)
        {
            data.SaveBigBlock(Math.Pow(2, k));
            canShowAdbreak = true;
            if (k == 9) data.OnMerge1024();
            else if (k == 10) data.OnMerge2048();
        }
        switch (k)
        {
            case 13: data.OnMatch4K(); break;
            case 14: data.OnMatch8k(); break;
            case 15: data.OnMatch16k(); break;
            case 16: data.OnMatch32k(); break;
            case 17: data.OnMatch64k(); break;
            case 18: data.OnMatch128k(); break;
        }
        if (k > highestIndex)
        {
            highestIndex = k;
            if (Math.Pow(2, k) >= Remote.numberToShowCompliment)
            {
                Events.LogHighNum();
                PrepareToShowCompliment();
            }
            if (ShootMgr.OnHighestNumberChange()) SetState(State.PrepareToRemove);
        }
        else if (k >= 9 && k == highestIndex && k < MaxIndex)
        {
            biggestBlock = survivor;
            PrepareToShowDoubleCoinChance();
        }
        data.OnHighScoreChange(score);
        MergeCounted?.Invoke();
        LightHaptic();
    }

    /// <summary>Told of every merge with its survivor and new value index (the merge effects play there).</summary>
    internal Action<Block, int>? MergePop { get; set; }

    /// <summary>Whether the screen manager allows a rating prompt now.</summary>
    internal Func<bool> CanShowRating { get; set; } = () => false;
    internal Action? ResetRatingTime { get; set; }
    /// <summary>Whether a rewarded video is ready (the double-chance offer needs one).</summary>
    internal Func<bool> IsRewardAvailable { get; set; } = () => false;

    public void PrepareToShowCompliment()
    {
        if (CanShowRating() && Scene.Random.NextDouble() > 0.5)
        {
            isPrepareToShowRating = true;
            ResetRatingTime?.Invoke();
        }
        else isPrepareToShowCompliment = true;
    }

    public void PrepareToShowDoubleCoinChance()
    {
        if (IsRewardAvailable()) isPrepareToShowDoubleCoinChance = true;
    }

    /// <summary>True when some cell of rows 0 to 18 is empty while the cell below it is taken.</summary>
    public bool IsNeedToShift()
    {
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows - 1; r++)
                if (blocks[c, r] == null && blocks[c, r + 1] != null) return true;
        return false;
    }

    private static readonly float[] CycleWaits = { 0.06f, 0.05f, 0.04f, 0.03f, 0.02f, 0.01f };

    /// <summary>Closes the gaps toward row 0, then runs the next cycle.</summary>
    internal IEnumerator CheckAndShiftBlock(Action? callback)
    {
        yield return new WaitForSeconds(0.3f);
        bool moved = false;
        while (IsNeedToShift())
        {
            for (int c = 0; c < Columns; c++)
                for (int r = 1; r < Rows; r++)
                {
                    var b = blocks[c, r];
                    if (b == null || blocks[c, r - 1] != null) continue;
                    var pos = GetBlockPos(c, r - 1);
                    b.Node.DoLocalMove(new Vector3(pos.X, pos.Y, 0), 0.15f);
                    blocks[c, r - 1] = b;
                    blocks[c, r] = null;
                    CheckConditionAndEnqueueBlock(b);
                    moved = true;
                }
        }
        yield return new WaitForSeconds(moved ? 0.16f : CycleWaits[Math.Min(sameTimeMerges, CycleWaits.Length - 1)]);
        if (gameState is State.UseBoosterRemove01 or State.UseBoosterSwap02 or State.UseBoosterDouble01)
            SetState(State.Playing);
        callback?.Invoke();
        Merge();
    }
}
