using System.Collections;
using System.Globalization;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The mode popup: switches between Classic and Time mode, with a tick on the current one. Time mode
/// is locked for a new player and bought here (or on home) for <see cref="StateHome.TimeModePrice"/>
/// diamonds. Switching to another mode is followed by an interstitial, except right after paying.
/// </summary>
public sealed class StateChooseMode : GameState
{
    public const float TickShrink = 0.05f;
    public const float TickGrow = 0.1f;
    /// <summary>Real seconds between the switch and the closing of the popup.</summary>
    public const float SwitchCloseDelay = 0.3f;

    /// <summary>The locked Time control with its price, and the Time button shown in its place when open.</summary>
    public Node? lockPart;
    public Node? unlockPart;
    /// <summary>The sparkle played on unlocking.</summary>
    public UnlockBurst? psUnLoceTimeMode;
    public UiText? unlockTimeModePrice;
    public UiImage? imgTickNormal;
    public UiImage? imgTickTime;
    /// <summary>Time mode was already open when the popup was entered.</summary>
    public bool isUnlock;

    // the look
    public UiImage? imgClassicButton;
    public UiImage? imgTimeButton;
    public UiText[] txtClassic = Array.Empty<UiText>();
    public UiText[] txtTime = Array.Empty<UiText>();

    private static readonly string PriceText = StateHome.TimeModePrice.ToString(CultureInfo.InvariantCulture);

    private readonly object _tickOwner = new();

    private StateManager Manager => Scene.Service<StateManager>();
    private GameManager Game => Scene.Service<GameManager>();
    private GameData Data => Scene.Service<GameData>();

    /// <summary>
    /// Time mode counts as locked while it was never bought, no Time game is saved and no Time-mode
    /// block was ever made: a player who has played Time mode finds it open.
    /// </summary>
    public static bool IsTimeModeLocked(GameData data) =>
        !data.IsTimeModeUnlocked() && data.GetGameDataTimeMode().Length == 0 && !(data.GetHighNumTime() > 0);

    public override void OnEnter(bool isAnim)
    {
        UpdateTheme();
        base.OnEnter(isAnim);
        StartTicks();
        bool locked = IsTimeModeLocked(Data);
        if (unlockTimeModePrice != null) unlockTimeModePrice.Text = PriceText;
        lockPart?.SetActive(locked);
        unlockPart?.SetActive(!locked);
        isUnlock = !locked;
    }

    public override void OnCompleteExit()
    {
        base.OnCompleteExit();
        ShowInterToGame();
    }

    // ---- buttons ----

    public void OnClassicClicked()
    {
        var game = Game;
        if (game == null) return;
        if (game.Mode == Gamemode.Classic)
        {
            Manager.ExitPopUp();
            return;
        }
        isPrepareToShowInter = true;
        game.SetMode(Gamemode.Classic);
        Scene.Routines.Start(this, Switch());
    }

    public void OnTimeClicked()
    {
        var game = Game;
        if (game == null) return;
        if (game.Mode == Gamemode.Time)
        {
            Manager.ExitPopUp();
            return;
        }
        // right after paying for Time mode the switch comes without an interstitial
        if (isUnlock) isPrepareToShowInter = true;
        game.SetMode(Gamemode.Time);
        Scene.Routines.Start(this, Switch());
    }

    /// <summary>Buys Time mode, or opens the diamond shop when the wallet is short. The popup stays open.</summary>
    public void OnTimeLockClicked()
    {
        if (!Scene.Service<Wallet>().TrySpend(StateHome.TimeModePrice))
        {
            Manager.LoadPopup("ShopDiamond");
            return;
        }
        Play(SoundNames.Mystery);
        lockPart?.SetActive(false);
        unlockPart?.SetActive(true);
        Data.UnlockTimeMode();
        psUnLoceTimeMode?.Play();
    }

    private IEnumerator Switch()
    {
        Manager.stateGame?.Reset();
        Game.SwitchMode();
        StartTicks();
        yield return new WaitForSecondsRealtime(SwitchCloseDelay);
        Manager.ExitPopUp();
    }

    // ---- ticks ----

    private void StartTicks()
    {
        Scene.Routines.StopAll(_tickOwner);
        Scene.Routines.Start(_tickOwner, Ticks());
    }

    /// <summary>The other mode's tick shrinks away, then the current mode's tick pops in.</summary>
    private IEnumerator Ticks()
    {
        bool time = Game.Mode == Gamemode.Time;
        var current = time ? imgTickTime : imgTickNormal;
        var other = time ? imgTickNormal : imgTickTime;
        if (other != null) other.Node.DoScale(0f, TickShrink).SetUpdate(true);
        yield return new WaitForSecondsRealtime(TickShrink);
        current?.Node.DoScale(1f, TickGrow).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public override void UpdateTheme()
    {
        var skin = Scene.Service<SkinManager>().CurrentSkinProperty();
        if (skin == null) return;
        if (imgClassicButton != null) ScreenTransitions.SetColorWithOutAlpha(imgClassicButton, skin.cMClassicBtn);
        if (imgTimeButton != null) ScreenTransitions.SetColorWithOutAlpha(imgTimeButton, skin.cMTimeBtn);
        for (int i = 0; i < txtClassic.Length; i++) ScreenTransitions.SetColorWithOutAlpha(txtClassic[i], skin.cMClassicText);
        for (int i = 0; i < txtTime.Length; i++) ScreenTransitions.SetColorWithOutAlpha(txtTime[i], skin.cMTimeText);
    }

    private void Play(string sound) => Scene.Service<AudioSystem>().playEffect(sound);
}
