using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The seven-day gifts "DailyReward": once per UTC day the gift of the calendar's day can be claimed, at
/// face value or doubled for a video. Each claim moves the calendar on a day (after day 7 it starts
/// again); skipped days change nothing, the next claim takes the next gift.
/// </summary>
public sealed class DailyRewardPopup : Screen, IUpdate
{
    /// <summary>Real seconds between a claim and the popup's closing.</summary>
    public const float CloseDelay = 1.5f;

    private readonly Action<bool> _videoDone;
    private readonly Action _close;
    private readonly DailyGifts _gifts;
    private readonly ScreenStack _manager;
    private readonly RewardOffers _offers;
    private readonly TrackingManager _tracking;
    private ViewsSlot<DailyRewardViews> _views;
    private bool _claimed;

    public DailyRewardPopup(DailyGifts gifts, ScreenStack manager, RewardOffers offers, TrackingManager tracking)
    {
        ArgumentNullException.ThrowIfNull(gifts);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(tracking);
        (_gifts, _manager, _offers, _tracking) = (gifts, manager, offers, tracking);
        _videoDone = OnMultipleVideoDone;
        _close = () => _manager.ExitPopUp();
    }

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    /// <summary>The calendar's cells, the two claims and the received note.</summary>
    public DailyRewardViews Views => _views.Get("The daily-gifts popup");

    /// <summary>Takes the popup's parts (once, from its builder); each cell shows its day's gift.</summary>
    public void Attach(DailyRewardViews views)
    {
        _views.Set(views, "The daily-gifts popup");
        var calendar = _gifts.Calendar;
        for (int i = 0; i < views.Days.Count && i < calendar.Count; i++) views.Days[i].Init(calendar[i]);
    }

    /// <summary>True when today's gift has not been claimed yet (a new UTC day since the last claim, or never claimed).</summary>
    public bool IsReady => _gifts.IsReady;

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        _claimed = false;
        bool ready = IsReady;
        UpdateStatus(!ready);
        var v = Views;
        v.ReceivedNote.SetActive(!ready);
        v.Claim.Node.SetActive(ready);
        v.DoubleClaim.Node.SetActive(ready);
        _tracking.TrackEvent("ShowDailyReward");
        Play(SoundNames.Sound004);
    }

    /// <summary>Cells before the calendar's day are taken; that day is today's gift unless received, the rest are future days.</summary>
    public void UpdateStatus(bool isReceived)
    {
        int d = _gifts.Today;
        var days = Views.Days;
        for (int b = 0; b < days.Count; b++)
        {
            var look = b < d ? DailyRewardItemStatus.Claimed
                : b == d && !isReceived ? DailyRewardItemStatus.Claiming
                : DailyRewardItemStatus.NotClaimed;
            days[b].UpdateStatus(look);
        }
    }

    public void Update()
    {
        if (!Canvas.Enabled) return;
        var button = Views.DoubleClaim;
        bool ready = _offers.IsReady(AdsPlacements.DailyRewardMultiple);
        if (button.Interactable != ready) button.Interactable = ready;
    }

    public void OnClaimClicked() => Claim(false);

    public void OnMultipleClicked()
    {
        if (_claimed) return;
        _offers.Request(AdsPlacements.DailyRewardMultiple, _videoDone);
    }

    private void OnMultipleVideoDone(bool rewarded)
    {
        if (!rewarded || _claimed) return;
        _tracking.TrackEvent("ua_claimx2_daily_reward");
        Claim(true);
    }

    /// <summary>Claims today's gift through the gifts model (twice for a video); the popup closes 1.5 s later.</summary>
    public void Claim(bool isMultiple)
    {
        // one claim per opening: the buttons stay until the popup has closed
        if (_claimed || !IsShowing) return;
        var claim = _gifts.Claim(isMultiple);
        if (claim == null) return;
        _claimed = true;
        var tracking = _tracking;
        tracking.TrackEvent("DailyRewardClaim", "multiple", isMultiple ? "2" : "1");
        if (claim.Day >= 2) tracking.TrackEvent("ua_claim_drw_" + (claim.Day + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        _manager.EnableShield();
        Scene.Tweens.DelayedCall(CloseDelay, _close, realTime: true);
    }
}

/// <summary>The parts of the daily-gifts popup its builder makes.</summary>
public sealed class DailyRewardViews
{
    /// <summary>The calendar's seven cells in day order.</summary>
    public required IReadOnlyList<DailyRewardItem> Days { get; init; }
    /// <summary>The claims doubled for a video and at face value.</summary>
    public required UiButton DoubleClaim { get; init; }
    public required UiButton Claim { get; init; }
    /// <summary>The note shown once today's gift is taken.</summary>
    public required Node ReceivedNote { get; init; }
}
