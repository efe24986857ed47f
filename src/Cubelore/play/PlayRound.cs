namespace Cubelore.Play;

/// <summary>
/// The values of the game being played that several parts of the play controller read: the mode, the
/// state, the score, the highest block, the play time, the continues, and whether a shot or a booster
/// is still being carried out. The parts that change them are named on each.
/// </summary>
public sealed class PlayRound
{
    /// <summary>The mode being played (the flow sets it on start-up, a mode switch and the tutorial's end).</summary>
    public GameMode Mode { get; internal set; }

    /// <summary>The play state; entering a state with its entry actions is <see cref="PlayFlow.SetState"/>.</summary>
    public PlayState State { get; internal set; } = PlayState.None;

    /// <summary>The game's score (merges add to it).</summary>
    public double Score { get; internal set; }

    /// <summary>The highest value index made in this game (7 at a new game).</summary>
    public int HighestIndex { get; internal set; } = 7;

    /// <summary>Game seconds played, counted in every state but the end.</summary>
    public float Duration { get; internal set; }

    public int ReviveCount { get; internal set; }

    /// <summary>True until the first continue of the game.</summary>
    public bool CanRevive { get; internal set; } = true;

    /// <summary>True from the first start (or restore) on; the background save waits for it.</summary>
    public bool IsStarted { get; internal set; }

    /// <summary>
    /// True while a shot, a merge chain, a booster, a sweep or a continue is being carried out: no new shot
    /// and no booster starts then. A restored game waits for its first tap with this still up.
    /// </summary>
    public bool IsBusy { get; internal set; }

    /// <summary>A 512 or better was made in this game, so an ad break may follow.</summary>
    public bool CanShowAdBreak { get; internal set; }

    /// <summary>The start-from choice asked for the tap-to-play panel at the next ready state.</summary>
    public bool RestartWithCustomData { get; internal set; }

    /// <summary>
    /// What follows a merge that made value <paramref name="k"/>: a 512 or better allows ad breaks; a new
    /// highest block is recorded, asks for praise from <paramref name="praiseThreshold"/> on and may move
    /// the value range; another block equal to the highest (512 or better) may be offered for doubling.
    /// </summary>
    internal MergeFollowUp AfterMerge(int k, ValueChooser values, int praiseThreshold)
    {
        if (k >= 9) CanShowAdBreak = true;
        if (k > HighestIndex)
        {
            HighestIndex = k;
            return new MergeFollowUp(NewHighest: true, PraiseDue: Math.Pow(2, k) >= praiseThreshold, RangeMoved: values.MoveRange(k), DoubleChance: false);
        }
        return new MergeFollowUp(false, false, false, DoubleChance: k >= 9 && k == HighestIndex && k < BoardModel.MaxIndex);
    }

    /// <summary>The start values of a new game with the given score.</summary>
    internal void Reset(double startScore)
    {
        State = PlayState.None;
        Score = startScore;
        HighestIndex = 7;
        Duration = 0;
        ReviveCount = 0;
        CanRevive = true;
        IsBusy = false;
        CanShowAdBreak = false;
    }
}

/// <summary>What a merge's value leads to (see <see cref="PlayRound.AfterMerge"/>).</summary>
public readonly record struct MergeFollowUp(bool NewHighest, bool PraiseDue, bool RangeMoved, bool DoubleChance);
