using System.Text.Json;
using Cubelore.Engine;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Ads;

/// <summary>The ads facade's stored block. It holds nothing yet; its presence marks a loaded facade.</summary>
public sealed record SaveData;

/// <summary>
/// The one entry point through which the game shows ads: banner, interstitials and rewarded videos.
/// It owns the network adapter (none until a network is plugged in through
/// <see cref="AdapterFactory"/>), forwards show requests with their placement names, answers the
/// availability questions and freezes the game around a full-screen ad. Without an adapter every
/// request is refused: a rewarded request resets the ad-break timer and resumes the game without
/// calling back, an interstitial request calls back false at once.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>The adapter's configuration, handed to it at <see cref="Init"/>.</summary>
    internal object? _Config;
    internal BannerPosition _DefaultBannerPosition = BannerPosition.Bottom;
    internal IAdsAdapter? _Adapter;
    internal bool isRewardedVideoAvailable;
    internal bool mInited;
    internal SaveData? mSaveData;

    private RewardAvailability _availability = null!;
    private PauseControl _pause = null!;

    public object? CurrentConfig => _Config;

    /// <summary>Set when a new, empty save block had to be created.</summary>
    public bool DataChanged { get; private set; }

    /// <summary>
    /// Creates the network adapter on the given "AdsAdapter" node. None (the default): the game runs
    /// without ads. Must be set before <see cref="Init"/>.
    /// </summary>
    internal Func<Node, IAdsAdapter>? AdapterFactory { get; set; }

    /// <summary>The game's rewarded-video availability that the rewarded buttons listen to.</summary>
    public RewardAvailability Availability => _availability;

    protected override void Awake()
    {
        _availability = Scene.Service<RewardAvailability>();
        _pause = Scene.Service<PauseControl>();
    }

    /// <summary>Creates the adapter, once. Called when the play controller is created.</summary>
    public void Init()
    {
        if (mInited) return;
        mInited = true;
        if (AdapterFactory == null) return;
        var node = Scene.CreateNode("AdsAdapter", Node);
        _Adapter = AdapterFactory(node);
        _Adapter.Init([CurrentConfig!]);
        _Adapter.SetBannerPosition(_DefaultBannerPosition);
    }

    /// <summary>
    /// The adapter reports that a rewarded video became available (true) or unavailable (false). The
    /// facade listens from <see cref="Init"/> on, once an adapter exists; earlier reports are ignored.
    /// </summary>
    public void OnRewardAdsChanged(bool available)
    {
        if (_Adapter == null) return;
        isRewardedVideoAvailable = available;
        Availability.Set(IsRewardAvailable());
    }

    /// <summary>Takes the stored block ("" when none is stored) and starts the request loops when an adapter exists.</summary>
    public void SetData(string data)
    {
        if (string.IsNullOrEmpty(data))
        {
            mSaveData = new SaveData();
            DataChanged = true;
        }
        else
        {
            try { mSaveData = JsonSerializer.Deserialize<SaveData>(data) ?? new SaveData(); }
            catch (JsonException)
            {
                Scene.Log.Warning("Unreadable ads save block; starting a new one.");
                mSaveData = new SaveData();
                DataChanged = true;
            }
        }
        _Adapter?.StartAdsThread(true, true, true);
    }

    public SaveData? GetData() => mSaveData;

    /// <summary>
    /// Shows a rewarded video when one is ready; <paramref name="callback"/> then learns whether the
    /// reward was earned. When the request cannot be served the callback is not called at all: the
    /// ad-break timer restarts and the game runs on.
    /// </summary>
    public void ShowRewardVideo(Action<bool> callback, string reason)
    {
        Freeze();
        if (_Adapter != null && _Adapter.ShowAdsReward(callback, reason)) return;
        ResetAdBreakTime();
        ResumeGame();
    }

    /// <summary>
    /// Shows an interstitial when one is ready; <paramref name="callback"/> is called when it closes,
    /// or at once with false when none can be shown. The result is always false.
    /// </summary>
    public bool ShowInterstitial(Action<bool> callback, string reason, bool showLoading = false)
    {
        if (_Adapter != null && _Adapter.ShowAdsInterstitial(callback, reason))
        {
            Freeze();
            return false;
        }
        ResetAdBreakTime();
        callback?.Invoke(false);
        ResumeGame();
        return false;
    }

    public bool IsRewardAvailable() => _Adapter != null && isRewardedVideoAvailable;

    public bool IsInterstitialAvailabie() => _Adapter != null && _Adapter.IsInterstitialAvailable();

    public bool IsRewardShowing() => _Adapter != null && _Adapter.RewardedVideoShowing;

    /// <summary>The banner comes back when the end screen stops showing the board.</summary>
    public void ShowBanner() => _Adapter?.ShowAdsBanner();

    /// <summary>The banner goes while the end screen shows the board.</summary>
    public void HideBanner() => _Adapter?.HideAdsBanner();

    /// <summary>Un-freezes the game after a full-screen ad: time runs again while the in-game screen (or the wheel) is current.</summary>
    public void ResumeGame()
    {
        Pause.Release(this);
        var name = Scene.GetService<StateManager>()?.CurrentStateName() ?? StateManager.DefaultGameStateName;
        if (name == "Game" || name == "Spinwheel") Pause.RunTime();
    }

    private void Freeze() => Pause.Hold(this, PauseKind.Ad, TimeChange.Stop);

    // a scene built without the game's services (a bare test scene) keeps its own
    private PauseControl Pause => _pause;

    private void ResetAdBreakTime() => Scene.GetService<StateManager>()?.ResetAdBreakTime();
}
