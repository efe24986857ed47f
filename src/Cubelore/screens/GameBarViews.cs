using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// The parts of the top bar, made once by the builder and handed over with <see cref="GameBarController.Attach"/>,
/// which passes them on to the bar's <see cref="DiamondCounter"/>.
/// </summary>
public sealed class GameBarViews
{
    /// <summary>The shop button the counter is drawn on, with its tab and plus sign; the counter's width sets their layout.</summary>
    public required UiButton ShopButton { get; init; }
    public required UiImage ShopTab { get; init; }
    public required UiImage ShopPlus { get; init; }
    /// <summary>The image that catches presses on the shop button.</summary>
    public required UiImage ShopHitArea { get; init; }
    /// <summary>The free-diamond button beside the counter, which moves along as it grows.</summary>
    public required UiButton FreeDiamondButton { get; init; }
    public required UiButton PauseButton { get; init; }
    /// <summary>The pause button's face, which takes the skin's colour.</summary>
    public required UiImage PauseFace { get; init; }

    /// <summary>The counter's number and its icon, where reward gems fly to.</summary>
    public required UiText DiamondValueText { get; init; }
    public required RectTransform Diamond { get; init; }
    /// <summary>The "+N" under the counter, and beside each free booster's icon.</summary>
    public required UiText GrantAmountText { get; init; }
    public required RectTransform Hammer { get; init; }
    public required UiText HammerAmountText { get; init; }
    public required RectTransform Spanner { get; init; }
    public required UiText SpannerAmountText { get; init; }
    /// <summary>The reward effect: the full-screen dim's group, the glow and the light burst behind the counter.</summary>
    public required CanvasGroup EffectGroup { get; init; }
    public required UiImage Glow { get; init; }
    public required UiImage Burst { get; init; }
    /// <summary>The gem fan that flies granted diamonds into the counter.</summary>
    public required GemEffectManager Gems { get; init; }
}
