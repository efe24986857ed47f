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

    private static readonly string PriceText = PriceList.TimeModeUnlock.ToString(CultureInfo.InvariantCulture);

    private readonly object _tickOwner = new();
    private readonly ScreenStack _manager;
    private readonly GameManager _game;
    private readonly GameData _data;
    private readonly Purchases _purchases;
    private readonly SkinManager _skins;
    private ViewsSlot<ModeViews> _views;

    public ModePopup(ScreenStack manager, GameManager game, GameData data, Purchases purchases, SkinManager skins)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(purchases);
        ArgumentNullException.ThrowIfNull(skins);
        (_manager, _game, _data, _purchases, _skins) = (manager, game, data, purchases, skins);
    }

    /// <summary>Time mode was already open when the popup was entered.</summary>
    public bool IsUnlock { get; private set; }

    /// <summary>What the popup shows, built once by its builder.</summary>
    public ModeViews Views => _views.Get("The mode popup");

    /// <summary>Takes the popup's views; called once, by the builder.</summary>
    public void Attach(ModeViews views) => _views.Set(views, "The mode popup");

    private ScreenStack Manager => _manager;
    private GameManager Game => _game;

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
        var views = Views;
        bool locked = IsTimeModeLocked(_data);
        views.TimePriceText.Text = PriceText;
        views.TimeLocked.SetActive(locked);
        views.TimeOpen.SetActive(!locked);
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
        var result = _purchases.UnlockTimeMode();
        if (result == PurchaseResult.ShortOfDiamonds)
        {
            Manager.LoadPopup("ShopDiamond");
            return;
        }
        Views.TimeLocked.SetActive(false);
        Views.TimeOpen.SetActive(true);
        if (result != PurchaseResult.Bought) return;
        Play(SoundNames.Mystery);
        Views.UnlockBurst.Play();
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
        var views = Views;
        var current = time ? views.TimeTick : views.ClassicTick;
        var other = time ? views.ClassicTick : views.TimeTick;
        other.Node.DoScale(0f, TickShrink).SetUpdate(true);
        yield return new WaitForSecondsRealtime(TickShrink);
        current.Node.DoScale(1f, TickGrow).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public override void UpdateTheme()
    {
        var skin = _skins.CurrentSkinProperty();
        if (skin == null) return;
        var views = Views;
        ScreenTransitions.SetColorKeepingAlpha(views.ClassicFace, skin.ModeClassicButton);
        ScreenTransitions.SetColorKeepingAlpha(views.TimeFace, skin.ModeTimeButton);
        ScreenTransitions.SetColorKeepingAlpha(views.ClassicLabel, skin.ModeClassicText);
        ScreenTransitions.SetColorKeepingAlpha(views.TimeLabel, skin.ModeTimeText);
    }
}

/// <summary>What the mode popup shows, built once by its builder.</summary>
public sealed class ModeViews
{
    /// <summary>The locked Time control with its price, and the Time button shown in its place once Time mode is open.</summary>
    public required Node TimeLocked { get; init; }
    public required Node TimeOpen { get; init; }
    public required UiText TimePriceText { get; init; }
    /// <summary>The sparkle played on unlocking.</summary>
    public required UnlockBurst UnlockBurst { get; init; }
    /// <summary>The tick on the current mode's button.</summary>
    public required UiImage ClassicTick { get; init; }
    public required UiImage TimeTick { get; init; }
    /// <summary>The mode buttons' faces and labels, in the skin's colours.</summary>
    public required UiImage ClassicFace { get; init; }
    public required UiImage TimeFace { get; init; }
    public required UiText ClassicLabel { get; init; }
    public required UiText TimeLabel { get; init; }
}
