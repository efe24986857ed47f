using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Play;

namespace Cubelore.Screens;

/// <summary>
/// The boosters' hint over the board and the two booster buttons: while a booster is chosen only its
/// button and its part of the hint show, and the hint takes the score's place. It sits on the in-game
/// screen's node beside <see cref="GameScreen"/>.
/// </summary>
public sealed class BoosterHint : Component
{
    // the buttons are placed by the booster screen parts
    public CanvasGroup? CanvasgroupBoosterInfo;
    public RectTransform? RectBoosterTransform;
    public Node? BoosterInfoHammerPart;
    public Node? BoosterInfoSpannerPart;
    public UiButton? ButtonHammer;
    public UiButton? ButtonSpanner;

    private Vector2 _boosterInfoMin, _boosterInfoMax;
    private readonly Action _boosterInfoOut;

    public BoosterHint()
    {
        _boosterInfoOut = () => RectBoosterTransform?.Node.SetActive(false);
    }

    private GameManager Game => Scene.Service<GameManager>();

    protected override void Awake()
    {
        if (RectBoosterTransform != null) { _boosterInfoMin = RectBoosterTransform.AnchorMin; _boosterInfoMax = RectBoosterTransform.AnchorMax; }
    }

    protected override void Start() => RectBoosterTransform?.Node.SetActive(false);

    public void ShowBoosterInfo()
    {
        if (RectBoosterTransform == null) return;
        if (CanvasgroupBoosterInfo != null) CanvasgroupBoosterInfo.Alpha = 1f;
        // the hint takes the score's place over the board while it shows
        Game.ScoreBoard.SetCovered(true);
        ScreenTransitions.Show(RectBoosterTransform, SlideDirection.Top, _boosterInfoMin, _boosterInfoMax, null, null, Ease.InSine, 0.3f);
    }

    public void HideBoosterInfo()
    {
        if (RectBoosterTransform == null || !RectBoosterTransform.Node.ActiveSelf) return;
        Game.ScoreBoard.SetCovered(false);
        ScreenTransitions.Hide(RectBoosterTransform, SlideDirection.Top, _boosterInfoMin, _boosterInfoMax, _boosterInfoOut, Ease.InSine, null, 0f, 0.3f);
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
}
