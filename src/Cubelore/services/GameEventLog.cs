using System.Collections.Immutable;
using System.Globalization;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// The game's analytics events that need bookkeeping: milestone lists, the game-duration buckets
/// and the once-per-run tap event. One per game, kept as a scene service.
/// </summary>
public sealed class GameEventLog
{
    /// <summary>Visit counts that are reported.</summary>
    public static readonly ImmutableArray<int> Sessions = [5, 10, 20, 25, 30, 40, 50, 60, 70, 80, 90, 100, 200, 500];
    /// <summary>Counts of spins paid with a video that are reported.</summary>
    public static readonly ImmutableArray<int> CompletedSpin = [2, 4, 6, 8, 10, 20];
    /// <summary>Game-duration buckets in minutes.</summary>
    public static readonly ImmutableArray<int> Durations = [1, 2, 3, 4, 5, 6, 8, 12, 16, 20, 30, 40, 45, 50, 55, 60];

    /// <summary>Whether the next return to the app counts as a new visit.</summary>
    public bool SessionFlag { get; private set; } = true;
    // the tap event has been sent in this run
    private bool _tapLogged;

    private readonly TrackingManager _tracking;

    public GameEventLog(TrackingManager tracking)
    {
        ArgumentNullException.ThrowIfNull(tracking);
        _tracking = tracking;
    }

    /// <summary>Creates the game's event log over the scene's tracking manager and registers it as a scene service.</summary>
    public static GameEventLog Install(Scene scene)
    {
        var log = new GameEventLog(scene.Service<TrackingManager>());
        scene.SetService(log);
        return log;
    }

    /// <summary>A new game begins; only Time-mode games are reported. The skin is not reported.</summary>
    public void LogNewGame(string skinName, bool timeMode)
    {
        if (timeMode) _tracking.TrackEvent("ua_play_challenge");
    }

    /// <summary>Reports the length of the game that just ended, rounded to the nearest bucket.</summary>
    public void LogGameDuration(double gameDurationSeconds)
    {
        int? bucket = DurationBucket(gameDurationSeconds / 60.0);
        if (bucket is int b) _tracking.TrackEvent("game_play_duration_" + b.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The bucket reported for a game of the given minutes: the nearer of the two buckets around it
    /// (a tie goes up), the first bucket below it, nothing from 60 minutes on.
    /// </summary>
    internal static int? DurationBucket(double minutes)
    {
        for (int i = 0; i < Durations.Length; i++)
        {
            if (!(minutes < Durations[i])) continue;
            if (i == 0) return Durations[0];
            int lower = Durations[i - 1], upper = Durations[i];
            return minutes - lower < upper - minutes ? lower : upper;
        }
        return null;
    }

    /// <summary>The game itself sends the player away (a video, an interstitial, a share, the boards): the return is no new visit.</summary>
    public void SkipNextVisit() => SessionFlag = false;

    /// <summary>The next return to the app counts as a new visit again (the player left on their own, or the skipped return came).</summary>
    public void CountNextVisit() => SessionFlag = true;

    /// <summary>The first shot of the run.</summary>
    public void LogUseTap()
    {
        if (_tapLogged) return;
        _tapLogged = true;
        _tracking.TrackEvent("user_tap");
    }

    public void LogSession(int value)
    {
        if (Sessions.Contains(value)) _tracking.TrackEvent("user_play_SS" + value.ToString(CultureInfo.InvariantCulture));
    }

    public void LogCompletedSpinWithVideo(int value)
    {
        if (CompletedSpin.Contains(value))
            _tracking.TrackEvent("ua_rv_completed_spin_" + value.ToString(CultureInfo.InvariantCulture));
    }

    public void LogUnlockSkin(int value) =>
        _tracking.TrackEvent("user_unlock_" + value.ToString(CultureInfo.InvariantCulture) + "_skins");

    // The hooks below are called at their moments of play and report nothing.

    public void LogHighNum() { }
    public void LogOnWatchVideoToPlayOn(bool isRewarded) { }
    public void LogOnWatchVideoToUnlockSkin(bool isRewarded, string skinName) { }
    public void LogStartAdbreak() { }
    public void LogFinishAdbreak() { }
    public void LogCanShowSplashAd() { }
}
