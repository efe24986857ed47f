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

    private readonly Action _beginCount;
    private readonly Action<bool> _adDone;
    private readonly ScreenStack _manager;
    private readonly AdsManager _ads;
    private readonly GameEventLog _events;
    private readonly PromptTimers _timers;
    private ViewsSlot<AdBreakViews> _views;
    private Vector2 _announcementRest;

    public AdBreakPopup(ScreenStack manager, AdsManager ads, GameEventLog events, PromptTimers timers)
    {
        ArgumentNullException.ThrowIfNull(timers);
        _timers = timers;
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(events);
        (_manager, _ads, _events) = (manager, ads, events);
        _beginCount = () => IsCounting = IsShowing;
        _adDone = OnAdDone;
    }

    /// <summary>Real seconds since the countdown started.</summary>
    public float CountElapsed { get; private set; }
    /// <summary>True while the countdown runs.</summary>
    public bool IsCounting { get; private set; }

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    /// <summary>What the popup shows, built once by its builder.</summary>
    public AdBreakViews Views => _views.Get("The ad-break popup");

    /// <summary>Takes the popup's views, and the announcement's resting place from them; called once, by the builder.</summary>
    public void Attach(AdBreakViews views)
    {
        _views.Set(views, "The ad-break popup");
        _announcementRest = views.Announcement.AnchoredPosition;
    }

    private ScreenStack Manager => _manager;

    public override void OnEnter(bool isAnim)
    {
        var views = Views;
        Manager.GameScreen?.DisableTouch();
        CountElapsed = 0f;
        views.Fill.FillAmount = 0f;
        views.Announcement.AnchoredPosition = _announcementRest;
        views.AnnouncementText.Color = views.AnnouncementText.Color.WithAlpha(1f);
        base.OnEnter(isAnim);
        Play(SoundNames.AdBreak);
        Manager.GameBarController?.HideDiamondShopPlusPanel();
        _events.LogStartAdbreak();
        Scene.Tweens.DelayedCall(StartDelay, _beginCount, realTime: true);
    }

    public void Update()
    {
        if (!IsCounting) return;
        CountElapsed += Scene.Clock.UnscaledDeltaTime;
        Views.Fill.FillAmount = Math.Clamp(CountElapsed / CountSeconds, 0f, 1f);
        if (CountElapsed <= CountSeconds) return;
        IsCounting = false;
        _ads.ShowInterstitial(_adDone, AdsPlacements.AdBreak, false);
    }

    private void OnAdDone(bool shown)
    {
        _events.LogFinishAdbreak();
        var manager = Manager;
        if (manager.CurrentPopupName() == Node.Name) manager.ExitPopUp();
        _timers.ResetAdBreakTime();
    }

    public override void OnExit(bool isAnim)
    {
        IsCounting = false;
        _timers.ResetAdBreakTime();
        base.OnExit(isAnim);
        Manager.GameScreen?.ActiveTouch();
        Manager.GameBarController?.ShowDiamondShopPlusPanel();
    }
}

/// <summary>What the ad-break popup shows, built once by its builder.</summary>
public sealed class AdBreakViews
{
    /// <summary>The bar whose fill shows the countdown.</summary>
    public required UiImage Fill { get; init; }
    /// <summary>The announcement panel and its text.</summary>
    public required RectTransform Announcement { get; init; }
    public required UiText AnnouncementText { get; init; }
}
