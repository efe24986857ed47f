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
    /// <summary>Diamonds the video offer gives.</summary>

    /// <summary>The row with the video offer.</summary>
    public Node? RewardedVideoPart;
    /// <summary>Shows the amount of the video offer.</summary>
    public UiText? VideoDiamond;
    /// <summary>The popup's close button, shown only while it is open.</summary>
    public Node? ButtonClose;
    /// <summary>Shown in place of the video row once its reward is taken.</summary>
    public Node? ThanksNote;
    /// <summary>The line that invites the player to watch; without ads it gives way to <see cref="NoVideoNote"/>.</summary>
    public Node? OfferText;
    /// <summary>Without ads: where diamonds come from, in place of the offer and its row.</summary>
    public Node? NoVideoNote;

    private static readonly string VideoRewardText = Progress.PriceList.DiamondVideo.ToString(CultureInfo.InvariantCulture);

    private readonly Action<bool> _videoDone;
    private readonly Action _grantVideoReward;

    public DiamondShopPopup()
    {
        _videoDone = OnVideoDone;
        _grantVideoReward = GrantVideoReward;
    }

    private ScreenStack Manager => Scene.Service<ScreenStack>();
    private GameBarController? Bar => Manager.GameBarController;

    /// <summary>The game stays stopped while the shop is open, also over the in-game screen after a payment came up short.</summary>
    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        ButtonClose?.SetActive(true);
        bool offered = Scene.Service<RewardOffers>().For(AdsPlacements.FreeDiamond) != RewardOffer.Gone;
        OfferText?.SetActive(offered);
        NoVideoNote?.SetActive(!offered);
        if (offered) ShowVideoRow(true);
        else { RewardedVideoPart?.SetActive(false); ThanksNote?.SetActive(false); }
        Bar?.HideDiamondShopPlusPanel();
        base.OnEnter(isAnim);
        Play(SoundNames.Shine);
        if (VideoDiamond != null) VideoDiamond.Text = VideoRewardText;
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        Bar?.ShowDiamondShopPlusPanel();
        ButtonClose?.SetActive(false);
    }

    /// <summary>The video offer: 100 diamonds when the video is watched to its reward, nothing otherwise.</summary>
    public void OnFreeDiamondVideoClicked() => Scene.Service<RewardOffers>().Request(AdsPlacements.FreeDiamond, _videoDone);

    private void OnVideoDone(bool rewarded)
    {
        if (!rewarded) return;
        ShowVideoRow(false);
        Scene.Service<TrackingManager>().TrackEvent("ua_click_rv_diamond");
        // one frame later, so the grant's effect starts on a running frame after the video
        Scene.Tweens.DelayedCall(Scene.Clock.UnscaledDeltaTime, _grantVideoReward, realTime: true);
    }

    private void GrantVideoReward()
    {
        Scene.Service<Progress.Wallet>().Grant(Progress.PriceList.DiamondVideo);
    }

    private void ShowVideoRow(bool show)
    {
        RewardedVideoPart?.SetActive(show);
        ThanksNote?.SetActive(!show);
    }
}
