using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Tests.Services;

public class PauseControlTests
{
    private readonly GameClock _clock = new();
    private readonly PauseControl _pause;
    private readonly object _home = new(), _shop = new(), _end = new(), _counter = new(), _ad = new(), _back = new(), _wheel = new();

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
    public void An_ad_stops_time_but_not_play_and_the_back_control_stops_it_under_the_popups_it_leaves()
    {
        _pause.Hold(_ad, PauseKind.Ad, TimeChange.Stop);
        Assert.Equal((0f, false), Now);
        _pause.Release(_ad);
        Assert.Equal((1f, false), Now);

        // the back control with nothing to do: the game runs on
        _pause.Hold(_back, PauseKind.BackPress);
        Assert.Equal((0f, false), Now);
        _pause.Release(_back);
        Assert.Equal((1f, false), Now);

        // the back control opens a popup that leaves time alone: time stays stopped under it
        _pause.Hold(_back, PauseKind.BackPress);
        _pause.Hold(_home, PauseKind.Popup);
        _pause.Release(_back);
        Assert.Equal((0f, true), Now);
        _pause.Hold(_end, PauseKind.Popup, TimeChange.Run); // the end screen lets time run
        Assert.Equal((1f, true), Now);
        _pause.Hold(_back, PauseKind.BackPress); // closes the end screen over home
        _pause.Release(_end);
        _pause.Release(_back);
        Assert.Equal((0f, true), Now);
        _pause.Release(_home);
        Assert.Equal((1f, false), Now);
    }

    [Theory]
    [InlineData(TimeChange.None, false, 1f)] // home lets time run: it runs again after the ad
    [InlineData(TimeChange.Stop, false, 0f)] // the shop stops it: it stays stopped
    [InlineData(TimeChange.None, true, 0f)]  // the back control pressed during the ad (the window lost the focus) holds after it
    public void An_ad_over_an_open_popup_gives_back_the_time_it_found(TimeChange popupTime, bool backDuringAd, float after)
    {
        _pause.Hold(_home, PauseKind.Popup, popupTime);
        _pause.Hold(_ad, PauseKind.Ad, TimeChange.Stop);
        if (backDuringAd)
        {
            _pause.Hold(_back, PauseKind.BackPress);
            _pause.Release(_back);
        }
        Assert.Equal(0f, _clock.TimeScale);
        _pause.Release(_ad);
        Assert.Equal((after, true), Now);
    }

    [Fact]
    public void Something_moving_on_game_time_runs_it_over_popups_that_stopped_it_but_never_during_an_ad()
    {
        _pause.Hold(_home, PauseKind.Popup);
        _pause.Hold(_shop, PauseKind.Popup, TimeChange.Stop);
        _pause.Release(_shop);
        Assert.Equal((0f, true), Now); // stopped under home, as the shop left it

        _pause.Hold(_ad, PauseKind.Ad, TimeChange.Stop); // the spin's video
        _pause.Hold(_wheel, PauseKind.Motion);           // its reward starts the wheel while the ad still shows
        Assert.Equal(0f, _clock.TimeScale);
        _pause.Release(_ad);
        Assert.Equal((1f, true), Now);
        _pause.Release(_wheel);
        Assert.Equal((1f, true), Now); // the wheel has stopped; time is left as it is
        _pause.Release(_home);
        Assert.Equal((1f, false), Now);
    }

    [Fact]
    public void In_a_game_two_popups_and_the_counter_hold_time_and_play_until_each_is_gone()
    {
        var t = TestGame.Start();
        var manager = t.Scene.Service<ScreenStack>();
        (float, bool) Now() => (t.Scene.Clock.TimeScale, t.Game.IsPaused);

        manager.LoadPopup("Home");
        Assert.Equal((1f, true), Now());
        manager.LoadPopup("ShopDiamond");
        t.Scene.Service<Wallet>().Grant(100); // the counter counts for about 1.6 s of real time
        Assert.Equal((0f, true), Now());

        manager.ExitPopUp();
        t.Driver.Wait(0.5);
        Assert.Equal((0f, true), Now());
        manager.ExitPopUp();
        Assert.Equal((1f, true), Now());

        t.Driver.Wait(1.5);
        Assert.Equal((1f, false), Now());
    }
}
