using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Ads;

/// <summary>
/// The ad on returning to the app ("splashAd"). Each return that counts as a new visit (the player
/// left the game themselves: not for a rewarded video, an interstitial or a picture share, which the
/// game opened) is counted, and when the remote switch allows it, an interstitial is ready and the
/// interstitial cooldown has passed on the ad-break clock, a loading overlay shows for 0.75 s of real
/// time before the interstitial. A return ad shown starts that clock again, so returns in quick
/// succession bring one ad, not one in every other return.
/// </summary>
public sealed class ReturnToAppAd : Component, IUpdate
{
    public const string LoadingText = "LOADING SPONSOR MESSAGE...";
    /// <summary>Real seconds the overlay shows, in its two waits.</summary>
    public const float FirstWait = 0.05f, SecondWait = 0.7f;

    /// <summary>The full-screen loading overlay, its spinning image and its status line.</summary>
    public Node? LoadingOverlay { get; init; }
    public UiImage? LoadingImage { get; init; }
    public UiText? LoadingLabel { get; init; }

    private readonly Action<bool> _adDone;

    public ReturnToAppAd() => _adDone = OnAdDone;

    /// <summary>True while the overlay shows.</summary>
    public bool IsLoading => LoadingOverlay is { ActiveSelf: true };

    private PauseControl Pause => Scene.Service<PauseControl>();

    /// <summary>The app is no longer paused (restored, or focused again after the player left it).</summary>
    public void OnApplicationResume() => Return(AdsPlacements.SplashAd, fromForegroundCall: false);

    /// <summary>The platform's call when the app comes to the foreground: as a return, but a video on screen is no visit and the ad is an ad break's.</summary>
    public void DidEnterForeground() => Return(AdsPlacements.AdBreak, fromForegroundCall: true);

    private void Return(string placement, bool fromForegroundCall)
    {
        var log = Scene.GetService<GameEventLog>();
        if (log == null) return;
        if (!log.SessionFlag || (fromForegroundCall && Scene.Service<AdsManager>().IsRewardShowing()))
        {
            log.CountNextVisit();
            return;
        }
        Scene.GetService<GameData>()?.IncreaseSession();
        log.LogCanShowSplashAd();
        var remote = Scene.GetService<RemoteConfig>();
        bool allowed = remote?.CanShowSplashAd ?? true;
        bool cooledDown = Scene.GetService<AdBreakTimer>() is not { } timer || timer.Seconds > (remote?.InterCooldownTime ?? 0f);
        if (allowed && cooledDown && Scene.Service<AdsManager>().IsInterstitialAvailable() && !IsLoading)
            Scene.Routines.Start(this, ShowAfterLoading(placement));
    }

    private IEnumerator ShowAfterLoading(string placement)
    {
        if (LoadingLabel != null) LoadingLabel.Text = LoadingText;
        LoadingOverlay?.SetActive(true);
        Pause.Hold(this, PauseKind.Ad, TimeChange.Stop);
        yield return new WaitForSecondsRealtime(FirstWait);
        yield return new WaitForSecondsRealtime(SecondWait);
        LoadingOverlay?.SetActive(false);
        Pause.Release(this);
        Scene.Service<AdsManager>().ShowInterstitial(_adDone, placement, false);
    }

    private void OnAdDone(bool shown)
    {
        if (shown) Scene.GetService<AdBreakTimer>()?.Restart();
    }

    public void Update()
    {
        if (LoadingImage == null || !IsLoading) return;
        var node = LoadingImage.Node;
        var angles = node.LocalEulerAngles;
        node.LocalEulerAngles = new Vector3(angles.X, angles.Y, angles.Z - 360f * Scene.Clock.UnscaledDeltaTime);
    }
}
