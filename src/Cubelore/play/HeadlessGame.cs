using Cubelore.Engine;

namespace Cubelore.Play;

/// <summary>Why a headless game stopped.</summary>
public enum GameEnd
{
    /// <summary>Still running.</summary>
    None,
    /// <summary>Classic: the board filled down to the lowest playable row.</summary>
    BoardFull,
    /// <summary>Time: a block sank past the line.</summary>
    SankPastLine,
    /// <summary>
    /// The value range moved while no praise popup was due (a praise threshold above the block that moved
    /// it): the game waits for a popup that never comes and takes no more shots.
    /// </summary>
    RangeStuck,
}

/// <summary>
/// A whole game played through the play rules alone, with no scene, views, tweens or sound: the board
/// model, the value chooser, the diamond chances and what follows each merge, in the order and with the
/// game-time pauses of the play controller, drawing from one random source in the same order as a game
/// in the scene seeded alike. What a player sees is <see cref="Board"/>, <see cref="Preview"/> and
/// <see cref="Next"/>. The popups are answered as a player who takes every reward at once would: praise
/// pays its diamonds and closes, a moved range then sweeps; no rating prompt, video or ad break comes.
/// A lost game may be continued (<see cref="Continue"/>); the caller pays for it.
/// </summary>
public sealed class HeadlessGame
{
    private const float LauncherY = ShotController.LauncherY;
    private Random _random = new(0);
    private int _praiseThreshold = 2048;
    private bool _praiseRequested;
    private bool _rangeMoveWaiting;
    // the piggy-bank offer a released diamond brings up: no preview counts toward a diamond while it is open
    private double _offerOpensAt = double.PositiveInfinity;
    private double _offerClosesAt = double.NegativeInfinity;

    /// <summary>Seconds from a released diamond to the piggy-bank offer, and how long the offer stays (its fade-in, then its countdown).</summary>
    public const double OfferDelay = 0.8, OfferSeconds = 0.3 + 30;

    /// <summary>
    /// The game's frame: every wait ends on the first frame at or after it, as the scene's routines and
    /// tweens do; 0 counts time without frames.
    /// </summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>The player's pause between the board settling and the next shot (one frame by default: as soon as can be).</summary>
    public double PauseBeforeShot { get; set; } = 1.0 / 60;

    /// <summary>Moves the clock on by a wait, rounded up to whole frames.</summary>
    private void Wait(double seconds)
    {
        if (FrameSeconds > 0) seconds = Math.Ceiling(seconds / FrameSeconds - 1e-4) * FrameSeconds;
        Seconds += seconds;
    }

    private bool OfferOpen => Seconds >= _offerOpensAt && Seconds < _offerClosesAt;

    public BoardModel Board { get; } = new();
    public ValueChooser Values { get; } = new();
    public DiamondChances Diamonds { get; } = new();
    public PlayRound Round { get; } = new();

    /// <summary>The value index of the block waiting at the launcher.</summary>
    public int Preview => Values.Current;
    /// <summary>The value index of the block after it.</summary>
    public int Next => Values.Next;
    /// <summary>The waiting block carries a diamond.</summary>
    public bool PreviewHasDiamond { get; private set; }

    public GameMode Mode => Round.Mode;
    public double Score => Round.Score;
    public int HighestIndex => Round.HighestIndex;
    public GameEnd End { get; private set; }
    public bool IsOver => End != GameEnd.None;

    // what the game has done so far
    public int Shots { get; private set; }
    public int Merges { get; private set; }
    /// <summary>The most merging cycles of one chain.</summary>
    public int LongestChain { get; private set; }
    public int RangeMoves { get; private set; }
    /// <summary>Diamonds released from blocks on the board (they go to the piggy bank).</summary>
    public int BoardDiamonds { get; private set; }
    /// <summary>Diamonds collected from coin cells into the wallet.</summary>
    public int CoinDiamonds { get; private set; }
    public int PraisePopups { get; private set; }
    /// <summary>Game seconds played at full speed: the shots' flights and the chains' pauses, a shot at once after the board settles.</summary>
    public double Seconds { get; private set; }

    /// <summary>
    /// A new game with the random source seeded as the scene's with <paramref name="seed"/>; the first
    /// preview waits. <paramref name="praiseThreshold"/> is the remote value: the smallest new highest
    /// number that asks for praise.
    /// </summary>
    public void NewGame(int seed, GameMode mode, int praiseThreshold = 2048)
    {
        _random = new Random(seed);
        _praiseThreshold = praiseThreshold;
        _praiseRequested = _rangeMoveWaiting = false;
        _offerOpensAt = double.PositiveInfinity;
        _offerClosesAt = double.NegativeInfinity;
        Round.Reset(0);
        Round.Mode = mode;
        Round.State = PlayState.Playing;
        Board.Clear();
        Values.Reset();
        Diamonds.Reset();
        End = GameEnd.None;
        Shots = Merges = LongestChain = RangeMoves = BoardDiamonds = CoinDiamonds = PraisePopups = 0;
        Seconds = 0;
        PreviewHasDiamond = false;
        SpawnPreview();
    }

    /// <summary>Where a shot of the waiting block into the column goes.</summary>
    public ShotTarget Target(int column) => Board.FindLanding(column, Values.Current);

    /// <summary>
    /// Shoots the waiting block up the column and plays the shot out until the board settles (merges,
    /// gap closing, a praise, a sweep below a moved range, the end check, the Time-mode sinking). False,
    /// with nothing changed, when the game is over or the column takes no shot.
    /// </summary>
    public bool Shoot(int column)
    {
        if (IsOver) return false;
        var target = Target(column);
        if (!target.Allowed) return false;
        int value = Values.Current;
        bool carried = PreviewHasDiamond;
        if (Shots > 0) Seconds += PauseBeforeShot;
        SpawnPreview();
        Shots++;
        double start = Seconds;
        float distance = MathF.Abs(-BoardModel.CellPitch * target.Row - (LauncherY - Board.Height));
        Wait(ShotController.FlightSeconds(distance));
        Values.Advance(_random.NextDouble());
        var landing = Board.Land(column, target.Row, value, carried);
        if (landing.CollectedCoin)
        {
            Diamonds.Gone();
            CoinDiamonds++;
        }
        Push(BoardModel.LandingPush);
        PlayOut(closeGapsFirst: false);
        SinkFor(Seconds - start);
        return true;
    }

    /// <summary>Continues a lost game: the board comes back up and the lowest values go until 3/7 of the blocks have; false when the game is not lost.</summary>
    public bool Continue()
    {
        if (End is not (GameEnd.BoardFull or GameEnd.SankPastLine)) return false;
        End = GameEnd.None;
        Round.CanRevive = false;
        Round.ReviveCount++;
        Board.Height = BoardModel.RestHeight;
        Wait(PlayFlow.ContinueWait);
        Release(Board.ClearForContinue(Values.Bottom));
        Round.State = PlayState.Playing;
        PlayOut(closeGapsFirst: true);
        return true;
    }

    /// <summary>The hammer on a cell: whatever it holds goes, and the board closes up; false when the cell is empty or the game is over.</summary>
    public bool Hammer(int column, int row)
    {
        if (IsOver || !Board[column, row].IsOccupied) return false;
        Release(Board.Hammer(column, row));
        PlayOut(closeGapsFirst: true);
        return true;
    }

    /// <summary>The spanner on two cells: they exchange values, and the board plays out; false when either is empty, both are one, or the game is over.</summary>
    public bool Swap(Coor first, Coor second)
    {
        if (IsOver || first == second || Board[first].IsEmpty || Board[second].IsEmpty) return false;
        Board.Enqueue(first.Col, first.Row);
        Board.Enqueue(second.Col, second.Row);
        Board.Swap(first, second);
        PlayOut(closeGapsFirst: true);
        return true;
    }

    /// <summary>A new preview appears at the launcher (as a shot leaves): it may carry a diamond.</summary>
    private void SpawnPreview()
    {
        bool offer = OfferOpen;
        PreviewHasDiamond = Diamonds.Roll(_random, offer) && Diamonds.TryPlace(offer);
    }

    /// <summary>The chain, then the settle, and a sweep below a moved range with its own chain, until the board rests.</summary>
    private void PlayOut(bool closeGapsFirst)
    {
        while (true)
        {
            Chain(closeGapsFirst);
            if (Round.Mode == GameMode.Classic && Board.IsGameOver(GameMode.Classic))
            {
                Lose(GameEnd.BoardFull);
                return;
            }
            bool praised = _praiseRequested;
            if (praised)
            {
                _praiseRequested = false;
                PraisePopups++;
            }
            if (!_rangeMoveWaiting) return;
            if (!praised)
            {
                End = GameEnd.RangeStuck;
                return;
            }
            _rangeMoveWaiting = false;
            RangeMoves++;
            Wait(MergeChain.SweepWait);
            var removal = Board.SweepBelow(Values.Bottom);
            bool removed = removal.Any;
            Release(removal);
            Values.RaiseToBottom(Values.Current);
            Round.State = PlayState.Playing;
            closeGapsFirst = removed;
        }
    }

    /// <summary>Merge cycles and gap closing until nothing merges.</summary>
    private void Chain(bool closeGapsFirst)
    {
        int cycles = 0;
        if (closeGapsFirst) CloseGaps(cycles);
        while (true)
        {
            var cycle = Board.RunCycle();
            if (!cycle.Merged) break;
            var merges = cycle.Merges;
            for (int i = 0; i < merges.Count; i++) AfterMerge(merges[i]);
            if (cycle.ReleasedDiamond) DiamondsGone(cycle.Releases.Count);
            cycles++;
            CloseGaps(cycles);
        }
        if (cycles > LongestChain) LongestChain = cycles;
    }

    private void CloseGaps(int cycles)
    {
        Wait(MergeChain.MergeWait);
        bool moved = Board.CloseGaps().Count > 0;
        Wait(MergeChain.WaitAfterGaps(moved, cycles));
    }

    private void AfterMerge(in BoardMerge merge)
    {
        Merges++;
        Round.Score += merge.Points;
        Push(BoardModel.MergePush);
        var follow = Round.AfterMerge(merge.NewIndex, Values, _praiseThreshold);
        if (follow.PraiseDue) _praiseRequested = true;
        if (follow.RangeMoved)
        {
            _rangeMoveWaiting = true;
            Round.State = PlayState.PrepareToRemove;
        }
    }

    private void Release(BoardRemoval removal)
    {
        if (removal.Releases.Count > 0) DiamondsGone(removal.Releases.Count);
    }

    /// <summary>Released diamonds fly to the piggy bank, whose offer comes up a moment later (a new one starts it again).</summary>
    private void DiamondsGone(int count)
    {
        BoardDiamonds += count;
        Diamonds.Gone();
        _offerOpensAt = Seconds + OfferDelay;
        _offerClosesAt = _offerOpensAt + OfferSeconds;
    }

    private void Lose(GameEnd end)
    {
        End = end;
        Round.State = PlayState.End;
        _rangeMoveWaiting = _praiseRequested = false;
    }

    /// <summary>Time mode: a landing or a merge pushes the board back up, never above its rest height.</summary>
    private void Push(float by)
    {
        if (Round.Mode == GameMode.Time) Board.Height = Board.RaisedHeight(by);
    }

    /// <summary>Time mode: the board sinks on the fixed step for the seconds the shot took, while there is play and something on the board.</summary>
    private void SinkFor(double seconds)
    {
        if (Round.Mode != GameMode.Time || IsOver) return;
        for (double t = 0; t + 1e-9 < seconds; t += GameClock.FixedDeltaTime)
        {
            if (Board.Count == 0) return;
            if (Board.Sink(GameClock.FixedDeltaTime).Ended)
            {
                Seconds += PrepareToEndSeconds;
                Lose(GameEnd.SankPastLine);
                return;
            }
        }
    }

    /// <summary>Time mode: when no column takes the waiting block, the board sinks until it ends; false when some column takes it.</summary>
    public bool SinkWhileStuck()
    {
        if (Round.Mode != GameMode.Time || IsOver) return false;
        for (int c = 0; c < BoardModel.Columns; c++)
            if (Target(c).Allowed) return false;
        while (!IsOver)
        {
            Seconds += GameClock.FixedDeltaTime;
            SinkFor(GameClock.FixedDeltaTime);
        }
        return true;
    }

    /// <summary>The end animation of a Time game before the continue offer.</summary>
    private const double PrepareToEndSeconds = 0.8;
}
