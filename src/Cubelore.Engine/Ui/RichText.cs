/*
 * Turns marked-up text into runs by scanning it once, gathering characters in a buffer and cutting
 * a run at each newline or recognised tag. Open colours and sizes sit on two separate stacks whose
 * tops style the next run, so the two kinds of tag may overlap freely. UiText caches the result
 * until its text changes, and Plain joins the same runs back together.
 */
namespace Cubelore.Engine;

/// <summary>Splits text with &lt;color=#RRGGBB&gt; and &lt;size=N&gt; tags into styled runs.</summary>
public static class RichText
{
    /// <summary>A piece of text with one style. Colour null: the element's colour; Size 0: its size.</summary>
    public readonly record struct Run(string Text, Color? Color, float Size, bool NewLine);

    public static Run[] Parse(string text)
    {
        var runs = new List<Run>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var sb = new System.Text.StringBuilder();
        bool pendingNewLine = false;

        void Flush()
        {
            // An empty buffer still yields a run when a newline is pending, which keeps blank
            // lines: "a\n\nb" gives "a", then "" and "b", both with NewLine set.
            if (sb.Length == 0 && !pendingNewLine) return;
            runs.Add(new Run(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : 0, pendingNewLine));
            sb.Clear();
            pendingNewLine = false;
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n') { Flush(); pendingNewLine = true; i++; continue; }
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    // A tag that isn't recognised falls through, so its '<' and the characters
                    // after it stay as literal text.
                    if (TryTag(tag, colors, sizes, Flush)) { i = close + 1; continue; }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs.ToArray();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float> sizes, Action flush)
    {
        if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"');
            if (!Color.TryParseHex(v, out var c)) return false;
            // Flushing comes before the push, so text already buffered keeps the style it was read
            // under.
            flush(); colors.Push(c); return true;
        }
        if (tag.SequenceEqual("/color")) { flush(); if (colors.Count > 0) colors.Pop(); return true; }
        if (tag.StartsWith("size="))
        {
            var v = tag[5..].Trim('"');
            if (v.EndsWith("%"))
            {
                // percentages are relative to the element's size; stored as negative fractions
                if (!float.TryParse(v[..^1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var pct)) return false;
                // The sign tells a percentage from an absolute size: "50%" is pushed as -0.5, "50"
                // as 50.
                flush(); sizes.Push(-pct / 100f); return true;
            }
            if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)) return false;
            flush(); sizes.Push(s); return true;
        }
        if (tag.SequenceEqual("/size")) { flush(); if (sizes.Count > 0) sizes.Pop(); return true; }
        return false;
    }

    /// <summary>The text without tags.</summary>
    public static string Plain(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Parse(text)) { if (r.NewLine) sb.Append('\n'); sb.Append(r.Text); }
        return sb.ToString();
    }
}
