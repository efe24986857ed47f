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
    /// <summary>The hint's panel, which slides in from the top, and its group.</summary>
    public RectTransform Panel { get; }
    public CanvasGroup Group { get; }
    /// <summary>The hint's line for each booster; only the chosen booster's shows.</summary>
    public Node HammerLine { get; }
    public Node SpannerLine { get; }
    /// <summary>The two booster buttons beside the board.</summary>
    public UiButton HammerButton { get; }
    public UiButton SpannerButton { get; }

    private Vector2 _panelMin, _panelMax;
    private readonly Action _panelOut;
    private readonly GameManager _game;

    public BoosterHint(GameManager game, RectTransform panel, CanvasGroup group, Node hammerLine, Node spannerLine,
        UiButton hammerButton, UiButton spannerButton)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(group);
        ArgumentNullException.ThrowIfNull(hammerLine);
        ArgumentNullException.ThrowIfNull(spannerLine);
        ArgumentNullException.ThrowIfNull(hammerButton);
        ArgumentNullException.ThrowIfNull(spannerButton);
        (_game, Panel, Group, HammerLine, SpannerLine, HammerButton, SpannerButton) =
            (game, panel, group, hammerLine, spannerLine, hammerButton, spannerButton);
        _panelOut = () => Panel.Node.SetActive(false);
    }

    protected override void Awake() => (_panelMin, _panelMax) = (Panel.AnchorMin, Panel.AnchorMax);

    protected override void Start() => Panel.Node.SetActive(false);

    public void ShowBoosterInfo()
    {
        Group.Alpha = 1f;
        // the hint takes the score's place over the board while it shows
        _game.ScoreBoard.SetCovered(true);
        ScreenTransitions.Show(Panel, SlideDirection.Top, _panelMin, _panelMax, null, null, Ease.InSine, 0.3f);
    }

    public void HideBoosterInfo()
    {
        if (!Panel.Node.ActiveSelf) return;
        _game.ScoreBoard.SetCovered(false);
        ScreenTransitions.Hide(Panel, SlideDirection.Top, _panelMin, _panelMax, _panelOut, Ease.InSine, null, 0f, 0.3f);
    }

    public void OnStartUsingHammer() => ShowOnly(hammer: true);
    public void OnStartUsingSpanner() => ShowOnly(hammer: false);

    private void ShowOnly(bool hammer)
    {
        HammerButton.Node.SetActive(hammer);
        SpannerButton.Node.SetActive(!hammer);
        HammerLine.SetActive(hammer);
        SpannerLine.SetActive(!hammer);
    }

    public void OnCancelBooster()
    {
        HammerButton.Node.SetActive(true);
        SpannerButton.Node.SetActive(true);
    }
}
