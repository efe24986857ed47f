using System.Globalization;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The diamond shop, opened by every payment that finds the wallet short, by home and by the top bar.
/// It offers 100 diamonds for a rewarded video, once per opening; without ads it tells where diamonds
/// come from instead. The game stands still while it is open.
/// </summary>
public sealed class DiamondShopPopup : Screen
{
    private static readonly string VideoRewardText = Progress.PriceList.DiamondVideo.ToString(CultureInfo.InvariantCulture);

    private readonly Action<bool> _videoDone;
    private readonly Action _grantVideoReward;
    private readonly ScreenStack _manager;
    private readonly RewardOffers _offers;
    private readonly TrackingManager _tracking;
    private readonly Progress.Wallet _wallet;
    private ViewsSlot<DiamondShopViews> _views;

    public DiamondShopPopup(ScreenStack manager, RewardOffers offers, TrackingManager tracking, Progress.Wallet wallet)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(tracking);
        ArgumentNullException.ThrowIfNull(wallet);
        (_manager, _offers, _tracking, _wallet) = (manager, offers, tracking, wallet);
        _videoDone = OnVideoDone;
        _grantVideoReward = GrantVideoReward;
    }

    /// <summary>What the shop shows, built once by its builder.</summary>
    public DiamondShopViews Views => _views.Get("The diamond shop");

    /// <summary>Takes the shop's views; called once, by the builder.</summary>
    public void Attach(DiamondShopViews views) => _views.Set(views, "The diamond shop");

    private ScreenStack Manager => _manager;
    private GameBarController? Bar => Manager.GameBarController;

    /// <summary>The game stays stopped while the shop is open, also over the in-game screen after a payment came up short.</summary>
    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        var views = Views;
        views.CloseButton.SetActive(true);
        bool offered = _offers.For(AdsPlacements.FreeDiamond) != RewardOffer.Gone;
        views.OfferText.SetActive(offered);
        views.NoVideoNote.SetActive(!offered);
        if (offered) ShowVideoRow(true);
        else { views.RewardedVideoPart.SetActive(false); views.ThanksNote.SetActive(false); }
        Bar?.HideDiamondShopPlusPanel();
        base.OnEnter(isAnim);
        Play(SoundNames.Shine);
        views.VideoDiamondText.Text = VideoRewardText;
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        Bar?.ShowDiamondShopPlusPanel();
        Views.CloseButton.SetActive(false);
    }

    /// <summary>The video offer: 100 diamonds when the video is watched to its reward, nothing otherwise.</summary>
    public void OnFreeDiamondVideoClicked() => _offers.Request(AdsPlacements.FreeDiamond, _videoDone);

    private void OnVideoDone(bool rewarded)
    {
        if (!rewarded) return;
        ShowVideoRow(false);
        _tracking.TrackEvent("ua_click_rv_diamond");
        // one frame later, so the grant's effect starts on a running frame after the video
        Scene.Tweens.DelayedCall(Scene.Clock.UnscaledDeltaTime, _grantVideoReward, realTime: true);
    }

    private void GrantVideoReward()
    {
        _wallet.Grant(Progress.PriceList.DiamondVideo);
    }

    private void ShowVideoRow(bool show)
    {
        Views.RewardedVideoPart.SetActive(show);
        Views.ThanksNote.SetActive(!show);
    }
}

/// <summary>What the diamond shop shows, built once by its builder.</summary>
public sealed class DiamondShopViews
{
    /// <summary>The row with the video offer, and the amount it shows.</summary>
    public required Node RewardedVideoPart { get; init; }
    public required UiText VideoDiamondText { get; init; }
    /// <summary>The shop's close button, shown only while it is open.</summary>
    public required Node CloseButton { get; init; }
    /// <summary>Shown in place of the video row once its reward is taken.</summary>
    public required Node ThanksNote { get; init; }
    /// <summary>The line that invites the player to watch; without ads it gives way to <see cref="NoVideoNote"/>.</summary>
    public required Node OfferText { get; init; }
    /// <summary>Without ads: where diamonds come from, in place of the offer and its row.</summary>
    public required Node NoVideoNote { get; init; }
}
