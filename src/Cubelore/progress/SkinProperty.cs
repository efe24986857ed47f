using Cubelore.Engine;

namespace Cubelore.Progress;

public enum ColorOfTextOfBlock { Black = 0, White = 1 }

/// <summary>The colour of one block value and whether its number is drawn dark or light.</summary>
public readonly record struct BlockColor(Color bgColor, ColorOfTextOfBlock textColor);

/// <summary>The look of the legacy special block.</summary>
public readonly record struct InfBlock(Color bgColor);

/// <summary>One complete colour scheme of the game.</summary>
public sealed class SkinProperty
{
    public required string ID { get; init; }
    /// <summary>Price in diamonds; −1 when the skin needs no purchase.</summary>
    public int dimondToUnlock { get; set; } = -1;
    public Color verticalLineColor { get; init; }
    public Color topLimit { get; init; }
    public Color black { get; init; }
    public Color white { get; init; }
    public required BlockColor[] blockColors { get; init; }
    public InfBlock infBlock { get; init; }
    /// <summary>Block pictures; empty for a colour-only skin.</summary>
    public string[] skinSprites { get; init; } = Array.Empty<string>();
    public Color bgColor { get; init; }
    public Color brightLine { get; init; }

    // screen colours
    public Color gTapPlayBG { get; init; }
    public Color gTapPlayFG { get; init; }
    public Color gBTopAndBot { get; init; }
    public Color gBModeAndPause { get; init; }
    public Color gBScoreText { get; init; }
    public Color gBBestText { get; init; }
    public Color gBThemeBg { get; init; }
    public Color gBThemeAnim01 { get; init; }
    public Color gBThemeAnim02 { get; init; }
    public Color gBDiamonTab { get; init; }
    public Color gBDiamonPlus { get; init; }
    public Color cMClassicBtn { get; init; }
    public Color cMClassicText { get; init; }
    public Color cMTimeBtn { get; init; }
    public Color cMTimeText { get; init; }
    public Color cContinueText { get; init; }
    public Color cCountNumberText { get; init; }
    public Color cBackwardCircke { get; init; }
    public Color cFrontCircle { get; init; }
    public Color cPlayOnBtn { get; init; }
    public Color cPlayOnTextAndIcon { get; init; }
    public Color cNoThanksText { get; init; }
    public Color eGameOverText { get; init; }
    public Color eScoreText { get; init; }
    public Color eScoreValue { get; init; }
    public Color eBestValue { get; init; }
    public Color ePlayBtn { get; init; }
    public Color eIcon { get; init; }
    public Color eLeaderBoard { get; init; }
    public Color eRateUs { get; init; }
    public Color eMail { get; init; }
    public Color eShare { get; init; }
    public Color pLeaderBoard { get; init; }
    public Color pMute { get; init; }
    public Color pVibrate { get; init; }
    public Color pShopCoin { get; init; }
    public Color pPlay { get; init; }
    public Color pReplay { get; init; }
    public Color pIconAndText { get; init; }
    public Color aText { get; init; }
    public Color aIcon { get; init; }
    public Color rText { get; init; }
    public Color rButton { get; init; }
    public Color rActiveStar { get; init; }
    public Color rInActiveStar { get; init; }
    public Color dElementBG { get; init; }
}
