/*
 * Builds the HTML that the console's handlers send: they make a body out of strings, using E for
 * text, N for counts and Bars for plots, and hand it to Page, which adds the frame, the menu and
 * the style sheet. Page and Bars encode the titles, captions and labels they receive, but Page
 * inserts the body unchanged, so encoding there is up to the caller.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Cubelore.Server.Admin;

/// <summary>The console's page frame, escaping and small plots, as server-rendered HTML.</summary>
internal static class Html
{
    /// <summary>
    /// Null becomes an empty string. Quotes are encoded as well as angle brackets and &amp;, so the
    /// result fits both element text and a quoted attribute.
    /// </summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Groups with commas whatever the server's culture: 1234567 gives 1,234,567.
    /// </summary>
    public static string N(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The title must come in raw, since it is encoded here in both places; encoding it before
    /// would show entities to the reader. With signedIn false the menu is left out, as its links
    /// would only lead back to the sign-in page.
    /// </summary>
    public static string Page(string title, string body, bool signedIn = true)
    {
        var html = new StringBuilder();
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(E(title)).Append(" · Cubelore console</title>")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><style>").Append(Style).Append("</style></head><body>");
        html.Append("<header><b>Cubelore console</b>");
        if (signedIn)
            html.Append("<nav><a href=\"/console\">Players &amp; events</a><a href=\"/console/boards\">Boards</a>")
                .Append("<a href=\"/console/crashes\">Crash reports</a><a href=\"/console/values\">Remote values</a>")
                .Append("<form method=\"post\" action=\"/console/sign-out\"><button>Sign out</button></form></nav>");
        html.Append("</header><main><h1>").Append(E(title)).Append("</h1>").Append(body).Append("</main></body></html>");
        return html.ToString();
    }

    /// <summary>A bar chart: one bar a label, its value written above it.</summary>
    public static string Bars(string caption, IReadOnlyList<(string Label, long Value)> bars, string colour = "#3b7dd8")
    {
        // Has to come first, because Max below throws on an empty list.
        if (bars.Count == 0) return $"<figure><figcaption>{E(caption)}</figcaption><p class=\"none\">Nothing yet.</p></figure>";
        const int height = 160, top = 18, bottom = 34, bar = 44;
        // a slot is wide enough for its label at the label's small size
        int slot = Math.Max(64, bars.Max(b => b.Label.Length) * 6 + 12);
        // At least 1, so that a chart of zeros divides by 1 and draws flat bars instead of
        // computing 0 / 0.
        long max = Math.Max(1, bars.Max(b => b.Value));
        int width = bars.Count * slot + 10;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<figure><figcaption>{E(caption)}</figcaption><svg role=\"img\" aria-label=\"{E(caption)}\" width=\"{width}\" height=\"{height + top + bottom}\" viewBox=\"0 0 {width} {height + top + bottom}\">");
        for (int i = 0; i < bars.Count; i++)
        {
            var (label, value) = bars[i];
            // With a maximum of 200, a value of 50 gets a height of 40. SVG counts y downwards, so
            // the bar starts at 18 + 160 - 40 = 138 and ends on the common base line at 178.
            double h = Math.Round(height * (double)value / max, 1);
            double x = 10 + i * slot, y = top + height - h;
            // The invariant culture matters here: a decimal comma in x, y or height would make the
            // attribute invalid.
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x}\" y=\"{y}\" width=\"{bar}\" height=\"{h}\" fill=\"{colour}\"><title>{E(label)}: {N(value)}</title></rect>");
            // The tallest bar starts at y 18, so its number stands at 14, inside the top margin.
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + bar / 2.0}\" y=\"{y - 4}\" text-anchor=\"middle\" class=\"v\">{N(value)}</text>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + bar / 2.0}\" y=\"{top + height + 16}\" text-anchor=\"middle\" class=\"l\">{E(label)}</text>");
        }
        svg.Append("</svg></figure>");
        return svg.ToString();
    }

    /// <summary>
    /// Page writes this inline. The class names n, none, error, ok, v and l are used by the
    /// console's pages and by Bars, so renaming one means changing both sides.
    /// </summary>
    private const string Style = """
        body{font-family:system-ui,sans-serif;margin:0;color:#1d2330;background:#f5f6f8}
        header{display:flex;gap:2em;align-items:center;padding:.7em 1.5em;background:#1d2330;color:#fff}
        nav{display:flex;gap:1.2em;align-items:center}nav a{color:#cfe0ff;text-decoration:none}nav form{margin:0}
        main{padding:1em 1.5em;max-width:1100px}h2{margin-top:1.6em}
        table{border-collapse:collapse;background:#fff;margin:.5em 0}td,th{border:1px solid #d6dae2;padding:.3em .6em;text-align:left;vertical-align:top}
        th{background:#eef1f6}td.n{text-align:right;font-variant-numeric:tabular-nums}
        figure{display:inline-block;margin:0 2em 1em 0;background:#fff;padding:.6em;border:1px solid #d6dae2}
        figcaption{font-weight:600;margin-bottom:.3em}svg .v{font-size:11px}svg .l{font-size:10px;fill:#555}
        .error{background:#fde8e8;border:1px solid #e08080;padding:.6em;color:#8a1c1c}.ok{background:#e6f6ea;border:1px solid #7bc28c;padding:.6em}
        .none{color:#777}input[type=text],input[type=password]{width:22em;padding:.25em}code{font-size:.9em}pre{background:#fff;border:1px solid #d6dae2;padding:.8em;overflow:auto}
        button{padding:.3em .8em}
        """;
}
