using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>Why the game is paused, and so which parts of it a reason holds.</summary>
public enum PauseKind
{
    /// <summary>An open popup: the play controller stops, and game time runs again once the last popup is gone.</summary>
    Popup,
    /// <summary>The diamond counter counting a grant up: the play controller waits; game time is left alone.</summary>
    Counter,
    /// <summary>A full-screen ad: game time stops while it shows; the play controller is left alone.</summary>
    Ad,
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
/// The one owner of pausing: it holds the reasons the game is paused (the open popups, the diamond
/// counter, a full-screen ad) and sets the time scale and the play controller's pause flag from
/// them. The play controller stops while a popup or the counter holds it. Game time stops when a
/// reason that stops it comes (and when <see cref="StopTime"/> asks), and runs again when the last
/// popup or ad is gone (or when <see cref="RunTime"/> asks); an ad that ends over open popups gives
/// back the time scale it found. Closing one of several popups leaves game time as it is. One per game, a scene service.
/// </summary>
public sealed class PauseControl
{
    private readonly GameClock _clock;
    private readonly Dictionary<object, PauseKind> _reasons = new(ReferenceEqualityComparer.Instance);
    /// <summary>Reasons held that stop the play controller; popups and ads held (game time runs again when none is left).</summary>
    private int _playHolds, _timeHolds, _adHolds;
    /// <summary>The time scale when the first full-screen ad came: a popup that let time run (home) lets it run again after the ad.</summary>
    private float _scaleBeforeAd = 1f;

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
            if (kind == PauseKind.Ad && _adHolds == 0) _scaleBeforeAd = _clock.TimeScale;
            Count(kind, +1);
        }
        if (time == TimeChange.Stop && kind == PauseKind.Ad) _clock.TimeScale = 0f;
        else if (time == TimeChange.Stop) StopTime();
        else if (time == TimeChange.Run) RunTime();
    }

    /// <summary>Drops a reason; when it was the last popup or ad, game time runs again.</summary>
    public void Release(object reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (!_reasons.Remove(reason, out var kind)) return;
        Count(kind, -1);
        if (HoldsTime(kind) && _timeHolds == 0) RunTime();
        // popups still open keep game time as it was before the ad: stopped under the shop, running under home
        else if (kind == PauseKind.Ad && _adHolds == 0) _clock.TimeScale = _scaleBeforeAd;
    }

    /// <summary>Game time stops now, until <see cref="RunTime"/> or until the last popup or ad is gone.</summary>
    public void StopTime()
    {
        _clock.TimeScale = 0f;
        // a pause asked for during an ad (the window lost the focus) holds once the ad is gone
        if (_adHolds > 0) _scaleBeforeAd = 0f;
    }

    public void RunTime() => _clock.TimeScale = 1f;

    private static bool HoldsTime(PauseKind kind) => kind != PauseKind.Counter;

    private static bool HoldsPlay(PauseKind kind) => kind != PauseKind.Ad;

    private void Count(PauseKind kind, int step)
    {
        if (HoldsPlay(kind)) _playHolds += step;
        if (HoldsTime(kind)) _timeHolds += step;
        if (kind == PauseKind.Ad) _adHolds += step;
    }
}
