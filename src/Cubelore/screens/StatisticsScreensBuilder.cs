/*
 * Lays out the statistics popup once, with placeholder texts and hidden bars, and hands the parts
 * that change to the popup through Attach. Build registers the finished popup with the screen
 * stack, then puts the button that leads to it on the records card, so that card must exist before
 * Build runs. Positions are offsets from the parent's centre with y up, so the card's children
 * range over 650 to either side and 980 up or down.
 */
using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// Builds the statistics page "Statistics" and the chart button on the records card that opens it.
/// </summary>
internal static class StatisticsScreensBuilder
{
    private static readonly Color Card = Color.Hex("#2E3266");
    private static readonly Color White = Color.White;
    private static readonly Color Label = Color.White.WithAlpha(0.7f);
    /// <summary>
    /// The area the bars may fill; the chart's background is 40 wider and 60 taller, leaving a
    /// margin of 20 at the sides and 30 above and below.
    /// </summary>
    private const float ChartWidth = 1160f;
    private const float ChartHeight = 380f;

    public static void Build(Scene scene, ScreenStack manager, RecordsPopup records)
    {
        manager.RegisterPopup(BuildPopup(scene, manager));
        // along the bottom of the records card, below the big blocks
        var card = records.Views.Card;
        UiFactory.Button(card, "ButtonStatistics", "STATISTICS", UiShape.Chart, Color.Hex("#6C7CFF"), "OnStatisticsClicked",
            records.OnStatisticsClicked, new Vector2(0, -868), new Vector2(720, 150), fontSize: 64);
    }

    private static StatisticsPopup BuildPopup(Scene scene, ScreenStack manager)
    {
        var popup = UiFactory.Popup(scene, "Statistics", new StatisticsPopup(scene.Service<Play.PlayStatistics>()));
        // The factory sets the popup's frame before it returns, so the panel is there to be
        // filled.
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", Card, new Vector2(0, 10), new Vector2(1300, 1960)).Node;
        UiFactory.Image(card, "ImgChart", UiShape.Chart, UiFactory.Gold, new Vector2(0, 850), new Vector2(150, 150));
        UiFactory.Text(card, "TxtTitle", "STATISTICS", 120, UiFactory.Gold, new Vector2(0, 710), new Vector2(1100, 150));
        UiFactory.CloseButton(card, manager, new Vector2(590, 910), UiFactory.Red);

        // each mode: games, time, average and best score
        string[] modeRows = ["GAMES", "TIME", "AVERAGE", "BEST"];
        // Returns the value texts in the order of modeRows, so index 0 is games and index 3 is
        // best; reordering the rows also changes what each index means to the popup.
        UiText[] ModeColumn(string name, string title, Color colour, float x)
        {
            var col = UiFactory.Image(card, name, UiShape.RoundedRect, colour.WithAlpha(0.22f), new Vector2(x, 400), new Vector2(570, 430)).Node;
            UiFactory.Text(col, "TxtMode", title, 64, colour, new Vector2(0, 160), new Vector2(520, 90));
            var values = new UiText[modeRows.Length];
            for (int i = 0; i < modeRows.Length; i++)
            {
                // Rows sit at 75, -5, -85 and -165; the last value box ends at -203, just inside
                // the column's lower edge at -215, so a fifth row needs a taller column.
                float y = 75 - i * 80;
                UiFactory.Text(col, "Label" + i, modeRows[i], 44, Label, new Vector2(-130, y), new Vector2(250, 70), align: TextAnchor.Left);
                values[i] = UiFactory.Text(col, "Value" + i, "0", 56, White, new Vector2(125, y), new Vector2(260, 76), align: TextAnchor.Right);
            }
            return values;
        }
        var classicTexts = ModeColumn("Classic", "CLASSIC", StatisticsPopup.ClassicBar, -300);
        var timeTexts = ModeColumn("Time", "TIME RUSH", StatisticsPopup.TimeBar, 300);

        // the counters over every game, two columns of four
        string[] counters = ["LONGEST CHAIN", "MERGES", "HAMMERS", "SPANNERS", "UNDOS", "GEMS EARNED", "GEMS SPENT", "BLOCKS MADE"];
        var texts = new UiText[counters.Length];
        for (int i = 0; i < counters.Length; i++)
        {
            float x = i % 2 == 0 ? -300 : 300;
            // Integer division gives each pair of counters one row, filled left to right: index 2
            // goes left at y 5, index 7 right at y -165.
            float y = 90 - (i / 2) * 85;
            UiFactory.Text(card, "Label" + i, counters[i], 44, Label, new Vector2(x - 115, y), new Vector2(330, 70), align: TextAnchor.Left);
            texts[i] = UiFactory.Text(card, "Counter" + i, "0", 56, White, new Vector2(x + 170, y), new Vector2(220, 76), align: TextAnchor.Right);
        }
        UiFactory.Text(card, "TxtBlocksLabel", "LARGEST BLOCKS", 44, Label, new Vector2(0, -250), new Vector2(1160, 70));
        var blocksText = UiFactory.Text(card, "TxtBlocks", "-", 56, UiFactory.Gold, new Vector2(0, -320), new Vector2(1160, 80));

        // the chart of the last games' scores, oldest on the left
        UiFactory.Text(card, "TxtChartLabel", "LAST 50 GAMES", 44, Label, new Vector2(-290, -410), new Vector2(580, 70), align: TextAnchor.Left);
        var chartTop = UiFactory.Text(card, "TxtChartTop", "", 44, Label, new Vector2(290, -410), new Vector2(580, 70), align: TextAnchor.Right);
        var chart = UiFactory.Image(card, "Chart", UiShape.RoundedRect, Color.Black.WithAlpha(0.18f), new Vector2(0, -665), new Vector2(ChartWidth + 40, ChartHeight + 60)).Node;
        UiFactory.Image(chart, "Base", UiShape.Rect, White.WithAlpha(0.35f), new Vector2(0, -ChartHeight / 2f - 6), new Vector2(ChartWidth, 4));
        // The bar count and spacing follow RecentGames, but the "LAST 50 GAMES" label is fixed
        // text, so a change to one needs the other.
        float pitch = ChartWidth / Play.PlayStatistics.RecentGames;
        var bars = new UiImage[Play.PlayStatistics.RecentGames];
        for (int i = 0; i < bars.Length; i++)
        {
            // The half step centres each bar in its slot: with 50 slots the pitch is 23.2, and the
            // bars run from -568.4 to 568.4.
            float x = -ChartWidth / 2f + (i + 0.5f) * pitch;
            bars[i] = UiFactory.Image(chart, "Bar" + i, UiShape.Rect, StatisticsPopup.ClassicBar, new Vector2(x, 0), new Vector2(pitch * 0.72f, 6));
            bars[i].Node.SetActive(false);
        }
        var noGames = UiFactory.Text(chart, "TxtNoGames", "No games played yet", 52, Label, Vector2.Zero, new Vector2(1000, 90));
        // ChartBottom is measured from the chart's centre, like the bars: -190, with the full
        // height reaching 190. Attaching before the return means the popup has its views by the
        // time it is registered.
        popup.Attach(new StatisticsViews
        {
            ClassicTexts = classicTexts,
            TimeTexts = timeTexts,
            CounterTexts = texts,
            BlocksText = blocksText,
            Bars = bars,
            ChartHeight = ChartHeight,
            ChartBottom = -ChartHeight / 2f,
            ChartTopText = chartTop,
            NoGamesText = noGames,
        });
        return popup;
    }
}
