using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Home, over the board when the game starts and after leaving a game: starts a Classic game or a
/// Time game (Time mode is bought once for <see cref="PriceList.TimeModeUnlock"/> diamonds), leads to every side
/// screen, offers free diamonds for a video and shows signs for a waiting quest reward and a free spin.
/// </summary>
public sealed class HomePopup : Screen, IUpdate
{
    private readonly Action<bool> _freeDiamondDone;
    private readonly Action _questRefresh;
    private readonly ScreenStack _manager;
    private readonly GameManager _game;
    private readonly Wallet _wallet;
    private readonly Purchases _purchases;
    private readonly RewardOffers _offers;
    private readonly TrackingManager _tracking;
    private ViewsSlot<HomeViews> _views;
    private bool _subscribed;

    public HomePopup(ScreenStack manager, GameManager game, Wallet wallet, Purchases purchases, RewardOffers offers, TrackingManager tracking)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(purchases);
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(tracking);
        (_manager, _game, _wallet, _purchases, _offers, _tracking) = (manager, game, wallet, purchases, offers, tracking);
        _freeDiamondDone = OnFreeDiamondVideoDone;
        _questRefresh = UpdateDailyQuestBadge;
    }

    /// <summary>How often home has been entered (the tests set it back to replay the first showing).</summary>
    public int EnteredCount { get; internal set; }

    /// <summary>What home shows, built once by its builder.</summary>
    public HomeViews Views => _views.Get("Home");

    /// <summary>Takes home's views; called once, by the builder.</summary>
    public void Attach(HomeViews views) => _views.Set(views, "Home");

    /// <summary>Whether a daily-quest reward is waiting to be collected (set once the daily quests exist).</summary>
    internal Func<bool>? HasQuestReward { get; set; }
    /// <summary>Whether a spin of the wheel is available (set once the spin wheel exists).</summary>
    internal Func<bool>? CanSpin { get; set; }
    /// <summary>Opens the games service's leaderboards (set once the games service exists).</summary>
    internal Action? ShowLeaderboards { get; set; }
    /// <summary>Raised when home has been entered (the scene shows the Time-mode control that fits).</summary>
    internal event Action? Entered;

    private ScreenStack Manager => _manager;

    protected override void Start()
    {
        _manager.DailyQuestBadgeRefresh += _questRefresh;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _manager.DailyQuestBadgeRefresh -= _questRefresh;
    }

    /// <summary>The first showing, at start-up, is immediate; later ones slide in when asked to.</summary>
    /// <summary>Enter on home starts a game.</summary>
    public override string? DefaultButtonHandler => "OnPlayClicked";

    public override void OnEnter(bool isAnim)
    {
        UpdateDailyQuestBadge();
        Views.PiggyBank.UpdateProgress();
        PopupLink.RefreshAll(Views.Links, Manager);
        UpdateSpinBadge();
        base.OnEnter(isAnim && EnteredCount > 0);
        EnteredCount++;
        Entered?.Invoke();
    }

    public void Update()
    {
        if (Canvas.Enabled) UpdateSpinBadge();
    }

    public void UpdateDailyQuestBadge() => Views.DailyQuestBadge.SetActive(HasQuestReward?.Invoke() ?? false);

    public void UpdateSpinBadge()
    {
        bool show = CanSpin?.Invoke() ?? false;
        var badge = Views.SpinBadge;
        if (badge.ActiveSelf != show) badge.SetActive(show);
    }

    // ---- playing ----

    /// <summary>Closes home and plays Classic: from Time mode the saved Classic game (or a new one) is loaded; in Classic the game goes on.</summary>
    public void OnPlayClicked() => PlayMode(GameMode.Classic);

    /// <summary>Closes home and plays Time mode (the control shown once Time mode is open).</summary>
    public void OnChallengeUnlockClicked() => PlayMode(GameMode.Time);

    private void PlayMode(GameMode mode)
    {
        Manager.ExitPopUp();
        var game = _game;
        if (game.Round.Mode == mode) return;
        game.Flow.SetMode(mode);
        Manager.GameScreen?.Reset();
        game.Flow.SwitchMode();
    }

    /// <summary>Buys Time mode, or opens the diamond shop when the wallet is short. Home stays open.</summary>
    public void OnChallengeLockClicked()
    {
        var result = _purchases.UnlockTimeMode();
        if (result == PurchaseResult.ShortOfDiamonds)
        {
            Manager.LoadPopup("ShopDiamond");
            return;
        }
        if (result == PurchaseResult.Bought) Play(SoundNames.Mystery);
    }

    // ---- side screens ----

    public void OnFreeDiamondClicked() => _offers.Request(AdsPlacements.FreeDiamondHome, _freeDiamondDone);

    private void OnFreeDiamondVideoDone(bool rewarded)
    {
        if (!rewarded) return;
        _tracking.TrackEvent("ua_click_rv_diamond");
        _wallet.Grant(PriceList.DiamondVideo);
    }

    public void OnShopClicked() => Manager.LoadPopup("ShopDiamond");
    public void OnQuestClicked() => Manager.LoadPopup("DailyGoal");
    public void OnSpinWheelClicked() => Manager.LoadPopup("Spinwheel");
    public void OnThemeClicked() => Manager.LoadPopup("ChooseSkin");
    public void OnRecordClicked() => Manager.LoadPopup("Record");
    public void OnPiggyBankClicked() => Manager.LoadPopup("PiggyBank");
    public void OnLeaderboardClicked() => ShowLeaderboards?.Invoke();
    public void OnMailUsClicked() => Host.SendFeedbackMail();
}

/// <summary>What home shows, built once by its builder.</summary>
public sealed class HomeViews
{
    /// <summary>The piggy-bank button among the side buttons.</summary>
    public required ButtonPiggyBank PiggyBank { get; init; }
    /// <summary>The sign on the quest button: a quest reward is waiting.</summary>
    public required Node DailyQuestBadge { get; init; }
    /// <summary>The sign on the spin-wheel button: a spin is available.</summary>
    public required Node SpinBadge { get; init; }
    /// <summary>The buttons that lead to other screens; pressable only while those exist.</summary>
    public required PopupLink[] Links { get; init; }
}
