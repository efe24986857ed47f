using System.Globalization;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The one full screen, "Game": the interface layer over the board. It owns the touch panel that lets
/// touches through to the board, the tap-to-play overlay, the start-from picker (begin a new game from
/// a higher block for diamonds), and the side buttons' slide for the tutorial. The boosters' hint is the
/// <see cref="BoosterHint"/> and the piggy-bank offer the <see cref="PiggyBankOffer"/>, both beside it.
/// </summary>
public sealed class GameScreen : Screen, IUpdate
{
    public const float OverlayFade = 0.3f;
    public const float DimAlpha = 0.7f;

    /// <summary>Which overlay shows.</summary>
    public GameOverlay Overlay { get; private set; } = GameOverlay.None;

    /// <summary>Start-from picker: option i starts from the block 2^(StartFromIndex[i] + 1) at the price list's i-th price.</summary>
    public static readonly IReadOnlyList<int> StartFromIndex = [0, 9, 10, 11, 12];
    /// <summary>Distance between the centres of two options; the shown options are centred in their row.</summary>
    public const float OptionSpacing = 240f;
    private static IReadOnlyList<int> Prices => PriceList.StartFrom;

    /// <summary>The option the player has chosen in the picker.</summary>
    public int CurrentIndex { get; private set; }
    /// <summary>How often the screen has been entered (a test sets it back to see a first entry again).</summary>
    public int EntryCount { get; internal set; }

    private ViewsSlot<GameScreenViews> _views;
    private Vector2 _hammerMin, _hammerMax, _spannerMin, _spannerMax, _undoMin, _undoMax, _piggyMin, _piggyMax;
    private string[] _priceTexts = Array.Empty<string>();
    private Tween? _handPulse;
    private readonly Action _tapFaded;
    private readonly Action _hideFaded;
    private readonly Action _startFromFaded;
    private readonly GameManager _game;
    private readonly GameData _data;
    private readonly ScreenStack _stack;
    private readonly Wallet _wallet;
    private readonly SkinManager _skins;
    private readonly Purchases _purchases;
    private readonly TrackingManager _tracking;

    /// <summary>The piggy bank's offer, on the screen's node beside it.</summary>
    public PiggyBankOffer PiggyOffer { get; }
    /// <summary>The boosters' hint and buttons, on the screen's node beside it.</summary>
    public BoosterHint BoosterHint => Views.BoosterHint;

    public GameScreen(PiggyBankOffer piggyOffer, ScreenStack stack, GameManager game, GameData data,
        Wallet wallet, SkinManager skins, Purchases purchases, TrackingManager tracking)
    {
        ArgumentNullException.ThrowIfNull(piggyOffer);
        ArgumentNullException.ThrowIfNull(stack);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(purchases);
        ArgumentNullException.ThrowIfNull(tracking);
        PiggyOffer = piggyOffer;
        (_stack, _game, _data, _wallet, _skins, _purchases, _tracking) = (stack, game, data, wallet, skins, purchases, tracking);
        _tapFaded = OnTapToPlayFaded;
        _hideFaded = OnHideTapToPlayFaded;
        _startFromFaded = () => Views.StartFrom.Node.SetActive(false);
    }

    /// <summary>The screen's parts; handed over once, before the screen is added to its node.</summary>
    public GameScreenViews Views => _views.Get("The in-game screen");

    /// <summary>Takes the screen's parts (once, before the screen joins its node).</summary>
    public void Attach(GameScreenViews views) => _views.Set(views, "The in-game screen");

    protected override void Awake()
    {
        var v = Views;
        _priceTexts = new string[Prices.Count];
        for (int i = 0; i < Prices.Count; i++) _priceTexts[i] = Prices[i].ToString(CultureInfo.InvariantCulture);
        (_hammerMin, _hammerMax) = (v.HammerBox.AnchorMin, v.HammerBox.AnchorMax);
        (_spannerMin, _spannerMax) = (v.SpannerBox.AnchorMin, v.SpannerBox.AnchorMax);
        (_undoMin, _undoMax) = (v.UndoBox.AnchorMin, v.UndoBox.AnchorMax);
        if (PiggyRect is { } piggy) (_piggyMin, _piggyMax) = (piggy.AnchorMin, piggy.AnchorMax);
    }

    private RectTransform? PiggyRect => Views.PiggyButton.Node.GetComponent<RectTransform>();

    public void Update() => HoldHandPulseUnderPopups();

    // ---- entry and exit ----

    /// <summary>
    /// Entered at start and whenever the last popup closes: opens home the first time once the tutorial
    /// is done, shows the diamond total, lets the game run again and the board take touches.
    /// </summary>
    public override void OnEnter(bool isAnim)
    {
        IsShowing = true;
        // home comes up over the first entry once the tutorial is done (in a build that has a home screen)
        if (EntryCount == 0 && (_data.IsTutorialFinished || _data.IsFinishTutorialFromPlayerPref()) && _stack.FindPopupByName("Home") != null)
            _stack.LoadPopup("Home");
        EntryCount++;
        Canvas.Enabled = true;
        _stack.GameBarController.Counter.SetDiamondText(_wallet.Balance);
        if (!Views.StartFrom.Node.ActiveSelf) ActiveTouch();
        UpdateStatus(CurrentIndex);
    }

    public override void OnExit(bool isAnim)
    {
        IsShowing = false;
        DisableTouch();
    }

    public override void UpdateTheme()
    {
        var skin = _skins.CurrentSkinProperty();
        if (skin == null) return;
        ScreenTransitions.SetColorKeepingAlpha(Views.Dim, skin.GameTapToPlayBackground);
        ScreenTransitions.SetColorKeepingAlpha(Views.TapToPlayHand, skin.GameTapToPlayForeground);
        ScreenTransitions.SetColorKeepingAlpha(Views.TapToPlayText, skin.GameTapToPlayForeground);
        DrawOptions();
    }

    public void DisableTouch() => Views.TouchPanel.RaycastTarget = false;
    public void ActiveTouch() => Views.TouchPanel.RaycastTarget = true;
    public bool IsTouchOn => Views.TouchPanel.RaycastTarget;

    // ---- tap to play ----

    public void ShowTapToPlay()
    {
        Overlay = GameOverlay.TapToPlay;
        KillOverlayTweens();
        Views.TapToPlay.Node.SetActive(true);
        Views.Dim.Node.SetActive(true);
        Views.Dim.DoFade(DimAlpha, OverlayFade).SetUpdate(true);
        Views.TapToPlay.DoFade(1f, OverlayFade).SetUpdate(true);
        Views.TapToPlayGlow.Node.LocalScale = Vector3.One;
        ScreenTransitions.SetAlpha(Views.TapToPlayGlow, 1f);
        ScreenTransitions.SetAlpha(Views.TapToPlayHand, 1f);
        ScreenTransitions.SetAlpha(Views.TapToPlayText, 1f);
        StartHandPulse();
    }

    /// <summary>The first tap of a ready game: the overlay bursts away and play begins when its fade ends.</summary>
    public void OnTapToPlay()
    {
        DisableTouch();
        Views.Dim.DoFade(0f, OverlayFade).SetUpdate(true);
        Views.TapToPlayGlow.Node.DoScale(3f, 0.2f).SetUpdate(true);
        Views.TapToPlayGlow.DoFade(0f, 0.2f).SetUpdate(true).OnComplete(_tapFaded);
        Views.TapToPlayHand.DoFade(0f, 0.2f).SetUpdate(true);
        Views.TapToPlayText.DoFade(0f, 0.2f).SetUpdate(true);
        Play(SoundNames.TapToPlay);
    }

    private void OnTapToPlayFaded()
    {
        _game.Flow.SetState(PlayState.Playing);
        StopHandPulse();
        Views.TapToPlay.Node.SetActive(false);
        Views.Dim.Node.SetActive(false);
        ActiveTouch();
    }

    public void HideTapToPlay()
    {
        Overlay = GameOverlay.None;
        Views.Dim.DoFade(0f, OverlayFade).SetUpdate(true).OnComplete(_hideFaded);
        Views.TapToPlay.DoFade(0f, OverlayFade).SetUpdate(true);
        Views.StartFrom.DoFade(0f, OverlayFade).SetUpdate(true);
    }

    private void OnHideTapToPlayFaded()
    {
        StopHandPulse();
        Views.Dim.Node.SetActive(false);
        Views.TapToPlay.Node.SetActive(false);
        Views.StartFrom.Node.SetActive(false);
        ActiveTouch();
    }

    private void KillOverlayTweens()
    {
        Scene.Tweens.Kill(Views.Dim);
        Scene.Tweens.Kill(Views.TapToPlay);
        Scene.Tweens.Kill(Views.TapToPlayGlow);
        Scene.Tweens.Kill(Views.TapToPlayGlow.Node);
        Scene.Tweens.Kill(Views.TapToPlayHand);
        Scene.Tweens.Kill(Views.TapToPlayText);
    }

    private void StartHandPulse()
    {
        if (_handPulse is { IsActive: true }) return;
        var hand = Views.TapToPlayHand.Node;
        hand.LocalScale = Vector3.One;
        _handPulse = hand.DoScale(1.15f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    /// <summary>
    /// The hand pulses only while the board is in view: under a popup (home among them) it holds still,
    /// so a screen that waits for the player has nothing moving.
    /// </summary>
    private void HoldHandPulseUnderPopups()
    {
        if (_handPulse is not { IsActive: true } pulse) return;
        if (!_stack.IsInGame) pulse.Pause();
        else pulse.Play();
    }

    private void StopHandPulse()
    {
        _handPulse?.Kill();
        _handPulse = null;
        Views.TapToPlayHand.Node.LocalScale = Vector3.One;
    }

    public bool IsStartFromShowing() => Overlay == GameOverlay.StartFrom;

    /// <summary>While the start-from picker shows, the keys' focus starts on its START.</summary>
    public override string? DefaultButtonHandler => IsStartFromShowing() ? "StartClicked" : null;

    /// <summary>Back to no overlay state; both overlays transparent (the mode changed).</summary>
    public void Reset()
    {
        Overlay = GameOverlay.None;
        Scene.Tweens.Kill(Views.TapToPlay);
        Scene.Tweens.Kill(Views.StartFrom);
        Views.TapToPlay.Alpha = 0f;
        Views.StartFrom.Alpha = 0f;
    }

    // ---- start-from picker ----

    /// <summary>The block value option <paramref name="i"/> starts from.</summary>
    public double OptionValue(int i) => Math.Pow(2, StartFromIndex[i] + 1);

    public void ShowStartFrom()
    {
        Overlay = GameOverlay.StartFrom;
        KillOverlayTweens();
        Scene.Tweens.Kill(Views.StartFrom);
        Views.StartFrom.Node.SetActive(true);
        Views.Dim.Node.SetActive(true);
        Views.TapToPlay.Node.SetActive(false);
        Views.Dim.DoFade(DimAlpha, OverlayFade).SetUpdate(true);
        Views.StartFrom.DoFade(1f, OverlayFade).SetUpdate(true);
        CurrentIndex = 0;
        Views.NotEnoughDiamonds.Node.SetActive(false);
        UpdateStatus(0);
        DisableTouch();
        DrawOptions();
        double best = _data.GetHighNum();
        int options = Math.Min(Views.OptionBlocks.Length, StartFromIndex.Count), shownCount = 0;
        for (int i = 0; i < options; i++)
            if (i == 0 || best >= OptionValue(i)) shownCount++;
        for (int i = 0, slot = 0; i < options; i++)
        {
            bool shown = i == 0 || best >= OptionValue(i);
            Views.OptionBlocks[i].Node.SetActive(shown);
            if (i < Views.OptionBorders.Length) Views.OptionBorders[i].Node.SetActive(shown);
            if (!shown) continue;
            float x = (slot++ - (shownCount - 1) / 2f) * OptionSpacing;
            if (i < Views.OptionSlots.Length) Views.OptionSlots[i].AnchoredPosition = new Vector2(x, Views.OptionSlots[i].AnchoredPosition.Y);
        }
    }

    private void DrawOptions()
    {
        for (int i = 0; i < Views.OptionBlocks.Length && i < StartFromIndex.Count; i++) Views.OptionBlocks[i].UpdateBlockTile(StartFromIndex[i]);
    }

    /// <summary>Shows the chosen option's price (or that it is free) and frames it.</summary>
    public void UpdateStatus(int index)
    {
        if (index < 0 || index >= Prices.Count) return;
        bool paid = Prices[index] != 0;
        var v = Views;
        v.PriceGem.Node.SetActive(paid);
        v.Price.Node.SetActive(paid);
        if (paid) v.Price.Text = _priceTexts[index];
        v.FreeLabel.SetActive(!paid);
        for (int i = 0; i < Views.OptionBorders.Length; i++)
            Views.OptionBorders[i].DoFade(i == index ? 1f : 0f, OverlayFade).SetUpdate(true);
    }

    public void StartFromElementClicked(int index)
    {
        if (index < 0 || index >= StartFromIndex.Count) return;
        _game.Shots.SetPreviewIndex(StartFromIndex[index] + 1);
        UpdateStatus(index);
        CurrentIndex = index;
    }

    /// <summary>Pays for the chosen option (or sends the player to the shop) and goes on to tap to play.</summary>
    public void OnStartClicked()
    {
        int p = Prices[CurrentIndex];
        // the price and the saved game that starts from the block it paid for are stored as one action
        using var action = _data.BeginAction();
        if (!_purchases.TryBuy(p, null))
        {
            _stack.LoadPopup("ShopDiamond");
            return;
        }
        ShowTapToPlay();
        _game.StartFromPreview();
        Views.StartFrom.DoFade(0f, OverlayFade).SetUpdate(true).OnComplete(_startFromFaded);
        ActiveTouch();
        Play(SoundNames.Successful);
        _tracking.TrackEvent("start_from_" + CurrentIndex.ToString(CultureInfo.InvariantCulture));
        // a paid start is saved at once, with the block it paid for
        if (p > 0) _game.Snapshots.Save(true);
    }

    /// <summary>Closing the picker starts from the first option.</summary>
    public void OnCloseClicked()
    {
        StartFromElementClicked(0);
        OnStartClicked();
    }

    // ---- tutorial ----

    /// <summary>The tutorial look: the piggy-bank and booster buttons go away.</summary>
    public void OnTutorial()
    {
        var v = Views;
        v.PiggyButton.Node.SetActive(false);
        v.HammerBox.Node.SetActive(false);
        v.SpannerBox.Node.SetActive(false);
        v.UndoBox.Node.SetActive(false);
    }

    /// <summary>The side buttons slide back in: the piggy bank and the undo from the right, the boosters from the left.</summary>
    public void OnFinishTutorial()
    {
        var v = Views;
        if (PiggyRect is { } piggy)
            ScreenTransitions.Show(piggy, SlideDirection.Right, _piggyMin, _piggyMax, null, null, Ease.OutBack, 0.3f);
        ScreenTransitions.Show(v.HammerBox, SlideDirection.Left, _hammerMin, _hammerMax, null, null, Ease.OutBack, 0.3f);
        ScreenTransitions.Show(v.SpannerBox, SlideDirection.Left, _spannerMin, _spannerMax, null, null, Ease.OutBack, 0.3f);
        ScreenTransitions.Show(v.UndoBox, SlideDirection.Right, _undoMin, _undoMax, null, null, Ease.OutBack, 0.3f);
    }

    // ---- buttons ----

    public void OnPauseClicked() => _stack.LoadPopup("Pause");
}
