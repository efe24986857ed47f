using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>
/// The play controller as the scene, the screens and the runner see it: one scene component that holds
/// the board model, its view and the parts that run a game (shots, the merge chain, prompts, boosters,
/// the game's course, the snapshot, the score, the tutorial), forwards the frame and the touch panel to
/// them, and offers the few calls the screens make. The rules live in the model and the parts.
/// </summary>
public sealed class GameManager : Component, IUpdate, IFixedUpdate, IPointerHandler
{
    public const int Columns = BoardModel.Columns;
    public const int Rows = BoardModel.Rows;
    public const int PlayableRows = BoardModel.PlayableRows;
    /// <summary>
    /// The largest block, 2^60: a merge never goes above it and two of them no longer merge, so every
    /// block play can make is one a saved game can hold.
    /// </summary>
    public const int MaxIndex = BoardModel.MaxIndex;
    public const float HolderRestY = BoardModel.RestHeight;
    public const float LauncherY = ShotController.LauncherY;
    public const float CellPitch = BoardModel.CellPitch;
    public const int TouchColumnLayer = 8;
    public const string TryLater = BoosterController.TryLater;
    private const int TouchColumnLayerMask = 1 << TouchColumnLayer;

    private readonly PauseControl _pause;

    public BoardModel Board { get; } = new();
    public PlayRound Round { get; } = new();
    public PlayHooks Hooks { get; } = new();
    public BoardView View { get; }
    public ShotController Shots { get; }
    public MergeChain Chain { get; }
    public PendingPrompts Prompts { get; }
    public BoosterController Boosters { get; }
    public PlayFlow Flow { get; }
    public SnapshotKeeper Snapshots { get; }
    public ScoreBoard ScoreBoard { get; }
    public TutorialGuide Tutorial { get; }
    public UndoController Undo { get; }
    /// <summary>What the player did in the running game, for the statistics.</summary>
    public GameTally Tally { get; } = new();

    /// <summary>
    /// A play controller with the parts <paramref name="makeParts"/> builds. The parts take the manager in
    /// their constructors and only keep it there, so they are made here, once, from the manager being built;
    /// its board, round and hooks are already in place then.
    /// </summary>
    internal GameManager(PauseControl pause, Func<GameManager, PlayParts> makeParts)
    {
        _pause = pause;
        var parts = makeParts(this);
        View = parts.View;
        Shots = parts.Shots;
        Chain = parts.Chain;
        Prompts = parts.Prompts;
        Boosters = parts.Boosters;
        Flow = parts.Flow;
        Snapshots = parts.Snapshots;
        ScoreBoard = parts.ScoreBoard;
        Tutorial = parts.Tutorial;
        Undo = new UndoController(this);
        View.DiamondReleased = p =>
        {
            Undo.DiamondReleased();
            Hooks.DiamondReleased?.Invoke(p);
        };
    }

    // ---- what the screens, the runner and the tests read ----

    /// <summary>True while a popup is open or the diamond counter animates (see <see cref="PauseControl"/>); the controller's frame work stops.</summary>
    public bool IsPaused => _pause.IsPlayPaused;




    /// <summary>Time mode's danger: some numbered block lies below the alert line.</summary>
    public bool CheckAlert() => Board.IsAlert(Round.Mode);

    /// <summary>True when no block is moving, merging or flying and no routine of the controller runs.</summary>
    /// <remarks>A restored game waits for the first tap with its busy flag still up; it counts as settled then.</remarks>
    public bool IsSettled => (!Round.IsBusy || Round.State == PlayState.TouchToPlay) && Shots.InFlight == null && !Scene.Routines.AnyRunning(this)
                             && Board.Queued.Count == 0 && !Shots.IsPreviewMoving;

    // ---- the frame and the touch panel ----

    protected override void Start()
    {
        if (Scene.Input.TouchPanel == null) Scene.Input.TouchPanel = this;
        // the remote values that are read once: the skin prices and the reminder texts
        var remote = Scene.Service<RemoteConfig>();
        if (remote.TakeStartupValues())
        {
            Scene.GetService<SkinManager>()?.UpdatePrice(remote.SkinPrice);
            Scene.GetService<NotificationManager>()?.UpdateReminderTexts(remote.ReminderTexts);
        }
        Flow.StartUp();
    }

    public void Update()
    {
        if (IsPaused) return;
        Flow.Tick();
    }

    public void FixedUpdate()
    {
        if (IsPaused) return;
        Flow.Sink();
    }

    void IPointerHandler.OnPointerDown(Vector2 position) => Shots.Highlight(GetTouchColumn(), false);
    void IPointerHandler.OnPointerDrag(Vector2 position) => Shots.Highlight(GetTouchColumn(), true);
    void IPointerHandler.OnPointerUp(Vector2 position) => Shots.PointerUp(GetTouchColumn());

    /// <summary>The column under the pointer, or −1 outside every column's touch area.</summary>
    public int GetTouchColumn()
    {
        var ray = View.Camera.ScreenPointToRay(Scene.Input.PointerPosition);
        if (!Physics.Raycast(Scene, ray, 20f, TouchColumnLayerMask, out var hit)) return -1;
        return (int)MathF.Round(hit.Node.Position.X, MidpointRounding.ToEven) + 2;
    }

    // ---- what the screens ask ----

    /// <summary>The game ends (the end screen, or a replay from the pause popup): the best values are stored and the game goes into the statistics.</summary>
    public void RecordGameEnd()
    {
        Flow.StoreBest();
        Flow.RecordEnd();
    }
    public void SetNextIndex(int index) => Scene.Service<ShootManager>().SetNextIndex(index);

    /// <summary>The start-from choice: the game starts from the preview's block as its highest.</summary>
    public void StartFromPreview()
    {
        if (Shots.Preview is not { } preview) return;
        Round.HighestIndex = preview.Index;
        Scene.Service<ShootManager>().SetCurrentIndex(preview.Index);
    }

    /// <summary>The start-from choice asks for the tap-to-play panel at the next ready state.</summary>
    public void RequestTapToPlay() => Round.RestartWithCustomData = true;

    /// <summary>Re-colours the preview, every block, every lane and the top limit for the current skin.</summary>
    public void UpdateTheme()
    {
        var skins = Scene.Service<SkinManager>();
        Shots.UpdateTheme();
        View.UpdateTheme();
        foreach (var line in View.Lanes) line?.UpdateTheme();
        View.TopLimit.Node.SetActive(true);
        View.TopLimit.Color = skins.CurrentSkinProperty().TopLimit.WithAlpha(View.TopLimit.Alpha);
        Shots.ShowPreviewValueOnGhost();
        View.Camera.Background = skins.CurrentSkinProperty().BackgroundColor;
        ScoreBoard.UpdateTheme(skins.CurrentSkinProperty());
    }

    /// <summary>After the value range moved up: depths follow the new bottom of the range.</summary>
    internal void UpdateRangeLook()
    {
        View.UpdateTheme();
        Shots.UpdateTheme();
    }

    /// <summary>A fixture for tests: the block in the cell carries the one diamond of the board.</summary>
    internal void PutDiamondOn(int column, int row)
    {
        var cell = Board[column, row];
        if (!cell.IsNumbered) throw new InvalidOperationException($"cell {column},{row} holds no numbered block");
        Board.Set(column, row, cell.WithDiamond(true));
        View.BlockAt(column, row)!.SetHasDiamond(true, false);
        Shots.HasDiamondOnBoard = true;
    }

    /// <summary>Replaces the board with the given cells (a fixture for tests and the runner).</summary>
    public void SetBoard(IEnumerable<(int col, int row, int index, bool coin)> cells)
    {
        var list = cells.ToList();
        var seen = new HashSet<(int, int)>();
        bool hasCoin = false;
        foreach (var (col, row, index, coin) in list)
        {
            if (coin && hasCoin) throw new ArgumentException($"cell {col},{row}: only one coin cell can be on the board", nameof(cells));
            hasCoin |= coin;
            if (col < 0 || col >= Columns || row < 0 || row >= PlayableRows)
                throw new ArgumentOutOfRangeException(nameof(cells), $"cell {col},{row} is outside the board");
            if (!seen.Add((col, row))) throw new ArgumentException($"cell {col},{row} is given twice", nameof(cells));
            if (!coin && (index < 1 || index > MaxIndex))
                throw new ArgumentOutOfRangeException(nameof(cells), $"cell {col},{row}: index {index} is not a value the game makes (1-{MaxIndex})");
        }
        View.Clear();
        float height = Board.Height;
        Board.Clear();
        Board.Height = height;
        // a diamond still riding on the preview stays the one diamond on the board
        Shots.HasDiamondOnBoard = Shots.Preview is { HasDiamond: true } || Shots.InFlight is { HasDiamond: true };
        foreach (var (col, row, index, coin) in list)
        {
            int id = Board.Place(col, row, coin ? BoardCell.Coin() : BoardCell.Block(index));
            View.Spawn(id, col, row);
            if (coin) Shots.HasDiamondOnBoard = true;
            else if (index > Round.HighestIndex) Round.HighestIndex = index;
        }
    }
}

/// <summary>The parts of a play controller, made by the scene builder for <see cref="GameManager"/>'s constructor.</summary>
internal sealed class PlayParts
{
    public required BoardView View { get; init; }
    public required ShotController Shots { get; init; }
    public required MergeChain Chain { get; init; }
    public required PendingPrompts Prompts { get; init; }
    public required BoosterController Boosters { get; init; }
    public required PlayFlow Flow { get; init; }
    public required SnapshotKeeper Snapshots { get; init; }
    public required ScoreBoard ScoreBoard { get; init; }
    public required TutorialGuide Tutorial { get; init; }
}
