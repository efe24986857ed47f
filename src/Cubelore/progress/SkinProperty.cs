using Cubelore.Engine;

namespace Cubelore.Progress;

public enum BlockTextColor { Black = 0, White = 1 }

/// <summary>The colour of one block value and whether its number is drawn dark or light.</summary>
public readonly record struct BlockColor(Color Background, BlockTextColor TextColor);

/// <summary>The look of the legacy special block.</summary>
public readonly record struct InfBlock(Color Background);

/// <summary>One complete colour scheme of the game.</summary>
public sealed class SkinProperty
{
    public required string ID { get; init; }
    /// <summary>Price in diamonds; −1 when the skin needs no purchase.</summary>
    public int UnlockPrice { get; set; } = -1;
    public Color VerticalLineColor { get; init; }
    public Color TopLimit { get; init; }
    public Color Black { get; init; }
    public Color White { get; init; }
    public required BlockColor[] BlockColors { get; init; }
    public InfBlock InfBlock { get; init; }
    /// <summary>Block pictures; empty for a colour-only skin.</summary>
    public string[] SkinSprites { get; init; } = Array.Empty<string>();
    public Color BgColor { get; init; }
    public Color BrightLine { get; init; }

    // screen colours
    public Color GTapPlayBG { get; init; }
    public Color GTapPlayFG { get; init; }
    public Color GBTopAndBot { get; init; }
    public Color GBModeAndPause { get; init; }
    public Color GBScoreText { get; init; }
    public Color GBBestText { get; init; }
    public Color GBThemeBg { get; init; }
    public Color GBThemeAnim01 { get; init; }
    public Color GBThemeAnim02 { get; init; }
    public Color GameBarDiamondTab { get; init; }
    public Color GameBarDiamondPlus { get; init; }
    public Color CMClassicBtn { get; init; }
    public Color CMClassicText { get; init; }
    public Color CMTimeBtn { get; init; }
    public Color CMTimeText { get; init; }
    public Color CContinueText { get; init; }
    public Color CCountNumberText { get; init; }
    public Color CBackwardCircke { get; init; }
    public Color CFrontCircle { get; init; }
    public Color CPlayOnBtn { get; init; }
    public Color CPlayOnTextAndIcon { get; init; }
    public Color CNoThanksText { get; init; }
    public Color EGameOverText { get; init; }
    public Color EScoreText { get; init; }
    public Color EScoreValue { get; init; }
    public Color EBestValue { get; init; }
    public Color EPlayBtn { get; init; }
    public Color EIcon { get; init; }
    public Color ELeaderBoard { get; init; }
    public Color ERateUs { get; init; }
    public Color EMail { get; init; }
    public Color EShare { get; init; }
    public Color PLeaderBoard { get; init; }
    public Color PMute { get; init; }
    public Color PVibrate { get; init; }
    public Color PShopCoin { get; init; }
    public Color PPlay { get; init; }
    public Color PReplay { get; init; }
    public Color PIconAndText { get; init; }
    public Color AText { get; init; }
    public Color AIcon { get; init; }
    public Color RText { get; init; }
    public Color RButton { get; init; }
    public Color RActiveStar { get; init; }
    public Color RInActiveStar { get; init; }
    public Color DElementBG { get; init; }
}
