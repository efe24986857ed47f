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
/// <see cref="Next"/>. The popups are answered as a player who takes every reward at once would: a rating
/// prompt (allowed at the start and again once its cooldown has passed) is declined and the praise that
/// follows it taken, praise pays its diamonds and closes, a moved range then sweeps; no video or ad
/// break comes, and the piggy-bank offer runs out.
/// A lost game may be continued (<see cref="Continue"/>); the caller pays for it.
/// </summary>
public sealed class HeadlessGame
{
    private const float LauncherY = ShotController.LauncherY;
    private Random _random = new(0);
    private int _praiseThreshold = 2048;
    private bool _praiseRequested;
    private bool _rangeMoveWaiting;
    private bool _ratingRequested;
    private long _ratingAllowedFrom;
    private long _ratingCooldownFrames;

    /// <summary>Seconds from a released diamond to the piggy-bank offer, its fade-in, and its countdown: no preview counts toward a diamond while it is open.</summary>
    public const double OfferDelay = 0.8, OfferFadeIn = 0.3, OfferCountdown = 30;

    /// <summary>The scene's frame rate: every wait ends on the first frame at or after it, as its routines and tweens do.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>Frames from the board settling (and the preview having grown in) to the next shot: the frame it is seen, then the press.</summary>
    public const int FramesBeforeShot = 2;

    // the clock in frames, the fixed step's remainder, the frame the last shot left, the piggy-bank offer's frames
    private long _frame;
    private double _fixedRemainder;
    private long _shotFrame;
    // Time mode: the last frame a push up holds the sinking, and the frame a block passed the line (−1 while none has)
    private long _pushUntil = -1;
    private long _sankAt = -1;
    private bool _landingPushDue;
    private long _offerOpensAt = long.MaxValue;
    private long _offerClosesAt = long.MinValue;
    private long _offerGapFrom = long.MinValue;
    private long _offerGapTo = long.MinValue;

    /// <summary>The frames the offer's countdown takes, counted down in single-precision frame steps as the in-game screen does.</summary>
    private static readonly long CountdownFrames = CountDown((float)OfferCountdown);

    private static long CountDown(float seconds)
    {
        long frames = 0;
        for (float left = seconds; left > 0f; frames++) left = MathF.Max(0f, left - 1f / FramesPerSecond);
        return frames;
    }

    private static long FramesFor(double seconds) => (long)Math.Ceiling(seconds * FramesPerSecond - 1e-4);

    private void Wait(double seconds) => Advance(FramesFor(seconds));

    /// <summary>
    /// The clock moves on by whole frames; in Time mode each frame runs its fixed steps first, and each
    /// step sinks the board while there is play, no push runs and something is on the board.
    /// </summary>
    private void Advance(long frames)
    {
        if (Round.Mode != GameMode.Time)
        {
            _frame += frames;
            return;
        }
        for (long f = 0; f < frames; f++)
        {
            _frame++;
            _fixedRemainder += 1f / FramesPerSecond; // a frame's game time in single precision, gathered in double as the clock does
            while (_fixedRemainder >= GameClock.FixedDeltaTime - 1e-7)
            {
                _fixedRemainder -= GameClock.FixedDeltaTime;
                SinkStep();
            }
        }
    }

    private void SinkStep()
    {
        if (Round.State != PlayState.Playing || _frame <= _pushUntil || Board.Count == 0) return;
        if (!Board.Sink(GameClock.FixedDeltaTime).Ended) return;
        // a block has passed the line: the end animation runs, then the game is lost
        Round.State = PlayState.PrepareToEnd;
        _sankAt = _frame;
    }

    private bool OfferOpen => _frame >= _offerOpensAt && _frame < _offerClosesAt && !(_frame >= _offerGapFrom && _frame < _offerGapTo);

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
    /// <summary>Rating prompts shown (each declined, a praise then following).</summary>
    public int RatingPrompts { get; private set; }
    /// <summary>Game seconds played at full speed: the shots' flights and the chains' pauses, a shot at once after the board settles.</summary>
    public double Seconds => _frame / (double)FramesPerSecond;

    /// <summary>
    /// A new game with the random source seeded as the scene's with <paramref name="seed"/>; the first
    /// preview waits. <paramref name="praiseThreshold"/> is the remote value: the smallest new highest
    /// number that asks for praise; <paramref name="ratingCooldown"/> the game seconds from one rating
    /// prompt to the next (one is allowed at the start of a game, as at the start of a session).
    /// </summary>
    public void NewGame(int seed, GameMode mode, int praiseThreshold = 2048, double ratingCooldown = 1200)
    {
        _random = new Random(seed);
        _praiseThreshold = praiseThreshold;
        _praiseRequested = _rangeMoveWaiting = _ratingRequested = false;
        _ratingAllowedFrom = 0;
        _ratingCooldownFrames = FramesFor(ratingCooldown);
        _offerOpensAt = long.MaxValue;
        _offerClosesAt = _offerGapFrom = _offerGapTo = long.MinValue;
        Round.Reset(0);
        Round.Mode = mode;
        Round.State = PlayState.Playing;
        Board.Clear();
        Values.Reset();
        Diamonds.Reset();
        End = GameEnd.None;
        Shots = Merges = LongestChain = RangeMoves = BoardDiamonds = CoinDiamonds = PraisePopups = RatingPrompts = 0;
        _frame = _shotFrame = 0;
        _fixedRemainder = 0;
        _pushUntil = _sankAt = -1;
        _landingPushDue = false;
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
        // the next shot waits for the board to settle and for the preview to have grown in
        if (Shots > 0) Advance(Math.Max(0, _shotFrame + FramesFor(ShotController.PreviewGrowSeconds) - _frame) + FramesBeforeShot);
        if (IsOver || Round.State != PlayState.Playing) return EndIfSank();
        _shotFrame = _frame;
        SpawnPreview();
        Shots++;
        float distance = MathF.Abs(-BoardModel.CellPitch * target.Row - (LauncherY - Board.Height));
        Wait(ShotController.FlightSeconds(distance));
        Values.Advance(_random.NextDouble());
        var landing = Board.Land(column, target.Row, value, carried);
        if (landing.CollectedCoin)
        {
            Diamonds.Gone();
            CoinDiamonds++;
        }
        // the landing's push comes after the first cycle's merges in the same frame, and replaces theirs
        _landingPushDue = true;
        PlayOut(closeGapsFirst: false);
        EndIfSank();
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
    public bool Swap(BoardPoint first, BoardPoint second)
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

    /// <summary>Time mode: a block that passed the line ends the game once the end animation has run. Answers false (no shot was made).</summary>
    private bool EndIfSank()
    {
        if (_sankAt < 0 || IsOver) return false;
        Advance(Math.Max(0, _sankAt + FramesFor(PrepareToEndSeconds) - _frame));
        Lose(GameEnd.SankPastLine);
        return false;
    }

    /// <summary>The chain, then the settle, and a sweep below a moved range with its own chain, until the board rests.</summary>
    private void PlayOut(bool closeGapsFirst)
    {
        while (true)
        {
            Chain(closeGapsFirst);
            bool lost = Round.Mode == GameMode.Classic && Board.IsGameOver(GameMode.Classic);
            // the requested popup opens even over the continue offer; a rating prompt's praise follows it only in play
            bool praised = false;
            int ratingsBefore = RatingPrompts;
            if (_ratingRequested)
            {
                _ratingRequested = false;
                RatingPrompts++;
                _praiseRequested = !lost;
            }
            if (_praiseRequested)
            {
                _praiseRequested = false;
                PraisePopups++;
                praised = true;
            }
            if (praised || RatingPrompts > ratingsBefore) PopupShown(lost);
            if (lost)
            {
                Lose(GameEnd.BoardFull);
                return;
            }
            if (!_rangeMoveWaiting) return;
            if (!praised)
            {
                End = GameEnd.RangeStuck;
                return;
            }
            _rangeMoveWaiting = false;
            RangeMoves++;
            Round.State = PlayState.Remove;
            Wait(MergeChain.SweepWait);
            var removal = Board.SweepBelow(Values.Bottom);
            bool removed = removal.Any;
            Release(removal);
            Values.RaiseToBottom(Values.Current);
            Round.State = PlayState.Playing;
            closeGapsFirst = removed;
        }
    }

    /// <summary>
    /// Game seconds a popup costs once answered: it leaves over the board, which takes no press until it
    /// has gone. The caller sets it from the screens' exit; 0 by default.
    /// </summary>
    public double PopupLeavingSeconds { get; set; }

    /// <summary>
    /// A popup shows at the settle and is answered: game time stands still meanwhile (the piggy-bank offer's
    /// delay and fade-in, on real time, run on, and its countdown waits for the popup to close), then the
    /// popup leaves.
    /// </summary>
    private void PopupShown(bool overTheEnd)
    {
        if (_offerOpensAt != long.MaxValue && _offerOpensAt + FramesFor(OfferFadeIn) > _frame)
        {
            _offerOpensAt = Math.Min(_offerOpensAt, _frame);
            _offerClosesAt = _frame + 1 + CountdownFrames;
        }
        // the frame the popup opens in still runs on game time
        if (!overTheEnd) Advance(1 + FramesFor(PopupLeavingSeconds));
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
            // the cycle's merges all push in one frame, each from the same height: one push up
            if (!_landingPushDue) Push(BoardModel.MergePush, MergeChain.MergePushSeconds);
            if (cycle.ReleasedDiamond) DiamondsGone(cycle.Releases.Count);
            cycles++;
            CloseGaps(cycles);
        }
        if (_landingPushDue)
        {
            _landingPushDue = false;
            Push(BoardModel.LandingPush, ShotController.LandingPushSeconds);
        }
        if (cycles > LongestChain) LongestChain = cycles;
    }

    private void CloseGaps(int cycles)
    {
        if (_landingPushDue)
        {
            _landingPushDue = false;
            Push(BoardModel.LandingPush, ShotController.LandingPushSeconds);
        }
        Wait(MergeChain.MergeWait);
        bool moved = Board.CloseGaps().Count > 0;
        Wait(MergeChain.WaitAfterGaps(moved, cycles));
    }

    private void AfterMerge(in BoardMerge merge)
    {
        Merges++;
        Round.Score += merge.Points;
        var follow = Round.AfterMerge(merge.NewIndex, Values, _praiseThreshold);
        if (follow.PraiseDue)
        {
            if (PendingPrompts.RatingInstead(_frame >= _ratingAllowedFrom, _random))
            {
                _ratingRequested = true;
                _ratingAllowedFrom = _frame + _ratingCooldownFrames;
            }
            else _praiseRequested = true;
        }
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
        long opens = _frame + FramesFor(OfferDelay);
        // the countdown's first step comes on the frame after the fade-in has ended
        long closes = opens + FramesFor(OfferFadeIn) + 1 + CountdownFrames;
        if (_frame >= _offerClosesAt || _offerOpensAt == long.MaxValue)
        {
            _offerOpensAt = opens;
            _offerGapFrom = _offerGapTo = long.MinValue;
        }
        else if (_frame >= _offerOpensAt && _offerClosesAt < opens)
        {
            // the offer showing runs out before the new diamond brings it up again
            _offerGapFrom = _offerClosesAt;
            _offerGapTo = opens;
        }
        // an offer already showing or on its way stays, and comes up again with a fresh countdown
        _offerClosesAt = closes;
    }

    private void Lose(GameEnd end)
    {
        End = end;
        Round.State = PlayState.End;
        _rangeMoveWaiting = _praiseRequested = _ratingRequested = false;
    }

    /// <summary>A landing or a merge pushes the board back up, never above its rest height; the board does not sink while the push runs.</summary>
    private void Push(float by, float seconds)
    {
        if (Round.Mode != GameMode.Time) return;
        Board.Height = Board.RaisedHeight(by);
        _pushUntil = _frame + FramesFor(seconds);
    }

    /// <summary>Time mode: when no column takes the waiting block, the board sinks until it ends; false when some column takes it.</summary>
    public bool SinkWhileStuck()
    {
        if (Round.Mode != GameMode.Time || IsOver) return false;
        for (int c = 0; c < BoardModel.Columns; c++)
            if (Target(c).Allowed) return false;
        while (_sankAt < 0 && Board.Count > 0) Advance(1);
        EndIfSank();
        return true;
    }

    /// <summary>The end animation of a Time game before the continue offer.</summary>
    private const double PrepareToEndSeconds = 0.8;
}
