/*
 * Runs a HouseAdNetwork on stepped time, so its clock moves only by the seconds handed to Step and
 * no test waits for real ones. Started builds a network, subscribes a handler that queues events
 * with the thread they came on, and calls Init. A test then asks for loads, shows or closes, calls
 * Step, and compares what Taken drains from the queue with the events it expects. The queue is
 * shared by the networks of a test, so one network's events must be taken before the next one's
 * are checked.
 */
using System.Collections.Concurrent;
using Cubelore.Ads;
using Cubelore.Desktop.Ads;

namespace Cubelore.Tests.Desktop;

public sealed class HouseAdNetworkTests : IDisposable
{
    private readonly List<HouseAdNetwork> _networks = new();
    /// <summary>
    /// Filled on the network's thread and drained on the test's, hence the concurrent queue. The
    /// thread id is recorded inside the handler because it can't be recovered later.
    /// </summary>
    private readonly ConcurrentQueue<(AdNetworkEvent Event, int Thread)> _raised = new();

    public void Dispose() => _networks.ForEach(n => n.Dispose());

    private HouseAdNetwork Started(HouseAdSettings? settings = null)
    {
        // The fixed seed makes any random draw repeat from run to run.
        var network = new HouseAdNetwork(settings ?? new HouseAdSettings(), seed: 5, steppedTime: true);
        _networks.Add(network);
        // Subscribed before Init, so events raised from the very start are caught too.
        network.EventRaised += e => _raised.Enqueue((e, Environment.CurrentManagedThreadId));
        network.Init("house");
        return network;
    }

    /// <summary>The kinds raised since the last call; every one of them on the network's own thread.</summary>
    private AdNetworkEventKind[] Taken(HouseAdNetwork network)
    {
        var kinds = new List<AdNetworkEventKind>();
        // Draining empties the queue, so the next call sees only newer events. Step has to return
        // after its events are raised, or the tests would read too early.
        while (_raised.TryDequeue(out var r))
        {
            // Thread ids differ between networks, so passing the wrong network here fails as soon
            // as one event is queued.
            Assert.Equal(network.ThreadId, r.Thread);
            Assert.NotEqual(Environment.CurrentManagedThreadId, r.Thread);
            kinds.Add(r.Event.Kind);
        }
        return kinds.ToArray();
    }

    [Fact]
    public void Loads_take_the_start_and_the_latency_and_fill_as_the_fill_rate_says()
    {
        var network = Started();
        network.LoadInterstitial();
        network.LoadInterstitial();
        // With the default settings a load asked for right after Init is ready at 1.70 s: 1.69
        // leaves everything unready, and the 0.01 below crosses the edge.
        network.Step(1.69);
        Assert.False(network.IsInterstitialReady());
        Assert.False(network.IsRewardedVideoAvailable());
        Assert.Empty(Taken(network));

        network.Step(0.01);
        Assert.True(network.IsInterstitialReady());
        // No test line asked for a rewarded video; the network loads it on its own.
        Assert.True(network.IsRewardedVideoAvailable());
        var kinds = Taken(network);
        Assert.Single(kinds, AdNetworkEventKind.InterstitialReady); // two asks while loading are one load
        Assert.Contains(AdNetworkEventKind.RewardedAvailabilityChanged, kinds);

        var empty = Started(new HouseAdSettings { FillRate = 0 });
        // Clears the queue against the first network's thread before the second one's events are
        // examined.
        Taken(network);
        empty.LoadInterstitial();
        empty.LoadBanner(top: false);
        empty.Step(30);
        Assert.False(empty.IsInterstitialReady());
        Assert.False(empty.IsRewardedVideoAvailable());
        Assert.False(empty.Screen().BannerOnScreen);
        // The exact list shows one failure for each ask even after 30 s, and no rewarded event,
        // since availability never left false.
        Assert.Equal([AdNetworkEventKind.InterstitialLoadFailed, AdNetworkEventKind.BannerLoadFailed], Taken(empty));
    }

    [Fact]
    public void An_interstitial_shows_until_closed_and_a_failing_one_never_shows()
    {
        var network = Started();
        network.LoadInterstitial();
        network.Step(2);
        Taken(network);

        network.ShowInterstitial("adBreak");
        // A step of zero lets the show take effect without moving the clock, which is why
        // SecondsShown is exactly 3.5 after the next step.
        network.Step(0);
        Assert.Equal([AdNetworkEventKind.InterstitialOpened, AdNetworkEventKind.InterstitialShowSucceeded], Taken(network));
        network.Step(3.5);
        var screen = network.Screen();
        Assert.Equal((HouseAdKind.Interstitial, "adBreak"), (screen.Kind, screen.Placement));
        Assert.Equal(3.5, screen.SecondsShown, 6);
        // Showing uses up the loaded interstitial, and no new one has taken its place 3.5 s later.
        Assert.False(network.IsInterstitialReady());

        network.Close();
        network.Step(0);
        Assert.Equal([AdNetworkEventKind.InterstitialClosed], Taken(network));
        Assert.False(network.Screen().FullScreen);

        // A rate of 1 makes the show fail although the load succeeds.
        var failing = Started(new HouseAdSettings { ShowFailRate = 1 });
        failing.LoadInterstitial();
        failing.Step(2);
        Taken(failing);
        failing.ShowInterstitial("pauseExit");
        failing.Step(0);
        Assert.Equal([AdNetworkEventKind.InterstitialShowFailed], Taken(failing));
        Assert.False(failing.Screen().FullScreen);
        // A failed show uses up the loaded ad as well.
        Assert.False(failing.IsInterstitialReady());
    }

    [Fact]
    public void A_video_asks_once_before_giving_up_its_reward_and_its_clock_stops_while_it_asks()
    {
        var network = Started(new HouseAdSettings { VideoSeconds = 10 });
        network.Step(2);
        Taken(network);

        network.ShowRewardedVideo("playOn");
        // The watched time adds up over the test: 4 s here, 3 more make 7, 2.9 make 9.9, and the
        // last 0.1 reaches the 10 s at which the reward falls due.
        network.Step(4);
        // The availability change comes first because showing the video uses it up.
        Assert.Equal([AdNetworkEventKind.RewardedAvailabilityChanged, AdNetworkEventKind.RewardedOpened, AdNetworkEventKind.RewardedStarted], Taken(network));
        network.Close();
        // Longer than the 6 s left to play, so a clock that kept running would have ended the
        // video and raised events.
        network.Step(20);
        var asking = network.Screen();
        Assert.True(asking.AskingGiveUp);
        Assert.Equal(4, asking.SecondsShown, 6);
        Assert.Empty(Taken(network));

        network.KeepWatching();
        network.Step(3);
        network.SetPaused(true); // the app in the background: the video stands still
        network.Step(30);
        Assert.Equal(7, network.Screen().SecondsShown, 6);
        network.SetPaused(false);
        network.Step(2.9);
        Assert.Empty(Taken(network));
        network.Step(0.1);
        Assert.Equal([AdNetworkEventKind.RewardedEnded, AdNetworkEventKind.RewardedRewarded], Taken(network));
        // The reward is already earned, so this close goes through without the question.
        network.Close();
        network.Step(0);
        Assert.Equal([AdNetworkEventKind.RewardedClosed], Taken(network));

        // the next video loads by itself; closing it twice closes it at once the second time, unrewarded
        network.Step(2);
        Assert.True(network.IsRewardedVideoAvailable());
        network.ShowRewardedVideo("freeDiamond");
        network.Step(1);
        network.Close();
        // Resuming does not bring the question back: the Close after it ends the video.
        network.KeepWatching();
        network.Close();
        network.Step(0);
        var kinds = Taken(network);
        Assert.DoesNotContain(AdNetworkEventKind.RewardedRewarded, kinds);
        // The queue also holds the events of loading and opening this video, so only the last one
        // is compared.
        Assert.Equal(AdNetworkEventKind.RewardedClosed, kinds[^1]);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_network_goes_on()
    {
        var log = new Cubelore.Engine.MemoryLog();
        // Built by hand instead of through Started, because the log must be set before Init and
        // the only listener must be the throwing one.
        var network = new HouseAdNetwork(new HouseAdSettings(), seed: 5, steppedTime: true) { Log = log };
        _networks.Add(network);
        network.EventRaised += e => throw new InvalidOperationException("listener broke");
        network.Init("house");
        network.LoadInterstitial();
        network.Step(2);
        // The listener threw on the ready event, yet the ad counts as loaded.
        Assert.True(network.IsInterstitialReady());
        Assert.Contains(log.Lines, l => l.Message.Contains("listener broke"));

        // A second load after the exception shows that the network's thread survived it.
        network.LoadBanner(top: true);
        network.Step(2);
        Assert.True(network.Screen().BannerOnScreen);
        Assert.True(network.Screen().BannerTop);
    }

    [Fact]
    public void A_loaded_banner_is_on_screen_until_hidden_and_a_click_on_it_is_reported()
    {
        var network = Started();
        network.LoadBanner(top: false);
        network.Step(2);
        Assert.Contains(AdNetworkEventKind.BannerLoaded, Taken(network));
        Assert.True(network.Screen().BannerOnScreen);
        Assert.False(network.Screen().BannerTop);
        network.HideBanner();
        // Read without a Step in between: hiding must have taken effect by the time the call
        // returns.
        Assert.False(network.Screen().BannerOnScreen);
        Assert.False(network.Click());
        // Brings the hidden banner back without another load.
        network.DisplayBanner();
        Assert.True(network.Click());
        network.Step(0);
        // Exactly one click is reported, so the click on the hidden banner raised nothing.
        Assert.Equal([AdNetworkEventKind.BannerClicked, AdNetworkEventKind.BannerLeftApplication], Taken(network));
    }
}
