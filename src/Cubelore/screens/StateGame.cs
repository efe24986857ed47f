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
/// a higher block for diamonds), the booster buttons with their hint and the piggy-bank button with its
/// offer (see StateGame.PiggyBank.cs).
/// </summary>
public sealed partial class StateGame : GameState
{
    public const float OverlayFade = 0.3f;
    public const float DimAlpha = 0.7f;

    public StateGameState gState = StateGameState.None;

    /// <summary>Touches reach the board while its raycast flag is on (see <see cref="PanelTouch"/>).</summary>
    public UiImage panelTouch = null!;
    public CanvasGroup partTapToPlay = null!;
    public CanvasGroup partStartFrom = null!;
    /// <summary>The dim behind both overlays.</summary>
    public UiImage imgBG = null!;
    public UiImage imgTapToPlayBG = null!;
    public UiImage imgTapToPlayFG = null!;
    public UiText? txtTapToPlay;

    // start-from picker: option i starts from the block 2^(startFromIndex[i] + 1) at prices[i] diamonds
    public int[] startFromIndex = { 0, 9, 10, 11, 12 };
    public int[] prices = { 0, 100, 200, 350, 500 };
    public BlockUI[] blockUis = Array.Empty<BlockUI>();
    public UiImage[] blockBorders = Array.Empty<UiImage>();
    /// <summary>The rectangles holding each option's picture and frame; they are moved to centre the shown options.</summary>
    public RectTransform[] optionSlots = Array.Empty<RectTransform>();
    /// <summary>Shown when the chosen option is free.</summary>
    public Node? Ok;
    public UiImage? diamondImage;
    public UiText? price;
    public UiButton? buttonPlay;
    public UiText? notiText;
    public int currentIndex;
    /// <summary>Distance between the centres of two options; the shown options are centred in their row.</summary>
    public float optionSpacing = 240f;
    /// <summary>How often the screen has been entered.</summary>
    public int count;

    // boosters: the hint is here; the buttons are placed by the booster screen parts
    public CanvasGroup? CanvasgroupBoosterInfo;
    public RectTransform? RectBoosterTransform;
    public Node? BoosterInfoHammerPart;
    public Node? BoosterInfoSpannerPart;
    public UiButton? ButtonHammer;
    public UiButton? ButtonSpanner;
    public UiButton? ButtonPiggy;
    public RectTransform? Booster01;
    public RectTransform? Booster02;
    public UiButton? ButtonPause;

    private Vector2 _boosterInfoMin, _boosterInfoMax;
    private Vector2 _booster01Min, _booster01Max, _booster02Min, _booster02Max, _piggyMin, _piggyMax;
    private string[] _priceTexts = Array.Empty<string>();
    private Tween? _handPulse;
    private readonly Action _tapFaded;
    private readonly Action _hideFaded;
    private readonly Action _startFromFaded;
    private readonly Action _boosterInfoOut;

    public StateGame()
    {
        _tapFaded = OnTapToPlayFaded;
        _hideFaded = OnHideTapToPlayFaded;
        _startFromFaded = () => partStartFrom.Node.SetActive(false);
        _boosterInfoOut = () => RectBoosterTransform?.Node.SetActive(false);
    }

    private GameManager Game => Scene.Service<GameManager>();
    private GameData Data => Scene.Service<GameData>();
    private StateManager Manager => Scene.Service<StateManager>();
    private GameBarController? Bar => Manager.gameBarController;

    protected override void Awake()
    {
        _priceTexts = new string[prices.Length];
        for (int i = 0; i < prices.Length; i++) _priceTexts[i] = prices[i].ToString(CultureInfo.InvariantCulture);
        if (RectBoosterTransform != null) { _boosterInfoMin = RectBoosterTransform.AnchorMin; _boosterInfoMax = RectBoosterTransform.AnchorMax; }
        if (Booster01 != null) { _booster01Min = Booster01.AnchorMin; _booster01Max = Booster01.AnchorMax; }
        if (Booster02 != null) { _booster02Min = Booster02.AnchorMin; _booster02Max = Booster02.AnchorMax; }
        if (ButtonPiggy?.Node.GetComponent<RectTransform>() is { } piggy) { _piggyMin = piggy.AnchorMin; _piggyMax = piggy.AnchorMax; }
        AwakePiggyBank();
    }

    protected override void Start()
    {
        RectBoosterTransform?.Node.SetActive(false);
        StartPiggyBank();
    }

    // ---- entry and exit ----

    /// <summary>
    /// Entered at start and whenever the last popup closes: opens home the first time once the tutorial
    /// is done, shows the diamond total, lets the game run again and the board take touches.
    /// </summary>
    public override void OnEnter(bool isAnim)
    {
        isShowing = true;
        // home comes up over the first entry once the tutorial is done (in a build that has a home screen)
        if (count == 0 && (Data.isFinishTutorial || Data.IsFinishTutorialFromPlayerPref()) && Manager.FindPopupByName("Home") != null)
            Manager.LoadPopup("Home");
        count++;
        Canvas.Enabled = true;
        Bar?.SetDiamondText(Scene.Service<Wallet>().Balance);
        if (!partStartFrom.Node.ActiveSelf) ActiveTouch();
        UpdateStatus(currentIndex);
    }

    public override void OnExit(bool isAnim)
    {
        isShowing = false;
        DisableTouch();
    }

    public override void UpdateTheme()
    {
        var skin = Scene.Service<SkinManager>().CurrentSkinProperty();
        if (skin == null) return;
        ScreenTransitions.SetColorWithOutAlpha(imgBG, skin.gTapPlayBG);
        ScreenTransitions.SetColorWithOutAlpha(imgTapToPlayFG, skin.gTapPlayFG);
        if (txtTapToPlay != null) ScreenTransitions.SetColorWithOutAlpha(txtTapToPlay, skin.gTapPlayFG);
        DrawOptions();
    }

    public void DisableTouch() => panelTouch.RaycastTarget = false;
    public void ActiveTouch() => panelTouch.RaycastTarget = true;
    public bool IsTouchOn => panelTouch.RaycastTarget;

    // ---- tap to play ----

    public void ShowTapToPlay()
    {
        gState = StateGameState.TapToPLay;
        KillOverlayTweens();
        partTapToPlay.Node.SetActive(true);
        imgBG.Node.SetActive(true);
        imgBG.DoFade(DimAlpha, OverlayFade).SetUpdate(true);
        partTapToPlay.DoFade(1f, OverlayFade).SetUpdate(true);
        imgTapToPlayBG.Node.LocalScale = Vector3.One;
        ScreenTransitions.SetAlpha(imgTapToPlayBG, 1f);
        ScreenTransitions.SetAlpha(imgTapToPlayFG, 1f);
        if (txtTapToPlay != null) ScreenTransitions.SetAlpha(txtTapToPlay, 1f);
        StartHandPulse();
    }

    /// <summary>The first tap of a ready game: the overlay bursts away and play begins when its fade ends.</summary>
    public void OnTapToPlay()
    {
        DisableTouch();
        imgBG.DoFade(0f, OverlayFade).SetUpdate(true);
        imgTapToPlayBG.Node.DoScale(3f, 0.2f).SetUpdate(true);
        imgTapToPlayBG.DoFade(0f, 0.2f).SetUpdate(true).OnComplete(_tapFaded);
        imgTapToPlayFG.DoFade(0f, 0.2f).SetUpdate(true);
        txtTapToPlay?.DoFade(0f, 0.2f).SetUpdate(true);
        Play(SoundNames.TapToPlay);
    }

    private void OnTapToPlayFaded()
    {
        Game.SetState(State.Playing);
        StopHandPulse();
        partTapToPlay.Node.SetActive(false);
        imgBG.Node.SetActive(false);
        ActiveTouch();
    }

    public void HideTapToPlay()
    {
        gState = StateGameState.None;
        imgBG.DoFade(0f, OverlayFade).SetUpdate(true).OnComplete(_hideFaded);
        partTapToPlay.DoFade(0f, OverlayFade).SetUpdate(true);
        partStartFrom.DoFade(0f, OverlayFade).SetUpdate(true);
    }

    private void OnHideTapToPlayFaded()
    {
        StopHandPulse();
        imgBG.Node.SetActive(false);
        partTapToPlay.Node.SetActive(false);
        partStartFrom.Node.SetActive(false);
        ActiveTouch();
    }

    private void KillOverlayTweens()
    {
        Scene.Tweens.Kill(imgBG);
        Scene.Tweens.Kill(partTapToPlay);
        Scene.Tweens.Kill(imgTapToPlayBG);
        Scene.Tweens.Kill(imgTapToPlayBG.Node);
        Scene.Tweens.Kill(imgTapToPlayFG);
        if (txtTapToPlay != null) Scene.Tweens.Kill(txtTapToPlay);
    }

    private void StartHandPulse()
    {
        if (_handPulse is { IsActive: true }) return;
        var hand = imgTapToPlayFG.Node;
        hand.LocalScale = Vector3.One;
        _handPulse = hand.DoScale(1.15f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    private void StopHandPulse()
    {
        _handPulse?.Kill();
        _handPulse = null;
        imgTapToPlayFG.Node.LocalScale = Vector3.One;
    }

    public bool IsStartFromShowing() => gState == StateGameState.StartFrom;

    /// <summary>Back to no overlay state; both overlays transparent (the mode changed).</summary>
    public void Reset()
    {
        gState = StateGameState.None;
        Scene.Tweens.Kill(partTapToPlay);
        Scene.Tweens.Kill(partStartFrom);
        partTapToPlay.Alpha = 0f;
        partStartFrom.Alpha = 0f;
    }

    // ---- start-from picker ----

    /// <summary>The block value option <paramref name="i"/> starts from.</summary>
    public double OptionValue(int i) => Math.Pow(2, startFromIndex[i] + 1);

    public void ShowStartFrom()
    {
        gState = StateGameState.StartFrom;
        KillOverlayTweens();
        Scene.Tweens.Kill(partStartFrom);
        partStartFrom.Node.SetActive(true);
        imgBG.Node.SetActive(true);
        partTapToPlay.Node.SetActive(false);
        imgBG.DoFade(DimAlpha, OverlayFade).SetUpdate(true);
        partStartFrom.DoFade(1f, OverlayFade).SetUpdate(true);
        currentIndex = 0;
        notiText?.Node.SetActive(false);
        UpdateStatus(0);
        DisableTouch();
        DrawOptions();
        double best = Data.GetHighNum();
        int options = Math.Min(blockUis.Length, startFromIndex.Length), shownCount = 0;
        for (int i = 0; i < options; i++)
            if (i == 0 || best >= OptionValue(i)) shownCount++;
        for (int i = 0, slot = 0; i < options; i++)
        {
            bool shown = i == 0 || best >= OptionValue(i);
            blockUis[i].Node.SetActive(shown);
            if (i < blockBorders.Length) blockBorders[i].Node.SetActive(shown);
            if (!shown) continue;
            float x = (slot++ - (shownCount - 1) / 2f) * optionSpacing;
            if (i < optionSlots.Length) optionSlots[i].AnchoredPosition = new Vector2(x, optionSlots[i].AnchoredPosition.Y);
        }
    }

    private void DrawOptions()
    {
        for (int i = 0; i < blockUis.Length && i < startFromIndex.Length; i++) blockUis[i].UpdateBlockUI(startFromIndex[i]);
    }

    /// <summary>Shows the chosen option's price (or that it is free) and frames it.</summary>
    public void UpdateStatus(int index)
    {
        if (index < 0 || index >= prices.Length) return;
        bool paid = prices[index] != 0;
        diamondImage?.Node.SetActive(paid);
        if (price != null)
        {
            price.Node.SetActive(paid);
            if (paid) price.Text = _priceTexts[index];
        }
        Ok?.SetActive(!paid);
        for (int i = 0; i < blockBorders.Length; i++)
            blockBorders[i].DoFade(i == index ? 1f : 0f, OverlayFade).SetUpdate(true);
    }

    public void StartFromElementClicked(int index)
    {
        if (index < 0 || index >= startFromIndex.Length) return;
        Game.SetPreviewIndex(startFromIndex[index] + 1);
        UpdateStatus(index);
        currentIndex = index;
    }

    /// <summary>Pays for the chosen option (or sends the player to the shop) and goes on to tap to play.</summary>
    public void StartClicked()
    {
        int p = prices[currentIndex];
        if (!Scene.Service<Wallet>().TrySpend(p))
        {
            Manager.LoadPopup("ShopDiamond");
            return;
        }
        ShowTapToPlay();
        var game = Game;
        game?.StartFromPreview();
        partStartFrom.DoFade(0f, OverlayFade).SetUpdate(true).OnComplete(_startFromFaded);
        ActiveTouch();
        Play(SoundNames.Successful);
        Scene.Service<TrackingManager>().TrackEvent("start_from_" + currentIndex.ToString(CultureInfo.InvariantCulture));
        // a paid start is saved at once, with the block it paid for
        if (p > 0) game?.UpdateGameData(true);
    }

    /// <summary>Closing the picker starts from the first option.</summary>
    public void OnCloseClicked()
    {
        StartFromElementClicked(0);
        StartClicked();
    }

    // ---- tutorial ----

    /// <summary>The tutorial look: the piggy-bank and booster buttons go away.</summary>
    public void OnTutorial()
    {
        ButtonPiggy?.Node.SetActive(false);
        Booster01?.Node.SetActive(false);
        Booster02?.Node.SetActive(false);
    }

    /// <summary>The side buttons slide back in: the piggy bank from the right, the boosters from the left.</summary>
    public void OnFinishTutorial()
    {
        if (ButtonPiggy?.Node.GetComponent<RectTransform>() is { } piggy)
            ScreenTransitions.Show(piggy, eDirection.Right, _piggyMin, _piggyMax, null, null, Ease.OutBack, 0.3f);
        if (Booster01 != null) ScreenTransitions.Show(Booster01, eDirection.Left, _booster01Min, _booster01Max, null, null, Ease.OutBack, 0.3f);
        if (Booster02 != null) ScreenTransitions.Show(Booster02, eDirection.Left, _booster02Min, _booster02Max, null, null, Ease.OutBack, 0.3f);
    }

    // ---- boosters ----

    public void ShowBoosterInfo()
    {
        if (RectBoosterTransform == null) return;
        if (CanvasgroupBoosterInfo != null) CanvasgroupBoosterInfo.Alpha = 1f;
        ScreenTransitions.Show(RectBoosterTransform, eDirection.Top, _boosterInfoMin, _boosterInfoMax, null, null, Ease.InSine, 0.3f);
    }

    public void HideBoosterInfo()
    {
        if (RectBoosterTransform == null || !RectBoosterTransform.Node.ActiveSelf) return;
        ScreenTransitions.Hide(RectBoosterTransform, eDirection.Top, _boosterInfoMin, _boosterInfoMax, _boosterInfoOut, Ease.InSine, null, 0f, 0.3f);
    }

    public void OnStartUsingHammer() => ShowOnly(hammer: true);
    public void OnStartUsingSpanner() => ShowOnly(hammer: false);

    private void ShowOnly(bool hammer)
    {
        ButtonHammer?.Node.SetActive(hammer);
        ButtonSpanner?.Node.SetActive(!hammer);
        BoosterInfoHammerPart?.SetActive(hammer);
        BoosterInfoSpannerPart?.SetActive(!hammer);
    }

    public void OnCancelBooster()
    {
        ButtonHammer?.Node.SetActive(true);
        ButtonSpanner?.Node.SetActive(true);
    }

    // ---- buttons ----

    public void OnPauseClicked() => Manager.LoadPopup("Pause");

    private void Play(string sound) => Scene.Service<AudioSystem>().playEffect(sound);
}
