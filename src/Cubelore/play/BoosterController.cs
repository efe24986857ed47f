using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Engine.Tweening;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>
/// The boosters: the hammer takes one block off, the spanner exchanges two blocks' values, the double
/// raises one block a step, and the double-chance offer doubles the highest block. The model does what
/// each does to the board; this part picks the blocks, runs the tools' timing, pays, and hands the
/// board back to the merge chain.
/// </summary>
public sealed class BoosterController : PlayPart
{
    public const string TryLater = "Please try later";

    private readonly BoosterTools _tools;
    /// <summary>
    /// Block ids of the spanner's two choices, 0 when not chosen; they carry the first choice over
    /// to the second release.
    /// </summary>
    private int _swapFirst;
    private int _swapSecond;

    public BoosterController(GameManager game, BoosterTools tools) : base(game) => _tools = tools;

    public BoosterTools Tools => _tools;
    /// <summary>Hammers paid with diamonds in this game (stored in the snapshot).</summary>
    public int HammerUses { get; internal set; }
    /// <summary>Spanners paid with diamonds in this game (stored in the snapshot).</summary>
    public int SpannerUses { get; internal set; }

    internal ButtonHammer? HammerButton { get; set; }
    internal ButtonSpanner? SpannerButton { get; set; }

    private SkinManager Skins => Scene.Service<SkinManager>();

    /// <summary>A new game, or a restored one with its own counts: both buttons show the price of the next use.</summary>
    public void SetUses(int hammer, int spanner)
    {
        HammerUses = hammer;
        SpannerUses = spanner;
        HammerButton?.UpdatePrice(HammerUses);
        SpannerButton?.UpdatePrice(SpannerUses);
    }

    /// <summary>
    /// Without booster screens the game screen counts as current. A busy round or a shot in flight
    /// blocks arming, because the board may still change under the tool.
    /// </summary>
    private bool CanArm => Round.State == PlayState.Playing && (Hooks.BoosterScreens?.IsGameScreenCurrent ?? true)
                           && !Round.IsBusy && Game.Shots.InFlight == null;

    /// <summary>Arms the hammer, or cancels it when armed; "Please try later" otherwise.</summary>
    public string ArmHammer()
    {
        // Comes before CanArm, which is false in any state but Playing and would turn the
        // cancelling press into a refusal. Once the strike has begun the state is
        // UseBoosterRemove01, so a press is refused.
        if (Round.State == PlayState.UseBoosterRemove) { Cancel(); return ""; }
        if (!CanArm) return TryLater;
        LookCloser();
        Game.Flow.SetState(PlayState.UseBoosterRemove);
        Hooks.BoosterScreens?.OnStartUsingHammer();
        return "";
    }

    /// <summary>Arms the spanner, or cancels it when armed; "Please try later" otherwise.</summary>
    public string ArmSpanner()
    {
        if (Round.State is PlayState.UseBoosterSwap or PlayState.UseBoosterSwap01) { Cancel(); return ""; }
        if (!CanArm) return TryLater;
        LookCloser();
        Game.Flow.SetState(PlayState.UseBoosterSwap);
        Hooks.BoosterScreens?.OnStartUsingSpanner();
        return "";
    }

    public void ArmDouble() => Game.Flow.SetState(PlayState.UseBoosterDouble);

    public void Cancel()
    {
        HideKeyCursor();
        if (Round.State is PlayState.UseBoosterSwap or PlayState.UseBoosterSwap01)
        {
            Game.Flow.SetState(PlayState.Playing);
            View.Of(_swapFirst)?.OnUnChooseToSwap();
            View.Of(_swapSecond)?.OnUnChooseToSwap();
            _swapFirst = _swapSecond = 0;
        }
        else if (Round.State == PlayState.UseBoosterRemove) Game.Flow.SetState(PlayState.Playing);
        else return;
        LookBack();
    }

    public void LookCloser()
    {
        _tools.LookCloser();
        Hooks.BoosterScreens?.ShowBoosterInfo();
    }

    public void LookBack()
    {
        _tools.LookBack();
        Hooks.BoosterScreens?.EndBoosterLook();
    }

    /// <summary>The pointer was released over a column while a booster is armed.</summary>
    public void OnRelease(int c)
    {
        switch (Round.State)
        {
            case PlayState.UseBoosterRemove: Strike(c); break;
            case PlayState.UseBoosterSwap: ChooseFirst(c); break;
            case PlayState.UseBoosterSwap01: ChooseSecond(c); break;
            case PlayState.UseBoosterDouble: Double(c); break;
        }
    }

    /// <summary>The id of the first block of the column, from the top, that lies under the pointer; 0 when none.</summary>
    private int Pick(int c)
    {
        // A release outside the columns, or over no block, gives 0; the handlers then return and
        // the tool stays armed.
        if (c < 0 || c >= BoardModel.Columns) return 0;
        for (int r = 0; r < BoardModel.Rows; r++)
            if (View.BlockAt(c, r) is { } b && b.IsOverSprite(View.Camera)) return Board.IdAt(c, r);
        return 0;
    }

    // ---- the keys' cursor ----

    /// <summary>The block the keys point at while the hammer or the spanner is in hand; 0 for none.</summary>
    public int KeyCursor => _cursorId;
    private int _cursorId;

    /// <summary>True while the hammer or the spanner waits for a block.</summary>
    public bool IsWaitingForBlock => Round.State is PlayState.UseBoosterRemove or PlayState.UseBoosterSwap or PlayState.UseBoosterSwap01;

    /// <summary>The keys point at the column's lowest block (the one nearest the launcher).</summary>
    public void PointColumn(int c)
    {
        if (!IsWaitingForBlock || Round.IsBusy || c < 0 || c >= BoardModel.Columns) return;
        for (int r = BoardModel.Rows - 1; r >= 0; r--)
            if (Board.IdAt(c, r) is var id and not 0) { ShowKeyCursor(id); return; }
    }

    /// <summary>
    /// The keys move their pointer: sideways to the next column that holds a block (at the nearest row
    /// it has), up or down within the column. The first move points at the middle column's lowest block.
    /// </summary>
    public void StepKeyCursor(int columns, int rows)
    {
        if (!IsWaitingForBlock || Round.IsBusy) return;
        var at = _cursorId != 0 ? Board.Locate(_cursorId) : default;
        if (_cursorId == 0 || at.IsNone) { PointColumn(BoardModel.Columns / 2); return; }
        if (rows != 0)
        {
            for (int r = at.Row + rows; r >= 0 && r < BoardModel.Rows; r += rows)
                if (Board.IdAt(at.Col, r) is var id and not 0) { ShowKeyCursor(id); return; }
            return;
        }
        for (int c = at.Col + columns; c >= 0 && c < BoardModel.Columns; c += columns)
        {
            int best = 0, bestDistance = int.MaxValue;
            for (int r = 0; r < BoardModel.Rows; r++)
                if (Board.IdAt(c, r) is var id and not 0 && Math.Abs(r - at.Row) < bestDistance) { best = id; bestDistance = Math.Abs(r - at.Row); }
            if (best != 0) { ShowKeyCursor(best); return; }
        }
    }

    /// <summary>The hammer strikes, or the spanner takes, the block the keys point at.</summary>
    public void PickKeyCursor()
    {
        if (!IsWaitingForBlock || Round.IsBusy || _cursorId == 0 || Board.Locate(_cursorId).IsNone) return;
        int id = _cursorId;
        switch (Round.State)
        {
            case PlayState.UseBoosterRemove: StrikeBlock(id); break;
            case PlayState.UseBoosterSwap: ChooseFirstBlock(Swappable(id)); break;
            case PlayState.UseBoosterSwap01: ChooseSecondBlock(Swappable(id)); break;
        }
    }

    private void ShowKeyCursor(int id)
    {
        if (id == _cursorId) return;
        HideKeyCursor();
        _cursorId = id;
        View.Of(id)?.ShowKeyCursor(true);
    }

    private void HideKeyCursor()
    {
        if (_cursorId == 0) return;
        // a block the spanner already took keeps its full highlight
        if (_cursorId != _swapFirst && _cursorId != _swapSecond) View.Of(_cursorId)?.ShowKeyCursor(false);
        _cursorId = 0;
    }

    // ---- hammer ----

    private void Strike(int c) => StrikeBlock(Pick(c));

    private void StrikeBlock(int id)
    {
        if (id == 0) return;
        HideKeyCursor();
        View.Of(id)!.OnChooseToSwap();
        StartRoutine(HammerStrike(id));
    }

    private IEnumerator HammerStrike(int id)
    {
        var b = View.Of(id)!;
        _tools.PlayHammer(b.Node.Position + new Vector3(0f, 0f, -1.1f));
        Round.IsBusy = true;
        Game.Flow.SetState(PlayState.UseBoosterRemove01);
        yield return new WaitForSecondsRealtime(0.3f);

        b.AfterSwap();
        if (View.FlyDiamond(b)) Game.Shots.DiamondGone();
        _tools.Burst(b, Skins);
        Hooks.BlockRemoved?.Invoke(b);
        PlaySound("Hammer");
        LightHaptic();
        var at = Board.Locate(id);
        if (!at.IsNone) Board.Hammer(at.Col, at.Row);
        View.Release(id);
        View.Despawn(b);
        yield return new WaitForSecondsRealtime(0.5f);

        LookBack();
        // a free one, or the price with the count of paid uses, stored as one action with the board it
        // bought (the gaps close on the way back in, as after any restore)
        using (Data.BeginAction())
        {
            if (Scene.Service<BoosterStock>().TryUseFree(BoosterKind.Hammer))
                Scene.Service<TrackingManager>().TrackEvent("useFreeHammer");
            else
            {
                Hooks.BoosterScreens?.Pay(PriceList.Hammer(HammerUses));
                Scene.Service<TrackingManager>().TrackEvent("useHammer");
                Data.IncreaseHammerUsedTime();
                HammerUses++;
            }
            Game.Tally.Hammers++;
            Hooks.BoosterUsed?.Invoke(true);
            Game.Snapshots.Save(true);
        }
        HammerButton?.UpdatePrice(HammerUses);
        Hooks.BoosterScreens?.AfterUseBooster();
        Game.Chain.CloseGapsThenMerge();
    }

    // ---- spanner ----

    /// <summary>The numbered block under the pointer for the spanner; 0 for none or a coin cell, which cannot be swapped.</summary>
    private int PickSwappable(int c) => Swappable(Pick(c));

    private int Swappable(int id) => id != 0 && Board[Board.Locate(id)].IsNumbered ? id : 0;

    private void ChooseFirst(int c) => ChooseFirstBlock(PickSwappable(c));

    private void ChooseFirstBlock(int id)
    {
        if (id == 0) return;
        _swapFirst = id;
        View.Of(id)!.OnChooseToSwap();
        Board.Enqueue(id);
        Game.Flow.SetState(PlayState.UseBoosterSwap01);
    }

    private void ChooseSecond(int c) => ChooseSecondBlock(PickSwappable(c));

    private void ChooseSecondBlock(int id)
    {
        if (id == 0) return;
        if (id == _swapFirst)
        {
            View.Of(id)!.OnUnChooseToSwap();
            _swapFirst = 0;
            Game.Flow.SetState(PlayState.UseBoosterSwap);
            return;
        }
        _swapSecond = id;
        HideKeyCursor();
        View.Of(id)!.OnChooseToSwap();
        Board.Enqueue(id);
        Game.Flow.SetState(PlayState.UseBoosterSwap02);
    }

    /// <summary>Both blocks are chosen (the entry action of the second choice).</summary>
    internal void StartSwap() => StartRoutine(SwapRoutine(_swapFirst, _swapSecond));

    private IEnumerator SwapRoutine(int id1, int id2)
    {
        var b1 = View.Of(id1)!;
        var b2 = View.Of(id2)!;
        Round.IsBusy = true;
        b1.SetHasDiamond(false, true);
        b2.SetHasDiamond(false, true);
        _tools.PlaySpanner(b1.Node.Position + new Vector3(0, 0, -1f));
        yield return new WaitForSecondsRealtime(0.3f);

        PlaySound("Spanner");
        LightHaptic();
        b1.AfterSwap();
        BoosterTools.TurnAway(b1);
        yield return new WaitForSecondsRealtime(0.2f);

        _tools.PlaySpanner(b2.Node.Position + new Vector3(0, 0, -1f));
        yield return new WaitForSecondsRealtime(0.3f);

        PlaySound("Spanner");
        LightHaptic();
        b2.AfterSwap();
        BoosterTools.TurnAway(b2);
        yield return new WaitForSeconds(0.2f);
        yield return new WaitForSeconds(0.3f);

        LookBack();
        // a free one, or the price with the count of paid uses, stored as one action with the swap it bought
        var at1 = Board.Locate(id1);
        var at2 = Board.Locate(id2);
        using (Data.BeginAction())
        {
            if (Scene.Service<BoosterStock>().TryUseFree(BoosterKind.Spanner))
                Scene.Service<TrackingManager>().TrackEvent("useFreeSpanner");
            else
            {
                Hooks.BoosterScreens?.Pay(PriceList.Spanner(SpannerUses));
                Scene.Service<TrackingManager>().TrackEvent("useSpanner");
                Data.IncreaseSpannerUsedTime();
                SpannerUses++;
            }
            Game.Tally.Spanners++;
            Hooks.BoosterUsed?.Invoke(false);
            Board.Swap(at1, at2);
            Game.Snapshots.Save(true);
        }
        SpannerButton?.UpdatePrice(SpannerUses);
        ShowSwapped(b1, Board[at1]);
        ShowSwapped(b2, Board[at2]);
        PlaySound("Double");
        foreach (var b in new[] { b1, b2 })
        {
            b.Node.LocalRotation = Quaternion.Identity;
            b.PlayAfterSwapEffect();
            float depth = b.GetScaleZBaseOnIndex();
            b.Node.DoScale(new Vector3(1f, 1f, depth), 0.3f).SetEase(Ease.OutBack);
        }
        yield return new WaitForSeconds(0.7f);

        _swapFirst = _swapSecond = 0;
        Hooks.BoosterScreens?.AfterUseBooster();
        Game.Chain.CloseGapsThenMerge();
    }

    private static void ShowSwapped(Block b, BoardCell cell)
    {
        b.SetIndex(cell.Index);
        if (cell.HasDiamond) b.SetHasDiamond(true, true);
    }

    // ---- double ----

    private void Double(int c)
    {
        int id = Pick(c);
        if (id == 0) return;
        Board.Enqueue(id);
        Game.Flow.SetState(PlayState.UseBoosterDouble01);
        var at = Board.Locate(id);
        // A block already at MaxIndex keeps its value, but the merge chain still runs.
        if (Board[at].Index < BoardModel.MaxIndex) View.Of(id)!.SetIndex(Board.Raise(at.Col, at.Row));
        Game.Chain.CloseGapsThenMerge();
    }

    /// <summary>The double-chance doubling of the highest block, after its video was watched.</summary>
    public void DoubleHighestBlock()
    {
        var at = Board.Locate(Game.Chain.BiggestBlockId);
        // Falls back to a block with the round's highest index when the chain's biggest block is
        // no longer on the board.
        if (at.IsNone) at = Board.FindValue(Round.HighestIndex);
        if (at.IsNone || Board[at].Index >= BoardModel.MaxIndex || View.BlockAt(at.Col, at.Row) is not { } block) return;
        int raised = Board.Raise(at.Col, at.Row);
        block.OnDoubleChance();
        Delay(1.1f, () =>
        {
            // The raised block may still be below the round's highest: with a highest of 8,
            // reaching 9 sets a new one, while reaching 7 changes nothing.
            if (raised > Round.HighestIndex)
            {
                Round.HighestIndex = raised;
                if (Launcher.OnHighestNumberChange()) Game.Flow.SetState(PlayState.PrepareToRemove);
            }
            // Set before Merge so that the request is already there when the chain runs. Nothing
            // was removed, so there are no gaps to close first.
            Game.Prompts.ComplimentRequested = true;
            Game.Chain.Merge();
        }, realTime: true);
    }
}
