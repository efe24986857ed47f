using System.Numerics;
using Cubelore.Engine;
using Cubelore.Screens;

namespace Cubelore.Tests.Screens;

/// <summary>
/// Reads what is on screen as the renderer would draw it and lists the layout faults of the part in front:
/// a label or button cut off by the screen's edge, two labels whose drawn texts overlap, a label wider or
/// taller than the face it sits on, and a button that can be pressed under the banner while the banner shows.
/// The canvas is 1440 × 2560 units whatever the window's size (the window letterboxes it), so one look covers every size.
/// What does not show is left out: a fully transparent label, everything under a full-screen image at least
/// 0.9 opaque, a label wholly under an opaque picture drawn after it, what is slid wholly off the screen and
/// what a scrolling list or page holds outside its viewport. The world's own texts (the score, the blocks) are no labels.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>A full-screen image at least this opaque hides what is drawn before it (the popups' strong dim, home's page, an ad's backdrop).</summary>
    private const float HidingAlpha = 0.9f;
    /// <summary>Canvas units two rectangles may share, or a rectangle may stick out, before it counts (rounding, anti-aliasing).</summary>
    private const float Slack = 2f;
    /// <summary>Share of an em above the capitals and below the descenders where the font draws nothing.</summary>
    private const float EmMargin = 0.1f;
    /// <summary>The renderer's line height, in ems.</summary>
    private const float LineGap = 1.08f;

    private static readonly Rect ScreenRect = new(0, 0, UiFactory.CanvasWidth, UiFactory.CanvasHeight);

    private sealed record Label(UiText Text, Rect Drawn, string Name);

    private sealed record PressArea(UiButton Button, Rect Area, string Name);

    /// <summary>The texts of the labels that show in front now.</summary>
    public static List<string> ShownTexts(Scene scene) => Read(scene).Labels.Select(l => RichText.Plain(l.Text.Text)).ToList();

    private static (List<Label> Labels, List<PressArea> Buttons, bool BannerInFront) Read(Scene scene)
    {
        var labels = new List<Label>();
        var buttons = new List<PressArea>();
        bool bannerInFront = false;
        foreach (var canvas in RootCanvases(scene))
        {
            // a full-screen ad or page drawn later hides the banner as it hides the rest
            if (Walk(canvas.Node, 1f, null, labels, buttons)) bannerInFront = false;
            if (canvas.Node.Name == "HouseBanner") bannerInFront = true;
        }
        return (labels, buttons, bannerInFront);
    }

    /// <summary>Every layout fault of what shows in front now, one line each, naming the screen, the element and the numbers.</summary>
    public static List<string> Faults(Scene scene)
    {
        var (labels, buttons, bannerInFront) = Read(scene);
        var faults = new List<string>();
        foreach (var label in labels)
        {
            if (!Inside(label.Drawn, ScreenRect)) faults.Add($"{label.Name} is cut off by the screen's edge: {Show(label.Drawn)}");
            if (FaceOf(label.Text) is { } face && !Inside(label.Drawn, Bounds(face.Node.GetRequired<RectTransform>())))
                faults.Add($"{label.Name} does not fit its face {face.Node.Name} {Show(Bounds(face.Node.GetRequired<RectTransform>()))}: {Show(label.Drawn)}");
        }
        for (int i = 0; i < labels.Count; i++)
            for (int j = i + 1; j < labels.Count; j++)
                if (Overlap(labels[i].Drawn, labels[j].Drawn))
                    faults.Add($"{labels[i].Name} {Show(labels[i].Drawn)} overlaps {labels[j].Name} {Show(labels[j].Drawn)}");
        foreach (var b in buttons)
        {
            if (!Inside(b.Area, ScreenRect)) faults.Add($"{b.Name} is cut off by the screen's edge: {Show(b.Area)}");
            if (bannerInFront && !IsTapAnywhere(b.Area) && b.Button.IsInteractable() && b.Area.Y < PlayLayout.BannerBand - Slack
                && RootOf(b.Button.Node).Name != "HouseBanner")
                faults.Add($"{b.Name} can be pressed under the banner: {Show(b.Area)}");
        }
        return faults;
    }

    /// <summary>The shown root canvases in the order they are drawn.</summary>
    private static IEnumerable<Canvas> RootCanvases(Scene scene) =>
        scene.Roots.Select(r => r.GetComponent<Canvas>())
            .Where(c => c is { Enabled: true } && c.Node.ActiveSelf)
            .Select(c => c!)
            .OrderBy(c => c.SortingOrder);

    /// <summary>
    /// Notes the node's shown labels and buttons in drawing order; a full-screen image opaque enough to hide
    /// what lies under it forgets everything noted so far. True when such an image was met.
    /// </summary>
    private static bool Walk(Node node, float alphaAbove, Rect? clip, List<Label> labels, List<PressArea> buttons)
    {
        if (!node.ActiveSelf) return false;
        if (node.GetComponent<Canvas>() is { Enabled: false }) return false;
        float alpha = alphaAbove;
        if (node.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha *= group.Alpha;
        if (alpha <= 0.01f) return false;
        bool hid = false;
        var rect = node.GetComponent<RectTransform>();
        if (rect != null)
        {
            var bounds = Bounds(rect);
            if (node.GetComponent<UiImage>() is { Enabled: true } image && Clip(bounds, clip) is { } covered)
            {
                if (image.Color.A * alpha >= HidingAlpha && Inside(ScreenRect, covered))
                {
                    labels.Clear();
                    buttons.Clear();
                    hid = true;
                }
                // an opaque picture drawn over a whole label hides it (a buy button laid over a use button)
                else if (image.Color.A * alpha >= 0.95f && image.Shape is not (UiShape.Glow or UiShape.Star))
                    labels.RemoveAll(l => Inside(l.Drawn, covered));
            }
            if (node.GetComponent<UiText>() is { Enabled: true } text && text.Color.A * alpha > 0.01f && !string.IsNullOrWhiteSpace(RichText.Plain(text.Text))
                && Clip(Drawn(text, rect), clip) is { } drawn && Overlap(drawn, ScreenRect))
                labels.Add(new Label(text, drawn, $"{ScreenName(node)}/{node.Parent?.Name}/{node.Name} \"{RichText.Plain(text.Text).Replace('\n', ' ')}\""));
            // what is slid wholly off the screen (the top bar during the guided first shots) is away, not cut off
            if (node.GetComponent<UiButton>() is { Enabled: true } button && Clip(bounds, clip) is { } area && Overlap(area, ScreenRect))
                buttons.Add(new PressArea(button, area, $"{ScreenName(node)}/{node.Name} ({string.Join(",", button.HandlerNames)})"));
            if (node.GetComponent<UiClip>() is { Enabled: true }) clip = Clip(bounds, clip) ?? new Rect(0, 0, 0, 0);
            // the policy page scrolls under its close bar: a line past the screen's edge is scrolled off, as in a list
            if (node.Parent?.GetComponent<PolicyController>() is { } policy && ReferenceEquals(policy.Contents, rect))
                clip = Clip(ScreenRect with { Height = UiFactory.CanvasHeight - PolicyController.TopMargin }, clip) ?? new Rect(0, 0, 0, 0);
        }
        foreach (var child in node.Children)
            hid |= Walk(child, alpha, clip, labels, buttons);
        return hid;
    }

    /// <summary>
    /// The rectangle the text's glyphs take in canvas units, laid out as the renderer lays it out: lines of
    /// the font's advances, the whole shrunk to the box's width when wider, placed by the text's anchor.
    /// </summary>
    public static Rect Drawn(UiText text, RectTransform rect)
    {
        var box = rect.LocalRect;
        float w = box.Width, h = box.Height;
        var lines = new List<(float Width, float Size)>();
        float lineWidth = 0, lineSize = 0;
        foreach (var run in text.Runs)
        {
            if (run.NewLine)
            {
                lines.Add((lineWidth, lineSize == 0 ? text.FontSize : lineSize));
                lineWidth = 0; lineSize = 0;
            }
            float s = run.Size == 0 ? text.FontSize : run.Size < 0 ? -run.Size * text.FontSize : run.Size;
            lineWidth += TextMetrics.Width(run.Text) * s;
            lineSize = MathF.Max(lineSize, s);
        }
        lines.Add((lineWidth, lineSize == 0 ? text.FontSize : lineSize));

        float widest = lines.Max(l => l.Width);
        float shrink = widest > w && widest > 0 ? w / widest : 1f;
        float total = lines.Sum(l => l.Size * LineGap) * shrink;
        float top = text.Anchor switch
        {
            TextAnchor.Top or TextAnchor.TopLeft => h,
            TextAnchor.Bottom => total,
            _ => (h + total) * 0.5f,
        };
        float left = float.MaxValue, right = float.MinValue, lineTop = top, bottom = top;
        foreach (var (width, size) in lines)
        {
            float lw = width * shrink, ls = size * shrink;
            float x = text.Anchor switch
            {
                TextAnchor.Left or TextAnchor.TopLeft => 0,
                TextAnchor.Right => w - lw,
                _ => (w - lw) * 0.5f,
            };
            if (lw > 0) { left = MathF.Min(left, x); right = MathF.Max(right, x + lw); }
            bottom = lineTop - ls * (1f - EmMargin);
            lineTop -= ls * LineGap;
        }
        float glyphTop = top - lines[0].Size * shrink * EmMargin;
        if (left > right) left = right = w / 2f;
        return Transform(rect.LocalToCanvas, left, bottom, right, glyphTop);
    }

    /// <summary>The node's rectangle on the canvas (the box around it when it is turned).</summary>
    public static Rect Bounds(RectTransform rect)
    {
        var r = rect.LocalRect;
        return Transform(rect.LocalToCanvas, 0, 0, r.Width, r.Height);
    }

    private static Rect Transform(Matrix3x2 m, float x0, float y0, float x1, float y1)
    {
        Span<Vector2> corners = [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The opaque face the label is drawn on (a button's face, a tag, a card), if any.</summary>
    private static UiImage? FaceOf(UiText text) => SkinPainter.OpaqueFaceBehind(text.Node);

    /// <summary>The screen the node is on, or its root canvas when it is on none (the banner, the toast).</summary>
    private static string ScreenName(Node node)
    {
        string screen = Automation.GameDriver.ScreenOf(node);
        return screen == node.Name ? RootOf(node).Name : screen;
    }

    private static Node RootOf(Node node)
    {
        while (node.Parent != null) node = node.Parent;
        return node;
    }

    /// <summary>A press area over most of the screen (a "tap anywhere" catcher): the part above the banner still takes the press.</summary>
    private static bool IsTapAnywhere(Rect area) => area.Height >= UiFactory.CanvasHeight / 2f;

    private static Rect? Clip(Rect r, Rect? clip)
    {
        if (clip is not { } c) return r;
        float x0 = MathF.Max(r.X, c.X), y0 = MathF.Max(r.Y, c.Y);
        float x1 = MathF.Min(r.X + r.Width, c.X + c.Width), y1 = MathF.Min(r.Y + r.Height, c.Y + c.Height);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack
        && inner.X + inner.Width <= outer.X + outer.Width + Slack && inner.Y + inner.Height <= outer.Y + outer.Height + Slack;

    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > Slack
        && MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > Slack;

    private static string Show(Rect r) => FormattableString.Invariant($"[{r.X:F0}..{r.X + r.Width:F0} x {r.Y:F0}..{r.Y + r.Height:F0}]");
}
