using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The ad break's countdown popup "AdBreak", opened between two shots once the ad-break cooldown has
/// passed: it announces the ad, fills its ring over 0.9 s of real time (after a 0.3 s pause) and
/// then asks for the "adBreak" interstitial. Whatever the ad does, the popup closes; however it
/// closes (the ad's end, or the pause button during the countdown), the ad-break clock starts
/// again. The game stands still while it is open.
/// </summary>
public sealed class AdBreakPopup : Screen, IUpdate
{
    /// <summary>Real seconds before the countdown starts.</summary>
    public const float StartDelay = 0.3f;
    /// <summary>Real seconds the countdown runs.</summary>
    public const float CountSeconds = 0.9f;

    /// <summary>The ring whose fill shows the countdown.</summary>
    public UiImage? FillImage;
    /// <summary>The announcement panel, its text and its resting position.</summary>
    public RectTransform? Part1;
    public UiText? Part1Text;
    public Vector2 Part1OriginPos;
    /// <summary>Real seconds since the countdown started.</summary>
    public float ShowAdTimer;
    public bool StartCount;

    private readonly Action _beginCount;
    private readonly Action<bool> _adDone;

    public AdBreakPopup()
    {
        _beginCount = () => StartCount = IsShowing;
        _adDone = OnAdDone;
    }

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    private ScreenStack? Manager => Scene.GetService<ScreenStack>();

    public override void OnEnter(bool isAnim)
    {
        Manager?.GameScreen?.DisableTouch();
        ShowAdTimer = 0f;
        if (FillImage != null) FillImage.FillAmount = 0f;
        if (Part1 != null) Part1.AnchoredPosition = Part1OriginPos;
        if (Part1Text != null) Part1Text.Color = Part1Text.Color.WithAlpha(1f);
        base.OnEnter(isAnim);
        Play(SoundNames.AdBreak);
        Manager?.GameBarController?.HideDiamondShopPlusPanel();
        Scene.GetService<GameEventLog>()?.LogStartAdbreak();
        Scene.Tweens.DelayedCall(StartDelay, _beginCount, realTime: true);
    }

    public void Update()
    {
        if (!StartCount) return;
        ShowAdTimer += Scene.Clock.UnscaledDeltaTime;
        if (FillImage != null) FillImage.FillAmount = Math.Clamp(ShowAdTimer / CountSeconds, 0f, 1f);
        if (ShowAdTimer <= CountSeconds) return;
        StartCount = false;
        Scene.Service<AdsManager>().ShowInterstitial(_adDone, AdsPlacements.AdBreak, false);
    }

    private void OnAdDone(bool shown)
    {
        Scene.GetService<GameEventLog>()?.LogFinishAdbreak();
        var manager = Manager;
        if (manager == null) return;
        if (manager.CurrentPopupName() == Node.Name) manager.ExitPopUp();
        manager.ResetAdBreakTime();
    }

    public override void OnExit(bool isAnim)
    {
        StartCount = false;
        Manager?.ResetAdBreakTime();
        base.OnExit(isAnim);
        Manager?.GameScreen?.ActiveTouch();
        Manager?.GameBarController?.ShowDiamondShopPlusPanel();
    }
}
