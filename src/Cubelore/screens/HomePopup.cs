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
    /// <summary>Diamonds that unlock Time mode, here and on the mode popup.</summary>

    public ButtonPiggyBank? ButtonPiggyBank;
    /// <summary>How often home has been entered.</summary>
    public int Count;
    /// <summary>The sign on the quest button: a quest reward is waiting.</summary>
    public Node? DailyQuestBadge;
    /// <summary>The sign on the spin-wheel button: a spin is available.</summary>
    public Node? SpinBadge;
    /// <summary>The buttons that lead to other screens; pressable only while those exist.</summary>
    public PopupLink[] Links = Array.Empty<PopupLink>();

    private readonly Action<bool> _freeDiamondDone;
    private readonly Action _questRefresh;
    private ScreenStack? _subscribed;

    public HomePopup()
    {
        _freeDiamondDone = OnFreeDiamondVideoDone;
        _questRefresh = UpdateDailyQuestBadge;
    }

    /// <summary>Whether a daily-quest reward is waiting to be collected (set once the daily quests exist).</summary>
    internal Func<bool>? HasQuestReward { get; set; }
    /// <summary>Whether a spin of the wheel is available (set once the spin wheel exists).</summary>
    internal Func<bool>? CanSpin { get; set; }
    /// <summary>Opens the games service's leaderboards (set once the games service exists).</summary>
    internal Action? ShowLeaderboards { get; set; }
    /// <summary>Raised when home has been entered (the scene shows the Time-mode control that fits).</summary>
    internal event Action? Entered;

    private ScreenStack Manager => Scene.Service<ScreenStack>();
    private GameManager Game => Scene.Service<GameManager>();
    private Wallet Wallet => Scene.Service<Wallet>();

    protected override void Start()
    {
        _subscribed = Manager;
        if (_subscribed != null) _subscribed.DailyQuestBadgeRefresh += _questRefresh;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.DailyQuestBadgeRefresh -= _questRefresh;
    }

    /// <summary>The first showing, at start-up, is immediate; later ones slide in when asked to.</summary>
    /// <summary>Enter on home starts a game.</summary>
    public override string? DefaultButtonHandler => "OnPlayClicked";

    public override void OnEnter(bool isAnim)
    {
        UpdateDailyQuestBadge();
        ButtonPiggyBank?.UpdateProgress();
        PopupLink.RefreshAll(Links, Manager);
        UpdateSpinBadge();
        base.OnEnter(isAnim && Count > 0);
        Count++;
        Entered?.Invoke();
    }

    public void Update()
    {
        if (Canvas.Enabled) UpdateSpinBadge();
    }

    public void UpdateDailyQuestBadge() => DailyQuestBadge?.SetActive(HasQuestReward?.Invoke() ?? false);

    public void UpdateSpinBadge()
    {
        bool show = CanSpin?.Invoke() ?? false;
        if (SpinBadge != null && SpinBadge.ActiveSelf != show) SpinBadge.SetActive(show);
    }

    // ---- playing ----

    /// <summary>Closes home and plays Classic: from Time mode the saved Classic game (or a new one) is loaded; in Classic the game goes on.</summary>
    public void OnPlayClicked() => PlayMode(GameMode.Classic);

    /// <summary>Closes home and plays Time mode (the control shown once Time mode is open).</summary>
    public void OnChallengeUnlockClicked() => PlayMode(GameMode.Time);

    private void PlayMode(GameMode mode)
    {
        Manager.ExitPopUp();
        var game = Game;
        if (game == null || game.Round.Mode == mode) return;
        game.Flow.SetMode(mode);
        Manager.GameScreen?.Reset();
        game.Flow.SwitchMode();
    }

    /// <summary>Buys Time mode, or opens the diamond shop when the wallet is short. Home stays open.</summary>
    public void OnChallengeLockClicked()
    {
        var result = Scene.Service<Purchases>().UnlockTimeMode();
        if (result == PurchaseResult.ShortOfDiamonds)
        {
            Manager.LoadPopup("ShopDiamond");
            return;
        }
        if (result == PurchaseResult.Bought) Play(SoundNames.Mystery);
    }

    // ---- side screens ----

    public void OnFreeDiamondClicked() => Scene.Service<RewardOffers>().Request(AdsPlacements.FreeDiamondHome, _freeDiamondDone);

    private void OnFreeDiamondVideoDone(bool rewarded)
    {
        if (!rewarded) return;
        Scene.Service<TrackingManager>().TrackEvent("ua_click_rv_diamond");
        Wallet.Grant(PriceList.DiamondVideo);
    }

    public void OnShopClicked() => Manager.LoadPopup("ShopDiamond");
    public void OnQuestClicked() => Manager.LoadPopup("DailyGoal");
    public void OnSpinWheelClicked() => Manager.LoadPopup("Spinwheel");
    public void OnThemeClicked() => Manager.LoadPopup("ChooseSkin");
    public void OnRecordClicked() => Manager.LoadPopup("Record");
    public void OnPiggyBankClicked() => Manager.LoadPopup("PiggyBank");
    public void OnLeaderboardClicked() => ShowLeaderboards?.Invoke();
    public void OnMailUsClicked() => EndPopup.SendEmail(Scene);
}
