using System.Globalization;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play;

namespace Cubelore.Screens;

/// <summary>
/// The statistics page, opened from the records: games, time, average and best score of each mode, the
/// counters over every game, the largest blocks made, and a bar chart of the last 50 games' scores.
/// Everything is read from the statistics each time the page opens.
/// </summary>
public sealed class StatisticsPopup : Screen
{
    /// <summary>How many of the largest values made the blocks line lists.</summary>
    public const int BlocksListed = 5;
    public static readonly Color ClassicBar = Color.Hex("#3FA9F5");
    public static readonly Color TimeBar = Color.Hex("#FF8A3D");

    private readonly PlayStatistics _stats;
    private ViewsSlot<StatisticsViews> _views;

    public StatisticsPopup(PlayStatistics stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        _stats = stats;
    }

    /// <summary>What the page shows, built once by its builder.</summary>
    public StatisticsViews Views => _views.Get("The statistics page");

    /// <summary>Takes the page's views; called once, by the builder.</summary>
    public void Attach(StatisticsViews views) => _views.Set(views, "The statistics page");

    public override void OnEnter(bool isAnim)
    {
        Refresh();
        base.OnEnter(isAnim);
    }

    /// <summary>Writes the statistics into the page and sizes the chart's bars.</summary>
    public void Refresh()
    {
        var s = _stats;
        var views = Views;
        WriteMode(views.ClassicTexts, s.Classic);
        WriteMode(views.TimeTexts, s.Time);
        long made = 0;
        for (int k = 1; k <= BoardModel.MaxIndex; k++) made += s.Made(k);
        long[] counters = [s.LongestChain, s.Merges, s.Hammers, s.Spanners, s.Undos, s.DiamondsEarned, s.DiamondsSpent, made];
        var counterTexts = views.CounterTexts;
        for (int i = 0; i < counterTexts.Count && i < counters.Length; i++) counterTexts[i].Text = Whole(counters[i]);
        views.BlocksText.Text = LargestBlocks(s);
        DrawChart(s.Recent);
    }

    private static void WriteMode(IReadOnlyList<UiText> texts, ModeStatistics m)
    {
        if (texts.Count < 4) return;
        texts[0].Text = Whole(m.GamesPlayed);
        texts[1].Text = Duration(m.SecondsPlayed);
        texts[2].Text = ExtensionMethods.ConvertToSmallText(Math.Round(m.AverageScore), 7);
        texts[3].Text = ExtensionMethods.ConvertToSmallText(m.BestScore, 7);
    }

    private static string Whole(long n) => ExtensionMethods.ConvertToSmallText(n, 7);

    /// <summary>Play time as "45 s", "12 min" or "3 h 05 min".</summary>
    public static string Duration(double seconds)
    {
        long total = (long)Math.Floor(Math.Max(0, seconds));
        if (total < 60) return total.ToString(CultureInfo.InvariantCulture) + " s";
        long minutes = total / 60;
        if (minutes < 60) return minutes.ToString(CultureInfo.InvariantCulture) + " min";
        return string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60:00} min");
    }

    /// <summary>The largest values made, each with its count: "2048 ×3   1024 ×12", or "-" before the first merge.</summary>
    public static string LargestBlocks(PlayStatistics s)
    {
        var parts = new List<string>(BlocksListed);
        for (int k = BoardModel.MaxIndex; k >= 1 && parts.Count < BlocksListed; k--)
        {
            long n = s.Made(k);
            if (n == 0) continue;
            parts.Add(ExtensionMethods.ConvertToSmallText(Math.Pow(2, k), 4) + " ×" + n.ToString(CultureInfo.InvariantCulture));
        }
        return parts.Count == 0 ? "-" : string.Join("   ", parts);
    }

    /// <summary>One bar per game, its height the share of the highest score among them; bars of games not yet played hide.</summary>
    private void DrawChart(IReadOnlyList<RecentGame> games)
    {
        var views = Views;
        double top = 0;
        foreach (var g in games) top = Math.Max(top, g.Score);
        for (int i = 0; i < views.Bars.Count; i++)
        {
            var bar = views.Bars[i];
            if (i >= games.Count) { bar.Node.SetActive(false); continue; }
            bar.Node.SetActive(true);
            var g = games[i];
            float h = top > 0 ? (float)(g.Score / top) * views.ChartHeight : 0f;
            h = MathF.Max(h, 6f);
            var rect = bar.Node.GetRequired<RectTransform>();
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, h);
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, views.ChartBottom + h / 2f);
            bar.Color = g.Mode == GameMode.Time ? TimeBar : ClassicBar;
        }
        views.ChartTopText.Text = games.Count > 0 ? "TOP " + ExtensionMethods.ConvertToSmallText(top, 7) : "";
        views.NoGamesText.Node.SetActive(games.Count == 0);
    }
}

/// <summary>What the statistics page shows, built once by its builder.</summary>
public sealed class StatisticsViews
{
    /// <summary>Per mode: games, time, average, best.</summary>
    public required IReadOnlyList<UiText> ClassicTexts { get; init; }
    public required IReadOnlyList<UiText> TimeTexts { get; init; }
    /// <summary>Longest chain, merges, hammers, spanners, undos, diamonds earned, diamonds spent, blocks made.</summary>
    public required IReadOnlyList<UiText> CounterTexts { get; init; }
    public required UiText BlocksText { get; init; }
    /// <summary>One bar per game of the chart, oldest first; the chart's height and its bottom line, and the top score over it.</summary>
    public required IReadOnlyList<UiImage> Bars { get; init; }
    public required float ChartHeight { get; init; }
    public required float ChartBottom { get; init; }
    public required UiText ChartTopText { get; init; }
    public required UiText NoGamesText { get; init; }
}
