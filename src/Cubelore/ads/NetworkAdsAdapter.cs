/*
 * Stands between the ad facade and one ad network: requests go out as network calls, and the
 * network's events come back as changes to banner, interstitial and video state. Init has to run
 * before StartAdsThread, because the base class starts no request loop until Settings is filled.
 * An accepted show stores its callback and placement and raises a pending flag; the matching close
 * or show failure lowers that flag, takes the callback out, calls it and resumes the game. All of
 * this state is changed on the game's thread, since OnNetworkEvent queues every report that
 * touches it for Handle.
 */
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Ads;

/// <summary>
/// The adapter of one ad network (<see cref="IAdNetwork"/>): starts it, turns the facade's requests
/// into network calls and the network's reports into state, callbacks, analytics and the un-freezing
/// of the game. The network reports on its own thread; every report except the rewarded
/// availability is handed to the game's thread through the scene's <see cref="MainThreadDispatcher"/>
/// before it touches anything. A report that belongs to no show in progress (it came after the ad
/// had already closed or failed) changes nothing.
/// </summary>
public sealed class NetworkAdsAdapter : BaseAdsAdapter
{
    /// <summary>
    /// A banner load starts only from Idle or Error, so Downloading and Loaded both hold back
    /// further requests.
    /// </summary>
    internal AdsLoadState BannerState = AdsLoadState.Idle;
    /// <summary>
    /// Downloading holds back a second load until the ready or failed report has been handled;
    /// Loaded does not, since readiness is asked of the network itself.
    /// </summary>
    internal AdsLoadState InterstitialState = AdsLoadState.Idle;
    /// <summary>
    /// Whether the video in progress has earned its reward; set by the ended or the rewarded
    /// report, whichever is handled first, and read once when the video closes.
    /// </summary>
    internal bool HaveRewarded;

    /// <summary>
    /// Stays null until Init has started the network, which tells OnDestroy whether there is a
    /// subscription to remove.
    /// </summary>
    private Action<AdNetworkEvent>? _received;
    /// <summary>Shows the network accepted whose close or failure has not been handled yet.</summary>
    private bool _interstitialPending, _rewardPending;

    public AdapterConfig? Config => base.Settings;

    /// <summary>The network this adapter drives; set before <see cref="Init"/>.</summary>
    public IAdNetwork? Network { get; init; }

    /// <summary>
    /// Throws when no network was set. The configuration is taken from the first parameter; if that
    /// is missing or of another type, a default AdapterConfig with its 10 s first delay is used.
    /// </summary>
    public override void Init(object[] parameters)
    {
        var network = Network ?? throw new InvalidOperationException("The adapter has no network.");
        Scene.Log.Info("Ad network " + network.Version);
        var config = parameters.Length > 0 ? parameters[0] as AdapterConfig : null;
        base.Settings = config ?? new AdapterConfig();
        network.Init(base.Settings.AppId);
        _received ??= OnNetworkEvent;
        network.EventRaised += _received;
        network.TrackNetworkState(true);
        IsInitialized = true;
    }

    protected override void OnDestroy()
    {
        // Stops new reports from reaching a destroyed component; those already queued are dropped
        // by the node test in Handle.
        if (Network != null && _received != null) Network.EventRaised -= _received;
    }

    public override void StartAdsThread(bool banner, bool interstitial, bool rewarded)
    {
        // RequestRewardAds keeps the base class's empty body, so a pass the rewarded loop makes
        // before it ends loads nothing.
        base.StartAdsThread(banner, interstitial, rewarded);
        // the network loads rewarded videos by itself: the rewarded loop ends at its next pass
        AdsEnable[(int)AdsType.RewardedVideo] = false;
    }

    /// <summary>
    /// Asks the network directly, because InterstitialState changes only once a queued report has
    /// been handled and can lag behind.
    /// </summary>
    public override bool IsInterstitialAvailable() => Network?.IsInterstitialReady() ?? false;
    public override bool IsRewardedVideoAvailable() => Network?.IsRewardedVideoAvailable() ?? false;

    public override void SetBannerPosition(BannerPosition position)
    {
        BannerPosition = position;
        // Returns without loading while a banner is loading or loaded; the stored position then
        // counts only for a load begun later.
        RequestBannerAds();
    }

    public override void ShowAdsBanner()
    {
        // Remembered even when no banner has loaded yet: the BannerLoaded report reads it and
        // displays the banner then.
        BannerVisibility = true;
        Network?.DisplayBanner();
    }

    public override void HideAdsBanner()
    {
        BannerVisibility = false;
        Network?.HideBanner();
    }

    public override bool ShowAdsInterstitial(Action<bool> callback, string reason)
    {
        // On refusal nothing is stored, and the facade itself answers the caller with false.
        if (Network == null || !IsInterstitialAvailable())
        {
            Ads.ResumeGame();
            return false;
        }
        InterstitialEndCallback = callback;
        InterstitialReason = reason;
        // Raised before the network is called, because reports of a show are ignored while the
        // flag is down.
        _interstitialPending = true;
        Network.ShowInterstitial(reason);
        ClearSessionFlag();
        return true;
    }

    public override bool ShowAdsReward(Action<bool> callback, string reason)
    {
        // The facade has already frozen the game by now; returning false makes it restart the
        // ad-break timer and resume.
        if (Network == null || !IsRewardedVideoAvailable()) return false;
        RewardReason = reason;
        VideoRewardCallback = callback;
        _rewardPending = true;
        Network.ShowRewardedVideo(reason);
        ClearSessionFlag();
        return true;
    }

    /// <summary>
    /// The banner loop comes here about every 8 s of game time (6 s after the request plus the 2 s
    /// pass wait), so a failed load is retried on a later pass.
    /// </summary>
    public override void RequestBannerAds()
    {
        if (Network == null || (BannerState != AdsLoadState.Idle && BannerState != AdsLoadState.Error)) return;
        // The network knows only top and bottom: TopRight gives true, while Center, like the
        // bottom positions, gives false.
        bool top = BannerPosition is BannerPosition.Top or BannerPosition.TopLeft or BannerPosition.TopRight;
        BannerState = AdsLoadState.Downloading;
        Network.LoadBanner(top);
    }

    public override void RequestInterstitialAds()
    {
        if (Network == null || IsInterstitialAvailable() || InterstitialState == AdsLoadState.Downloading) return;
        InterstitialState = AdsLoadState.Downloading;
        Network.LoadInterstitial();
    }

    /// <summary>The app goes to the background (true) or comes back; the network is told.</summary>
    public void OnApplicationPause(bool paused) => Network?.SetPaused(paused);

    // ---- the network's reports ----

    /// <summary>Runs on the network's thread: the availability is passed on at once (its listener only stores it), the rest waits for the game's thread.</summary>
    private void OnNetworkEvent(AdNetworkEvent e)
    {
        if (e.Kind == AdNetworkEventKind.RewardedAvailabilityChanged)
        {
            Scene.Log.Info("RewardedVideoAvailabilityChangedEvent " + e.Available);
            RaiseRewardAdsChanged(e.Available);
            return;
        }
        Scene.Dispatcher.Enqueue(() => Handle(e));
    }

    /// <summary>One report, on the game's thread.</summary>
    internal void Handle(AdNetworkEvent e)
    {
        if (Node == null || Node.IsDestroyed) return;
        switch (e.Kind)
        {
            case AdNetworkEventKind.RewardedOpened:
                if (!_rewardPending) return;
                Tracking?.TrackAdsShow(AdsType.RewardedVideo);
                HaveRewarded = false;
                // Set for a video too, so that the interstitial loop waits and loads nothing while
                // the video is on screen.
                InterstitialShowing = true;
                RewardedVideoShowing = true;
                break;
            case AdNetworkEventKind.RewardedEnded:
                if (_rewardPending) HaveRewarded = true;
                break;
            case AdNetworkEventKind.RewardedRewarded:
                if (!_rewardPending) return;
                HaveRewarded = true;
                Scene.Log.Info("RewardedVideoAdRewardedEvent");
                break;
            case AdNetworkEventKind.RewardedClicked:
                if (_rewardPending) Tracking?.TrackAdsClick(AdsType.RewardedVideo);
                break;
            case AdNetworkEventKind.RewardedClosed:
                OnRewardedClosed();
                break;
            case AdNetworkEventKind.RewardedShowFailed:
                if (!_rewardPending) return;
                _rewardPending = false;
                // Resumed before the callback, so a new video requested from inside it keeps its
                // own freeze.
                Ads.ResumeGame();
                var failed = VideoRewardCallback;
                ClearReward();
                failed?.Invoke(false);
                break;
            case AdNetworkEventKind.InterstitialReady:
                InterstitialState = AdsLoadState.Loaded;
                break;
            case AdNetworkEventKind.InterstitialLoadFailed:
                InterstitialState = AdsLoadState.Error;
                break;
            case AdNetworkEventKind.InterstitialOpened:
                if (_interstitialPending) InterstitialShowing = true;
                break;
            case AdNetworkEventKind.InterstitialShowSucceeded:
                if (_interstitialPending) Tracking?.TrackAdsShow(AdsType.Interstitial);
                break;
            case AdNetworkEventKind.InterstitialClicked:
                if (_interstitialPending) Tracking?.TrackAdsClick(AdsType.Interstitial);
                break;
            case AdNetworkEventKind.InterstitialShowFailed:
            {
                if (!_interstitialPending) return;
                _interstitialPending = false;
                var callback = InterstitialEndCallback;
                InterstitialEndCallback = null;
                InterstitialShowing = false;
                callback?.Invoke(false);
                Scene.GetService<AdBreakTimer>()?.Restart();
                Ads.ResumeGame();
                // The replacement is loaded here at once; marking it Downloading keeps the request
                // loop from asking for a second one.
                InterstitialState = AdsLoadState.Downloading;
                Network?.LoadInterstitial();
                break;
            }
            case AdNetworkEventKind.InterstitialClosed:
            {
                if (!_interstitialPending) return;
                _interstitialPending = false;
                var callback = InterstitialEndCallback;
                InterstitialEndCallback = null;
                InterstitialShowing = false;
                // Lets the request loop load the next interstitial once it sees that none is
                // showing or ready.
                InterstitialState = AdsLoadState.Idle;
                if (callback != null)
                {
                    callback(true);
                    Tracking?.TrackAdsComplete(AdsType.Interstitial, InterstitialReason);
                }
                Ads.ResumeGame();
                break;
            }
            case AdNetworkEventKind.BannerLoaded:
                Tracking?.TrackAdsShow(AdsType.Banner);
                Scene.Log.Info("BannerAdLoadedEvent");
                BannerState = AdsLoadState.Loaded;
                if (BannerVisibility) ShowAdsBanner();
                break;
            case AdNetworkEventKind.BannerLoadFailed:
                BannerState = AdsLoadState.Error;
                break;
            case AdNetworkEventKind.BannerClicked:
                // the player leaves for the advertised page: the next return counts as a new visit
                if (Scene.GetService<GameEventLog>() is { } log) log.CountNextVisit();
                Tracking?.TrackAdsClick(AdsType.Banner);
                break;
        }
    }

    /// <summary>
    /// Settles a video by what was reported before the close: opened, rewarded, closed calls back
    /// true; opened, closed calls back false. A second close finds the flag down and does nothing.
    /// </summary>
    private void OnRewardedClosed()
    {
        if (!_rewardPending) return;
        _rewardPending = false;
        Scene.GetService<AdBreakTimer>()?.Restart();
        Ads.ResumeGame();
        var callback = VideoRewardCallback;
        bool rewarded = HaveRewarded;
        string reason = RewardReason;
        // Clears after the values are copied and before the callback runs, so a video requested
        // from the callback does not lose its new state.
        ClearReward();
        if (callback != null)
        {
            if (rewarded)
            {
                Ads.OnRewardedVideoWatched();
                Tracking?.TrackAdsComplete(AdsType.RewardedVideo, reason);
            }
            callback(rewarded);
        }
        Scene.Log.Info("RewardedVideoAdClosedEvent");
    }

    /// <summary>
    /// Leaves RewardReason alone; the next accepted video overwrites it.
    /// </summary>
    private void ClearReward()
    {
        VideoRewardCallback = null;
        HaveRewarded = false;
        InterstitialShowing = false;
        RewardedVideoShowing = false;
    }

    private void ClearSessionFlag()
    {
        if (Scene.GetService<GameEventLog>() is { } log) log.SkipNextVisit();
    }

    private AdsManager Ads => Scene.Service<AdsManager>();
    private TrackingManager? Tracking => Scene.GetService<TrackingManager>();
}
