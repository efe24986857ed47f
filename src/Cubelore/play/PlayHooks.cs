using System.Numerics;

namespace Cubelore.Play;

/// <summary>
/// What the screens, the screen manager and the ads do for the play controller, wired by the screen
/// builder. Unwired, play goes on alone: no popups, no ads, the first tap starts the game at once.
/// </summary>
public sealed class PlayHooks
{
    /// <summary>The in-game screen's overlays and looks.</summary>
    internal IPlayScreens? Screens { get; set; }
    /// <summary>The screens' side of the boosters (hint, buttons, payment, shop).</summary>
    internal IBoosterScreens? BoosterScreens { get; set; }

    /// <summary>Opens a popup by name (the screen manager).</summary>
    internal Action<string>? OpenPopup { get; set; }
    /// <summary>Asks the screen manager for an ad break.</summary>
    internal Action? CheckAndShowAdBreak { get; set; }
    /// <summary>Decides whether an ad break is due now (ad pacing).</summary>
    internal Func<bool> AdBreakDue { get; set; } = () => false;
    /// <summary>Clears the screen manager's pending requests and restarts its ad-break timer.</summary>
    internal Action? ResetAdBreakTime { get; set; }
    /// <summary>Whether the screen manager allows a rating prompt now.</summary>
    internal Func<bool> CanShowRating { get; set; } = () => false;
    internal Action? ResetRatingTime { get; set; }
    /// <summary>Whether a rewarded video is ready (the double-chance offer needs one).</summary>
    internal Func<bool> IsRewardAvailable { get; set; } = () => false;

    /// <summary>Who handles the first tap (the in-game screen); without one the game starts at once.</summary>
    internal Action? TapToPlay { get; set; }
    /// <summary>True while the in-game piggy-bank offer is open (no diamond comes then, the counter waits).</summary>
    internal Func<bool> IsPiggyOfferOpen { get; set; } = () => false;

    /// <summary>Told of every released diamond with its world position (the in-game screen flies it to the piggy bank).</summary>
    internal Action<Vector3>? DiamondReleased { get; set; }
    /// <summary>Told once a shot's chain has settled, with how many merges it made (the daily quests count them).</summary>
    internal Action<int>? MergesCounted { get; set; }
    /// <summary>Told of every hammer use (true) and spanner use (false) once paid (the daily quests count them).</summary>
    internal Action<bool>? BoosterUsed { get; set; }
    /// <summary>A small flash and burst where a merge lands (purely visual).</summary>
    internal Action<Block, int>? MergePop { get; set; }
    /// <summary>The waiting block is aimed (true) or no longer aimed (false) (purely visual).</summary>
    internal Action<Block, bool>? Aimed { get; set; }
    /// <summary>A block leaves the launcher (purely visual).</summary>
    internal Action<Block>? ShotFired { get; set; }
    /// <summary>A shot block has come to rest in its cell, before its merges (purely visual).</summary>
    internal Action<Block>? ShotLanded { get; set; }
    /// <summary>Told of every block that leaves the board without merging (swept, cleared or hammered).</summary>
    internal Action<Block>? BlockRemoved { get; set; }
    /// <summary>Told of every new play state, as it is entered (the Time-mode limit line shows by it).</summary>
    internal Action<PlayState>? StateChanged { get; set; }
    /// <summary>Posts the score and best number to the games service.</summary>
    internal Action<GameMode, double, double>? PostScores { get; set; }
    /// <summary>
    /// Told when the last shot was taken back, with whether the diamond it released (and its prize) was
    /// taken back too (the in-game screen closes the prize offer and shows the piggy bank's amount).
    /// </summary>
    internal Action<bool>? ShotUndone { get; set; }
    /// <summary>The return-to-app ad rule.</summary>
    internal Action? Resumed { get; set; }
}
