using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>Why the game is paused (or why game time must run), and so which parts of it a reason holds.</summary>
public enum PauseKind
{
    /// <summary>An open popup: the play controller stops, and game time runs again once the last popup is gone.</summary>
    Popup,
    /// <summary>The diamond counter counting a grant up: the play controller waits; game time is left alone.</summary>
    Counter,
    /// <summary>A full-screen ad: game time stops while it shows; the play controller is left alone.</summary>
    Ad,
    /// <summary>
    /// The top bar's pause/back control at work: game time stops when it is pressed and stays stopped under
    /// the popups it leaves up; when it is released and no popup or ad holds game time, time runs again.
    /// </summary>
    BackPress,
    /// <summary>
    /// Something that moves on game time over the open popups (the spin wheel turning): game time runs
    /// while it is held, unless an ad shows; releasing it leaves game time as it is.
    /// </summary>
    Motion,
}

/// <summary>What taking up a reason does to game time at once.</summary>
public enum TimeChange
{
    /// <summary>Game time goes on as it was.</summary>
    None,
    /// <summary>Game time stops.</summary>
    Stop,
    /// <summary>Game time runs (the end screen lets the board move while it shows).</summary>
    Run,
}

/// <summary>
/// The one owner of pausing: the only writer of the time scale and of the play controller's pause
/// flag. Every part that wants the game stopped or running gives it a reason (an open popup, the
/// diamond counter, a full-screen ad, the back control, the turning wheel) and drops it again; the
/// owner decides from the reasons it holds. The play controller stops while a popup or the counter
/// holds it. Game time stops when a reason that stops it comes, runs again when the last popup or ad
/// is gone, and runs while something moves on game time unless an ad shows; an ad that ends over open
/// popups gives back the time scale it found. Closing one of several popups leaves game time as it
/// is. One per game, a scene service.
/// </summary>
public sealed class PauseControl
{
    private readonly GameClock _clock;
    private readonly Dictionary<object, PauseKind> _reasons = new(ReferenceEqualityComparer.Instance);
    /// <summary>Reasons held that stop the play controller; popups and ads held (game time runs again when none is left); ads; moving things.</summary>
    private int _playHolds, _timeHolds, _adHolds, _motionHolds;
    /// <summary>The time scale to give back when the last full-screen ad goes: a popup that let time run (home) lets it run again after the ad.</summary>
    private float _scaleAfterAd = 1f;

    public PauseControl(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
    }

    /// <summary>True while a popup is open or the counter is counting: the play controller's frame work stops.</summary>
    public bool IsPlayPaused => _playHolds > 0;

    /// <summary>True while an open popup or a full-screen ad holds game time.</summary>
    public bool HoldsGameTime => _timeHolds > 0;

    /// <summary>True while a full-screen ad holds the game: input and the back key belong to the ad.</summary>
    public bool IsAdShowing => _adHolds > 0;

    /// <summary>Takes up a reason (again: nothing new) and applies its <paramref name="time"/> change.</summary>
    public void Hold(object reason, PauseKind kind, TimeChange time = TimeChange.None)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (_reasons.TryAdd(reason, kind))
        {
            if (kind == PauseKind.Ad && _adHolds == 0) _scaleAfterAd = _clock.TimeScale;
            Count(kind, +1);
        }
        if (kind == PauseKind.Ad)
        {
            if (time == TimeChange.Stop) _clock.TimeScale = 0f;
            return;
        }
        if (kind is PauseKind.BackPress || time == TimeChange.Stop) SetScale(0f);
        else if (kind is PauseKind.Motion || time == TimeChange.Run) SetScale(1f);
    }

    /// <summary>Drops a reason (one not held: nothing) and decides game time from those left.</summary>
    public void Release(object reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (!_reasons.Remove(reason, out var kind)) return;
        Count(kind, -1);
        switch (kind)
        {
            case PauseKind.Motion:
                return;
            case PauseKind.BackPress:
                if (_timeHolds == 0) SetScale(1f);
                return;
            case PauseKind.Counter:
                return;
        }
        if (_timeHolds == 0) _clock.TimeScale = 1f;
        // popups still open keep game time as it was before the ad: stopped under the shop, running under home
        else if (kind == PauseKind.Ad && _adHolds == 0) _clock.TimeScale = _motionHolds > 0 ? 1f : _scaleAfterAd;
    }

    /// <summary>Game time as the reasons want it now; while an ad shows, the scale to give back after it.</summary>
    private void SetScale(float scale)
    {
        if (_adHolds > 0) _scaleAfterAd = scale;
        else _clock.TimeScale = scale;
    }

    private void Count(PauseKind kind, int step)
    {
        switch (kind)
        {
            case PauseKind.Popup: _playHolds += step; _timeHolds += step; break;
            case PauseKind.Counter: _playHolds += step; break;
            case PauseKind.Ad: _timeHolds += step; _adHolds += step; break;
            case PauseKind.Motion: _motionHolds += step; break;
        }
    }
}
