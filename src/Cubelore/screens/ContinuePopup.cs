using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The continue offer after a lost game: go on with the same board for a rewarded video or for
/// diamonds, at a price that rises with every continue of the game, or decline and see the end
/// screen. The offer has no time limit, so nothing counts down: the ring fills once around the score
/// the player keeps and then breathes slowly until the player decides.
/// </summary>
public sealed class ContinuePopup : Screen, IUpdate
{
    /// <summary>Seconds the ring takes to fill as the offer appears.</summary>
    public const float RingSeconds = 0.8f;
    public const int RingSegmentCount = 36;

    /// <summary>The price texts of the two layouts.</summary>
    public UiText? Price00;
    public UiText? Price01;
    /// <summary>The layout of the first three offers of a game and the one from the fourth on.</summary>
    public Node? Part1;
    public Node? Part2;
    /// <summary>The decline control, shown only while the offer is open.</summary>
    public Node? ButtonClose;
    /// <summary>Diamonds asked for the next continue; 100 until the first entry.</summary>
    public int Price = 100;

    // the look
    public UiText? TitleText;
    public UiImage? RingBackImage;
    public UiImage[] RingSegments { get; internal set; } = Array.Empty<UiImage>();
    /// <summary>The score the continue keeps, inside the ring.</summary>
    public UiText? CountText;
    public UiImage? PlayOnImage;
    public UiImage[] PlayOnInks = Array.Empty<UiImage>();
    public UiText[] PlayOnTexts = Array.Empty<UiText>();
    public UiText? NoThanksText;

    private readonly Action<bool> _playOnDone;
    private float _ringFilled;
    private bool _ringRunning;
    private int _shownSegments = -1;
    private Color _front, _back;

    private readonly Action _continueGame;

    public ContinuePopup()
    {
        _playOnDone = OnPlayOnVideoDone;
        _continueGame = ContinueGame;
    }

    private void ContinueGame()
    {
        Manager.ExitPopUp();
        Game.Flow.Continue();
    }

    private ScreenStack Manager => Scene.Service<ScreenStack>();
    private GameManager Game => Scene.Service<GameManager>();


    public override void OnEnter(bool isAnim)
    {
        Play(SoundNames.Ding1);
        ButtonClose?.SetActive(true);
        int taken = Game.Round.ReviveCount;
        Price = PriceList.Continue(taken);
        bool early = taken < 3;
        Part1?.SetActive(early);
        Part2?.SetActive(!early);
        string text = Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Price00 != null) Price00.Text = text;
        if (Price01 != null) Price01.Text = text;
        UpdateTheme();
        base.OnEnter(isAnim);
        StartRing();
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        ButtonClose?.SetActive(false);
        _ringRunning = false;
        if (CountText != null) Scene.Tweens.Kill(CountText.Node);
    }

    /// <summary>Watch a video to continue; nothing happens when it is not rewarded.</summary>
    public void OnPlayOnClicked() => Scene.Service<RewardOffers>().Request(AdsPlacements.PlayOn, _playOnDone);

    private void OnPlayOnVideoDone(bool rewarded)
    {
        if (!rewarded) return;
        using (Scene.Service<GameData>().BeginAction()) ContinueGame();
        Scene.Service<GameEventLog>().LogOnWatchVideoToPlayOn(true);
    }

    /// <summary>Pay the price to continue, or open the diamond shop over the offer when the wallet is short.</summary>
    public void OnContinueWithCoinClicked()
    {
        var manager = Manager;
        if (manager == null) return;
        // the price and the continue it pays for are stored as one action
        if (!Scene.Service<Purchases>().TryBuy(Price, _continueGame)) manager.LoadPopup("ShopDiamond");
    }

    /// <summary>Decline: the end screen follows.</summary>
    public void OnNoThanksClicked()
    {
        Play(SoundNames.ClockEnd);
        var manager = Manager;
        if (manager == null) return;
        manager.ExitPopUp();
        manager.LoadPopup("End");
    }

    public override void UpdateTheme()
    {
        var skin = Scene.Service<SkinManager>().CurrentSkinProperty();
        if (skin == null) return;
        _front = skin.ContinueFrontCircle;
        _back = skin.ContinueBackCircle;
        if (TitleText != null) TitleText.Color = skin.ContinueTitleText;
        if (CountText != null) CountText.Color = skin.ContinueCountText;
        if (RingBackImage != null) RingBackImage.Color = skin.ContinueBackCircle;
        if (PlayOnImage != null) PlayOnImage.Color = skin.ContinuePlayOnButton;
        for (int i = 0; i < PlayOnInks.Length; i++) PlayOnInks[i].Color = skin.ContinuePlayOnTextAndIcon;
        for (int i = 0; i < PlayOnTexts.Length; i++) PlayOnTexts[i].Color = skin.ContinuePlayOnTextAndIcon;
        if (NoThanksText != null) NoThanksText.Color = skin.ContinueNoThanksText;
        _shownSegments = -1;
        ShowRing();
    }

    // ---- the ring ----

    private void StartRing()
    {
        _ringRunning = true;
        _shownSegments = -1;
        if (CountText != null)
        {
            Scene.Tweens.Kill(CountText.Node);
            CountText.Node.LocalScale = Vector3.One;
            CountText.Text = ExtensionMethods.ConvertToSmallText(Game.Round.Score, 5);
        }
        // with reduced motion the ring is full at once and stays still
        var motion = Scene.GetService<MotionSettings>();
        _ringFilled = motion is { ReduceMotion: true } ? 1f : 0f;
        ShowRing();
    }

    public void Update()
    {
        if (!_ringRunning) return;
        if (_ringFilled < 1f) _ringFilled = MathF.Min(1f, _ringFilled + Scene.Clock.UnscaledDeltaTime / RingSeconds);
        ShowRing();
        if (_ringFilled < 1f) return;
        _ringRunning = false;
        // full: the kept score breathes until the player chooses
        if (CountText != null && Scene.GetService<MotionSettings>() is not { ReduceMotion: true })
            CountText.Node.DoScale(1.08f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    private void ShowRing()
    {
        int segments = (int)MathF.Ceiling(_ringFilled * RingSegmentCount);
        if (segments == _shownSegments) return;
        _shownSegments = segments;
        for (int i = 0; i < RingSegments.Length; i++)
            RingSegments[i].Color = i < segments ? _front : _back;
    }
}
