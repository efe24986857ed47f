using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>
/// The skins that ship with the game, in display order; the first is the fallback. Each is a complete
/// scheme: thirteen block colours (each number dark or light, whichever reads at 4.5 : 1 or better, and
/// the colours far enough apart to tell at a glance), the infinity block, the board and every screen
/// colour. The screen colours come from a few base colours of each skin (<see cref="Look"/>).
/// </summary>
public static class SkinCatalog
{
    public const string DefaultID = "Default";
    public const string ClassicID = "Classic";

    /// <summary>The picture names a picture skin may use, as the renderer draws them on the block's face (none is a small dot: a row of dots under the number marks a colour that has come round).</summary>
    public static readonly string[] PictureNames = { "circle", "diamond", "star", "heart", "crown", "square" };

    public static SkinProperty[] CreateAll() => new[]
    {
        CreateDefault(), CreateClassic(), CreateNight(), CreateOcean(), CreateSunset(), CreateForest(), CreateClearSight(), CreateShapes(),
    };

    /// <summary>Block colours from "#RRGGBB" + 'B' (dark number) or 'W' (light number), index 0 first.</summary>
    private static BlockColor[] Blocks(string list)
    {
        var parts = list.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var colours = new BlockColor[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            string p = parts[i];
            colours[i] = new BlockColor(Color.Hex(p[..7]), p[7] == 'W' ? BlockTextColor.White : BlockTextColor.Black);
        }
        return colours;
    }

    /// <summary>The base colours a skin's screens are painted from.</summary>
    private readonly record struct Look(
        Color Background, Color Panel, Color Bar, Color Text, Color Accent, Color ButtonInk,
        Color Good, Color Warn, Color Blue, Color Orange, Color Violet, Color Indigo, Color Teal, Color Yellow);

    private static SkinProperty Make(string id, int price, string blocks, Color black, Color white, Color inf,
        Color lines, Color bright, Color limit, Look l, string[]? pictures = null) => new()
    {
        ID = id,
        UnlockPrice = price,
        BlockColors = Blocks(blocks),
        Black = black,
        White = white,
        InfBlock = new InfBlock(inf),
        SkinSprites = pictures ?? Array.Empty<string>(),
        VerticalLineColor = lines,
        BrightLine = bright,
        TopLimit = limit,
        BackgroundColor = l.Background,
        GameTapToPlayBackground = l.Background,
        GameTapToPlayForeground = l.Text,
        GameBarTopAndBottom = l.Bar,
        GameBarModeAndPause = l.Panel,
        GameBarScoreText = l.Text,
        GameBarBestText = l.Accent,
        GameBarThemeBackground = l.Panel,
        GameBarThemeAnimation1 = l.Warn,
        GameBarThemeAnimation2 = l.Blue,
        GameBarDiamondTab = l.Panel,
        GameBarDiamondPlus = l.Good,
        ModeClassicButton = l.Blue,
        ModeClassicText = l.ButtonInk,
        ModeTimeButton = l.Orange,
        ModeTimeText = l.ButtonInk,
        ContinueTitleText = l.Text,
        ContinueCountText = l.Text,
        ContinueBackCircle = l.Text.WithAlpha(0.18f),
        ContinueFrontCircle = l.Accent,
        ContinuePlayOnButton = l.Good,
        ContinuePlayOnTextAndIcon = l.ButtonInk,
        ContinueNoThanksText = l.Text.WithAlpha(0.75f),
        EndGameOverText = l.Text,
        EndScoreText = l.Text.WithAlpha(0.8f),
        EndScoreValue = l.Text,
        EndBestValue = l.Accent,
        EndPlayButton = l.Good,
        EndIcon = l.ButtonInk,
        EndLeaderboard = l.Indigo,
        EndRateUs = l.Yellow,
        EndMail = l.Blue,
        EndShare = l.Warn,
        PauseLeaderboard = l.Indigo,
        PauseMute = l.Blue,
        PauseVibrate = l.Violet,
        PauseShopCoin = l.Teal,
        PausePlay = l.Good,
        PauseReplay = l.Orange,
        PauseIconAndText = l.ButtonInk,
        AchievementText = l.Text,
        AchievementIcon = l.Accent,
        RatingText = l.Text,
        RatingButton = l.Good,
        RatingActiveStar = l.Accent,
        RatingInactiveStar = l.Text.WithAlpha(0.25f),
        DailyElementBackground = l.Panel,
    };

    private static Color H(string hex) => Color.Hex(hex);

    /// <summary>Candy colours on a deep night-blue board; free.</summary>
    public static SkinProperty CreateDefault() => Make(DefaultID, -1,
        "#858D91B #DB2B5DW #FF9D49B #FFE660B #02703FW #0FCEC7B #0268ADW #BEC2FFB #633B88W #FF9AC6B #712415W #7BA148B #024248W",
        H("#1E1E2E"), H("#FFFFFF"), H("#FFFFFF"),
        H("#FFFFFF").WithAlpha(0.07f), H("#9FD8FF").WithAlpha(0.22f), H("#FF5A7A"),
        new Look(H("#1B1F4B"), H("#2E3266"), H("#15183D"), H("#FFFFFF"), H("#FFC93C"), H("#FFFFFF"),
            H("#3DDC84"), H("#FF5A7A"), H("#3FA9F5"), H("#FF8A3D"), H("#A66CFF"), H("#6C7CFF"), H("#1FC8C8"), H("#FFD23F")));

    /// <summary>Paper, clay and wood on a warm beige board; its cell keeps its own fixed colours.</summary>
    public static SkinProperty CreateClassic() => Make(ClassicID, 300,
        "#9EA7ACB #FFF8EFB #D7984FB #FF8270B #B0470CW #D11058W #8EB13FB #186344W #4CDADCB #055A74W #583034W #FDDF52B #352500W",
        H("#2B2A26"), H("#FFFFFF"), H("#54544B"),
        H("#54544B").WithAlpha(0.12f), H("#8C7B6A").WithAlpha(0.3f), H("#B0470C"),
        new Look(H("#E9DFD0"), H("#F8F3EA"), H("#D9CCB9"), H("#3B3A36"), H("#9A5B00"), H("#FFFFFF"),
            H("#2E7D4F"), H("#B3261E"), H("#2F6690"), H("#B35C1E"), H("#6D4C8F"), H("#4A5899"), H("#1F7A76"), H("#8A6D00")));

    /// <summary>Low, muted colours and soft light numbers on a near-black board, for playing at night.</summary>
    public static SkinProperty CreateNight() => Make("Night", 400,
        "#545550W #730012W #934807W #6F690BW #0C4807W #047467W #076A93W #674DAFW #740155W #2F1C00W #00201EW #131D3FW #885C61W",
        H("#0B0D12"), H("#ECE9E0"), H("#8A8778"),
        H("#ECE9E0").WithAlpha(0.05f), H("#8FA3B8").WithAlpha(0.16f), H("#7A3B3B"),
        new Look(H("#181B22"), H("#232831"), H("#12151B"), H("#CFCBBF"), H("#C9A45C"), H("#ECE9E0"),
            H("#2F6B4A"), H("#8A3B3B"), H("#2F5878"), H("#8A5A2B"), H("#5B4A80"), H("#454E7A"), H("#2C6663"), H("#8C7A3A")));

    /// <summary>Foam, sea and coral on deep water.</summary>
    public static SkinProperty CreateOcean() => Make("Ocean", 500,
        "#8A9496B #D6F2F7B #1FD1C1B #0CBFF6B #0C7BB5W #025053W #E8CEA7B #FF8978B #974547W #013360W #4BA45BB #6F4E85W #D39FCAB",
        H("#03202D"), H("#FFFFFF"), H("#E8F6FA"),
        H("#BFEFFF").WithAlpha(0.08f), H("#7FE3FF").WithAlpha(0.24f), H("#FF8978"),
        new Look(H("#062A3A"), H("#0B4058"), H("#04202D"), H("#E8F6FA"), H("#FFD27A"), H("#FFFFFF"),
            H("#138A63"), H("#D1495B"), H("#1B74B5"), H("#D9702A"), H("#7A4FA3"), H("#4A5BC4"), H("#0F8A8A"), H("#C99A12")));

    /// <summary>Warm evening colours from pale gold to dusk violet.</summary>
    public static SkinProperty CreateSunset() => Make("Sunset", 500,
        "#90898EB #EEE57EB #F6AD4AB #FF8365B #B95004W #AC0A2DW #FF93BDB #C22782W #7248AEW #012E6AW #B593EAB #5F2F13W #EDD9DAB",
        H("#2A1533"), H("#FFFFFF"), H("#FFE3C7"),
        H("#FFD9B8").WithAlpha(0.08f), H("#FFB38A").WithAlpha(0.24f), H("#FF8365"),
        new Look(H("#2A1533"), H("#43214F"), H("#1F0F26"), H("#FFF1E6"), H("#FFB84D"), H("#FFFFFF"),
            H("#2E8F5E"), H("#D1345B"), H("#3F6FC4"), H("#D9661F"), H("#8A45B8"), H("#5A4FC4"), H("#1F8A8A"), H("#D19A12")));

    /// <summary>Leaves, moss, bark and berries in a dark wood.</summary>
    public static SkinProperty CreateForest() => Make("Forest", 600,
        "#98969DB #EAF8E5B #B4BC19B #04BC80B #036F2BW #242E29W #FEA943B #E46451B #8E601DW #491400W #06CBE9B #983F65W #025F9FW",
        H("#121A14"), H("#FFFFFF"), H("#EEF5E8"),
        H("#D8F0D0").WithAlpha(0.07f), H("#B8F0A0").WithAlpha(0.2f), H("#E46451"),
        new Look(H("#14201A"), H("#21342A"), H("#0E1712"), H("#EEF5E8"), H("#E8C15A"), H("#FFFFFF"),
            H("#2E8540"), H("#C2453A"), H("#2D6FA3"), H("#C2701E"), H("#7A5296"), H("#4B5BA8"), H("#1F7F7A"), H("#B58D12")));

    /// <summary>
    /// For red–green and blue–yellow colour blindness: neighbouring values step between light and dark as
    /// well as in hue, so each stays apart from the next under every kind.
    /// </summary>
    public static SkinProperty CreateClearSight() => Make("Clear Sight", 300,
        "#9B948EB #E6F253B #005E8EW #FC7C2CB #484547W #31CCECB #B3390AW #FEEFE6B #02604FW #E0A8CEB #5C3C85W #FFC157B #BE4B82W",
        H("#000000"), H("#FFFFFF"), H("#FFFFFF"),
        H("#FFFFFF").WithAlpha(0.1f), H("#F0E442").WithAlpha(0.3f), H("#F0E442"),
        new Look(H("#101418"), H("#23292F"), H("#0A0D10"), H("#FFFFFF"), H("#F0E442"), H("#FFFFFF"),
            H("#007A5A"), H("#B3390A"), H("#005E8E"), H("#A85000"), H("#7A3F7A"), H("#3F4FA0"), H("#00707A"), H("#8A7A00")));

    /// <summary>Pastel blocks with a shape drawn on each, on a soft violet board.</summary>
    public static SkinProperty CreateShapes() => Make("Shapes", 800,
        "#9A9BA2B #FFB6C2B #FFC793B #F2F490B #7BD398B #70E9EEB #6FBDFFB #CFAEFFB #AB313EW #4F7E28W #006EB8W #805AA0W #945701W",
        H("#2B2B2B"), H("#FFFFFF"), H("#FFFFFF"),
        H("#FFFFFF").WithAlpha(0.08f), H("#FFD6F0").WithAlpha(0.24f), H("#FFB6C2"),
        new Look(H("#34304A"), H("#48426A"), H("#28243A"), H("#FFFFFF"), H("#FFD36E"), H("#FFFFFF"),
            H("#2E8F5E"), H("#C7354F"), H("#2F6FB8"), H("#C7661F"), H("#7D52B8"), H("#5058C4"), H("#1F8080"), H("#B8901A")),
        PictureNames);
}
