/*
 * Draws four PNG charts from the records of a run. Write prepares the values and hands each chart
 * to a helper, which builds its own plot and ends in Save, where the labels and the shared picture
 * size are applied. With no records the helpers add no data but still save, so all four pictures
 * are written either way.
 */
using System.Globalization;
using ScottPlot;

namespace Cubelore.Desktop.Simulation;

/// <summary>The run's pictures as PNG: score distribution, highest-block histogram, game length, score against shots.</summary>
public static class Plots
{
    /// <summary>
    /// Write picks these by index, so the order here decides which chart gets which name.
    /// </summary>
    public static readonly string[] FileNames = ["score.png", "highest-block.png", "game-length.png", "score-vs-shots.png"];

    private const int Width = 900, Height = 540, Bins = 40;
    /// <summary>At most this many games are drawn as points in the scatter (evenly picked), so the picture stays light.</summary>
    private const int MaxPoints = 20000;

    public static void Write(string folder, IReadOnlyList<GameRecord> rows, string title)
    {
        Histogram(Path.Combine(folder, FileNames[0]), rows.Select(r => r.Score).ToArray(), $"{title}: score", "score");
        HighestBlocks(Path.Combine(folder, FileNames[1]), rows, $"{title}: highest block");
        Histogram(Path.Combine(folder, FileNames[2]), rows.Select(r => (double)r.Shots).ToArray(), $"{title}: game length", "shots");
        Scatter(Path.Combine(folder, FileNames[3]), rows, $"{title}: score against shots");
    }

    private static void Histogram(string path, double[] values, string title, string what)
    {
        using var plot = new Plot();
        if (values.Length > 0)
        {
            double min = values.Min(), max = values.Max();
            // The range from min to max is split into equal bins; when all values are equal the
            // range is zero, and a width of 1 avoids dividing by it.
            double width = max > min ? (max - min) / Bins : 1;
            var counts = new double[Bins];
            // The largest value would land one past the end: with values 0 to 400 the width is 10
            // and 400 gives 40, which is held to bin 39.
            foreach (double v in values) counts[Math.Min(Bins - 1, (int)((v - min) / width))]++;
            var positions = Enumerable.Range(0, Bins).Select(i => min + (i + 0.5) * width).ToArray();
            var bars = plot.Add.Bars(positions, counts);
            foreach (var bar in bars.Bars) bar.Size = width * 0.9;
        }
        Save(plot, path, title, what, "games");
    }

    private static void HighestBlocks(string path, IReadOnlyList<GameRecord> rows, string title)
    {
        using var plot = new Plot();
        // Blocks are grouped by their power of two, so 2048 becomes 11 and bars stand one unit
        // apart instead of doubling their distance. Rounding absorbs floating-point error in the
        // logarithm.
        var byIndex = rows.GroupBy(r => (int)Math.Round(Math.Log2(r.HighestBlock))).OrderBy(g => g.Key).ToArray();
        if (byIndex.Length > 0)
        {
            plot.Add.Bars(byIndex.Select(g => (double)g.Key).ToArray(), byIndex.Select(g => (double)g.Count()).ToArray());
            // The labels turn the exponent back into the block's value, so the bar at 11 reads
            // 2048.
            var ticks = byIndex.Select(g => new Tick(g.Key, Math.Pow(2, g.Key).ToString("0", CultureInfo.InvariantCulture))).ToArray();
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        }
        Save(plot, path, title, "highest block", "games");
    }

    private static void Scatter(string path, IReadOnlyList<GameRecord> rows, string title)
    {
        using var plot = new Plot();
        // Division rounded up, which keeps the picked count within MaxPoints: 20000 rows give step
        // 1, while 50000 give step 3 and 16667 points.
        int step = Math.Max(1, (rows.Count + MaxPoints - 1) / MaxPoints);
        var picked = rows.Where((_, i) => i % step == 0).ToArray();
        if (picked.Length > 0)
        {
            var points = plot.Add.ScatterPoints(picked.Select(r => (double)r.Shots).ToArray(), picked.Select(r => r.Score).ToArray());
            points.MarkerSize = 3;
        }
        Save(plot, path, title, "shots", "score");
    }

    private static void Save(Plot plot, string path, string title, string x, string y)
    {
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
        plot.SavePng(path, Width, Height);
    }
}
