namespace Cubelore.Ads;

/// <summary>
/// What the ads facade asks of the adapter of one ad network. The adapter lives on its own scene
/// object under the facade; it reports rewarded-video availability through
/// <see cref="AdsManager.OnRewardAdsChanged"/> and, after a show it accepted, calls the request's
/// callback and <see cref="AdsManager.ResumeGame"/> when the ad closes or fails.
/// </summary>
public interface IAdsAdapter
{
    void Init(object[] parameters);
    /// <summary>Stores the banner position and asks for the first banner.</summary>
    void SetBannerPosition(BannerPosition position);
    /// <summary>Starts or stops the request loops of banner, interstitial and rewarded video.</summary>
    void StartAdsThread(bool banner, bool interstitial, bool rewarded);
    /// <summary>True when a video is ready and its show has begun.</summary>
    bool ShowAdsReward(Action<bool> callback, string reason);
    /// <summary>True when an interstitial is ready and its show has begun.</summary>
    bool ShowAdsInterstitial(Action<bool> callback, string reason);
    bool IsInterstitialAvailable();
    /// <summary>A rewarded video is on screen.</summary>
    bool RewardedVideoShowing { get; }
    void ShowAdsBanner();
    void HideAdsBanner();
}
