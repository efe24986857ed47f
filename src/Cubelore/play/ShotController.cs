using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Play;

/// <summary>
/// Aiming and shooting: the highlighted lane and the aim ghost while the pointer is down, the shot up
/// the column and its landing in the model, the preview block at the launcher and the diamond it may carry.
/// </summary>
public sealed class ShotController : PlayPart
{
    public const float LauncherY = -3.946f;
    private static readonly Vector3 PreviewRest = new(0, LauncherY, 0);

    public ShotController(GameManager game, AimGhost ghost) : base(game) => Ghost = ghost;

    /// <summary>The aim ghost that shows where the shot will land.</summary>
    public AimGhost Ghost { get; }
    /// <summary>The block waiting at the launcher.</summary>
    public Block? Preview { get; private set; }
    /// <summary>The block in flight, until it lands.</summary>
    public Block? InFlight { get; private set; }
    /// <summary>The column under the pointer while aiming, −1 when none.</summary>
    public int PointerColumn { get; private set; } = -1;
    /// <summary>True while the preview grows in or slides back; no shot starts then.</summary>
    public bool IsPreviewMoving { get; private set; }

    /// <summary>When a preview may carry a diamond.</summary>
    public DiamondChances Diamonds { get; } = new();
    /// <summary>Previews since the last diamond; from the eleventh on, a preview may carry one.</summary>
    public int DiamondSpawnCounter { get => Diamonds.SpawnCounter; internal set => Diamonds.SpawnCounter = value; }
    /// <summary>A diamond is on the board (a coin cell or carried by a block, the preview or the shot).</summary>
    public bool HasDiamondOnBoard { get => Diamonds.OnBoard; internal set => Diamonds.OnBoard = value; }

    /// <summary>A new game: no preview, no shot, no diamond.</summary>
    public void Reset()
    {
        Diamonds.Reset();
        if (Preview != null)
        {
            var p = Preview;
            p.Node.SetParent(null);
            p.Node.DoScale(1f, 0.1f).OnComplete(() => Pool.Despawn(p.Node));
            Preview = null;
        }
        if (InFlight != null)
        {
            View.Despawn(InFlight);
            InFlight = null;
        }
        IsPreviewMoving = false;
    }

    /// <summary>A carried diamond or the coin cell has left the board: the count starts again.</summary>
    public void DiamondGone() => Diamonds.Gone();

    /// <summary>The ghost shows the preview's value.</summary>
    public void ShowPreviewValueOnGhost()
    {
        if (Preview != null) Ghost.SetIndex(Preview.Index);
    }

    // ---- the touch panel ----

    private static int TutorialColumn(PlayState s) => s switch
    {
        PlayState.TutorialStep00 or PlayState.TutorialStep01 => 2,
        PlayState.TutorialStep02 => 4,
        PlayState.TutorialStep03 => 3,
        _ => -1,
    };

    public void Highlight(int c, bool isDrag)
    {
        if (c == PointerColumn || Round.IsBusy) return;
        switch (Round.State)
        {
            case PlayState.TouchToPlay: case PlayState.PrepareToEnd: case PlayState.End:
            case PlayState.UseBoosterRemove: case PlayState.UseBoosterRemove01:
            case PlayState.UseBoosterSwap: case PlayState.UseBoosterSwap01: case PlayState.UseBoosterSwap02:
            case PlayState.UseBoosterDouble: case PlayState.UseBoosterDouble01:
            case PlayState.TutorialStep04:
                return;
        }
        int previous = PointerColumn;
        int accepted = TutorialColumn(Round.State);
        if (Round.State is >= PlayState.TutorialStep00 and <= PlayState.TutorialStep03)
        {
            if (c == accepted) PointerColumn = c;
            else { PointerColumn = -1; Ghost.Hide(); c = -1; }
        }
        else
        {
            PointerColumn = c;
            if (c == -1) Ghost.Hide();
        }
        if (Preview != null && (c == -1) != (previous == -1)) Hooks.Aimed?.Invoke(Preview, c != -1);
        for (int i = 0; i < BoardModel.Columns; i++)
        {
            var lane = View.Lanes[i];
            if (lane == null) continue;
            if (i != c) { lane.Hide(); continue; }
            int r = Board.FindLanding(c, PreviewIndex).Row;
            if (r >= 0 && r < BoardModel.PlayableRows)
            {
                lane.Show();
                var pos = BoardView.CellPosition(c, r);
                Ghost.Show(pos.X, pos.Y, isDrag);
            }
        }
    }

    private int PreviewIndex => Preview?.Index ?? int.MinValue;

    /// <summary>Where a shot of the preview into the column would go (not allowed without a preview).</summary>
    public ShotTarget Target(int column) => Board.FindLanding(column, PreviewIndex);

    public void PointerUp(int c)
    {
        var target = Target(c);
        bool ok = c != -1 && target.Allowed;
        switch (Round.State)
        {
            case PlayState.TouchToPlay:
                Game.Flow.TapToPlay();
                Round.IsBusy = false;
                break;
            case PlayState.Playing:
                if (target.Allowed) Shoot(c, target.Row);
                break;
            case PlayState.TutorialStep00: case PlayState.TutorialStep01: case PlayState.TutorialStep02: case PlayState.TutorialStep03:
                if (c == TutorialColumn(Round.State)) Shoot(c, target.Row);
                else ok = false;
                break;
            default:
                Game.Boosters.OnRelease(c);
                break;
        }
        PanelExit(ok);
    }

    /// <summary>The pointer left the board: lanes off; without a shot the aim is cancelled.</summary>
    public void PanelExit(bool isShoot)
    {
        View.HideLanes();
        if (!isShoot)
        {
            Ghost.Hide();
            CancelShot();
        }
        PointerColumn = -1;
    }

    /// <summary>The preview block returns to its rest position.</summary>
    public void CancelShot()
    {
        var p = Preview;
        if (p == null) return;
        IsPreviewMoving = true;
        p.Node.DoLocalMove(PreviewRest, 0.17f).SetUpdate(true).OnComplete(() =>
        {
            IsPreviewMoving = false;
            p.EnableDrag();
        });
    }

    // ---- the shot ----

    /// <summary>Fires the preview block up the column to the given row.</summary>
    public void Shoot(int col, int row)
    {
        if (col == -1 || Round.IsBusy || Preview == null || IsPreviewMoving) return;
        if (Round.State == PlayState.Playing)
        {
            Game.Undo.KeepShot(Preview);
            Game.Tally.Shots++;
        }
        Events.LogUseTap();
        Game.Chain.ShotStarted();
        Round.IsBusy = true;
        PlaySound("Shoot");

        var block = Preview;
        InFlight = block;
        Preview = null;
        Scene.Tweens.Kill(block.Node);
        block.Node.Position = new Vector3(BoardView.ColumnX(col), LauncherY, block.Node.Position.Z);
        block.Node.SetParent(View.Holder, true);

        switch (Round.State)
        {
            case PlayState.Playing:
                SpawnNextPreview();
                break;
            case PlayState.TutorialStep00:
                Game.Tutorial.HideHand();
                SpawnPreview(2);
                break;
            case PlayState.TutorialStep01:
            case PlayState.TutorialStep02:
                Game.Tutorial.HideHand();
                SpawnPreview(4);
                break;
            case PlayState.TutorialStep03:
                SpawnNextPreview();
                Game.Tutorial.HideHand();
                break;
        }

        var target = BoardView.CellPosition(col, row);
        var from = new Vector2(block.Node.LocalPosition.X, block.Node.LocalPosition.Y);
        float d = FlightSeconds(Vector2.Distance(from, target));
        block.OnStartShoot();
        Hooks.ShotFired?.Invoke(block);
        Ghost.DoAnimShoot(d);

        if (Board[col, row].IsCoin)
            Delay(Math.Max(0f, Math.Min(d - 0.1f, 10f)), () => PlaySound("Diamond2"), realTime: true);

        _flightBlock = block;
        _flightColumn = col;
        _flightRow = row;
        block.Node.DoLocalMove(new Vector3(target.X, target.Y, 0), d)
            .OnComplete(static o => ((ShotController)o).Arrive(), this).SetRecyclable();
    }

    /// <summary>How long a landing's push up of the board takes.</summary>
    internal const float LandingPushSeconds = 0.07f;

    /// <summary>How long a new preview takes to grow in; no shot starts before.</summary>
    internal const float PreviewGrowSeconds = 0.2f;

    /// <summary>How long a shot flies to a cell at this distance (in the board holder's units).</summary>
    internal static float FlightSeconds(float distance) => Math.Clamp(distance / 40f, 0.07f, 1f);

    // where the shot in flight lands
    private Block? _flightBlock;
    private int _flightColumn, _flightRow;

    private void Arrive()
    {
        var block = _flightBlock;
        int col = _flightColumn, row = _flightRow;
        _flightBlock = null;
        if (block == null || !ReferenceEquals(InFlight, block)) return; // the game was reset during the flight
        Launcher.UpdateNum();
        int coinId = Board[col, row].IsCoin ? Board.IdAt(col, row) : 0;
        var landing = Board.Land(col, row, block.Index, block.HasDiamond);
        if (landing.CollectedCoin)
        {
            DiamondGone();
            Scene.Service<Progress.Wallet>().Grant(1, Progress.GrantLook.Quiet);
            View.RemoveAtOnce(coinId);
            LightHaptic();
        }
        View.Adopt(landing.BlockId, block);
        InFlight = null;
        block.OnFinishShoot();
        Hooks.ShotLanded?.Invoke(block);
        Game.Chain.Merge();
        View.PushUp(BoardModel.LandingPush, LandingPushSeconds);
    }

    // ---- the preview ----

    /// <summary>The normal preview, with the next value, and the diamond roll.</summary>
    public void SpawnNextPreview()
    {
        SpawnPreview(Launcher.NextIndex);
        DiamondRoll();
    }

    /// <summary>From the eleventh preview since the last diamond, each new one may carry a diamond (30 %).</summary>
    private void DiamondRoll()
    {
        if (Diamonds.Roll(Scene.Random, Hooks.IsPiggyOfferOpen())) SpawnDiamond();
    }

    /// <summary>Puts a diamond on the preview block, unless one is on the board or the offer is open.</summary>
    public bool SpawnDiamond()
    {
        if (Preview == null || !Diamonds.TryPlace(Hooks.IsPiggyOfferOpen())) return false;
        PlaySound("Diamond_Appear");
        Preview.SetHasDiamond(true, true);
        return true;
    }

    /// <summary>A preview of the given value grows in at the launcher (the tutorial's fixed values, no diamond roll).</summary>
    public void SpawnPreview(int value)
    {
        IsPreviewMoving = true;
        var node = Pool.Spawn(View.BlockPrefab)!;
        var b = node.GetRequired<Block>();
        Preview = b;
        node.Position = PreviewRest;
        node.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        b.SetIndex(value);
        node.DoScaleX(1f, PreviewGrowSeconds).SetEase(Ease.InSine).SetUpdate(true).SetRecyclable();
        node.DoScaleY(1f, PreviewGrowSeconds).SetEase(Ease.InSine).SetUpdate(true).OnComplete(PreviewArrived, b).SetRecyclable();
    }

    /// <summary>A preview block (the state) is in place: it can be dragged, unless another preview has taken its place.</summary>
    private static readonly Action<object> PreviewArrived = static o =>
    {
        var b = (Block)o;
        var shots = b.Scene.Service<GameManager>().Shots;
        if (!ReferenceEquals(shots.Preview, b)) return;
        shots.IsPreviewMoving = false;
        b.EnableDrag();
    };

    /// <summary>The preview of a restored game: the waiting value slides in from below.</summary>
    public void SlideInRestoredPreview()
    {
        IsPreviewMoving = true;
        var node = Pool.Spawn(View.BlockPrefab)!;
        var b = node.GetRequired<Block>();
        Preview = b;
        node.Position = new Vector3(0, -5.946f, 0);
        b.SetIndex(Launcher.CurrentIndex);
        node.DoLocalMove(PreviewRest, 0.17f).SetUpdate(true).OnComplete(() =>
        {
            if (!ReferenceEquals(Preview, b)) return;
            IsPreviewMoving = false;
            b.EnableDrag();
        });
    }

    /// <summary>Sets the waiting preview block's value.</summary>
    public void SetPreviewIndex(int index)
    {
        Launcher.SetCurrentIndex(index);
        if (Preview == null) return;
        Preview.SetNumberWithoutAnimation(index);
        Scene.Tweens.Complete(Preview.Node);
        Ghost.SetIndex(index);
    }

    /// <summary>A preview below a moved range comes up to its bottom.</summary>
    public void RaisePreviewTo(int bottom)
    {
        var values = Launcher.Values;
        if (values.RaiseToBottom(Preview?.Index ?? int.MaxValue)) Preview!.SetNumberWithoutAnimation(values.Bottom);
    }

    /// <summary>Re-colours the preview for the current skin or range.</summary>
    public void UpdateTheme() => Preview?.UpdateTheme();
}
