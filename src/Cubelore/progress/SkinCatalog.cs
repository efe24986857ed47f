using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>The skins that ship with the game, in display order; the first is the fallback.</summary>
public static class SkinCatalog
{
    public static SkinProperty[] CreateAll() => new[] { CreateDefault() };

    private static BlockColor Light(string hex) => new(Color.Hex(hex), ColorOfTextOfBlock.White);
    private static BlockColor Dark(string hex) => new(Color.Hex(hex), ColorOfTextOfBlock.Black);

    /// <summary>Bright candy colours on a deep night-blue board.</summary>
    public static SkinProperty CreateDefault()
    {
        var white = Color.Hex("#FFFFFF");
        var ink = Color.Hex("#2B2D42");
        var accent = Color.Hex("#FFC93C");
        var panel = Color.Hex("#2E3266");
        return new SkinProperty
        {
            ID = "Default",
            dimondToUnlock = -1,
            blockColors = new[]
            {
                Light("#8E9AAF"), // 1 (index 0 only appears after wrapping)
                Light("#FF5A7A"), // 2
                Light("#FF8A3D"), // 4
                Dark("#FFD23F"),  // 8
                Light("#3DDC84"), // 16
                Light("#1FC8C8"), // 32
                Light("#3FA9F5"), // 64
                Light("#6C7CFF"), // 128
                Light("#A66CFF"), // 256
                Light("#F062C0"), // 512
                Light("#E63946"), // 1024
                Dark("#F4D35E"),  // 2048
                Light("#2EC4B6"), // 4096
            },
            infBlock = new InfBlock(Color.Hex("#FFFFFF")),
            verticalLineColor = white.WithAlpha(0.07f),
            brightLine = Color.Hex("#9FD8FF").WithAlpha(0.22f),
            topLimit = Color.Hex("#FF5A7A"),
            black = ink,
            white = white,
            bgColor = Color.Hex("#1B1F4B"),
            gTapPlayBG = Color.Hex("#000000").WithAlpha(0.55f),
            gTapPlayFG = white,
            gBTopAndBot = Color.Hex("#15183D"),
            gBModeAndPause = panel,
            gBScoreText = white,
            gBBestText = accent,
            gBThemeBg = panel,
            gBThemeAnim01 = Color.Hex("#FF5A7A"),
            gBThemeAnim02 = Color.Hex("#3FA9F5"),
            gBDiamonTab = panel,
            gBDiamonPlus = Color.Hex("#3DDC84"),
            cMClassicBtn = Color.Hex("#3FA9F5"),
            cMClassicText = white,
            cMTimeBtn = Color.Hex("#FF8A3D"),
            cMTimeText = white,
            cContinueText = white,
            cCountNumberText = white,
            cBackwardCircke = white.WithAlpha(0.18f),
            cFrontCircle = accent,
            cPlayOnBtn = Color.Hex("#3DDC84"),
            cPlayOnTextAndIcon = white,
            cNoThanksText = white.WithAlpha(0.75f),
            eGameOverText = white,
            eScoreText = white.WithAlpha(0.8f),
            eScoreValue = white,
            eBestValue = accent,
            ePlayBtn = Color.Hex("#3DDC84"),
            eIcon = white,
            eLeaderBoard = Color.Hex("#6C7CFF"),
            eRateUs = Color.Hex("#FFD23F"),
            eMail = Color.Hex("#3FA9F5"),
            eShare = Color.Hex("#FF5A7A"),
            pLeaderBoard = Color.Hex("#6C7CFF"),
            pMute = Color.Hex("#3FA9F5"),
            pVibrate = Color.Hex("#A66CFF"),
            pShopCoin = Color.Hex("#1FC8C8"),
            pPlay = Color.Hex("#3DDC84"),
            pReplay = Color.Hex("#FF8A3D"),
            pIconAndText = white,
            aText = white,
            aIcon = accent,
            rText = white,
            rButton = Color.Hex("#3DDC84"),
            rActiveStar = accent,
            rInActiveStar = white.WithAlpha(0.25f),
            dElementBG = panel,
        };
    }
}
