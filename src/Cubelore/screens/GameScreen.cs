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

    public GameOverlay GState = GameOverlay.None;

    /// <summary>Touches reach the board while its raycast flag is on (see <see cref="Screens.PanelTouch"/>).</summary>
    public UiImage PanelTouch = null!;
    public CanvasGroup PartTapToPlay = null!;
    public CanvasGroup PartStartFrom = null!;
    /// <summary>The dim behind both overlays.</summary>
    public UiImage DimImage = null!;
    public UiImage TapToPlayBackground = null!;
    public UiImage TapToPlayForeground = null!;
    public UiText? TapToPlayText;

    // start-from picker: option i starts from the block 2^(startFromIndex[i] + 1) at prices[i] diamonds
    public int[] StartFromIndex = { 0, 9, 10, 11, 12 };
    private static IReadOnlyList<int> Prices => PriceList.StartFrom;
    public BlockTile[] BlockTiles = Array.Empty<BlockTile>();
    public UiImage[] BlockBorders = Array.Empty<UiImage>();
    /// <summary>The rectangles holding each option's picture and frame; they are moved to centre the shown options.</summary>
    public RectTransform[] OptionSlots = Array.Empty<RectTransform>();
    /// <summary>Shown when the chosen option is free.</summary>
    public Node? Ok;
    public UiImage? DiamondImage;
    public UiText? Price;
    public UiButton? ButtonPlay;
    public UiText? NotEnoughDiamondsText;
    public int CurrentIndex;
    /// <summary>Distance between the centres of two options; the shown options are centred in their row.</summary>
    public float OptionSpacing = 240f;
    /// <summary>How often the screen has been entered.</summary>
    public int Count;

    public UiButton? ButtonPiggy;
    public RectTransform? Booster01;
    public RectTransform? Booster02;
    /// <summary>The undo button's place, on the other side of the launcher.</summary>
    public RectTransform? BoosterUndo;
    public UiButton? ButtonUndo;
    public UiButton? ButtonPause;

    private Vector2 _booster01Min, _booster01Max, _booster02Min, _booster02Max, _undoMin, _undoMax, _piggyMin, _piggyMax;
    private string[] _priceTexts = Array.Empty<string>();
    private Tween? _handPulse;
    private readonly Action _tapFaded;
    private readonly Action _hideFaded;
    private readonly Action _startFromFaded;

    /// <summary>The piggy bank's offer, on the screen's node beside it.</summary>
    public PiggyBankOffer PiggyOffer { get; }
    /// <summary>The boosters' hint and buttons, on the screen's node beside it.</summary>
    public BoosterHint BoosterHint { get; }

    public GameScreen(PiggyBankOffer piggyOffer, BoosterHint boosterHint)
    {
        ArgumentNullException.ThrowIfNull(piggyOffer);
        ArgumentNullException.ThrowIfNull(boosterHint);
        PiggyOffer = piggyOffer;
        BoosterHint = boosterHint;
        _tapFaded = OnTapToPlayFaded;
        _hideFaded = OnHideTapToPlayFaded;
        _startFromFaded = () => PartStartFrom.Node.SetActive(false);
    }

    private GameManager Game => Scene.Service<GameManager>();
    private GameData Data => Scene.Service<GameData>();
    private ScreenStack Manager => Scene.Service<ScreenStack>();
    private GameBarController? Bar => Manager.GameBarController;

    protected override void Awake()
    {
        _priceTexts = new string[Prices.Count];
        for (int i = 0; i < Prices.Count; i++) _priceTexts[i] = Prices[i].ToString(CultureInfo.InvariantCulture);
        if (Booster01 != null) { _booster01Min = Booster01.AnchorMin; _booster01Max = Booster01.AnchorMax; }
        if (Booster02 != null) { _booster02Min = Booster02.AnchorMin; _booster02Max = Booster02.AnchorMax; }
        if (BoosterUndo != null) { _undoMin = BoosterUndo.AnchorMin; _undoMax = BoosterUndo.AnchorMax; }
        if (ButtonPiggy?.Node.GetComponent<RectTransform>() is { } piggy) { _piggyMin = piggy.AnchorMin; _piggyMax = piggy.AnchorMax; }
    }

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
        if (Count == 0 && (Data.IsTutorialFinished || Data.IsFinishTutorialFromPlayerPref()) && Manager.FindPopupByName("Home") != null)
            Manager.LoadPopup("Home");
        Count++;
        Canvas.Enabled = true;
        Bar?.Counter.SetDiamondText(Scene.Service<Wallet>().Balance);
        if (!PartStartFrom.Node.ActiveSelf) ActiveTouch();
        UpdateStatus(CurrentIndex);
    }

    public override void OnExit(bool isAnim)
    {
        IsShowing = false;
        DisableTouch();
    }

    public override void UpdateTheme()
    {
        var skin = Scene.Service<SkinManager>().CurrentSkinProperty();
        if (skin == null) return;
        ScreenTransitions.SetColorKeepingAlpha(DimImage, skin.GameTapToPlayBackground);
        ScreenTransitions.SetColorKeepingAlpha(TapToPlayForeground, skin.GameTapToPlayForeground);
        if (TapToPlayText != null) ScreenTransitions.SetColorKeepingAlpha(TapToPlayText, skin.GameTapToPlayForeground);
        DrawOptions();
    }

    public void DisableTouch() => PanelTouch.RaycastTarget = false;
    public void ActiveTouch() => PanelTouch.RaycastTarget = true;
    public bool IsTouchOn => PanelTouch.RaycastTarget;

    // ---- tap to play ----

    public void ShowTapToPlay()
    {
        GState = GameOverlay.TapToPlay;
        KillOverlayTweens();
        PartTapToPlay.Node.SetActive(true);
        DimImage.Node.SetActive(true);
        DimImage.DoFade(DimAlpha, OverlayFade).SetUpdate(true);
        PartTapToPlay.DoFade(1f, OverlayFade).SetUpdate(true);
        TapToPlayBackground.Node.LocalScale = Vector3.One;
        ScreenTransitions.SetAlpha(TapToPlayBackground, 1f);
        ScreenTransitions.SetAlpha(TapToPlayForeground, 1f);
        if (TapToPlayText != null) ScreenTransitions.SetAlpha(TapToPlayText, 1f);
        StartHandPulse();
    }

    /// <summary>The first tap of a ready game: the overlay bursts away and play begins when its fade ends.</summary>
    public void OnTapToPlay()
    {
        DisableTouch();
        DimImage.DoFade(0f, OverlayFade).SetUpdate(true);
        TapToPlayBackground.Node.DoScale(3f, 0.2f).SetUpdate(true);
        TapToPlayBackground.DoFade(0f, 0.2f).SetUpdate(true).OnComplete(_tapFaded);
        TapToPlayForeground.DoFade(0f, 0.2f).SetUpdate(true);
        TapToPlayText?.DoFade(0f, 0.2f).SetUpdate(true);
        Play(SoundNames.TapToPlay);
    }

    private void OnTapToPlayFaded()
    {
        Game.Flow.SetState(PlayState.Playing);
        StopHandPulse();
        PartTapToPlay.Node.SetActive(false);
        DimImage.Node.SetActive(false);
        ActiveTouch();
    }

    public void HideTapToPlay()
    {
        GState = GameOverlay.None;
        DimImage.DoFade(0f, OverlayFade).SetUpdate(true).OnComplete(_hideFaded);
        PartTapToPlay.DoFade(0f, OverlayFade).SetUpdate(true);
        PartStartFrom.DoFade(0f, OverlayFade).SetUpdate(true);
    }

    private void OnHideTapToPlayFaded()
    {
        StopHandPulse();
        DimImage.Node.SetActive(false);
        PartTapToPlay.Node.SetActive(false);
        PartStartFrom.Node.SetActive(false);
        ActiveTouch();
    }

    private void KillOverlayTweens()
    {
        Scene.Tweens.Kill(DimImage);
        Scene.Tweens.Kill(PartTapToPlay);
        Scene.Tweens.Kill(TapToPlayBackground);
        Scene.Tweens.Kill(TapToPlayBackground.Node);
        Scene.Tweens.Kill(TapToPlayForeground);
        if (TapToPlayText != null) Scene.Tweens.Kill(TapToPlayText);
    }

    private void StartHandPulse()
    {
        if (_handPulse is { IsActive: true }) return;
        var hand = TapToPlayForeground.Node;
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
        if (Manager is { IsInGame: false }) pulse.Pause();
        else pulse.Play();
    }

    private void StopHandPulse()
    {
        _handPulse?.Kill();
        _handPulse = null;
        TapToPlayForeground.Node.LocalScale = Vector3.One;
    }

    public bool IsStartFromShowing() => GState == GameOverlay.StartFrom;

    /// <summary>Back to no overlay state; both overlays transparent (the mode changed).</summary>
    public void Reset()
    {
        GState = GameOverlay.None;
        Scene.Tweens.Kill(PartTapToPlay);
        Scene.Tweens.Kill(PartStartFrom);
        PartTapToPlay.Alpha = 0f;
        PartStartFrom.Alpha = 0f;
    }

    // ---- start-from picker ----

    /// <summary>The block value option <paramref name="i"/> starts from.</summary>
    public double OptionValue(int i) => Math.Pow(2, StartFromIndex[i] + 1);

    public void ShowStartFrom()
    {
        GState = GameOverlay.StartFrom;
        KillOverlayTweens();
        Scene.Tweens.Kill(PartStartFrom);
        PartStartFrom.Node.SetActive(true);
        DimImage.Node.SetActive(true);
        PartTapToPlay.Node.SetActive(false);
        DimImage.DoFade(DimAlpha, OverlayFade).SetUpdate(true);
        PartStartFrom.DoFade(1f, OverlayFade).SetUpdate(true);
        CurrentIndex = 0;
        NotEnoughDiamondsText?.Node.SetActive(false);
        UpdateStatus(0);
        DisableTouch();
        DrawOptions();
        double best = Data.GetHighNum();
        int options = Math.Min(BlockTiles.Length, StartFromIndex.Length), shownCount = 0;
        for (int i = 0; i < options; i++)
            if (i == 0 || best >= OptionValue(i)) shownCount++;
        for (int i = 0, slot = 0; i < options; i++)
        {
            bool shown = i == 0 || best >= OptionValue(i);
            BlockTiles[i].Node.SetActive(shown);
            if (i < BlockBorders.Length) BlockBorders[i].Node.SetActive(shown);
            if (!shown) continue;
            float x = (slot++ - (shownCount - 1) / 2f) * OptionSpacing;
            if (i < OptionSlots.Length) OptionSlots[i].AnchoredPosition = new Vector2(x, OptionSlots[i].AnchoredPosition.Y);
        }
    }

    private void DrawOptions()
    {
        for (int i = 0; i < BlockTiles.Length && i < StartFromIndex.Length; i++) BlockTiles[i].UpdateBlockTile(StartFromIndex[i]);
    }

    /// <summary>Shows the chosen option's price (or that it is free) and frames it.</summary>
    public void UpdateStatus(int index)
    {
        if (index < 0 || index >= Prices.Count) return;
        bool paid = Prices[index] != 0;
        DiamondImage?.Node.SetActive(paid);
        if (Price != null)
        {
            Price.Node.SetActive(paid);
            if (paid) Price.Text = _priceTexts[index];
        }
        Ok?.SetActive(!paid);
        for (int i = 0; i < BlockBorders.Length; i++)
            BlockBorders[i].DoFade(i == index ? 1f : 0f, OverlayFade).SetUpdate(true);
    }

    public void StartFromElementClicked(int index)
    {
        if (index < 0 || index >= StartFromIndex.Length) return;
        Game.Shots.SetPreviewIndex(StartFromIndex[index] + 1);
        UpdateStatus(index);
        CurrentIndex = index;
    }

    /// <summary>Pays for the chosen option (or sends the player to the shop) and goes on to tap to play.</summary>
    public void OnStartClicked()
    {
        int p = Prices[CurrentIndex];
        // the price and the saved game that starts from the block it paid for are stored as one action
        using var action = Data.BeginAction();
        if (!Scene.Service<Purchases>().TryBuy(p, null))
        {
            Manager.LoadPopup("ShopDiamond");
            return;
        }
        ShowTapToPlay();
        var game = Game;
        game?.StartFromPreview();
        PartStartFrom.DoFade(0f, OverlayFade).SetUpdate(true).OnComplete(_startFromFaded);
        ActiveTouch();
        Play(SoundNames.Successful);
        Scene.Service<TrackingManager>().TrackEvent("start_from_" + CurrentIndex.ToString(CultureInfo.InvariantCulture));
        // a paid start is saved at once, with the block it paid for
        if (p > 0) game?.Snapshots.Save(true);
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
        ButtonPiggy?.Node.SetActive(false);
        Booster01?.Node.SetActive(false);
        Booster02?.Node.SetActive(false);
        BoosterUndo?.Node.SetActive(false);
    }

    /// <summary>The side buttons slide back in: the piggy bank and the undo from the right, the boosters from the left.</summary>
    public void OnFinishTutorial()
    {
        if (ButtonPiggy?.Node.GetComponent<RectTransform>() is { } piggy)
            ScreenTransitions.Show(piggy, SlideDirection.Right, _piggyMin, _piggyMax, null, null, Ease.OutBack, 0.3f);
        if (Booster01 != null) ScreenTransitions.Show(Booster01, SlideDirection.Left, _booster01Min, _booster01Max, null, null, Ease.OutBack, 0.3f);
        if (Booster02 != null) ScreenTransitions.Show(Booster02, SlideDirection.Left, _booster02Min, _booster02Max, null, null, Ease.OutBack, 0.3f);
        if (BoosterUndo != null) ScreenTransitions.Show(BoosterUndo, SlideDirection.Right, _undoMin, _undoMax, null, null, Ease.OutBack, 0.3f);
    }

    // ---- buttons ----

    public void OnPauseClicked() => Manager.LoadPopup("Pause");
}
