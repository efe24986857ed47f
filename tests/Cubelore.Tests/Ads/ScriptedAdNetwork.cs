using Cubelore.Ads;

namespace Cubelore.Tests.Ads;

/// <summary>An ad network the test drives: it counts the adapter's calls, answers the availability questions as set, and raises reports from a thread of the test's own.</summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    public volatile bool InterstitialReady;
    public volatile bool VideoAvailable;
    public int InterstitialLoads, BannerLoads, InterstitialShows, VideoShows;
    public readonly List<string> Placements = new();

    public string Version => "scripted";
    public event Action<AdNetworkEvent>? EventRaised;

    public void Init(string appKey) { }
    public void TrackNetworkState(bool on) { }
    public void LoadInterstitial() => InterstitialLoads++;
    public bool IsInterstitialReady() => InterstitialReady;
    public void ShowInterstitial(string placement) { InterstitialShows++; Placements.Add(placement); }
    public bool IsRewardedVideoAvailable() => VideoAvailable;
    public void ShowRewardedVideo(string placement) { VideoShows++; Placements.Add(placement); }
    public void LoadBanner(bool top) => BannerLoads++;
    public void DisplayBanner() { }
    public void HideBanner() { }
    public void SetPaused(bool paused) { }

    /// <summary>Raises the reports, in order, on a new thread, and returns once they all have been raised.</summary>
    public void RaiseFromAnotherThread(params AdNetworkEvent[] events)
    {
        var thread = new Thread(() =>
        {
            foreach (var e in events) EventRaised?.Invoke(e);
        });
        thread.Start();
        thread.Join();
    }

    public static AdNetworkEvent Report(AdNetworkEventKind kind, bool available = false) => new(kind, available);
}
