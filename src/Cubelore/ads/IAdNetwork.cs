namespace Cubelore.Ads;

/// <summary>What an ad network reports; which ones carry <see cref="AdNetworkEvent.Available"/> or a detail is said at each.</summary>
public enum AdNetworkEventKind
{
    /// <summary>A rewarded video became available or unavailable (<see cref="AdNetworkEvent.Available"/>).</summary>
    RewardedAvailabilityChanged,
    RewardedOpened,
    RewardedStarted,
    RewardedEnded,
    /// <summary>The video earned its reward (detail: the placement).</summary>
    RewardedRewarded,
    /// <summary>The player clicked the video (detail: the placement).</summary>
    RewardedClicked,
    RewardedClosed,
    /// <summary>The video could not be shown (detail: why).</summary>
    RewardedShowFailed,
    InterstitialReady,
    /// <summary>No interstitial could be loaded (detail: why).</summary>
    InterstitialLoadFailed,
    InterstitialOpened,
    InterstitialShowSucceeded,
    InterstitialClicked,
    /// <summary>The interstitial could not be shown (detail: why).</summary>
    InterstitialShowFailed,
    InterstitialClosed,
    BannerLoaded,
    /// <summary>No banner could be loaded (detail: why).</summary>
    BannerLoadFailed,
    BannerClicked,
    BannerScreenPresented,
    BannerScreenDismissed,
    BannerLeftApplication,
}

/// <summary>One report of an ad network.</summary>
public readonly record struct AdNetworkEvent(AdNetworkEventKind Kind, bool Available = false, string Detail = "");

/// <summary>
/// An ad network as the network adapter drives it: it starts asynchronously, loads and shows ads on
/// request and reports what happens through <see cref="EventRaised"/>, on a thread of its own
/// (never the game's). Calls may come from the game's thread at any time; the availability
/// questions answer at once.
/// </summary>
public interface IAdNetwork
{
    /// <summary>The network's version, for the log.</summary>
    string Version { get; }

    /// <summary>Raised on the network's own thread.</summary>
    event Action<AdNetworkEvent>? EventRaised;

    /// <summary>Starts the network with the application key; rewarded videos are loaded by the network itself from then on.</summary>
    void Init(string appKey);

    /// <summary>Whether the network keeps track of the connection (it only affects the network's own retries).</summary>
    void TrackNetworkState(bool on);

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial(string placement);

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo(string placement);

    /// <summary>Loads a banner of the network's adaptive size at the top or the bottom of the screen.</summary>
    void LoadBanner(bool top);
    void DisplayBanner();
    void HideBanner();

    /// <summary>The app went to the background (true) or came back.</summary>
    void SetPaused(bool paused);
}
