using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The ad break's countdown popup "AdBreak", opened between two shots once the ad-break cooldown has
/// passed: it announces the ad, fills its ring over 0.9 s of real time (after a 0.3 s pause) and
/// then asks for the "adBreak" interstitial. Whatever the ad does, the popup closes and the
/// ad-break clock starts again. The game stands still while it is open.
/// </summary>
public sealed class StateAdbreak : GameState, IUpdate
{
    /// <summary>Real seconds before the countdown starts.</summary>
    public const float StartDelay = 0.3f;
    /// <summary>Real seconds the countdown runs.</summary>
    public const float CountSeconds = 0.9f;

    /// <summary>The ring whose fill shows the countdown.</summary>
    public UiImage? imgFill;
    /// <summary>The announcement panel, its text and its resting position.</summary>
    public RectTransform? part1;
    public UiText? part1Text;
    public Vector2 part1OriginPos;
    /// <summary>Real seconds since the countdown started.</summary>
    public float showAdTimer;
    public bool startCount;

    private readonly Action _beginCount;
    private readonly Action<bool> _adDone;

    public StateAdbreak()
    {
        _beginCount = () => startCount = isShowing;
        _adDone = OnAdDone;
    }

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    private StateManager? Manager => Scene.GetService<StateManager>();

    public override void OnEnter(bool isAnim)
    {
        Manager?.stateGame?.DisableTouch();
        showAdTimer = 0f;
        if (imgFill != null) imgFill.FillAmount = 0f;
        if (part1 != null) part1.AnchoredPosition = part1OriginPos;
        if (part1Text != null) part1Text.Color = part1Text.Color.WithAlpha(1f);
        base.OnEnter(isAnim);
        Scene.Service<AudioSystem>().playEffect(SoundNames.AdBreak);
        Manager?.gameBarController?.HideDiamondShopPlusPanel();
        Scene.GetService<GameEventLog>()?.LogStartAdbreak();
        Scene.Tweens.DelayedCall(StartDelay, _beginCount, realTime: true);
    }

    public void Update()
    {
        if (!startCount) return;
        showAdTimer += Scene.Clock.UnscaledDeltaTime;
        if (imgFill != null) imgFill.FillAmount = Math.Clamp(showAdTimer / CountSeconds, 0f, 1f);
        if (showAdTimer <= CountSeconds) return;
        startCount = false;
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
        startCount = false;
        base.OnExit(isAnim);
        Manager?.stateGame?.ActiveTouch();
        Manager?.gameBarController?.ShowDiamondShopPlusPanel();
    }
}
