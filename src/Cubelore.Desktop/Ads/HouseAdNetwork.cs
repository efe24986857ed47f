using Cubelore.Ads;
using Cubelore.Engine;

namespace Cubelore.Desktop.Ads;

/// <summary>How the house network behaves: the share of loads that fill, how long a load takes, the share of shows that fail and the video's length.</summary>
public sealed record HouseAdSettings
{
    /// <summary>Share of loads that succeed, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;
    /// <summary>Seconds a load takes.</summary>
    public double LoadLatency { get; init; } = 1.5;
    /// <summary>Share of shows that fail, 0 to 1.</summary>
    public double ShowFailRate { get; init; }
    /// <summary>Seconds a rewarded video runs before it earns its reward.</summary>
    public double VideoSeconds { get; init; } = 15.0;
    /// <summary>Seconds the network takes to start.</summary>
    public double StartSeconds { get; init; } = 0.2;
    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public double CloseDelay { get; init; } = 3.0;
    /// <summary>Seconds before the network loads another rewarded video after a failed load.</summary>
    public double VideoRetrySeconds { get; init; } = 5.0;
}

/// <summary>What kind of full-screen ad the house network shows.</summary>
public enum HouseAdKind { None, Interstitial, RewardedVideo }

/// <summary>The game feature a house ad advertises.</summary>
public enum HouseFeature { TimeMode, DiamondShop, PiggyBank, Skins, Boosters }

/// <summary>What the house network has on screen, read by its view every frame.</summary>
public readonly record struct HouseAdScreen(
    HouseAdKind Kind,
    string Placement,
    double SecondsShown,
    bool AskingGiveUp,
    bool VideoDone,
    HouseFeature Feature,
    bool BannerOnScreen,
    bool BannerTop,
    HouseFeature BannerFeature)
{
    public bool FullScreen => Kind != HouseAdKind.None;
}

/// <summary>
/// Our own ad network, serving house ads that advertise the game's features. It behaves like an ad
/// SDK: it starts asynchronously, loads interstitials and banners on request (and rewarded videos
/// by itself) with the configured fill rate and latency, shows ads that can fail, and raises every
/// report on a worker thread of its own. Its time is real time, or, on stepped time, the time the
/// host advances with <see cref="Step"/> (the runner and the tests), which waits until every report
/// due by then has been raised, so a script sees the same reports at the same frame every run.
/// The player's actions (<see cref="Close"/>, <see cref="Click"/>, …) come from its view.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork, IDisposable
{
    public const string NetworkVersion = "house-1.0";

    private readonly HouseAdSettings _settings;
    private readonly Random _random;
    private readonly TimedWorker _worker;
    private readonly object _gate;

    // the network's own state, guarded by _gate
    private double _startedAt = double.PositiveInfinity;
    private bool _interLoading, _interReady;
    private bool _videoLoading, _videoReady;
    private bool _bannerLoading, _bannerLoaded, _bannerHidden, _bannerTop;
    private HouseFeature _bannerFeature;
    private HouseAdKind _showKind;
    private string _showPlacement = "";
    private HouseFeature _showFeature;
    private double _showStart, _pausedTotal, _askStart = double.NaN;
    private bool _asked, _videoDone;
    private bool _appPaused;
    private double _appPauseStart = double.NaN;

    public HouseAdNetwork(HouseAdSettings settings, int seed, bool steppedTime)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _random = new Random(seed);
        // a listener that throws must not end the network's thread (nor the game with it)
        _worker = new TimedWorker(steppedTime, "house-ads", e => Log?.Error("The house ad network's listener failed: " + e.Message));
        _gate = _worker.Gate;
    }

    public string Version => NetworkVersion;

    /// <summary>Where a failing listener is reported; none drops the report.</summary>
    public ILog? Log { get; init; }

    public HouseAdSettings Settings => _settings;

    /// <summary>Whether time is stepped by the host (otherwise it is real time).</summary>
    public bool SteppedTime => _worker.SteppedTime;

    /// <summary>The network's thread (reports are raised there).</summary>
    public int ThreadId => _worker.ThreadId;

    public event Action<AdNetworkEvent>? EventRaised;

    /// <summary>Seconds since the network was made.</summary>
    public double Now => _worker.Now;

    /// <summary>The time the network's logic runs at (see <see cref="TimedWorker.TimeLocked"/>).</summary>
    private double TimeLocked => _worker.TimeLocked;

    /// <summary>
    /// Stepped time: advances it and waits until every report due by the new time has been raised.
    /// Real time: nothing.
    /// </summary>
    public void Step(double seconds) => _worker.Step(seconds);

    /// <summary>What is on screen now.</summary>
    public HouseAdScreen Screen()
    {
        lock (_gate)
        {
            return new HouseAdScreen(_showKind, _showPlacement, ShownLocked(), !double.IsNaN(_askStart), _videoDone, _showFeature,
                _bannerLoaded && !_bannerHidden, _bannerTop, _bannerFeature);
        }
    }

    // ---- the calls of the adapter ----

    public void Init(string appKey)
    {
        lock (_gate)
        {
            if (!double.IsPositiveInfinity(_startedAt)) return;
            _startedAt = TimeLocked + _settings.StartSeconds;
            ScheduleLocked(_settings.StartSeconds, () =>
            {
                lock (_gate) StartVideoLoadLocked(0);
            });
        }
    }

    public void TrackNetworkState(bool on) { }

    public void LoadInterstitial()
    {
        lock (_gate)
        {
            if (_interLoading || _interReady) return;
            _interLoading = true;
            ScheduleLocked(LoadDelayLocked(), FinishInterstitialLoad);
        }
    }

    public bool IsInterstitialReady()
    {
        lock (_gate) return _interReady && _showKind == HouseAdKind.None;
    }

    public void ShowInterstitial(string placement)
    {
        lock (_gate) ScheduleLocked(0, () => StartShow(HouseAdKind.Interstitial, placement));
    }

    public bool IsRewardedVideoAvailable()
    {
        lock (_gate) return _videoReady && _showKind == HouseAdKind.None;
    }

    public void ShowRewardedVideo(string placement)
    {
        lock (_gate) ScheduleLocked(0, () => StartShow(HouseAdKind.RewardedVideo, placement));
    }

    public void LoadBanner(bool top)
    {
        lock (_gate)
        {
            if (_bannerLoading) return;
            _bannerLoading = true;
            _bannerTop = top;
            ScheduleLocked(LoadDelayLocked(), FinishBannerLoad);
        }
    }

    public void DisplayBanner()
    {
        lock (_gate) _bannerHidden = false;
    }

    public void HideBanner()
    {
        lock (_gate) _bannerHidden = true;
    }

    /// <summary>The app went to the background (true) or came back: the ad on screen stands still meanwhile.</summary>
    public void SetPaused(bool paused)
    {
        lock (_gate)
        {
            if (_appPaused == paused) return;
            _appPaused = paused;
            // a video waiting for the answer to its question already stands still
            bool running = _showKind != HouseAdKind.None && double.IsNaN(_askStart);
            if (paused)
            {
                _appPauseStart = running ? TimeLocked : double.NaN;
            }
            else if (!double.IsNaN(_appPauseStart))
            {
                _pausedTotal += TimeLocked - _appPauseStart;
                _appPauseStart = double.NaN;
                if (_showKind == HouseAdKind.RewardedVideo) ScheduleVideoEndLocked();
            }
        }
    }

    /// <summary>Whether the app told the network it is in the background.</summary>
    public bool AppPaused
    {
        get { lock (_gate) return _appPaused; }
    }

    // ---- the player's actions, from the view ----

    /// <summary>
    /// The close button: an interstitial closes; a rewarded video that has ended closes with its
    /// reward; one still running asks once whether to give the reward up (and closes at once the
    /// second time).
    /// </summary>
    public void Close() => Act(() =>
    {
        lock (_gate)
        {
            if (_showKind == HouseAdKind.RewardedVideo && !_videoDone && double.IsNaN(_askStart) && !_asked)
            {
                _asked = true;
                _askStart = TimeLocked;
                return null;
            }
        }
        return EndShow(rewardFirst: false);
    });

    /// <summary>The answer "keep watching": the video runs on from where it stopped.</summary>
    public void KeepWatching() => Act(() =>
    {
        lock (_gate)
        {
            if (double.IsNaN(_askStart)) return null;
            _pausedTotal += TimeLocked - _askStart;
            _askStart = double.NaN;
            if (_appPaused) _appPauseStart = TimeLocked;
            else ScheduleVideoEndLocked();
        }
        return null;
    });

    /// <summary>The answer "give it up", or the runner's "ad close": the ad closes now; a video earns nothing.</summary>
    public void CloseEarly() => Act(() => EndShow(rewardFirst: false));

    /// <summary>The runner's "ad watch": the ad plays to its end and closes; a video earns its reward.</summary>
    public void WatchToEnd() => Act(() => EndShow(rewardFirst: true));

    /// <summary>
    /// A click on the full-screen ad, or on the banner when none shows; true when something was
    /// clicked (the view then opens the game's page).
    /// </summary>
    public bool Click()
    {
        AdNetworkEvent[] events;
        lock (_gate)
        {
            if (_showKind == HouseAdKind.Interstitial) events = [new(AdNetworkEventKind.InterstitialClicked)];
            else if (_showKind == HouseAdKind.RewardedVideo) events = [new(AdNetworkEventKind.RewardedClicked, Detail: _showPlacement)];
            else if (_bannerLoaded && !_bannerHidden)
                events = [new(AdNetworkEventKind.BannerClicked), new(AdNetworkEventKind.BannerLeftApplication)];
            else return false;
            ScheduleLocked(0, () => Raise(events));
        }
        return true;
    }

    // ---- the worker ----

    private void Act(Func<AdNetworkEvent[]?> action)
    {
        lock (_gate) ScheduleLocked(0, () => Raise(action()));
    }

    private void StartShow(HouseAdKind kind, string placement)
    {
        AdNetworkEvent[] events;
        lock (_gate)
        {
            bool interstitial = kind == HouseAdKind.Interstitial;
            bool ready = interstitial ? _interReady : _videoReady;
            if (_showKind != HouseAdKind.None || !ready)
            {
                events = [new(interstitial ? AdNetworkEventKind.InterstitialShowFailed : AdNetworkEventKind.RewardedShowFailed, Detail: "no ad ready")];
            }
            else if (_random.NextDouble() < _settings.ShowFailRate)
            {
                if (interstitial)
                {
                    _interReady = false;
                    events = [new(AdNetworkEventKind.InterstitialShowFailed, Detail: "the ad could not be shown")];
                }
                else
                {
                    _videoReady = false;
                    StartVideoLoadLocked(0);
                    events = [new(AdNetworkEventKind.RewardedAvailabilityChanged, false), new(AdNetworkEventKind.RewardedShowFailed, Detail: "the video could not be shown")];
                }
            }
            else
            {
                _showKind = kind;
                _showPlacement = placement;
                _showFeature = (HouseFeature)_random.Next(Enum.GetValues<HouseFeature>().Length);
                _showStart = TimeLocked;
                _pausedTotal = 0;
                _askStart = double.NaN;
                _appPauseStart = double.NaN;
                _asked = _videoDone = false;
                if (interstitial)
                {
                    _interReady = false;
                    events = [new(AdNetworkEventKind.InterstitialOpened), new(AdNetworkEventKind.InterstitialShowSucceeded)];
                }
                else
                {
                    _videoReady = false;
                    ScheduleVideoEndLocked();
                    events = [new(AdNetworkEventKind.RewardedAvailabilityChanged, false), new(AdNetworkEventKind.RewardedOpened), new(AdNetworkEventKind.RewardedStarted)];
                }
            }
        }
        Raise(events);
    }

    /// <summary>Closes the ad on screen; with <paramref name="rewardFirst"/> a running video first plays to its end.</summary>
    private AdNetworkEvent[]? EndShow(bool rewardFirst)
    {
        lock (_gate)
        {
            var kind = _showKind;
            if (kind == HouseAdKind.None) return null;
            var events = new List<AdNetworkEvent>(4);
            if (kind == HouseAdKind.RewardedVideo && rewardFirst && !_videoDone)
            {
                _videoDone = true;
                events.Add(new(AdNetworkEventKind.RewardedEnded));
                events.Add(new(AdNetworkEventKind.RewardedRewarded, Detail: _showPlacement));
            }
            _showKind = HouseAdKind.None;
            _askStart = double.NaN;
            _appPauseStart = double.NaN;
            if (kind == HouseAdKind.Interstitial)
            {
                events.Add(new(AdNetworkEventKind.InterstitialClosed));
            }
            else
            {
                events.Add(new(AdNetworkEventKind.RewardedClosed));
                StartVideoLoadLocked(0);
            }
            return events.ToArray();
        }
    }

    private void ScheduleVideoEndLocked()
    {
        double left = _settings.VideoSeconds - ShownLocked();
        ScheduleLocked(Math.Max(0, left), VideoEndCheck);
    }

    /// <summary>The video's time is up: it has ended and earned its reward (unless it is paused by the question or already over).</summary>
    private void VideoEndCheck()
    {
        AdNetworkEvent[]? events = null;
        lock (_gate)
        {
            if (_showKind != HouseAdKind.RewardedVideo || _videoDone || !double.IsNaN(_askStart) || !double.IsNaN(_appPauseStart)) return;
            if (ShownLocked() < _settings.VideoSeconds - 1e-9)
            {
                ScheduleVideoEndLocked();
                return;
            }
            _videoDone = true;
            events = [new(AdNetworkEventKind.RewardedEnded), new(AdNetworkEventKind.RewardedRewarded, Detail: _showPlacement)];
        }
        Raise(events);
    }

    private void FinishInterstitialLoad()
    {
        AdNetworkEvent e;
        lock (_gate)
        {
            _interLoading = false;
            if (!Started()) e = new(AdNetworkEventKind.InterstitialLoadFailed, Detail: "the network has not started");
            else if (_random.NextDouble() < _settings.FillRate)
            {
                _interReady = true;
                e = new(AdNetworkEventKind.InterstitialReady);
            }
            else e = new(AdNetworkEventKind.InterstitialLoadFailed, Detail: "no fill");
        }
        Raise([e]);
    }

    private void FinishBannerLoad()
    {
        AdNetworkEvent e;
        lock (_gate)
        {
            _bannerLoading = false;
            if (Started() && _random.NextDouble() < _settings.FillRate)
            {
                _bannerLoaded = true;
                _bannerFeature = (HouseFeature)_random.Next(Enum.GetValues<HouseFeature>().Length);
                e = new(AdNetworkEventKind.BannerLoaded);
            }
            else e = new(AdNetworkEventKind.BannerLoadFailed, Detail: "no fill");
        }
        Raise([e]);
    }

    private void StartVideoLoadLocked(double extraDelay)
    {
        if (_videoLoading || _videoReady) return;
        _videoLoading = true;
        ScheduleLocked(extraDelay + LoadDelayLocked(), FinishVideoLoad);
    }

    private void FinishVideoLoad()
    {
        AdNetworkEvent[]? events = null;
        lock (_gate)
        {
            _videoLoading = false;
            if (_random.NextDouble() < _settings.FillRate)
            {
                _videoReady = true;
                events = [new(AdNetworkEventKind.RewardedAvailabilityChanged, true)];
            }
            else StartVideoLoadLocked(_settings.VideoRetrySeconds);
        }
        Raise(events);
    }

    private bool Started() => TimeLocked >= _startedAt - 1e-9;

    /// <summary>A load's delay: the latency, after the network has started.</summary>
    private double LoadDelayLocked()
    {
        double untilStart = double.IsPositiveInfinity(_startedAt) ? 0 : Math.Max(0, _startedAt - TimeLocked);
        return untilStart + _settings.LoadLatency;
    }

    private double ShownLocked()
    {
        if (_showKind == HouseAdKind.None) return 0;
        double end = !double.IsNaN(_askStart) ? _askStart : !double.IsNaN(_appPauseStart) ? _appPauseStart : TimeLocked;
        return Math.Max(0, end - _showStart - _pausedTotal);
    }

    private void ScheduleLocked(double delay, Action work) => _worker.ScheduleLocked(delay, work);

    private void Raise(AdNetworkEvent[]? events)
    {
        if (events == null) return;
        foreach (var e in events) EventRaised?.Invoke(e);
    }

    public void Dispose() => _worker.Dispose();
}
