/*
 * Checks the diamond shop popup: its hold on the game and on the bar's shop button while open, and
 * its free diamonds for a watched video. RewardFixture supplies the started game and its recording
 * haptics, and FakeAdsAdapter lets a test decide how a video ends. The payout is followed through
 * the balance, the gem flight, the haptic ticks, the bar's counter and the tracking events.
 */
using Cubelore.Ads;
using Cubelore.Screens;
using Cubelore.Services;
using Cubelore.Tests.Ads;
using static Cubelore.Tests.Screens.RewardFixture;

namespace Cubelore.Tests.Screens;

public class ShopTests
{
    private const string Shop = "ShopDiamond";

    [Fact]
    public void The_shop_stops_the_game_takes_the_shop_button_away_and_gives_it_back_when_closed()
    {
        var (t, _) = Start();
        var bar = Bar(t);

        Open(t, Shop);
        var shop = Popup<DiamondShopPopup>(t, Shop);
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        Assert.Contains(SoundNames.Shine, t.Sound.Played);
        // The bar's shop button stops taking touches while the shop is open, and closing must give
        // it back.
        Assert.False(bar.Views.ShopHitArea!.RaycastTarget);
        Assert.True(shop.Views.CloseButton.ActiveSelf);
        Assert.True(shop.Views.RewardedVideoPart.ActiveSelf);
        Assert.Equal("100", shop.Views.VideoDiamondText.Text);

        Manager(t).ExitPopUp();
        t.Driver.Wait(Settle);
        Assert.True(bar.Views.ShopHitArea.RaycastTarget);
        Assert.True(bar.Views.ShopPlus!.Node.ActiveSelf);
        Assert.Equal(1f, t.Scene.Clock.TimeScale);
        Assert.False(shop.Views.CloseButton.ActiveSelf);
    }

    [Fact]
    public void Without_a_video_the_offer_does_nothing()
    {
        var (t, haptics) = Start(diamonds: 20);
        Open(t, Shop);
        var shop = Popup<DiamondShopPopup>(t, Shop);
        // Discards the events logged while opening, so the last assert sees only what the offer
        // itself logs.
        t.Scene.Service<TrackingManager>().TakeRecent();

        EndOfGameFixture.Press(t, Shop, "DiamondVideoWatch"); // greyed out: the press is refused
        // The handler is also called directly, past the refusing button, because it has to check
        // for a video itself.
        shop.OnFreeDiamondVideoClicked();
        t.Driver.Wait(2);

        Assert.Equal(20, Diamonds(t));
        Assert.Equal(0, ShownGems(t));
        Assert.Empty(haptics.Played);
        Assert.True(shop.Views.RewardedVideoPart.ActiveSelf);
        Assert.Equal(Shop, Manager(t).CurrentPopupName());
        Assert.DoesNotContain(t.Scene.Service<TrackingManager>().TakeRecent(), e => e.Name == "ua_click_rv_diamond");
    }

    [Fact]
    public void A_watched_video_pays_100_once_per_opening_with_the_gem_flight_and_a_refused_one_nothing()
    {
        var (t, haptics) = Start(diamonds: 20);
        var adapter = FakeAdsAdapter.InstallWithVideo(t.Scene);
        var ads = t.Scene.Service<AdsManager>();
        Open(t, Shop);
        var shop = Popup<DiamondShopPopup>(t, Shop);
        t.Scene.Service<TrackingManager>().TakeRecent();

        EndOfGameFixture.Press(t, Shop, "DiamondVideoWatch");
        Assert.Equal(AdsPlacements.FreeDiamond, adapter.RewardReason);
        // An unrewarded video pays nothing and leaves the offer up, so it can be tried again in
        // the same opening.
        adapter.FinishVideo(ads, rewarded: false);
        t.Driver.Wait(2);
        Assert.Equal(20, Diamonds(t));
        Assert.True(shop.Views.RewardedVideoPart.ActiveSelf);

        EndOfGameFixture.Press(t, Shop, "DiamondVideoWatch");
        haptics.Played.Clear(); // the presses' own ticks
        adapter.FinishVideo(ads, rewarded: true);
        // The offer goes before the gems land, which stops a second payout during the flight.
        Assert.False(shop.Views.RewardedVideoPart.ActiveSelf);
        t.Driver.Wait(2);
        Assert.Equal(120, Diamonds(t));
        // One tick for each of 12 arrivals, while the balance rises by 100, from 20 to 120.
        Assert.Equal(12, haptics.Played.Count);
        Assert.Equal(120, Bar(t).Counter.ShownDiamond);
        // The button was pressed twice since the events were cleared, yet there is one event: the
        // refused video leaves none.
        Assert.Single(t.Scene.Service<TrackingManager>().TakeRecent(), e => e.Name == "ua_click_rv_diamond");

        Manager(t).ExitPopUp();
        t.Driver.Wait(Settle);
        // The once-only limit belongs to an opening, so opening the shop again brings the offer
        // back.
        Open(t, Shop);
        Assert.True(shop.Views.RewardedVideoPart.ActiveSelf);
    }

    [Fact]
    public void An_open_shop_that_has_settled_allocates_nothing_per_frame()
    {
        var (t, _) = Start();
        Open(t, Shop);
        // The opening animations may allocate, so they are left to finish before the 300 frames
        // are measured.
        t.Driver.Wait(1);
        Assert.Equal(0, AllocatedOver(t, 300));
    }
}
