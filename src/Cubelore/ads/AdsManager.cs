using System.Text.Json;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Ads;

/// <summary>The ads facade's stored block. It holds nothing yet (it is stored as "{}"); its presence marks a loaded facade.</summary>
public sealed record AdsSaveBlock;

/// <summary>
/// The one entry point through which the game shows ads: banner, interstitials and rewarded videos.
/// It owns the network adapter (none until a network is plugged in through
/// <see cref="AdapterFactory"/>), forwards show requests with their placement names, answers the
/// availability questions and freezes the game around a full-screen ad: a full-screen ad is a
/// reason the game is paused (<see cref="PauseControl"/>) and the game's sounds are paused with it.
/// Without an adapter every
/// request is refused: a rewarded request resets the ad-break timer and resumes the game without
/// calling back, an interstitial request calls back false at once.
/// </summary>
public sealed class AdsManager : Component, IUpdate, ISaveBlock
{
    /// <summary>The name of the facade's save block.</summary>
    public const string SaveBlockName = "ads";

    /// <summary>The adapter's configuration, handed to it at <see cref="Init"/>.</summary>
    internal object? Config = new AdapterConfig();
    internal BannerPosition DefaultBannerPosition = BannerPosition.Bottom;
    private bool _bannerHeld;
    private IAdsAdapter? _adapter;
    /// <summary>Written by the adapter's availability reports, which may come from the network's thread.</summary>
    internal volatile bool IsRewardedVideoAvailable;
    internal bool IsInitialized;
    private AdsSaveBlock? _saved;

    private readonly RewardAvailability _availability;
    private readonly PauseControl _pause;
    private Action<bool>? _storeAvailability;

    public object? CurrentConfig => Config;

    /// <summary>Set when a new, empty save block had to be created.</summary>
    public bool DataChanged { get; private set; }

    /// <summary>
    /// Creates the network adapter on the given "AdsAdapter" node. None (the default): the game runs
    /// without ads. Must be set before <see cref="Init"/>.
    /// </summary>
    internal Func<Node, IAdsAdapter>? AdapterFactory { get; set; }

    /// <summary>The adapter, null until <see cref="Init"/> has made one.</summary>
    public IAdsAdapter? Adapter => _adapter;

    /// <summary>The game's rewarded-video availability that the rewarded buttons listen to.</summary>
    public RewardAvailability Availability => _availability;

    /// <summary>Raised when a rewarded video was watched to its reward (the daily quests count it).</summary>
    public event Action? RewardedVideoWatched;

    public AdsManager(RewardAvailability availability, PauseControl pause)
    {
        _availability = availability;
        _pause = pause;
    }

    /// <summary>Creates the adapter, once (a game without a network has none, and a later call with one set makes it).</summary>
    public void Init()
    {
        if (_adapter != null) return;
        IsInitialized = true;
        if (AdapterFactory == null) return;
        var node = Scene.CreateNode("AdsAdapter", Node);
        _adapter = AdapterFactory(node);
        _adapter.Init([CurrentConfig!]);
        _adapter.SetBannerPosition(DefaultBannerPosition);
        if (_bannerHeld) _adapter.HideAdsBanner();
        if (_adapter is BaseAdsAdapter adapter)
        {
            _storeAvailability ??= StoreRewardAvailability;
            adapter.RewardAdsChanged += _storeAvailability;
        }
    }

    /// <summary>
    /// The adapter reports that a rewarded video became available (true) or unavailable (false), on
    /// the game's thread: the rewarded buttons follow at once. Reports before an adapter exists are ignored.
    /// </summary>
    public void OnRewardAdsChanged(bool available)
    {
        if (_adapter == null) return;
        IsRewardedVideoAvailable = available;
        Availability.Set(IsRewardAvailable());
    }

    /// <summary>The same report from any thread: only the value is stored; the buttons follow at the next frame.</summary>
    internal void StoreRewardAvailability(bool available) => IsRewardedVideoAvailable = available;

    public void Update() => _availability.Set(IsRewardAvailable());

    /// <summary>Registers the facade's block "ads" with the save manager (before the save manager loads).</summary>
    public void RegisterSaveData(SaveGameManager saves)
    {
        ArgumentNullException.ThrowIfNull(saves);
        saves.Register(SaveBlockName, this, mandatory: true);
    }

    /// <summary>Takes the stored block ("" when none is stored) and starts the request loops when an adapter exists.</summary>
    public void SetData(string data)
    {
        if (string.IsNullOrEmpty(data))
        {
            _saved = new AdsSaveBlock();
            DataChanged = true;
        }
        else
        {
            try { _saved = JsonSerializer.Deserialize<AdsSaveBlock>(data) ?? new AdsSaveBlock(); }
            catch (JsonException)
            {
                Scene.Log.Warning("Unreadable ads save block; starting a new one.");
                _saved = new AdsSaveBlock();
                DataChanged = true;
            }
        }
        _adapter?.StartAdsThread(true, true, true);
    }

    public AdsSaveBlock? GetData() => _saved;

    object? ISaveBlock.GetData() => _saved;

    /// <summary>
    /// Shows a rewarded video when one is ready; <paramref name="callback"/> then learns whether the
    /// reward was earned. When the request cannot be served the callback is not called at all: the
    /// ad-break timer restarts and the game runs on.
    /// </summary>
    public void ShowRewardVideo(Action<bool> callback, string reason)
    {
        Freeze();
        if (_adapter != null && _adapter.ShowAdsReward(callback, reason)) return;
        ResetAdBreakTime();
        ResumeGame();
    }

    /// <summary>
    /// Shows an interstitial when one is ready; <paramref name="callback"/> is called when it closes,
    /// or at once with false when none can be shown. The result says whether one shows.
    /// </summary>
    public bool ShowInterstitial(Action<bool> callback, string reason, bool showLoading = false)
    {
        if (_adapter != null && _adapter.ShowAdsInterstitial(callback, reason))
        {
            Freeze();
            return true;
        }
        ResetAdBreakTime();
        callback?.Invoke(false);
        ResumeGame();
        return false;
    }

    public bool IsRewardAvailable() => _adapter != null && IsRewardedVideoAvailable;

    public bool IsInterstitialAvailable() => _adapter != null && _adapter.IsInterstitialAvailable();

    public bool IsRewardShowing() => _adapter != null && _adapter.RewardedVideoShowing;

    /// <summary>The banner comes back when the end screen stops showing the board, and once the tutorial is done.</summary>
    public void ShowBanner()
    {
        _bannerHeld = false;
        _adapter?.ShowAdsBanner();
    }

    /// <summary>The banner goes while the end screen shows the board and during the tutorial; a hide asked before the adapter exists holds when it comes.</summary>
    public void HideBanner()
    {
        _bannerHeld = true;
        _adapter?.HideAdsBanner();
    }

    /// <summary>
    /// Un-freezes the game after a full-screen ad (or a refused request): the game's sounds play
    /// again and the ad stops holding game time (the pause owner runs it unless a popup still holds it).
    /// </summary>
    public void ResumeGame()
    {
        Scene.GetService<AudioSystem>()?.SetPaused(false);
        _pause.Release(this);
    }

    internal void OnRewardedVideoWatched() => RewardedVideoWatched?.Invoke();

    private void Freeze()
    {
        Scene.GetService<AudioSystem>()?.SetPaused(true);
        _pause.Hold(this, PauseKind.Ad, TimeChange.Stop);
    }

    private void ResetAdBreakTime() => Scene.GetService<AdBreakTimer>()?.Restart();
}
