using System.Numerics;
using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// The UI pass: the root canvases collected from the tree, drawn in sorting order (ties in the order
/// they were first seen) over the 3D view: rectangles and their shadows, rich texts laid out in lines,
/// a hovered or focused button drawn lighter, the focus ring, and rectangles that clip what lies on them.
/// </summary>
internal sealed class UiPass
{
    /// <summary>
    /// Distance from one line's top to the next, as a multiple of the line's size: a line of size
    /// 40 takes 43.2.
    /// </summary>
    private const float LineGap = 1.08f;

    private readonly FrameTarget _target;
    private readonly TextDrawer _text;
    private readonly ShapeSink _sink;

    private readonly List<Canvas> _canvases = new(8);
    /// <summary>
    /// Outlives Clear, so canvases with equal sorting order keep the same relative order from frame
    /// to frame.
    /// </summary>
    private readonly Dictionary<Canvas, long> _canvasSeq = new();
    private readonly List<Canvas> _staleCanvases = new();
    private long _nextCanvasSeq;
    private readonly Comparison<Canvas> _canvasOrder;

    /// <summary>
    /// Layout scratch reused by every text. Line l holds the runs from _lineStart[l] up to, but not
    /// including, _lineStart[l + 1], which is why that array is one longer than the other two.
    /// </summary>
    private float[] _lineWidth = new float[16];
    private float[] _lineSize = new float[16];
    private int[] _lineStart = new int[17];

    // true while drawing a hovered button's rectangle and what lies on it
    private bool _lit;

    public UiPass(FrameTarget target, TextDrawer text, ShapeSink sink)
    {
        _target = target;
        _text = text;
        _sink = sink;
        // List.Sort is not stable, so ties need the sequence number. The lookup throws for a
        // canvas that never went through Add.
        _canvasOrder = (a, b) =>
        {
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : _canvasSeq[a].CompareTo(_canvasSeq[b]);
        };
    }

    // ---- collecting ----

    public void Clear() => _canvases.Clear();

    public void Add(Canvas canvas)
    {
        if (!_canvasSeq.ContainsKey(canvas)) _canvasSeq[canvas] = _nextCanvasSeq++;
        _canvases.Add(canvas);
    }

    /// <summary>Puts the canvases in drawing order once the tree has been walked.</summary>
    public void EndCollect()
    {
        // Sort before forgetting: the comparison reads _canvasSeq, and an entry removed first
        // could belong to a canvas still in the list.
        _canvases.Sort(_canvasOrder);
        if (_canvasSeq.Count > 256) ForgetDestroyedCanvases();
    }

    private void ForgetDestroyedCanvases()
    {
        // Keys are gathered first and removed afterwards, so the dictionary is not changed while
        // it is being enumerated.
        _staleCanvases.Clear();
        foreach (var kv in _canvasSeq) if (kv.Key.Node == null || kv.Key.Node.IsDestroyed) _staleCanvases.Add(kv.Key);
        foreach (var c in _staleCanvases) _canvasSeq.Remove(c);
    }

    // ---- drawing ----

    /// <summary>Every root canvas collected, in sorting order, each scaled from its reference size to the target.</summary>
    public void DrawCanvases()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var node = canvas.Node;
            if (!node.ActiveInHierarchy) continue;
            var refSize = canvas.ReferenceSize;
            // Guards the divisions below.
            if (refSize.X <= 0 || refSize.Y <= 0) continue;
            // Flips y as it scales: canvas y = 0 lands on _target.Height, the bottom row, and y =
            // refSize.Y lands on 0.
            var toTarget = new Matrix3x2(_target.Width / refSize.X, 0, 0, -_target.Height / refSize.Y, 0, _target.Height);
            // The walk starts at the canvas node, so alpha from groups above it has to be fetched
            // here.
            float above = node.Parent != null ? UiRaycast.GroupAlpha(node.Parent) : 1f;
            DrawUiNode(node, above, toTarget);
        }
    }

    private void DrawUiNode(Node node, float alphaAbove, in Matrix3x2 canvasToTarget)
    {
        if (!node.ActiveSelf) return;
        bool litAbove = _lit;
        var button = node.GetComponent<UiButton>();
        // a focused button looks as a hovered one does, and carries the focus ring
        if (!_lit && button is { IsHovered: true } or { IsFocused: true }) _lit = true;
        try { DrawUiNodeLit(node, alphaAbove, canvasToTarget); }
        finally { _lit = litAbove; }
        if (button is { IsFocused: true } && node.GetComponent<RectTransform>() is { } rect) DrawFocusRing(rect, canvasToTarget);
    }

    /// <summary>Canvas units between a focused button's edge and its ring, and the ring's bands.</summary>
    private const float RingGap = 14f, RingDark = 18f, RingLight = 9f;

    /// <summary>A light band in a dark one around the button's rectangle, seen on any colour.</summary>
    private void DrawFocusRing(RectTransform rect, in Matrix3x2 canvasToTarget)
    {
        var local = rect.LocalRect;
        if (local.Width <= 0 || local.Height <= 0) return;
        var m = rect.LocalToCanvas * canvasToTarget;
        if (!OnScreen(m, local.Width, local.Height)) return;
        _sink.Begin2D(m);
        Frame(-RingGap - RingDark, local.Width, local.Height, RingDark, new Raylib_cs.Color(20, 24, 40, 230));
        Frame(-RingGap - RingDark + (RingDark - RingLight) / 2f, local.Width, local.Height, RingLight, new Raylib_cs.Color(255, 236, 140, 255));
        _sink.End();
    }

    /// <summary>A rectangular band of the given thickness whose outer edge lies <paramref name="outset"/> outside (negative) the w×h box.</summary>
    private void Frame(float outset, float w, float h, float thickness, Raylib_cs.Color col)
    {
        float x0 = outset, y0 = outset, x1 = w - outset, y1 = h - outset, t = thickness;
        ShapeDrawer.DrawUi(_sink, UiShape.Rect, x0, y0, x1, y0 + t, col, 0f, 1f);
        ShapeDrawer.DrawUi(_sink, UiShape.Rect, x0, y1 - t, x1, y1, col, 0f, 1f);
        ShapeDrawer.DrawUi(_sink, UiShape.Rect, x0, y0 + t, x0 + t, y1 - t, col, 0f, 1f);
        ShapeDrawer.DrawUi(_sink, UiShape.Rect, x1 - t, y0 + t, x1, y1 - t, col, 0f, 1f);
    }

    private void DrawUiNodeLit(Node node, float alphaAbove, in Matrix3x2 canvasToTarget)
    {
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null && !canvas.Enabled) return;
        float alpha = alphaAbove;
        var group = node.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        // Below about half a step of an 8-bit channel (0.002 × 255 ≈ 0.5). Children can be skipped
        // too, since they are handed this alpha.
        if (alpha <= 0.002f) return;

        var rect = node.GetComponent<RectTransform>();
        if (rect != null)
        {
            var image = node.GetComponent<UiImage>();
            var text = node.GetComponent<UiText>();
            bool drawImage = image != null && image.Enabled && image.Color.A > 0.002f;
            bool drawText = text != null && text.Enabled && text.Color.A > 0.002f && text.Text.Length > 0;
            if (drawImage || drawText)
            {
                var local = rect.LocalRect;
                // Row-vector order: the left matrix applies first, so a point goes from local to
                // canvas to target.
                var m = rect.LocalToCanvas * canvasToTarget;
                // Skips only this node's own image and text; children are still visited, as they
                // may lie elsewhere.
                if (OnScreen(m, local.Width, local.Height))
                {
                    if (drawImage) DrawImage(image!, local.Width, local.Height, m, alpha);
                    if (drawText) DrawUiText(text!, local.Width, local.Height, m, alpha);
                }
            }
        }

        var children = node.Children;
        // Comes after the node's own image and text, so the box limits its children only. EndClip
        // runs only when BeginClip returned true, which keeps the scissor state paired.
        bool clip = rect != null && node.GetComponent<UiClip>() is { Enabled: true } && BeginClip(rect, canvasToTarget);
        for (int i = 0; i < children.Count; i++) DrawUiNode(children[i], alpha, canvasToTarget);
        if (clip) EndClip();
    }

    /// <summary>Limits drawing to the rectangle's box on the target (one level: a clip inside a clip is not narrowed).</summary>
    private bool BeginClip(RectTransform rect, in Matrix3x2 canvasToTarget)
    {
        var local = rect.LocalRect;
        var m = rect.LocalToCanvas * canvasToTarget;
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(new Vector2(local.Width, local.Height), m);
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        int x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        if (x1 <= x0 || y1 <= y0) return false;
        // the target is the view inside the window; the scissor box is in framebuffer pixels, y up
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // y1 is measured down from the top and the scissor up from the bottom. With a height of
        // 1080 and a box from y 100 to 300, the scissor starts 780 above ViewBottom and is 200
        // high.
        Rlgl.Scissor(_target.X + x0, _target.ViewBottom + (_target.Height - y1), x1 - x0, y1 - y0);
        return true;
    }

    private static void EndClip()
    {
        // The batch must be sent while the scissor is still on, or the children's queued triangles
        // would be drawn unclipped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// False for a rectangle scaled to nothing or lying wholly outside the target (with a margin of its
    /// larger side all round, for shadows and text that reach past it).
    /// </summary>
    private bool OnScreen(in Matrix3x2 m, float w, float h)
    {
        if (MathF.Abs(m.GetDeterminant()) < 1e-6f) return false;
        // A 200 by 40 rectangle gets a margin of 200 on each side. All four corners are
        // transformed, so a rotated rectangle is bounded correctly too.
        float r = MathF.Max(w, h);
        var a = Vector2.Transform(new Vector2(-r, -r), m);
        var b = Vector2.Transform(new Vector2(w + r, -r), m);
        var c = Vector2.Transform(new Vector2(-r, h + r), m);
        var d = Vector2.Transform(new Vector2(w + r, h + r), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return max.X >= 0 && max.Y >= 0 && min.X <= _target.Width && min.Y <= _target.Height;
    }

    private void DrawImage(UiImage image, float w, float h, in Matrix3x2 m, float alpha)
    {
        if (w <= 0 || h <= 0) return;
        var col = RenderColor.From(image.Color, alpha);
        if (_lit) col = RenderColor.Shade(col, SceneRenderer.HoverLight);
        _sink.Begin2D(m);
        if (image.ShadowDepth > 0)
        {
            float d = image.ShadowDepth;
            // Drawn first so the image covers it; with y up, lowering both vertical values by d
            // leaves a darker strip showing below.
            ShapeDrawer.DrawUi(_sink, image.Shape, 0, -d, w, h - d, RenderColor.Shade(col, 0.68f), image.CornerRadius, image.FillAmount);
        }
        ShapeDrawer.DrawUi(_sink, image.Shape, 0, 0, w, h, col, image.CornerRadius, image.FillAmount);
        _sink.End();
    }

    private void EnsureLines(int n)
    {
        // The three arrays grow together, so checking one length is enough. Growth at least
        // doubles: asking for 17 lines gives 32, and 33 starts.
        if (_lineWidth.Length >= n) return;
        int size = Math.Max(n, _lineWidth.Length * 2);
        Array.Resize(ref _lineWidth, size);
        Array.Resize(ref _lineSize, size);
        Array.Resize(ref _lineStart, size + 1);
    }

    /// <summary>
    /// Zero means the text's own size, a negative value a multiple of it, a positive value a size
    /// as it stands: with a base of 40, -0.5 gives 20.
    /// </summary>
    private static float RunSize(in RichText.Run run, float baseSize) =>
        run.Size == 0 ? baseSize : run.Size < 0 ? -run.Size * baseSize : run.Size;

    private void DrawUiText(UiText t, float w, float h, in Matrix3x2 m, float alpha)
    {
        var runs = t.Runs;
        if (runs.Length == 0) return;
        float baseSize = t.FontSize;

        // lines: which runs, how wide, how tall
        EnsureLines(runs.Length + 1);
        int lines = 0;
        _lineStart[0] = 0; _lineWidth[0] = 0; _lineSize[0] = 0;
        for (int i = 0; i < runs.Length; i++)
        {
            if (runs[i].NewLine)
            {
                // A line that got no runs, as when the first run already starts a new line, still
                // takes the height of the base size.
                if (_lineSize[lines] == 0) _lineSize[lines] = baseSize;
                lines++;
                _lineStart[lines] = i; _lineWidth[lines] = 0; _lineSize[lines] = 0;
            }
            float s = RunSize(runs[i], baseSize);
            _lineWidth[lines] += _text.Measure(runs[i].Text, s);
            if (s > _lineSize[lines]) _lineSize[lines] = s;
        }
        if (_lineSize[lines] == 0) _lineSize[lines] = baseSize;
        lines++;
        // End mark that lets the last line find where its runs stop.
        _lineStart[lines] = runs.Length;

        float widest = 0, total = 0;
        for (int l = 0; l < lines; l++) { widest = MathF.Max(widest, _lineWidth[l]); total += _lineSize[l] * LineGap; }
        // Only ever shrinks, by one factor for all lines: a widest line of 300 in a width of 200
        // gives 2/3. Widths scale linearly with size, so no new layout is needed.
        float shrink = widest > w && widest > 0 ? w / widest : 1f;
        total *= shrink;

        var anchor = t.Anchor;
        // Top edge of the first line, y up. With h = 100 and total = 60 the middle case gives 80,
        // leaving 20 above and below.
        float top = anchor switch
        {
            TextAnchor.Top or TextAnchor.TopLeft => h,
            TextAnchor.Bottom => total,
            _ => (h + total) * 0.5f,
        };

        float pxScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        float rot = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
        // An exact zero takes TextDrawer's unrotated path, so tiny rounding angles are dropped.
        if (MathF.Abs(rot) < 0.05f) rot = 0;
        var baseCol = t.Color;

        float lineTop = top;
        for (int l = 0; l < lines; l++)
        {
            float lineSize = _lineSize[l] * shrink;
            float lineW = _lineWidth[l] * shrink;
            float x = anchor switch
            {
                TextAnchor.Left or TextAnchor.TopLeft => 0,
                TextAnchor.Right => w - lineW,
                _ => (w - lineW) * 0.5f,
            };
            for (int i = _lineStart[l]; i < _lineStart[l + 1]; i++)
            {
                ref readonly var run = ref runs[i];
                float s = RunSize(run, baseSize) * shrink;
                float runW = _text.Measure(run.Text, s);
                if (run.Text.Length > 0)
                {
                    // runs of a line share a baseline
                    float runTop = lineTop - (lineSize - s) * 0.8f;
                    var p = Vector2.Transform(new Vector2(x, runTop), m);
                    var c = run.Color is { } rc ? rc.WithAlpha(rc.A * baseCol.A) : baseCol;
                    var col = RenderColor.From(c, alpha);
                    float px = s * pxScale;
                    if (t.Shadow) _text.DrawWithShadow(run.Text, p, px, col, rot);
                    else _text.Draw(run.Text, p, px, col, rot);
                }
                x += runW;
            }
            lineTop -= lineSize * LineGap;
        }
    }

}
