using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>The parts of the in-game screen, made once by the builder and handed over with <see cref="GameScreen.Attach"/>.</summary>
public sealed class GameScreenViews
{
    /// <summary>Touches reach the board while its raycast flag is on (see <see cref="Screens.PanelTouch"/>).</summary>
    public required UiImage TouchPanel { get; init; }
    /// <summary>The dim behind both overlays.</summary>
    public required UiImage Dim { get; init; }

    public required CanvasGroup TapToPlay { get; init; }
    /// <summary>The glow behind the hand; it bursts away at the first tap.</summary>
    public required UiImage TapToPlayGlow { get; init; }
    public required UiImage TapToPlayHand { get; init; }
    public required UiText TapToPlayText { get; init; }

    public required CanvasGroup StartFrom { get; init; }
    /// <summary>One block picture, frame and slot for each start-from option.</summary>
    public required BlockTile[] OptionBlocks { get; init; }
    public required UiImage[] OptionBorders { get; init; }
    /// <summary>The rectangles holding each option's picture and frame; they are moved to centre the shown options.</summary>
    public required RectTransform[] OptionSlots { get; init; }
    /// <summary>Shown when the chosen option is free.</summary>
    public required Node FreeLabel { get; init; }
    public required UiImage PriceGem { get; init; }
    public required UiText Price { get; init; }
    public required UiText NotEnoughDiamonds { get; init; }

    /// <summary>The side buttons' boxes, which slide away for the tutorial.</summary>
    public required RectTransform HammerBox { get; init; }
    public required RectTransform SpannerBox { get; init; }
    /// <summary>The undo button's box, on the other side of the launcher.</summary>
    public required RectTransform UndoBox { get; init; }
    public required UiButton UndoButton { get; init; }
    public required UiButton PiggyButton { get; init; }
    /// <summary>The boosters' hint, on the screen's node beside it.</summary>
    public required BoosterHint BoosterHint { get; init; }
}
