using System.Collections;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Owns every screen: the one full screen (the in-game screen "Game", always under everything) and the
/// stack of popups opened by name over it. Keeps a touch shield that blocks input while a popup
/// settles and each open popup as a reason the game is paused (<see cref="PauseControl"/>). The clocks
/// asked before an ad break or a rating prompt are <see cref="PromptTimers"/>.
/// </summary>
public sealed class ScreenStack : Component, IUpdate
{
    public const string DefaultScreenName = "Game";
    /// <summary>Real seconds the shield stays on after a popup opens or closes.</summary>
    public const float SettleDelay = 0.4f;
    /// <summary>Sorting order of the lowest popup; each popup opened above it sorts <see cref="PopupOrderStep"/> higher.</summary>
    public const int PopupBaseOrder = 100;
    public const int PopupOrderStep = 10;
    /// <summary>Sorting order of the top bar, above every popup (its pause button closes them).</summary>
    public const int BarOrder = 1000;
    /// <summary>Sorting order of the shield, above everything.</summary>
    public const int ShieldOrder = 5000;

    /// <summary>The current full screen (the in-game screen, set once at creation).</summary>
    public Screen? CurrentScreen { get; private set; }
    /// <summary>True from the start of a popup opening until its settling delay has passed.</summary>
    public bool IsBusy { get; private set; }
    public Screen? EndScreen { get; private set; }
    public Screen? HomeScreen { get; private set; }
    public Screen? PauseScreen { get; private set; }
    public Screen? DailyGoalScreen { get; private set; }
    /// <summary>True while no popup is showing.</summary>
    public bool IsInGame { get; private set; } = true;

    /// <summary>The full screens; the in-game screen is registered here as "Game".</summary>
    private readonly List<Screen> _screens = new();
    /// <summary>The popups, each found by the name of its node.</summary>
    private readonly List<Screen> _popups = new();
    private GameScreen? _gameScreen;
    private GameBarController? _bar;
    private UiImage? _shield;
    private readonly List<Screen> _showingPopups = new();
    private readonly Action _openSettled;
    private readonly Action _closeSettled;
    private readonly Action _themeChanged;
    private readonly PauseControl _pause;
    private readonly GameManager _game;
    private readonly BackKey _backKey;
    private readonly SkinManager _skins;
    private readonly ScreenServices _services;
    private readonly SkinPainter _painter = new();

    public ScreenStack(PauseControl pause, GameManager game, BackKey backKey, SkinManager skins, ScreenServices services)
    {
        ArgumentNullException.ThrowIfNull(pause);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(backKey);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(services);
        (_pause, _game, _backKey, _skins, _services) = (pause, game, backKey, skins, services);
        _openSettled = OnOpenSettled;
        _closeSettled = DisableShield;
        _themeChanged = UpdateScreensTheme;
    }

    /// <summary>
    /// Takes the in-game screen, the top bar and the touch shield (an invisible full-screen image that
    /// catches touches while its raycast flag is on): once, after they are built with this stack and
    /// before the stack joins its node.
    /// </summary>
    public void Attach(GameScreen game, GameBarController bar, UiImage shield)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(bar);
        ArgumentNullException.ThrowIfNull(shield);
        if (_gameScreen != null) throw new InvalidOperationException("The screen stack has its screens already.");
        (_gameScreen, _bar, _shield) = (game, bar, shield);
        _screens.Add(game);
    }

    /// <summary>The in-game screen, under every popup.</summary>
    public GameScreen GameScreen => _gameScreen ?? throw new InvalidOperationException("The screen stack has no in-game screen yet.");
    /// <summary>The top bar with the diamond counter, the shop and pause buttons.</summary>
    public GameBarController GameBarController => _bar ?? throw new InvalidOperationException("The screen stack has no top bar yet.");
    /// <summary>The touch shield, over everything.</summary>
    internal UiImage? Shield => _shield;
    /// <summary>The popups that can be opened.</summary>
    public IReadOnlyList<Screen> Popups => _popups;

    /// <summary>Takes the popup of that name out of the stack (a test builds a game without it); false when there is none.</summary>
    internal bool RemovePopup(string name) => _popups.RemoveAll(p => p.Node.Name == name) > 0;

    /// <summary>The popups now shown, oldest first; the last is the top one.</summary>
    public IReadOnlyList<Screen> ShowingPopups => _showingPopups;

    /// <summary>Raised where the piggy-bank buttons refresh their progress (opening, closing, start).</summary>
    public event Action? ButtonPiggyBanksRefresh;
    /// <summary>Raised when a popup is about to close (home refreshes its daily-quest sign).</summary>
    public event Action? DailyQuestBadgeRefresh;

    public bool IsShieldOn => _shield is { RaycastTarget: true };

    private PauseControl Pause => _pause;
    private GameManager Game => _game;

    protected override void Awake()
    {
        foreach (var s in _screens) Prepare(s);
        foreach (var p in _popups) Prepare(p);
        CurrentScreen = FindStateByName(DefaultScreenName) ?? (_screens.Count > 0 ? _screens[0] : null);
        if (CurrentScreen != null) LoadDefaultState(CurrentScreen.Node.Name);
        UpdateTheme();
        DisableShield();
        _skins.ThemeChanged += _themeChanged;
    }

    protected override void Start() => UpdateButtonPiggyBanks();

    protected override void OnDestroy() => _skins.ThemeChanged -= _themeChanged;

    private void Prepare(Screen screen)
    {
        screen.Init(_services);
        screen.Canvas.Enabled = false;
    }

    /// <summary>
    /// Adds a popup under the name of its node (the name <see cref="LoadPopup"/> opens it by). It is
    /// initialised and hidden; "Home", "End", "Pause" and "DailyGoal" also fill the direct references.
    /// </summary>
    public void RegisterPopup(Screen popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (_popups.Contains(popup)) return;
        _popups.Add(popup);
        Prepare(popup);
        switch (popup.Node.Name)
        {
            case "Home": HomeScreen = popup; break;
            case "End": EndScreen = popup; break;
            case "Pause": PauseScreen = popup; break;
            case "DailyGoal": DailyGoalScreen = popup; break;
        }
    }

    // ---- lookups ----

    public Screen? FindPopupByName(string name)
    {
        for (int i = 0; i < _popups.Count; i++) if (_popups[i].Node.Name == name) return _popups[i];
        return null;
    }

    public Screen? FindStateByName(string name)
    {
        for (int i = 0; i < _screens.Count; i++) if (_screens[i].Node.Name == name) return _screens[i];
        return null;
    }

    /// <summary>The top popup's name, or "" when none is showing.</summary>
    public string CurrentPopupName() => _showingPopups.Count == 0 ? "" : _showingPopups[^1].Node.Name;

    /// <summary>The current full screen's name (always "Game").</summary>
    public string CurrentStateName() => CurrentScreen?.Node.Name ?? DefaultScreenName;

    public bool IsShowing(string name)
    {
        for (int i = 0; i < _showingPopups.Count; i++) if (_showingPopups[i].Node.Name == name) return true;
        return false;
    }

    // ---- the stack ----

    /// <summary>A popup has come onto the top of the stack (after its entry has begun).</summary>
    public event Action<ScreenEntering>? Entering;
    /// <summary>A popup is about to close; a listener may refuse.</summary>
    public event Action<ScreenExiting>? Exiting;
    /// <summary>A screen has stopped being the top one (the in-game screen when the first popup opens).</summary>
    public event Action<ScreenSuspending>? Suspending;
    /// <summary>A screen is the top one again (the in-game screen when the last popup has closed).</summary>
    public event Action<ScreenResuming>? Resuming;

    /// <summary>
    /// Opens the popup of that name on top of the stack; nothing when it is already showing. A name no
    /// popup is registered under is an error: one line naming the popups there are, and nothing changes.
    /// </summary>
    public void LoadPopup(string name) => TryLoadPopup(name);

    private bool TryLoadPopup(string name)
    {
        if (IsShowing(name)) return false;
        var popup = FindPopupByName(name);
        if (popup == null)
        {
            Scene.Log.Error($"Unknown popup: {name} (popups: {string.Join(", ", _popups.Select(p => p.Node.Name))})");
            return false;
        }
        UpdateButtonPiggyBanks();
        IsBusy = true;
        EnableShield();
        var below = _showingPopups.Count > 0 ? _showingPopups[^1] : CurrentScreen;
        if (below != null)
        {
            var suspending = new ScreenSuspending(below, popup);
            below.OnSuspend(suspending);
            Suspending?.Invoke(suspending);
        }
        popup.Node.SetActive(true);
        popup.Canvas.SetSortingOrder(PopupBaseOrder + _showingPopups.Count * PopupOrderStep);
        popup.Canvas.Enabled = true;
        _showingPopups.Add(popup);
        Pause.Hold(popup, PauseKind.Popup, popup.TimeOnOpen);
        popup.OnEnter(true);
        // the popup has set its state's colours: every label still reads on its face
        _painter.KeepReadable(_skins.CurrentSkinProperty());
        IsInGame = false;
        Entering?.Invoke(new ScreenEntering(popup, below));
        Scene.Tweens.DelayedCall(SettleDelay, _openSettled, realTime: true);
        return true;
    }

    private void OnOpenSettled()
    {
        IsBusy = false;
        DisableShield();
    }

    /// <summary>Closes the top popup (unless it refuses); closing the last one re-enters the in-game screen.</summary>
    public void ExitPopUp() => TryExitPopUp(ExitCause.Close);

    /// <summary>
    /// The player's back control over the popups: the top popup closes as a step back (it may refuse:
    /// the pause popup hides its restart confirmation instead), then the popup that follows it opens.
    /// </summary>
    public void Back()
    {
        if (_showingPopups.Count == 0) return;
        string name = CurrentPopupName();
        if (!TryExitPopUp(ExitCause.Back)) return;
        if (PopupFlow.AfterBack(name) is { } next) LoadPopup(next);
    }

    /// <summary>Closes the top popup for the cause; false when none is showing or it refused.</summary>
    public bool TryExitPopUp(ExitCause cause)
    {
        if (_showingPopups.Count > 0 && !MayExit(_showingPopups[^1], cause)) return false;
        UpdateButtonPiggyBanks();
        DailyQuestBadgeRefresh?.Invoke();
        if (_showingPopups.Count == 0)
        {
            Scene.Log.Warning("NO CURRENT POP-UP");
            return false;
        }
        EnableShield();
        var top = _showingPopups[^1];
        bool last = _showingPopups.Count == 1;
        Pause.Release(top);
        if (last) CurrentScreen?.OnEnter(true);
        top.OnExit(true);
        if (last) IsInGame = true;
        _showingPopups.RemoveAt(_showingPopups.Count - 1);
        Resume(top);
        Scene.Tweens.DelayedCall(SettleDelay, _closeSettled, realTime: true);
        return true;
    }

    /// <summary>Tells the popup and the listeners it is about to close; false when one of them refused.</summary>
    private bool MayExit(Screen popup, ExitCause cause)
    {
        var exiting = new ScreenExiting(popup, cause);
        popup.OnExiting(exiting);
        Exiting?.Invoke(exiting);
        return !exiting.IsRefused;
    }

    /// <summary>The screen now on top (the in-game screen when no popup is left) hears that <paramref name="closed"/> has gone.</summary>
    private void Resume(Screen closed)
    {
        var now = _showingPopups.Count > 0 ? _showingPopups[^1] : CurrentScreen;
        if (now == null) return;
        var resuming = new ScreenResuming(now, closed);
        now.OnResume(resuming);
        Resuming?.Invoke(resuming);
    }

    /// <summary>
    /// Closes every popup at once: each hears its exit (which it cannot refuse), the top one animates
    /// out and the others vanish.
    /// </summary>
    public void ExitPopUpAll()
    {
        if (_showingPopups.Count == 0)
        {
            Scene.Log.Warning("NO CURRENT POP-UP");
            return;
        }
        Scene.Routines.Start(this, ExitAll());
    }

    private IEnumerator ExitAll()
    {
        EnableShield();
        var top = _showingPopups[^1];
        MayExit(top, ExitCause.All);
        top.OnExit(true);
        for (int i = _showingPopups.Count - 2; i >= 0; i--)
        {
            var popup = _showingPopups[i];
            MayExit(popup, ExitCause.All);
            popup.OnExit(false);
            popup.Canvas.Enabled = false;
        }
        yield return new WaitForSecondsRealtime(SettleDelay);
        for (int i = 0; i < _showingPopups.Count; i++)
        {
            _showingPopups[i].Canvas.Enabled = false;
            Pause.Release(_showingPopups[i]);
        }
        _showingPopups.Clear();
        IsInGame = true;
        CurrentScreen?.OnEnter(true);
        Resume(top);
        DisableShield();
    }

    /// <summary>Shows the named full screen without animation (from the next frame on, so that every screen is in place); refused while busy.</summary>
    public void LoadDefaultState(string name)
    {
        if (IsBusy) return;
        var state = FindStateByName(name);
        if (state != null) CurrentScreen = state;
        Scene.Routines.Start(this, EnterDefaultState());
    }

    private IEnumerator EnterDefaultState()
    {
        yield return null;
        var state = CurrentScreen;
        if (state == null) yield break;
        state.Node.SetActive(true);
        IsInGame = true;
        state.OnEnter(false);
    }

    // ---- shield ----

    public void EnableShield()
    {
        if (_shield != null) _shield.RaycastTarget = true;
    }

    public void DisableShield()
    {
        if (_shield != null) _shield.RaycastTarget = false;
    }

    // ---- ad break ----

    /// <summary>Shows the ad-break popup when an interstitial is ready.</summary>
    public void CheckAndShowAdBreak()
    {
        if (CanShowInterstitial()) ShowAdBreak();
    }

    public bool CanShowInterstitial() => _services.Ads.IsInterstitialAvailable();

    public void ShowAdBreak()
    {
        EnableShield();
        if (!TryLoadPopup("AdBreak")) DisableShield();
    }

    // ---- theme ----

    /// <summary>Re-colours the board and every screen for the current skin.</summary>
    public void UpdateTheme()
    {
        Game.UpdateTheme();
        UpdateScreensTheme();
    }

    private void UpdateScreensTheme()
    {
        var skins = _skins;
        _painter.Learn(_bar?.Node);
        for (int i = 0; i < _screens.Count; i++) _painter.Learn(_screens[i].Node, _screens[i].Background);
        for (int i = 0; i < _popups.Count; i++) _painter.Learn(_popups[i].Node, _popups[i].Background);
        // the other canvases (overlays that are no screen of their own)
        foreach (var root in Scene.Roots)
            if (root.GetComponent<Canvas>() != null) _painter.Learn(root);
        _painter.Apply(skins.CurrentSkinProperty(), skins);
        _bar?.UpdateTheme();
        for (int i = 0; i < _screens.Count; i++) _screens[i].UpdateTheme();
        for (int i = 0; i < _popups.Count; i++) _popups[i].UpdateTheme();
        _painter.KeepReadable(skins.CurrentSkinProperty());
    }

    public void UpdateButtonPiggyBanks() => ButtonPiggyBanksRefresh?.Invoke();

    // ---- frame ----

    private readonly Node[] _playScope = new Node[2];
    private readonly Node[] _popupScope = new Node[2];

    /// <summary>
    /// The keys' focus works the top popup's buttons, starting on its default one, and the top bar's
    /// that the pointer could press over it; with no popup, the in-game screen's and the top bar's (Tab
    /// reaches them; the board keeps the other keys). A full-screen ad, and then the privacy page, while
    /// they show, have it alone.
    /// </summary>
    private void UpdateFocusScope()
    {
        var focus = Scene.Input.Focus;
        // a full-screen ad takes every input while it shows, the keys' focus too
        if (Pause.IsAdShowing && Scene.GetService<IFullScreenAdKeys>() is { FocusRoot: { } adRoot } ad)
        {
            _popupScope[0] = adRoot;
            focus.SetScope(_popupScope.AsSpan(0, 1), ad.DefaultButton);
            return;
        }
        // the privacy page lies over everything while it shows: its close bar and its links take the keys
        if (Scene.GetService<PolicyController>() is { IsShown: true } policy)
        {
            _popupScope[0] = policy.Node;
            focus.SetScope(_popupScope.AsSpan(0, 1), policy.DefaultButton());
            return;
        }
        if (_showingPopups.Count > 0)
        {
            var top = _showingPopups[^1];
            _popupScope[0] = top.Node;
            int count = 1;
            if (GameBarController != null) _popupScope[count++] = GameBarController.Node;
            focus.SetScope(_popupScope.AsSpan(0, count), top.DefaultButton());
            return;
        }
        int n = 0;
        if (_gameScreen != null) _playScope[n++] = _gameScreen.Node;
        if (_bar != null) _playScope[n++] = _bar.Node;
        focus.SetScope(_playScope.AsSpan(0, n), _gameScreen?.DefaultButton());
    }

    public void Update()
    {
        UpdateFocusScope();
        // while a full-screen ad shows the back key belongs to the ad
        if (_backKey.TakePressed() && !Pause.IsAdShowing) CurrentScreen?.OnKeyBack();
    }
}
