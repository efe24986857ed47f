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

    public DailyRewardItem[] DailyRewardItems = Array.Empty<DailyRewardItem>();
    public UiButton? MultipleButton;
    public UiButton? ClaimButton;
    public Node? ReceivedText;

    private readonly Action<bool> _videoDone;
    private readonly Action _close;
    private RewardOffers? _offers;
    private bool _claimed;

    public DailyRewardPopup()
    {
        _videoDone = OnMultipleVideoDone;
        _close = () => Scene.Service<ScreenStack>().ExitPopUp();
    }

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    protected override void Awake() => _offers = Scene.Service<RewardOffers>();

    /// <summary>Each cell shows its day's gift (called once the cells are in place).</summary>
    public void FillCells()
    {
        for (int i = 0; i < DailyRewardItems.Length && i < Gifts.Calendar.Count; i++) DailyRewardItems[i].Init(Gifts.Calendar[i]);
    }

    /// <summary>True when today's gift has not been claimed yet (a new UTC day since the last claim, or never claimed).</summary>
    public bool IsReady => Gifts.IsReady;

    private DailyGifts Gifts => Scene.Service<DailyGifts>();

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        _claimed = false;
        bool ready = IsReady;
        UpdateStatus(!ready);
        ReceivedText?.SetActive(!ready);
        ClaimButton?.Node.SetActive(ready);
        MultipleButton?.Node.SetActive(ready);
        Scene.Service<TrackingManager>().TrackEvent("ShowDailyReward");
        Play(SoundNames.Sound004);
    }

    /// <summary>Cells before the calendar's day are taken; that day is today's gift unless received, the rest are future days.</summary>
    public void UpdateStatus(bool isReceived)
    {
        int d = Gifts.Today;
        for (int b = 0; b < DailyRewardItems.Length; b++)
        {
            var look = b < d ? DailyRewardItemStatus.Claimed
                : b == d && !isReceived ? DailyRewardItemStatus.Claiming
                : DailyRewardItemStatus.NotClaimed;
            DailyRewardItems[b].UpdateStatus(look);
        }
    }

    public void Update()
    {
        if (MultipleButton == null || !Canvas.Enabled) return;
        bool ready = _offers?.IsReady(AdsPlacements.DailyRewardMultiple) ?? false;
        if (MultipleButton.Interactable != ready) MultipleButton.Interactable = ready;
    }

    public void OnClaimClicked() => Claim(false);

    public void OnMultipleClicked()
    {
        if (_claimed) return;
        Scene.Service<RewardOffers>().Request(AdsPlacements.DailyRewardMultiple, _videoDone);
    }

    private void OnMultipleVideoDone(bool rewarded)
    {
        if (!rewarded || _claimed) return;
        Scene.Service<TrackingManager>().TrackEvent("ua_claimx2_daily_reward");
        Claim(true);
    }

    /// <summary>Claims today's gift through the gifts model (twice for a video); the popup closes 1.5 s later.</summary>
    public void Claim(bool isMultiple)
    {
        // one claim per opening: the buttons stay until the popup has closed
        if (_claimed || !IsShowing) return;
        var claim = Gifts.Claim(isMultiple);
        if (claim == null) return;
        _claimed = true;
        var tracking = Scene.Service<TrackingManager>();
        tracking.TrackEvent("DailyRewardClaim", "multiple", isMultiple ? "2" : "1");
        if (claim.Day >= 2) tracking.TrackEvent("ua_claim_drw_" + (claim.Day + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Scene.Service<ScreenStack>().EnableShield();
        Scene.Tweens.DelayedCall(CloseDelay, _close, realTime: true);
    }
}
