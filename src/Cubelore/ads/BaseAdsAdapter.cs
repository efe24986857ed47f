using System.Collections;
using Cubelore.Engine;

namespace Cubelore.Ads;

/// <summary>What the adapter is handed at <see cref="IAdsAdapter.Init"/>: the first delay of the request loops and the network's application key.</summary>
public record AdapterConfig
{
    /// <summary>Seconds of game time before the first banner request; the other types wait 2 s more per type index.</summary>
    public float AdsFirstDelayTime { get; init; } = 10f;
    /// <summary>Kept with the configuration; no loop reads it.</summary>
    public float AdsRequestInterval { get; init; } = 30f;
    /// <summary>The application key the network is started with.</summary>
    public string AppId { get; init; } = "";
}

/// <summary>
/// The state every network adapter shares (which ad types are enabled, what is on screen, the
/// pending callbacks and placement names, the banner position) and, per ad type, a request loop
/// that keeps an ad loaded: it asks for a new ad whenever none is ready and none is loading, waits
/// while one is on screen or loading and backs off after a failed load. The loops wait in game time,
/// so they stand still while the game is frozen. A concrete adapter drives one network.
/// </summary>
public abstract class BaseAdsAdapter : Component, IAdsAdapter
{
    public enum AdsLoadState { Idle = 0, Downloading = 1, Loaded = 2, Error = 3 }

    /// <summary>Seconds of game time between two passes of a loop, and between two tests while waiting.</summary>
    public const float PassWait = 2f;
    /// <summary>Seconds of game time after a banner request, and after a failed load.</summary>
    public const float LongWait = 6f;

    internal bool IsInitialized;
    internal AdapterConfig? Settings;
    internal BannerPosition BannerPosition = BannerPosition.Bottom;
    internal readonly bool[] AdsEnable = new bool[(int)AdsType.Count];
    internal readonly Routine?[] RequestLoops = new Routine?[(int)AdsType.Count];
    internal bool BannerVisibility;
    internal Action<bool>? VideoRewardCallback;
    internal Action<bool>? InterstitialEndCallback;
    internal string InterstitialReason = "";
    internal string RewardReason = "";
    internal bool InterstitialShowing;

    /// <summary>
    /// Raised when the network reports that a rewarded video became available (true) or unavailable
    /// (false). It may be raised on the network's thread: a listener must only store the value.
    /// </summary>
    public event Action<bool>? RewardAdsChanged;

    public bool IsBannerVisible => BannerVisibility;
    public bool RewardedVideoShowing { get; protected set; }

    protected void RaiseRewardAdsChanged(bool available) => RewardAdsChanged?.Invoke(available);

    public virtual void Init(object[] parameters) => IsInitialized = true;

    public virtual void StartAdsThread(bool banner, bool interstitial, bool rewarded)
    {
        if (Settings == null) return;
        Span<bool> status = [banner, interstitial, rewarded];
        for (int type = 0; type < (int)AdsType.Count; type++)
        {
            if (AdsEnable[type] == status[type]) continue;
            AdsEnable[type] = status[type];
            if (status[type])
            {
                RequestLoops[type] = Scene.Routines.Start(this, RequestLoop((AdsType)type));
            }
            else if (RequestLoops[type] != null)
            {
                Scene.Routines.Stop(RequestLoops[type]);
                RequestLoops[type] = null;
            }
        }
    }

    public virtual void SetBannerPosition(BannerPosition position) => BannerPosition = position;
    public virtual void ShowAdsBanner() => BannerVisibility = true;
    public virtual void HideAdsBanner() => BannerVisibility = false;

    public virtual bool ShowAdsInterstitial(Action<bool> callback, string reason)
    {
        InterstitialEndCallback = callback;
        InterstitialReason = reason;
        return false;
    }

    public virtual bool ShowAdsReward(Action<bool> callback, string reason)
    {
        RewardReason = reason;
        VideoRewardCallback = callback;
        return false;
    }

    /// <summary>A second listener of the video now requested; both learn the same result.</summary>
    public void AddRewardCallback(Action<bool> callback) => VideoRewardCallback += callback;

    public virtual bool IsInterstitialAvailable() => false;
    public virtual AdsLoadState InterstitialLoadState() => AdsLoadState.Idle;
    public virtual bool IsRewardedVideoAvailable() => false;
    public virtual AdsLoadState RewardedVideoLoadState() => AdsLoadState.Idle;
    public virtual void ResetRewardReason() => RewardReason = "";
    public virtual void ResetInterstitialReason() => InterstitialReason = "";
    public virtual void AdsRequestCallback(AdsType type, bool result) { }
    public virtual void RequestBannerAds() { }
    public virtual void RequestInterstitialAds() { }
    public virtual void RequestRewardAds() { }

    /// <summary>The request loop of one ad type (see the class summary for its cadence).</summary>
    protected virtual IEnumerator RequestLoop(AdsType type)
    {
        if (type != AdsType.RewardedVideo)
            yield return new WaitForSeconds((Settings?.AdsFirstDelayTime ?? 10f) + 2f * (int)type);
        while (true)
        {
            if ((uint)type < (uint)AdsType.Count && !AdsEnable[(int)type]) yield break;
            bool waited = false;
            switch (type)
            {
                case AdsType.Banner:
                    RequestBannerAds();
                    yield return new WaitForSeconds(LongWait);
                    break;
                case AdsType.Interstitial:
                    while (InterstitialShowing) { yield return new WaitForSeconds(PassWait); waited = true; }
                    while (IsInterstitialAvailable()) { yield return new WaitForSeconds(PassWait); waited = true; }
                    RequestInterstitialAds();
                    while (InterstitialLoadState() == AdsLoadState.Downloading) { yield return new WaitForSeconds(PassWait); waited = true; }
                    if (InterstitialLoadState() == AdsLoadState.Error) { yield return new WaitForSeconds(LongWait); waited = true; }
                    break;
                case AdsType.RewardedVideo:
                    // this path never counts as having waited, so a failed load is followed by the pass wait too
                    while (RewardedVideoShowing) yield return new WaitForSeconds(PassWait);
                    while (IsRewardedVideoAvailable()) yield return new WaitForSeconds(PassWait);
                    RequestRewardAds();
                    while (RewardedVideoLoadState() == AdsLoadState.Downloading) yield return new WaitForSeconds(PassWait);
                    if (RewardedVideoLoadState() == AdsLoadState.Error) yield return new WaitForSeconds(LongWait);
                    break;
                default:
                    Scene.Log.Error("Missing request function for ads type " + type);
                    break;
            }
            if (!waited) yield return new WaitForSeconds(PassWait);
        }
    }
}
