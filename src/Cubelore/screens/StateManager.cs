using System.Collections;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Owns every screen: the one full screen (the in-game screen "Game", always under everything) and the
/// stack of popups opened by name over it. Keeps a touch shield that blocks input while a popup
/// settles, each open popup as a reason the game is paused (<see cref="PauseControl"/>), and the two
/// timers asked before an ad break or a rating prompt.
/// </summary>
public sealed class StateManager : Component, IUpdate
{
    public const string DefaultGameStateName = "Game";
    /// <summary>Real seconds the shield stays on after a popup opens or closes.</summary>
    public const float SettleDelay = 0.4f;
    /// <summary>Sorting order of the lowest popup; each popup opened above it sorts <see cref="PopupOrderStep"/> higher.</summary>
    public const int PopupBaseOrder = 100;
    public const int PopupOrderStep = 10;
    /// <summary>Sorting order of the top bar, above every popup (its pause button closes them).</summary>
    public const int BarOrder = 1000;
    /// <summary>Sorting order of the shield, above everything.</summary>
    public const int ShieldOrder = 5000;

    /// <summary>The top bar with the diamond counter, the shop and pause buttons.</summary>
    public GameBarController? gameBarController;
    /// <summary>The full screens; the in-game screen is registered here as "Game".</summary>
    public List<GameState> states = new();
    /// <summary>The popups, each found by the name of its node.</summary>
    public List<GameState> popups = new();
    /// <summary>The touch shield: an invisible full-screen image that catches touches while its raycast flag is on.</summary>
    public UiImage? imgShield;
    /// <summary>The current full screen (the in-game screen, set once at creation).</summary>
    public GameState? currentGameState;
    /// <summary>True from the start of a popup opening until its settling delay has passed.</summary>
    public bool isBusy;
    public string defaultGameStateName = DefaultGameStateName;
    /// <summary>Seconds of game time since the last ad break.</summary>
    public float durationFromAdBreak;
    /// <summary>Seconds of game time since the last rating prompt.</summary>
    public float durationFromRating;
    public GameState? stateEnd;
    public GameState? stateHome;
    public GameState? statePause;
    public GameState? stateDailyGoal;
    public StateGame? stateGame;
    /// <summary>True while no popup is showing.</summary>
    public bool isInGame = true;

    private readonly List<GameState> _showingPopups = new();
    private readonly Action _openSettled;
    private readonly Action _closeSettled;
    private readonly Action _themeChanged;
    private GameData? _data;
    private PauseControl? _pause;
    private BackKey? _backKey;
    private SkinManager? _skins;
    private readonly SkinPainter _painter = new();

    public StateManager()
    {
        _openSettled = OnOpenSettled;
        _closeSettled = DisableShield;
        _themeChanged = UpdateScreensTheme;
    }

    /// <summary>The popups now shown, oldest first; the last is the top one.</summary>
    public IReadOnlyList<GameState> ShowingPopups => _showingPopups;

    /// <summary>Raised where the piggy-bank buttons refresh their progress (opening, closing, start).</summary>
    public event Action? ButtonPiggyBanksRefresh;
    /// <summary>Raised when a popup is about to close (home refreshes its daily-quest sign).</summary>
    public event Action? DailyQuestNotiRefresh;

    public bool IsShieldOn => imgShield is { RaycastTarget: true };

    private GameData Data => _data ??= Scene.Service<GameData>();
    private PauseControl Pause => _pause ??= Scene.Service<PauseControl>();
    private RemoteConfig Remote => Scene.Service<RemoteConfig>();
    private GameManager Game => Scene.Service<GameManager>();

    protected override void Awake()
    {
        _backKey = Scene.Service<BackKey>();
        durationFromRating = Remote.ratingCooldownTime;
        foreach (var s in states) Prepare(s);
        foreach (var p in popups) Prepare(p);
        currentGameState = FindStateByName(DefaultGameStateName) ?? (states.Count > 0 ? states[0] : null);
        if (currentGameState != null) LoadDefaultState(currentGameState.Node.Name);
        UpdateTheme();
        DisableShield();
        _skins = Scene.Service<SkinManager>();
        if (_skins != null) _skins.ThemeChanged += _themeChanged;
    }

    protected override void Start() => UpdateButtonPiggyBanks();

    protected override void OnDestroy()
    {
        if (_skins != null) _skins.ThemeChanged -= _themeChanged;
    }

    private static void Prepare(GameState screen)
    {
        screen.Init();
        screen.Canvas.Enabled = false;
    }

    /// <summary>
    /// Adds a popup under the name of its node (the name <see cref="LoadPopup"/> opens it by). It is
    /// initialised and hidden; "Home", "End", "Pause" and "DailyGoal" also fill the direct references.
    /// </summary>
    public void RegisterPopup(GameState popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (popups.Contains(popup)) return;
        popups.Add(popup);
        Prepare(popup);
        switch (popup.Node.Name)
        {
            case "Home": stateHome = popup; break;
            case "End": stateEnd = popup; break;
            case "Pause": statePause = popup; break;
            case "DailyGoal": stateDailyGoal = popup; break;
        }
    }

    // ---- lookups ----

    public GameState? FindPopupByName(string name)
    {
        for (int i = 0; i < popups.Count; i++) if (popups[i].Node.Name == name) return popups[i];
        return null;
    }

    public GameState? FindStateByName(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].Node.Name == name) return states[i];
        return null;
    }

    /// <summary>The top popup's name, or "" when none is showing.</summary>
    public string CurrentPopupName() => _showingPopups.Count == 0 ? "" : _showingPopups[^1].Node.Name;

    /// <summary>The current full screen's name (always "Game").</summary>
    public string CurrentStateName() => currentGameState?.Node.Name ?? defaultGameStateName;

    public bool IsShowing(string name)
    {
        for (int i = 0; i < _showingPopups.Count; i++) if (_showingPopups[i].Node.Name == name) return true;
        return false;
    }

    // ---- the stack ----

    /// <summary>
    /// Opens the popup of that name on top of the stack; nothing when it is already showing. A name no
    /// popup is registered under logs "Unknown popup: NAME" and changes nothing.
    /// </summary>
    public void LoadPopup(string name) => TryLoadPopup(name);

    private bool TryLoadPopup(string name)
    {
        if (IsShowing(name)) return false;
        var popup = FindPopupByName(name);
        if (popup == null)
        {
            Scene.Log.Warning("Unknown popup: " + name);
            return false;
        }
        UpdateButtonPiggyBanks();
        isBusy = true;
        EnableShield();
        popup.Node.SetActive(true);
        popup.Canvas.SetSortingOrder(PopupBaseOrder + _showingPopups.Count * PopupOrderStep);
        popup.Canvas.Enabled = true;
        _showingPopups.Add(popup);
        Pause.Hold(popup, PauseKind.Popup, popup.TimeOnOpen);
        popup.OnEnter(true);
        isInGame = false;
        Scene.Tweens.DelayedCall(SettleDelay, _openSettled, realTime: true);
        return true;
    }

    private void OnOpenSettled()
    {
        isBusy = false;
        DisableShield();
    }

    /// <summary>Closes the top popup; closing the last one re-enters the in-game screen.</summary>
    public void ExitPopUp()
    {
        UpdateButtonPiggyBanks();
        DailyQuestNotiRefresh?.Invoke();
        if (_showingPopups.Count == 0)
        {
            Scene.Log.Warning("NO CURRENT POP-UP");
            return;
        }
        EnableShield();
        var top = _showingPopups[^1];
        bool last = _showingPopups.Count == 1;
        Pause.Release(top);
        if (last) currentGameState?.OnEnter(true);
        top.OnExit(true);
        if (last) isInGame = true;
        _showingPopups.RemoveAt(_showingPopups.Count - 1);
        Scene.Tweens.DelayedCall(SettleDelay, _closeSettled, realTime: true);
    }

    /// <summary>Closes every popup at once: the top one animates out, the others vanish.</summary>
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
        for (int i = 0; i < _showingPopups.Count - 1; i++) _showingPopups[i].Canvas.Enabled = false;
        top.OnExit(true);
        yield return new WaitForSecondsRealtime(SettleDelay);
        for (int i = 0; i < _showingPopups.Count; i++)
        {
            _showingPopups[i].Canvas.Enabled = false;
            Pause.Release(_showingPopups[i]);
        }
        _showingPopups.Clear();
        isInGame = true;
        currentGameState?.OnEnter(true);
        DisableShield();
    }

    /// <summary>Shows the named full screen without animation (from the next frame on, so that every screen is in place); refused while busy.</summary>
    public void LoadDefaultState(string name)
    {
        if (isBusy) return;
        var state = FindStateByName(name);
        if (state != null) currentGameState = state;
        Scene.Routines.Start(this, EnterDefaultState());
    }

    private IEnumerator EnterDefaultState()
    {
        yield return null;
        var state = currentGameState;
        if (state == null) yield break;
        state.Node.SetActive(true);
        isInGame = true;
        state.OnEnter(false);
    }

    // ---- shield ----

    public void EnableShield()
    {
        if (imgShield != null) imgShield.RaycastTarget = true;
    }

    public void DisableShield()
    {
        if (imgShield != null) imgShield.RaycastTarget = false;
    }

    // ---- ad break and rating timers ----

    /// <summary>Shows the ad-break popup when an interstitial is ready.</summary>
    public void CheckAndShowAdBreak()
    {
        if (CanShowInter()) ShowAdBreak();
    }

    public bool CanShowInter() => Scene.Service<AdsManager>().IsInterstitialAvailabie();

    public void ShowAdBreak()
    {
        EnableShield();
        if (!TryLoadPopup("AdBreak")) DisableShield();
    }

    /// <summary>True once the ad-break cooldown has passed (strictly) and the player is not idle.</summary>
    public bool CanShowAdBreak()
    {
        float cooldown = Remote.adBreakCooldownTime;
        bool idle = Game.Flow.Idle.IsLongRest;
        return durationFromAdBreak > cooldown && !idle;
    }

    /// <summary>Clears the play controller's pending popup requests and restarts the ad-break timer.</summary>
    public void ResetAdBreakTime()
    {
        Game.ResetPrepareToShow();
        durationFromAdBreak = 0f;
    }

    /// <summary>No ad break can follow within 20 seconds of a booster use.</summary>
    public void AfterUseBooster()
    {
        Game.ResetPrepareToShow();
        float cooldown = Remote.adBreakCooldownTime;
        durationFromAdBreak = MathF.Min(durationFromAdBreak, cooldown - 20f);
    }

    /// <summary>True once the rating cooldown has passed and the player has not rated yet.</summary>
    public bool CanShowRating()
    {
        float cooldown = Remote.ratingCooldownTime;
        return durationFromRating >= cooldown && !Data.isRated();
    }

    public void ResetRatingTime() => durationFromRating = 0f;

    // ---- theme ----

    /// <summary>Re-colours the board and every screen for the current skin.</summary>
    public void UpdateTheme()
    {
        Game.UpdateTheme();
        UpdateScreensTheme();
    }

    private void UpdateScreensTheme()
    {
        var skins = _skins ?? Scene.Service<SkinManager>();
        _painter.Learn(gameBarController?.Node);
        for (int i = 0; i < states.Count; i++) _painter.Learn(states[i].Node, states[i].background);
        for (int i = 0; i < popups.Count; i++) _painter.Learn(popups[i].Node, popups[i].background);
        // the other canvases (overlays that are no screen of their own)
        foreach (var root in Scene.Roots)
            if (root.GetComponent<Canvas>() != null) _painter.Learn(root);
        _painter.Apply(skins.CurrentSkinProperty(), skins);
        gameBarController?.UpdateTheme();
        for (int i = 0; i < states.Count; i++) states[i].UpdateTheme();
        for (int i = 0; i < popups.Count; i++) popups[i].UpdateTheme();
    }

    public void UpdateButtonPiggyBanks() => ButtonPiggyBanksRefresh?.Invoke();

    // ---- frame ----

    public void Update()
    {
        // while a full-screen ad shows the back key belongs to the ad
        if (_backKey != null && _backKey.TakePressed() && !Pause.IsAdShowing) currentGameState?.OnKeyBack();
        var data = Data;
        if (data == null || !data.isFinishTutorial) return;
        float dt = Scene.Clock.DeltaTime;
        durationFromAdBreak += dt;
        durationFromRating += dt;
    }
}
