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
/// is locked for a new player and bought here (or on home) for <see cref="PriceList.TimeModeUnlock"/>
/// diamonds. Switching to another mode is followed by an interstitial, except right after paying.
/// </summary>
public sealed class ModePopup : Screen
{
    public const float TickShrink = 0.05f;
    public const float TickGrow = 0.1f;
    /// <summary>Real seconds between the switch and the closing of the popup.</summary>
    public const float SwitchCloseDelay = 0.3f;

    /// <summary>The locked Time control with its price, and the Time button shown in its place when open.</summary>
    public Node? LockPart;
    public Node? UnlockPart;
    /// <summary>The sparkle played on unlocking.</summary>
    public UnlockBurst? PsUnLoceTimeMode;
    public UiText? UnlockTimeModePrice;
    public UiImage? TickNormalImage;
    public UiImage? TickTimeImage;
    /// <summary>Time mode was already open when the popup was entered.</summary>
    public bool IsUnlock;

    // the look
    public UiImage? ClassicButtonImage;
    public UiImage? TimeButtonImage;
    public UiText[] ClassicTexts = Array.Empty<UiText>();
    public UiText[] TimeTexts = Array.Empty<UiText>();

    private static readonly string PriceText = PriceList.TimeModeUnlock.ToString(CultureInfo.InvariantCulture);

    private readonly object _tickOwner = new();

    private ScreenStack Manager => Scene.Service<ScreenStack>();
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
        if (UnlockTimeModePrice != null) UnlockTimeModePrice.Text = PriceText;
        LockPart?.SetActive(locked);
        UnlockPart?.SetActive(!locked);
        IsUnlock = !locked;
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
        if (game.Round.Mode == GameMode.Classic)
        {
            Manager.ExitPopUp();
            return;
        }
        IsPrepareToShowInter = true;
        game.Flow.SetMode(GameMode.Classic);
        Scene.Routines.Start(this, Switch());
    }

    public void OnTimeClicked()
    {
        var game = Game;
        if (game == null) return;
        if (game.Round.Mode == GameMode.Time)
        {
            Manager.ExitPopUp();
            return;
        }
        // right after paying for Time mode the switch comes without an interstitial
        if (IsUnlock) IsPrepareToShowInter = true;
        game.Flow.SetMode(GameMode.Time);
        Scene.Routines.Start(this, Switch());
    }

    /// <summary>Buys Time mode, or opens the diamond shop when the wallet is short. The popup stays open.</summary>
    public void OnTimeLockClicked()
    {
        var result = Scene.Service<Purchases>().UnlockTimeMode();
        if (result == PurchaseResult.ShortOfDiamonds)
        {
            Manager.LoadPopup("ShopDiamond");
            return;
        }
        LockPart?.SetActive(false);
        UnlockPart?.SetActive(true);
        if (result != PurchaseResult.Bought) return;
        Play(SoundNames.Mystery);
        PsUnLoceTimeMode?.Play();
    }

    private IEnumerator Switch()
    {
        Manager.GameScreen?.Reset();
        Game.Flow.SwitchMode();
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
        bool time = Game.Round.Mode == GameMode.Time;
        var current = time ? TickTimeImage : TickNormalImage;
        var other = time ? TickNormalImage : TickTimeImage;
        if (other != null) other.Node.DoScale(0f, TickShrink).SetUpdate(true);
        yield return new WaitForSecondsRealtime(TickShrink);
        current?.Node.DoScale(1f, TickGrow).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public override void UpdateTheme()
    {
        var skin = Scene.Service<SkinManager>().CurrentSkinProperty();
        if (skin == null) return;
        if (ClassicButtonImage != null) ScreenTransitions.SetColorKeepingAlpha(ClassicButtonImage, skin.ModeClassicButton);
        if (TimeButtonImage != null) ScreenTransitions.SetColorKeepingAlpha(TimeButtonImage, skin.ModeTimeButton);
        for (int i = 0; i < ClassicTexts.Length; i++) ScreenTransitions.SetColorKeepingAlpha(ClassicTexts[i], skin.ModeClassicText);
        for (int i = 0; i < TimeTexts.Length; i++) ScreenTransitions.SetColorKeepingAlpha(TimeTexts[i], skin.ModeTimeText);
    }
}
