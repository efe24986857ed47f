using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Play;

/// <summary>
/// The undo: the last shot is taken back, for diamonds, until the next shot. Before each shot the board
/// model keeps its cells and this part the few values a shot changes besides (score, highest block, the
/// waiting values, the diamond count, the piggy bank); an undo puts them back, pays, and stores the
/// board it went back to. A booster, a sweep, a continue or a new game leaves nothing to take back.
/// </summary>
public sealed class UndoController : PlayPart
{
    public const string TooFewDiamonds = "Not enough diamonds";

    private readonly GameTally _tallyBefore = new();
    private ValuesBeforeShot _before;
    // a diamond carried by a block was released during the shot (its offer fills the piggy bank), and
    // the piggy bank as it stood then: a fill after that is this diamond's prize
    private bool _releasedDiamond;
    private int _piggyBankAtRelease;
    private bool _piggyStampedAtRelease;

    public UndoController(GameManager game) : base(game) { }

    /// <summary>Undos paid for in this game (stored in the snapshot); the price rises with them.</summary>
    public int Uses { get; private set; }

    /// <summary>The price of the next undo.</summary>
    public int Price => PriceList.Undo(Uses);

    /// <summary>The button that shows whether an undo is possible; it is handed this controller to ask.</summary>
    internal ButtonUndo? Button
    {
        get => _button;
        set
        {
            if (_button != null && _button != value) _button.Undo = null;
            _button = value;
            if (value != null) value.Undo = this;
        }
    }

    private ButtonUndo? _button;

    /// <summary>A new game, or a restored one with its own count: the button shows the next price.</summary>
    public void SetUses(int uses)
    {
        Uses = uses;
        Button?.UpdatePrice(Uses);
    }

    /// <summary>
    /// True when the last shot can be taken back now: its board is kept, it has settled in play, no
    /// popup covers the board and the preview waits at the launcher.
    /// </summary>
    public bool CanUndo => Board.CanGoBack && Round.State == PlayState.Playing && !Round.IsBusy
                           && Game.Shots.InFlight == null && Game.Shots.Preview != null && !Game.Shots.IsPreviewMoving
                           && (Hooks.BoosterScreens?.IsGameScreenCurrent ?? true);

    private readonly record struct ValuesBeforeShot(
        double Score, int HighestIndex, bool CanShowAdBreak, int Current, int Next, bool PreviewDiamond,
        int DiamondSpawnCounter, bool HasDiamondOnBoard);

    /// <summary>A shot is fired in play: what it may change is kept for one undo.</summary>
    internal void KeepShot(Block preview)
    {
        Board.KeepForUndo();
        _before = new ValuesBeforeShot(Round.Score, Round.HighestIndex, Round.CanShowAdBreak, Launcher.CurrentIndex, Launcher.NextIndex,
            preview.HasDiamond, Game.Shots.DiamondSpawnCounter, Game.Shots.HasDiamondOnBoard);
        _tallyBefore.CopyFrom(Game.Tally);
        _releasedDiamond = false;
    }

    /// <summary>A diamond carried by a block left the board.</summary>
    internal void DiamondReleased()
    {
        if (_releasedDiamond) return;
        _releasedDiamond = true;
        _piggyBankAtRelease = Scene.Service<PiggyBank>().Amount;
        _piggyStampedAtRelease = Scene.Service<PiggyBank>().IsStamped;
    }

    /// <summary>
    /// Takes the last shot back and pays for it; "" when it did. "Please try later" when there is nothing
    /// to take back now, "Not enough diamonds" when the wallet is short (nothing changes then).
    /// </summary>
    public string TakeBack()
    {
        if (!CanUndo) return BoosterController.TryLater;
        int price = Price;
        if (!Scene.Service<Wallet>().CanAfford(price)) return TooFewDiamonds;

        // the payment and the board it buys are stored as one player action
        using (Scene.GetService<IPreferenceStore>()?.BeginAction())
        {
            Hooks.BoosterScreens?.Pay(price);
            Uses++;
            var b = _before;
            Board.GoBack();
            View.Clear();
            for (int c = 0; c < BoardModel.Columns; c++)
                for (int r = 0; r < BoardModel.Rows; r++)
                    if (Board.IdAt(c, r) is var id and not 0) View.Spawn(id, c, r);
            View.StopHeightTween();
            View.SyncHeight();

            Round.Score = b.Score;
            Round.HighestIndex = b.HighestIndex;
            Round.CanShowAdBreak = b.CanShowAdBreak;
            Launcher.Restore(b.Current, b.Next);
            var shots = Game.Shots;
            // an aim from the keys showed where the undone shot went: the lanes and the ghost go
            shots.PanelExit(isShoot: true);
            shots.Ghost.Hide();
            shots.SetPreviewIndex(b.Current);
            shots.Preview!.SetHasDiamond(b.PreviewDiamond, false);
            shots.DiamondSpawnCounter = b.DiamondSpawnCounter;
            shots.HasDiamondOnBoard = b.HasDiamondOnBoard;
            Game.Chain.ForgetBiggestBlock();

            // the diamond the shot released offered a prize that fills the piggy bank: it is taken back too
            if (_releasedDiamond) Scene.Service<PiggyBank>().TakeBack(_piggyBankAtRelease, _piggyStampedAtRelease);
            Hooks.ShotUndone?.Invoke(_releasedDiamond);
            _releasedDiamond = false;

            Game.Tally.CopyFrom(_tallyBefore);
            Game.Tally.Undos++;
            Game.ScoreBoard.CatchUp(false);
            Game.ScoreBoard.UpdateWaitToBeatBest();
            Hooks.Screens?.UpdateAlert(Board.IsAlert(Round.Mode));
            Button?.UpdatePrice(Uses);
            Hooks.BoosterScreens?.AfterUseBooster();
            Game.Snapshots.Save(force: Board.Count > 0);
        }
        return "";
    }
}
