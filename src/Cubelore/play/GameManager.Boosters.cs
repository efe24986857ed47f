/*
 * Runs the hammer, spanner and doubling boosters as steps of the game state, plus the
 * double-chance doubling of the highest block. Hammer and spanner arm only from undisturbed play
 * and set a waiting state; a release over a column then reaches OnBoosterRelease, which picks the
 * handler by that state. Their routines play the strike, take the payment or a free use, and
 * change the board. All three boosters end in CheckAndShiftBlock, which closes gaps, puts the
 * state back to Playing and runs Merge. The small burst component at the end hands its own node
 * back to the pool.
 */
using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Services;

namespace Cubelore.Play;

public sealed partial class GameManager
{
    public const string TryLater = "Please try later";

    internal ButtonHammer? buttonHammer;
    internal ButtonSpanner? buttonSpanner;
    /// <summary>
    /// Set by the first pick and emptied by a cancel, a second tap on the same block or the end of
    /// the swap. Both swap fields must be filled before UseBoosterSwap02 is entered, because
    /// entering it starts the swap with them.
    /// </summary>
    internal Block? swapBlock01;
    internal Block? swapBlock02;
    internal SpriteVisual? Hammer;
    internal SpriteVisual? Spanner;
    internal Prefab? hammerEffect;
    internal Tween? hammerSequence;
    internal Tween? spannerSequence;
    /// <summary>The flat booster view, a little closer to the board.</summary>
    internal Vector3 toCameraPos = new(0, 0.7f, -16.5f);
    internal Vector3 toCameraRot = Vector3.Zero;

    /// <summary>The screens' side of the boosters (hint, buttons, payment, shop).</summary>
    internal IBoosterScreens? BoosterScreens { get; set; }
    /// <summary>Told of every hammer use (true) and spanner use (false) once paid (the daily quests count them).</summary>
    internal Action<bool>? BoosterUsed { get; set; }

    /// <summary>The node that carries the play camera; the booster view moves it.</summary>
    private Node CameraRig => CameraMain.Node.Parent ?? CameraMain.Node;

    /// <summary>
    /// Without wired screens the game screen counts as current. An armed booster has already left
    /// Playing, so the other one is refused until the first is cancelled or done.
    /// </summary>
    private bool CanArmBooster => gameState == State.Playing && (BoosterScreens?.IsGameScreenCurrent ?? true)
                                  && !isDoingAnimShoot && shootingBlock == null;

    /// <summary>Arms the hammer, or cancels it when armed; "Please try later" otherwise.</summary>
    public string UseBoosterRemove()
    {
        if (gameState == State.UseBoosterRemove) { CancelBooster(); return ""; }
        if (!CanArmBooster) return TryLater;
        UpdateCameraOnUsingBooster();
        SetState(State.UseBoosterRemove);
        BoosterScreens?.OnStartUsingHammer();
        return "";
    }

    /// <summary>Arms the spanner, or cancels it when armed; "Please try later" otherwise.</summary>
    public string UseBoosterSwap()
    {
        if (gameState is State.UseBoosterSwap or State.UseBoosterSwap01) { CancelBooster(); return ""; }
        if (!CanArmBooster) return TryLater;
        UpdateCameraOnUsingBooster();
        SetState(State.UseBoosterSwap);
        BoosterScreens?.OnStartUsingSpanner();
        return "";
    }

    /// <summary>
    /// Unlike the other two, this arms without the CanArmBooster check and leaves the camera alone.
    /// </summary>
    public void UseBoosterDouble() => SetState(State.UseBoosterDouble);

    /// <summary>
    /// Works only while a pick is still awaited. Once the strike or swap has begun
    /// (UseBoosterRemove01, UseBoosterSwap02) it returns without touching state or camera, so a
    /// paid action runs to its end.
    /// </summary>
    public void CancelBooster()
    {
        if (gameState is State.UseBoosterSwap or State.UseBoosterSwap01)
        {
            SetState(State.Playing);
            swapBlock01?.OnUnChooseToSwap();
            swapBlock02?.OnUnChooseToSwap();
            swapBlock01 = swapBlock02 = null;
        }
        else if (gameState == State.UseBoosterRemove) SetState(State.Playing);
        else return;
        UpdateCameraAfterUsingBooster();
    }

    public void UpdateCameraOnUsingBooster()
    {
        CameraRig.DoMove(toCameraPos, 0.3f);
        CameraRig.DoLocalRotate(toCameraRot, 0.3f);
        BoosterScreens?.ShowBoosterInfo();
    }

    /// <summary>
    /// Goes back to the pose that StartUp recorded, so StartUp must have run first. The stored
    /// rotation is a quaternion and the tween takes Euler degrees, hence the conversion.
    /// </summary>
    public void UpdateCameraAfterUsingBooster()
    {
        CameraRig.DoMove(originCameraPos, 0.3f);
        CameraRig.DoLocalRotate(MathUtil.ToEulerDegrees(originCameraRot), 0.3f);
        BoosterScreens?.EndBoosterLook();
    }

    /// <summary>
    /// States that are not listed ignore the release; this keeps a second tap from starting another
    /// strike while UseBoosterRemove01, UseBoosterSwap02 or UseBoosterDouble01 is in progress.
    /// </summary>
    private void OnBoosterRelease(int c)
    {
        switch (gameState)
        {
            case State.UseBoosterRemove: CheckRowForRemoveBlockBooster(c); break;
            case State.UseBoosterSwap: ChooseFirstBlockToSwap(c); break;
            case State.UseBoosterSwap01: ChooseSecondBlockToSwap(c); break;
            case State.UseBoosterDouble: ChooseBlockToDouble(c); break;
        }
    }

    /// <summary>The first block of the column, from the top, that lies under the pointer.</summary>
    private Block? PickBlock(int c)
    {
        if (c < 0 || c >= Columns) return null;
        for (int r = 0; r < Rows; r++)
            if (blocks[c, r] is { } b && b.IsOverSprite(CameraMain)) return b;
        return null;
    }

    // ---- hammer ----

    public void CheckRowForRemoveBlockBooster(int c)
    {
        var b = PickBlock(c);
        if (b != null) RemoveBlock(b);
    }

    private void RemoveBlock(Block b)
    {
        b.OnChooseToSwap();
        Scene.Routines.Start(this, HammerStrike(b));
    }

    /// <summary>
    /// The struck block stays in its cell for the first 0.3 s and is gone after that; payment
    /// follows another 0.5 s later. The waits use real time, so a changed time scale does not
    /// stretch them.
    /// </summary>
    private IEnumerator HammerStrike(Block b)
    {
        PlayHammerAnim(b.Node.Position + new Vector3(-0.7f, -0.3f, -1.1f));
        isDoingAnimShoot = true;
        SetState(State.UseBoosterRemove01);
        yield return new WaitForSecondsRealtime(0.3f);

        b.AfterSwap();
        // Must come before the despawn, since the diamond starts its flight from the block's
        // position. Clearing the flag and the counter matches what a merge does when it releases a
        // diamond.
        if (FlyDiamond(b))
        {
            hasDiamondOnboard = false;
            diamondSpawnCounter = 0;
        }
        // The effect reads the block's position and colour, and listeners get the block while it
        // is still in its cell, so both come before the cell is emptied and the node is pooled.
        SpawnHammerEffect(b);
        BlockRemoved?.Invoke(b);
        PlaySound("Hammer");
        LightHaptic();
        var at = GetCoorByBlock(b);
        if (!at.IsNone) blocks[at.col, at.row] = null;
        b.Node.SetParent(null);
        Pool.Despawn(b.Node);
        yield return new WaitForSecondsRealtime(0.5f);

        UpdateCameraAfterUsingBooster();
        // A free hammer is spent before any payment is asked. Otherwise the price is taken at the
        // current count and only then is the count raised, so the button below shows the price of
        // the next use.
        if (Data.GetFreeHammer() == 0)
        {
            BoosterScreens?.Pay(BoosterPrice.Hammer(hammerCount));
            Scene.Service<TrackingManager>().TrackEvent("useHammer");
            Data.IncreaseHammerUsedTime();
            hammerCount++;
        }
        else
        {
            Data.AddFreeHammer(-1);
            Scene.Service<TrackingManager>().TrackEvent("useFreeHammer");
        }
        buttonHammer?.UpdatePrice(hammerCount);
        BoosterUsed?.Invoke(true);
        BoosterScreens?.AfterUseBooster();
        // No block is queued by hand here: the shift queues the ones it moves into the gap, and
        // Merge checks those.
        Scene.Routines.Start(this, CheckAndShiftBlock(null));
    }

    /// <summary>
    /// Grows for 0.25 s and swings down for 0.1 s, so the block vanishes at 0.3 s, in the middle of
    /// the swing. Without a hammer sprite only this animation is skipped.
    /// </summary>
    private void PlayHammerAnim(Vector3 at)
    {
        if (Hammer == null) return;
        var n = Hammer.Node;
        hammerSequence?.Kill();
        n.SetActive(true);
        n.Position = at;
        n.LocalScale = Vector3.Zero;
        n.LocalRotation = Quaternion.Identity;
        Hammer.Alpha = 1f;
        var seq = Scene.Tweens.Sequence().SetUpdate(true);
        seq.Append(n.DoScale(0.5f, 0.25f)).Join(n.DoLocalRotate(new Vector3(0, 0, 30), 0.25f));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, -20), 0.1f));
        seq.Append(Hammer.DoFade(0f, 0.3f));
        hammerSequence = seq;
    }

    /// <summary>
    /// A block with index -1 takes its burst colour from the skin's GetInfBlock entry instead of
    /// its mesh.
    /// </summary>
    private void SpawnHammerEffect(Block b)
    {
        if (hammerEffect == null) return;
        var node = Pool.Spawn(hammerEffect)!;
        node.Position = b.Node.Position + new Vector3(0, 0, -0.2f);
        var color = b.index == -1 ? Skins.GetInfBlock().bgColor : b.meshRenderer.Color;
        node.GetRequired<HammerEffecColortHelper>().InitAndPlay(color);
    }

    // ---- spanner ----

    public void ChooseFirstBlockToSwap(int c)
    {
        var b = PickBlock(c);
        if (b == null) return;
        swapBlock01 = b;
        b.OnChooseToSwap();
        // Queued by hand because the shift queues only blocks that it moves, and a swapped block
        // usually keeps its cell. Without this its new value would not be compared with its
        // neighbours.
        CheckConditionAndEnqueueBlock(b);
        SetState(State.UseBoosterSwap01);
    }

    public void ChooseSecondBlockToSwap(int c)
    {
        var b = PickBlock(c);
        if (b == null) return;
        // Tapping the chosen block again takes the choice back and waits for a first block once
        // more; the camera stays in the booster view.
        if (ReferenceEquals(b, swapBlock01))
        {
            b.OnUnChooseToSwap();
            swapBlock01 = null;
            SetState(State.UseBoosterSwap);
            return;
        }
        swapBlock02 = b;
        b.OnChooseToSwap();
        CheckConditionAndEnqueueBlock(b);
        // This starts the swap through SetState, so both fields have to be set by now.
        SetState(State.UseBoosterSwap02);
    }

    private void StartSwap() => Scene.Routines.Start(this, SwapRoutine(swapBlock01!, swapBlock02!));

    /// <summary>
    /// Blocks keep their cells and nodes; only value and diamond change places. With b1 at 5
    /// carrying a diamond and b2 at 8, b1 ends as 8 and b2 as 5 with the diamond.
    /// </summary>
    private IEnumerator SwapRoutine(Block b1, Block b2)
    {
        isDoingAnimShoot = true;
        // Remembered before the diamonds are taken off, as the flags are needed again when they
        // are put on the other block.
        bool d1 = b1.isHasCoin, d2 = b2.isHasCoin;
        b1.SetIsHasDiamond(false, true);
        b2.SetIsHasDiamond(false, true);
        PlaySpannerAnim(b1.Node.Position + new Vector3(0, 0, -1f));
        yield return new WaitForSecondsRealtime(0.3f);

        PlaySound("Spanner");
        LightHaptic();
        b1.AfterSwap();
        TurnAway(b1);
        yield return new WaitForSecondsRealtime(0.2f);

        PlaySpannerAnim(b2.Node.Position + new Vector3(0, 0, -1f));
        yield return new WaitForSecondsRealtime(0.3f);

        PlaySound("Spanner");
        LightHaptic();
        b2.AfterSwap();
        TurnAway(b2);
        yield return new WaitForSeconds(0.2f);
        yield return new WaitForSeconds(0.3f);

        UpdateCameraAfterUsingBooster();
        if (Data.GetFreeSpanner() == 0)
        {
            BoosterScreens?.Pay(BoosterPrice.Spanner(spannerCount));
            Scene.Service<TrackingManager>().TrackEvent("useSpanner");
            Data.IncreaseSpannerUsedTime();
            spannerCount++;
        }
        else
        {
            Data.AddFreeSpanner(-1);
            Scene.Service<TrackingManager>().TrackEvent("useFreeSpanner");
        }
        buttonSpanner?.UpdatePrice(spannerCount);
        BoosterUsed?.Invoke(false);

        // Done while both blocks are shrunk to nothing, so the change of value is not seen.
        int i1 = b1.index;
        b1.SetIndex(b2.index);
        b2.SetIndex(i1);
        if (d2) b1.SetIsHasDiamond(true, true);
        if (d1) b2.SetIsHasDiamond(true, true);
        PlaySound("Double");
        foreach (var b in new[] { b1, b2 })
        {
            // Undoes the half turn left by TurnAway. The depth is read after SetIndex, because it
            // follows the new value.
            b.Node.LocalRotation = Quaternion.Identity;
            b.PlayAfterSwapEffect();
            float depth = b.GetScaleZBaseOnIndex();
            b.Node.DoScale(new Vector3(1f, 1f, depth), 0.3f).SetEase(Ease.OutBack);
        }
        yield return new WaitForSeconds(0.7f);

        swapBlock01 = swapBlock02 = null;
        BoosterScreens?.AfterUseBooster();
        Scene.Routines.Start(this, CheckAndShiftBlock(null));
    }

    private static void TurnAway(Block b)
    {
        var n = b.Node;
        var e = MathUtil.ToEulerDegrees(n.LocalRotation);
        n.DoLocalRotate(e + new Vector3(0, 0, 180), 0.3f).SetUpdate(true);
        n.DoScale(0f, 0.3f).SetEase(Ease.InBack).SetUpdate(true);
    }

    /// <summary>
    /// The sequence lasts 0.7 s, but the swap calls this again after 0.5 s, so the running one must
    /// be killed or it would go on moving the same sprite at the second block.
    /// </summary>
    private void PlaySpannerAnim(Vector3 at)
    {
        if (Spanner == null) return;
        var n = Spanner.Node;
        spannerSequence?.Kill();
        n.SetActive(true);
        n.Position = at;
        n.LocalScale = Vector3.Zero;
        n.LocalRotation = Quaternion.Identity;
        Spanner.Alpha = 1f;
        var seq = Scene.Tweens.Sequence().SetUpdate(true);
        seq.Append(n.DoScale(0.5f, 0.3f)).Join(n.DoLocalRotate(new Vector3(0, 0, -10), 0.3f));
        seq.Append(n.DoLocalRotate(new Vector3(0, 0, 100), 0.4f));
        seq.Insert(0.4f, Spanner.DoFade(0f, 0.3f));
        spannerSequence = seq;
    }

    // ---- double ----

    public void ChooseBlockToDouble(int c)
    {
        var b = PickBlock(c);
        if (b == null) return;
        CheckConditionAndEnqueueBlock(b);
        DoubleBlock(b);
    }

    /// <summary>
    /// An index k stands for 2 to the power k, so one step doubles: 5 (32) becomes 6 (64). At
    /// MaxIndex the value stays, but the cycle still runs and brings the state back to Playing.
    /// </summary>
    private void DoubleBlock(Block b)
    {
        SetState(State.UseBoosterDouble01);
        if (b.index < MaxIndex) b.SetIndex(b.index + 1);
        Scene.Routines.Start(this, CheckAndShiftBlock(null));
    }

    /// <summary>The double-chance doubling of the highest block, after its video was watched.</summary>
    public void DoubleHighestBlock()
    {
        // The remembered block may have been merged away since, so it counts only if a cell still
        // holds it. Otherwise the first block with the highest index is taken, column by column
        // from the top.
        var target = biggestBlock != null && !GetCoorByBlock(biggestBlock).IsNone ? biggestBlock : null;
        if (target == null)
        {
            for (int c = 0; c < Columns && target == null; c++)
                for (int r = 0; r < Rows; r++)
                    if (blocks[c, r] is { isCoin: false } b && b.index == highestIndex) { target = b; break; }
        }
        if (target == null || target.index >= MaxIndex) return;
        target.OnDoubleChance();
        var block = target;
        Scene.Routines.Delay(this, 1.1f, () =>
        {
            // The index is read when the delay ends, not when it starts. No cell was emptied, so
            // Merge is called directly without a shift.
            if (block.index > highestIndex)
            {
                highestIndex = block.index;
                if (ShootMgr.OnHighestNumberChange()) SetState(State.PrepareToRemove);
            }
            isPrepareToShowCompliment = true;
            Merge();
        }, realTime: true);
    }
}

/// <summary>The hammer's burst of pieces in the struck block's colour; back to the pool once they are gone.</summary>
public sealed class HammerEffecColortHelper : Component, IUpdate
{
    private ParticleBurst _burst = null!;
    /// <summary>
    /// True from InitAndPlay until the node is handed back, so a burst is returned to the pool once
    /// and an idle one is left alone.
    /// </summary>
    private bool _playing;

    protected override void Awake() => _burst = Node.GetRequired<ParticleBurst>();

    public void InitAndPlay(Color color)
    {
        // Nodes are reused from the pool, so pieces of an earlier burst are dropped first.
        _burst.Clear();
        _burst.Play(color, count: 28, speed: 7f, size: 0.24f, life: 0.7f);
        _playing = true;
    }

    public void Update()
    {
        if (!_playing || _burst.Count > 0) return;
        _playing = false;
        Scene.Service<GPoolManager>().Despawn(Node);
    }
}
