using System.Text;

namespace Cubelore.Services;

/// <summary>A block of the policy page: a heading (level 1 or 2) or a paragraph, its text and its links in order.</summary>
public sealed record PageBlock(int HeadingLevel, string Text, IReadOnlyList<PageLink> Links);

/// <summary>A link of the page: the text shown and the address it leads to.</summary>
public sealed record PageLink(string Text, string Address);

/// <summary>
/// Reads the policy page, a small markdown subset: "# " and "## " headings, paragraphs separated by
/// blank lines, and links written [text](address). Anything else is kept as plain text.
/// </summary>
public static class PolicyPage
{
    public static IReadOnlyList<PageBlock> Parse(string markdown)
    {
        var blocks = new List<PageBlock>();
        var paragraph = new StringBuilder();
        void Flush()
        {
            if (paragraph.Length == 0) return;
            blocks.Add(Inline(0, paragraph.ToString()));
            paragraph.Clear();
        }
        foreach (var raw in markdown.Replace("\r\n", "\n").Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) { Flush(); continue; }
            int level = line.StartsWith("## ", StringComparison.Ordinal) ? 2 : line.StartsWith("# ", StringComparison.Ordinal) ? 1 : 0;
            if (level > 0)
            {
                Flush();
                blocks.Add(Inline(level, line[(level + 1)..].Trim()));
                continue;
            }
            if (paragraph.Length > 0) paragraph.Append(' ');
            paragraph.Append(line);
        }
        Flush();
        return blocks;
    }

    private static PageBlock Inline(int level, string text)
    {
        var shown = new StringBuilder();
        var links = new List<PageLink>();
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('[', i);
            int close = open < 0 ? -1 : text.IndexOf("](", open, StringComparison.Ordinal);
            int end = close < 0 ? -1 : text.IndexOf(')', close + 2);
            if (open < 0 || close < 0 || end < 0)
            {
                shown.Append(text, i, text.Length - i);
                break;
            }
            shown.Append(text, i, open - i);
            string label = text[(open + 1)..close];
            links.Add(new PageLink(label, text[(close + 2)..end].Trim()));
            shown.Append(label);
            i = end + 1;
        }
        return new PageBlock(level, shown.ToString(), links);
    }

    /// <summary>Breaks a text into lines of at most <paramref name="width"/> characters at blanks (a longer word gets a line of its own).</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }
}
