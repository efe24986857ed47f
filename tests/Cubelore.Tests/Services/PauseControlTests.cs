using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Tests.Services;

public class PauseControlTests
{
    private readonly GameClock _clock = new();
    private readonly PauseControl _pause;
    private readonly object _home = new(), _shop = new(), _end = new(), _counter = new(), _ad = new();

    public PauseControlTests() => _pause = new PauseControl(_clock);

    private (float scale, bool playPaused) Now => (_clock.TimeScale, _pause.IsPlayPaused);

    [Fact]
    public void Overlapping_reasons_keep_the_game_paused_until_the_last_one_goes()
    {
        _pause.Hold(_home, PauseKind.Popup);
        Assert.Equal((1f, true), Now); // a popup that leaves game time alone still stops play
        _pause.Hold(_shop, PauseKind.Popup, TimeChange.Stop);
        _pause.Hold(_counter, PauseKind.Counter);
        _pause.Hold(_shop, PauseKind.Popup); // held again: still one reason
        Assert.Equal((0f, true), Now);

        _pause.Release(_shop);
        Assert.Equal((0f, true), Now); // home is still open: closing one of two popups leaves time stopped
        _pause.Release(_home);
        Assert.Equal((1f, true), Now); // the last popup gone, time runs; the counter still holds play
        _pause.Release(_counter);
        Assert.Equal((1f, false), Now);
        _pause.Release(_counter); // not held: nothing
        Assert.Equal((1f, false), Now);
    }

    [Fact]
    public void An_ad_stops_time_but_not_play_and_a_stop_asked_for_lasts_until_the_last_popup_goes()
    {
        _pause.Hold(_ad, PauseKind.Ad, TimeChange.Stop);
        Assert.Equal((0f, false), Now);
        _pause.Release(_ad);
        Assert.Equal((1f, false), Now);

        // the pause button stops time, then opens a popup that leaves time alone
        _pause.StopTime();
        _pause.Hold(_home, PauseKind.Popup);
        _pause.Hold(_end, PauseKind.Popup, TimeChange.Run); // the end screen lets time run
        Assert.Equal((1f, true), Now);
        _pause.StopTime();
        _pause.Release(_end);
        Assert.Equal((0f, true), Now);
        _pause.Release(_home);
        Assert.Equal((1f, false), Now);
    }

    [Theory]
    [InlineData(TimeChange.None, false, 1f)] // home lets time run: it runs again after the ad
    [InlineData(TimeChange.Stop, false, 0f)] // the shop stops it: it stays stopped
    [InlineData(TimeChange.None, true, 0f)]  // a pause asked for during the ad lasts after it
    public void An_ad_over_an_open_popup_gives_back_the_time_it_found(TimeChange popupTime, bool stopDuringAd, float after)
    {
        _pause.Hold(_home, PauseKind.Popup, popupTime);
        _pause.Hold(_ad, PauseKind.Ad, TimeChange.Stop);
        if (stopDuringAd) _pause.StopTime();
        Assert.Equal(0f, _clock.TimeScale);
        _pause.Release(_ad);
        Assert.Equal((after, true), Now);
    }

    [Fact]
    public void In_a_game_two_popups_and_the_counter_hold_time_and_play_until_each_is_gone()
    {
        var t = TestGame.Start();
        var manager = t.Scene.Service<ScreenStack>();
        (float, bool) now() => (t.Scene.Clock.TimeScale, t.Game.IsPaused);

        manager.LoadPopup("Home");
        Assert.Equal((1f, true), now());
        manager.LoadPopup("ShopDiamond");
        t.Scene.Service<Wallet>().Grant(100); // the counter counts for about 1.6 s of real time
        Assert.Equal((0f, true), now());

        manager.ExitPopUp();
        t.Driver.Wait(0.5);
        Assert.Equal((0f, true), now());
        manager.ExitPopUp();
        Assert.Equal((1f, true), now());

        t.Driver.Wait(1.5);
        Assert.Equal((1f, false), now());
    }
}
