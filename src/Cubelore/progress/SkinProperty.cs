/*
 * Holds the data of one colour scheme: the block colours, the optional block pictures and a colour
 * for each named part of the screens. A scheme is filled in through an object initializer and
 * stays fixed afterwards, except for its price, which can be set later. Nothing is checked or
 * worked out here, so a colour left out is not reported.
 */
using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>
/// Black is 0, so a BlockColor left at its default has black text.
/// </summary>
public enum BlockTextColor { Black = 0, White = 1 }

/// <summary>The colour of one block value and whether its number is drawn dark or light.</summary>
public readonly record struct BlockColor(Color Background, BlockTextColor TextColor);

/// <summary>The look of the legacy special block.</summary>
public readonly record struct InfBlock(Color Background);

/// <summary>One complete colour scheme of the game.</summary>
public sealed class SkinProperty
{
    /// <summary>
    /// The compiler rejects an initializer that omits this, but an empty or duplicate ID gets
    /// through.
    /// </summary>
    public required string ID { get; init; }
    /// <summary>Price in diamonds; −1 when the skin needs no purchase.</summary>
    public int UnlockPrice { get; set; } = -1;
    /// <summary>
    /// Not required, unlike ID: a scheme that omits it still compiles and holds default(Color).
    /// </summary>
    public Color VerticalLineColor { get; init; }
    public Color TopLimit { get; init; }
    public Color Black { get; init; }
    public Color White { get; init; }
    /// <summary>
    /// Only the reference is fixed after construction. The elements can still be replaced, and a
    /// change shows to all holders of the same array. The length is not checked against anything
    /// here.
    /// </summary>
    public required BlockColor[] BlockColors { get; init; }
    public InfBlock InfBlock { get; init; }
    /// <summary>Block pictures; empty for a colour-only skin.</summary>
    public string[] SkinSprites { get; init; } = Array.Empty<string>();
    public Color BackgroundColor { get; init; }
    public Color BrightLine { get; init; }

    // screen colours
    public Color GameTapToPlayBackground { get; init; }
    public Color GameTapToPlayForeground { get; init; }
    public Color GameBarTopAndBottom { get; init; }
    public Color GameBarModeAndPause { get; init; }
    public Color GameBarScoreText { get; init; }
    public Color GameBarBestText { get; init; }
    public Color GameBarThemeBackground { get; init; }
    public Color GameBarThemeAnimation1 { get; init; }
    /// <summary>
    /// Independent of GameBarThemeAnimation1: setting one leaves the other at default(Color).
    /// </summary>
    public Color GameBarThemeAnimation2 { get; init; }
    public Color GameBarDiamondTab { get; init; }
    public Color GameBarDiamondPlus { get; init; }
    public Color ModeClassicButton { get; init; }
    public Color ModeClassicText { get; init; }
    public Color ModeTimeButton { get; init; }
    public Color ModeTimeText { get; init; }
    public Color ContinueTitleText { get; init; }
    public Color ContinueCountText { get; init; }
    public Color ContinueBackCircle { get; init; }
    public Color ContinueFrontCircle { get; init; }
    public Color ContinuePlayOnButton { get; init; }
    public Color ContinuePlayOnTextAndIcon { get; init; }
    public Color ContinueNoThanksText { get; init; }
    public Color EndGameOverText { get; init; }
    public Color EndScoreText { get; init; }
    public Color EndScoreValue { get; init; }
    public Color EndBestValue { get; init; }
    public Color EndPlayButton { get; init; }
    public Color EndIcon { get; init; }
    public Color EndLeaderboard { get; init; }
    public Color EndRateUs { get; init; }
    public Color EndMail { get; init; }
    public Color EndShare { get; init; }
    public Color PauseLeaderboard { get; init; }
    public Color PauseMute { get; init; }
    public Color PauseVibrate { get; init; }
    public Color PauseShopCoin { get; init; }
    public Color PausePlay { get; init; }
    public Color PauseReplay { get; init; }
    public Color PauseIconAndText { get; init; }
    public Color AchievementText { get; init; }
    public Color AchievementIcon { get; init; }
    public Color RatingText { get; init; }
    public Color RatingButton { get; init; }
    public Color RatingActiveStar { get; init; }
    /// <summary>
    /// No fallback links the two star colours; if both are omitted they are equal, so colour alone
    /// cannot tell the states apart.
    /// </summary>
    public Color RatingInactiveStar { get; init; }
    public Color DailyElementBackground { get; init; }
}
