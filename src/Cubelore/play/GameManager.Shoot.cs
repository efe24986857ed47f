/*
 * Turns touches on the board into aimed shots and lands the fired block. Pressing and dragging go
 * through Highlight, which lights one lane and shows the landing cell; releasing goes through
 * OnPointerUp, which shoots, starts the game or hands the touch to the boosters, then clears the
 * aim through OnpanelExit. Shoot takes the preview block, has the next one spawned and starts the
 * flight, and Arrive writes the block into the grid and calls Merge. The flags isDoingAnimShoot
 * and isUpdatingPreviewBlock must both be down before Shoot fires.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Play;

public sealed partial class GameManager
{
    // ---- the in-game touch panel ----

    void IPointerHandler.OnPointerDown(Vector2 position) => OnPointerDown(GetTouchColumn());
    void IPointerHandler.OnPointerDrag(Vector2 position) => OnPointerDrag(GetTouchColumn());
    void IPointerHandler.OnPointerUp(Vector2 position) => OnPointerUp(GetTouchColumn());

    /// <summary>The column under the pointer, or −1 outside every column's touch area.</summary>
    public int GetTouchColumn()
    {
        // The ray uses the scene's current pointer position, not the position passed to the
        // handlers.
        var ray = CameraMain.ScreenPointToRay(Scene.Input.PointerPosition);
        if (!Physics.Raycast(Scene, ray, 20f, TouchColumnLayerMask, out var hit)) return -1;
        // Column centres lie one unit apart around x = 0, so adding 2 gives the index: x = -2 is
        // column 0 and x = 1 is column 3. Rounding absorbs small float errors.
        return (int)MathF.Round(hit.Node.Position.X, MidpointRounding.ToEven) + 2;
    }

    public void OnPointerDown(int col) => Highlight(col, false);
    public void OnPointerDrag(int col) => Highlight(col, true);

    /// <summary>
    /// Highlight and OnPointerUp both ask here, so the column that lights up in a tutorial step is
    /// also the one that accepts the release.
    /// </summary>
    private static int TutorialColumn(State s) => s switch
    {
        State.TutorialStep00 or State.TutorialStep01 => 2,
        State.TutorialStep02 => 4,
        State.TutorialStep03 => 3,
        _ => -1,
    };

    private void Highlight(int c, bool isDrag)
    {
        // Repeated drag events inside one column stop here. OnpanelExit resets currentPointerOn to
        // -1, so a new touch on the same column lights it again.
        if (c == currentPointerOn || isDoingAnimShoot) return;
        switch (gameState)
        {
            case State.TouchToPlay: case State.PrepareToEnd: case State.End:
            case State.UseBoosterRemove: case State.UseBoosterRemove01:
            case State.UseBoosterSwap: case State.UseBoosterSwap01: case State.UseBoosterSwap02:
            case State.UseBoosterDouble: case State.UseBoosterDouble01:
            case State.TutorialStep04:
                return;
        }
        int accepted = TutorialColumn(gameState);
        if (gameState is >= State.TutorialStep00 and <= State.TutorialStep03)
        {
            // A wrong tutorial column is turned into -1, which matches no lane, so the loop below
            // hides them all.
            if (c == accepted) currentPointerOn = c;
            else { currentPointerOn = -1; notBlock.Hide(); c = -1; }
        }
        else
        {
            currentPointerOn = c;
            if (c == -1) notBlock.Hide();
        }
        for (int i = 0; i < Columns; i++)
        {
            var lane = verticalLines[i];
            if (lane == null) continue;
            if (i != c) { lane.Hide(); continue; }
            int r = GetHighestRowToShoot(c);
            if (r >= 0 && r < PlayableRows)
            {
                lane.Show();
                var pos = GetBlockPos(c, r);
                notBlock.Show(pos.X, pos.Y, isDrag);
            }
        }
    }

    public void OnPointerUp(int c)
    {
        int r = GetHighestRowToShoot(c);
        // This result tells OnpanelExit whether to keep the aim or send the preview back to rest.
        bool ok = c != -1 && CheckShoot(c, r);
        switch (gameState)
        {
            case State.TouchToPlay:
                OnTapToPlay();
                isDoingAnimShoot = false;
                break;
            case State.Playing:
                if (CheckShoot(c, r)) Shoot(c, r);
                break;
            case State.TutorialStep00: case State.TutorialStep01: case State.TutorialStep02: case State.TutorialStep03:
                if (c == TutorialColumn(gameState)) Shoot(c, r);
                else ok = false;
                break;
            default:
                OnBoosterRelease(c);
                break;
        }
        OnpanelExit(ok);
    }

    /// <summary>The first tap of a ready game starts it.</summary>
    internal void OnTapToPlay()
    {
        if (TapToPlay != null) TapToPlay();
        else SetState(State.Playing);
    }

    /// <summary>Who handles the first tap (the in-game screen); without one the game starts at once.</summary>
    internal Action? TapToPlay { get; set; }


    /// <summary>The pointer left the board: lanes off; without a shot the aim is cancelled.</summary>
    public void OnpanelExit(bool isShoot)
    {
        foreach (var lane in verticalLines) lane?.Hide();
        if (!isShoot)
        {
            notBlock.Hide();
            OnCancelShoot();
        }
        currentPointerOn = -1;
    }

    /// <summary>The preview block returns to its rest position.</summary>
    public void OnCancelShoot()
    {
        // The updating flag blocks Shoot during the 0.17 s slide back, and dragging is enabled
        // again only once the block is at rest.
        var p = previewBlock;
        if (p == null) return;
        isUpdatingPreviewBlock = true;
        p.Node.DoLocalMove(new Vector3(0, LauncherY, 0), 0.17f).SetUpdate(true).OnComplete(() =>
        {
            isUpdatingPreviewBlock = false;
            p.EnableDrag();
        });
    }

    /// <summary>Fires the preview block up the column to the given row.</summary>
    public void Shoot(int col, int row)
    {
        if (col == -1 || isDoingAnimShoot || previewBlock == null || isUpdatingPreviewBlock) return;
        // SettleDispatch plays the "Put" sound if this is still 0 when the board settles, then
        // sets it to -1.
        flagShootAndNoMerge = 0;
        isDoingAnimShoot = true;
        PlaySound("Shoot");
        Events.LogUseTap();

        var block = previewBlock;
        shootingBlock = block;
        // Given up before the next preview spawns, because the spawn callbacks compare against
        // previewBlock and must not act on the fired block.
        previewBlock = null;
        // A leftover preview tween would otherwise keep moving or scaling the block during its
        // flight.
        Scene.Tweens.Kill(block.Node);
        block.Node.Position = new Vector3(ColumnX(col), LauncherY, block.Node.Position.Z);
        block.Node.SetParent(blockHolder, true);

        // The next preview appears during the flight, so it reads NextIndex before Arrive calls
        // UpdateNum. The tutorial steps with a fixed value skip the diamond roll.
        switch (gameState)
        {
            case State.Playing:
                UpdatePreviewBlock();
                break;
            case State.TutorialStep00:
                HideTutorialHand();
                UpdatePreviewBlock(2);
                break;
            case State.TutorialStep01:
            case State.TutorialStep02:
                HideTutorialHand();
                UpdatePreviewBlock(4);
                break;
            case State.TutorialStep03:
                UpdatePreviewBlock();
                HideTutorialHand();
                break;
        }

        var target = GetBlockPos(col, row);
        // Read after the block joins blockHolder, so that start and target are both in the
        // holder's local space.
        var from = new Vector2(block.Node.LocalPosition.X, block.Node.LocalPosition.Y);
        // Speed is 40 units per second within limits: 6 units take 0.15 s, while 2 units would
        // take 0.05 s and are raised to 0.07 s.
        float d = Math.Clamp(Vector2.Distance(from, target) / 40f, 0.07f, 1f);
        block.OnStartShoot();
        notBlock.DoAnimShoot(d);

        var targetBlock = blocks[col, row];
        bool intoCoin = targetBlock != null && targetBlock.isCoin;
        // Timed 0.1 s ahead of the landing, or at once for flights of 0.1 s or less. The coin
        // itself is paid out in Arrive.
        if (intoCoin)
            Scene.Routines.Delay(this, Math.Max(0f, Math.Min(d - 0.1f, 10f)), () => PlaySound("Diamond2"), realTime: true);

        block.Node.DoLocalMove(new Vector3(target.X, target.Y, 0), d).OnComplete(() => Arrive(block, col, row));
    }


    private void Arrive(Block block, int col, int row)
    {
        if (!ReferenceEquals(shootingBlock, block)) return; // the game was reset during the flight
        ShootMgr.UpdateNum();
        // Landing on a coin collects it: one is granted, its cell is emptied and its node goes
        // back to the pool. Clearing the flag and counter allows another diamond, after eleven
        // more counted previews at the earliest.
        var coin = blocks[col, row];
        if (coin != null && coin.isCoin)
        {
            hasDiamondOnboard = false;
            diamondSpawnCounter = 0;
            Scene.Service<Progress.Wallet>().Grant(1, Progress.GrantLook.Quiet);
            blocks[col, row] = null;
            coin.Node.SetParent(null);
            Pool.Despawn(coin.Node);
            LightHaptic();
        }
        // The grid must hold the block before it is queued and Merge runs.
        blocks[col, row] = block;
        shootingBlock = null;
        block.OnFinishShoot();
        CheckConditionAndEnqueueBlock(block);
        Merge();
        MoveBlocksUpALittle();
    }

    /// <summary>A landing pushes the board up by 0.05, at most to its rest height.</summary>
    internal void MoveBlocksUpALittle() => PushHolderUp(0.05f, 0.07f);

    /// <summary>A merge pushes the board up by 0.2, at most to its rest height.</summary>
    public void MoveBlocksUp() => PushHolderUp(0.2f, 0.15f);

    /// <summary>
    /// Number of the latest push. If push 2 starts while push 1 is still moving, the end of push 1
    /// finds 1 instead of 2 and leaves isMovingUp set.
    /// </summary>
    private int _moveUpToken;

    private void PushHolderUp(float by, float duration)
    {
        // Measured from where the holder is now, so a push that interrupts another does not add
        // the distance the first had left. With 0.03 to go, a push of 0.05 stops at the rest
        // height.
        float y = Math.Min(blockHolder.Position.Y + by, HolderRestY);
        int token = ++_moveUpToken;
        isMovingUp = true;
        // a newer push replaces this one; only the latest clears the flag
        blockHolder.DoMoveY(y, duration).OnKill(() => { if (token == _moveUpToken) isMovingUp = false; });
    }
}
