using Cubelore.Ads;

namespace Cubelore.Tests.Ads;

/// <summary>An ad network that accepts a show only while it holds an ad, and keeps the request's callback for the test to finish.</summary>
internal sealed class FakeAdsAdapter : IAdsAdapter
{
    public bool HoldsVideo;
    public bool HoldsInterstitial;
    public Action<bool>? RewardCallback;
    public Action<bool>? InterstitialCallback;
    public string? RewardReason;
    public readonly List<string> InterstitialReasons = new();
    public int Inits;

    public void Init(object[] parameters) => Inits++;
    public void SetBannerPosition(BannerPosition position) { }
    public void StartAdsThread(bool banner, bool interstitial, bool rewarded) { }

    public bool ShowAdsReward(Action<bool> callback, string reason)
    {
        if (!HoldsVideo) return false;
        RewardCallback = callback;
        RewardReason = reason;
        return true;
    }

    public bool ShowAdsInterstitial(Action<bool> callback, string reason)
    {
        InterstitialReasons.Add(reason);
        if (!HoldsInterstitial) return false;
        InterstitialCallback = callback;
        return true;
    }

    public bool IsInterstitialAvailable() => HoldsInterstitial;
    public bool RewardedVideoShowing => RewardCallback != null;
    public void ShowAdsBanner() { }
    public void HideAdsBanner() { }

    /// <summary>The video on screen closes: the reward is granted or not, and the game resumes.</summary>
    public void FinishVideo(AdsManager ads, bool rewarded)
    {
        var callback = RewardCallback!;
        RewardCallback = null;
        // as the network adapter does: a video watched to its reward is reported before its callback
        if (rewarded) ads.OnRewardedVideoWatched();
        callback(rewarded);
        ads.ResumeGame();
    }

    /// <summary>Puts this network into the game's ads facade and reports a video ready.</summary>
    public static FakeAdsAdapter InstallWithVideo(Cubelore.Engine.Scene scene)
    {
        var ads = scene.Service<AdsManager>();
        var adapter = new FakeAdsAdapter { HoldsVideo = true };
        ads.AdapterFactory = _ => adapter;
        ads.Init();
        ads.OnRewardAdsChanged(true);
        return adapter;
    }
}
