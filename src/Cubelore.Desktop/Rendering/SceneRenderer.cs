using System.Numerics;
using Cubelore.Desktop.Window;
using Cubelore.Engine;
using Raylib_cs;
using Camera = Cubelore.Engine.Camera;
using EColor = Cubelore.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// Draws a scene's node tree: the 3D view through its first active camera (boxes, sprites, trails,
/// particles), the world texts over it, then every root canvas in sorting order. It reads the tree and
/// decides nothing. Each frame goes into an offscreen image at twice the letterbox size (smooth edges
/// when it is scaled down into the window).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>The offscreen image is this many times the window pixels on each side.</summary>
    public const int Supersample = 2;
    private const int MaxTargetSide = 4096;
    /// <summary>Sprites sit this far behind their position, so a box face at the same depth wins.</summary>
    private const float SpriteDepthBias = 0.02f;

    private readonly TextDrawer _text;
    private readonly ShapeSink _sink = new();
    private readonly BoxDrawer _box = new();

    private readonly List<BoxVisual> _boxes = new(64);
    private readonly List<BoxVisual> _clearBoxes = new(16);
    private readonly List<TextVisual> _texts = new(64);
    private readonly List<SpriteVisual> _sprites = new(32);
    private readonly List<TrailVisual> _trails = new(8);
    private readonly List<ParticleBurst> _bursts = new(8);
    private readonly List<Canvas> _canvases = new(8);
    private readonly Dictionary<Canvas, long> _canvasSeq = new();
    private readonly List<Canvas> _staleCanvases = new();
    private long _nextCanvasSeq;

    private readonly List<(float Depth, int Index)> _order = new(64);
    private readonly Comparison<(float Depth, int Index)> _farFirst = (a, b) => b.Depth != a.Depth ? b.Depth.CompareTo(a.Depth) : a.Index.CompareTo(b.Index);
    private readonly Comparison<Canvas> _canvasOrder;
    private readonly Comparison<(float Depth, int Index)> _spriteOrder;

    private float[] _lineWidth = new float[16];
    private float[] _lineSize = new float[16];
    private int[] _lineStart = new int[17];

    private RenderTexture2D _target;
    private int _targetW, _targetH;

    // per-frame view state
    private Camera? _camera;
    private Vector3 _camPos;
    private Matrix4x4 _worldToCam;
    private float _tanHalf, _aspect;
    private Vector2 _screen;
    private float _toTarget; // target pixels per virtual-screen pixel

    public SceneRenderer(string? fontPath)
    {
        _text = new TextDrawer(fontPath);
        _canvasOrder = (a, b) =>
        {
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : _canvasSeq[a].CompareTo(_canvasSeq[b]);
        };
        _spriteOrder = (a, b) =>
        {
            // far first; at the same depth (to a hundredth) the higher sorting order goes on top
            float da = MathF.Round(a.Depth * 100f), db = MathF.Round(b.Depth * 100f);
            if (da != db) return db.CompareTo(da);
            int c = _sprites[a.Index].SortingOrder.CompareTo(_sprites[b.Index].SortingOrder);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        };
    }

    /// <summary>False when no font file was found and raylib's built-in font stands in.</summary>
    public bool HasTrueTypeFont => _text.HasTrueType;

    /// <summary>The background colour of the scene's camera (the window's bars take it).</summary>
    public static EColor BackgroundOf(Scene scene) => scene.FindComponent<Camera>()?.Background ?? EColor.Hex("#20243A");

    // ---- frame ----

    /// <summary>Draws the scene into the offscreen image for a letterbox of the given window pixels.</summary>
    public void Render(Scene scene, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        EnsureTarget(width * Supersample, height * Supersample);
        _text.BeginFrame();
        Collect(scene);

        _camera = scene.FindComponent<Camera>();
        _screen = scene.Input.ScreenSize;
        _toTarget = _targetH / _screen.Y;
        var bg = RenderColor.From(_camera?.Background ?? EColor.Hex("#20243A"));

        Raylib.BeginTextureMode(_target);
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(bg);
        Raylib.DrawRectangleGradientV(0, 0, _targetW, _targetH, RenderColor.Shade(bg, 1.1f), RenderColor.Shade(bg, 0.86f));

        if (_camera != null)
        {
            SetupView(_camera);
            Draw3D();
            DrawWorldTexts();
        }
        DrawCanvases();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the last rendered image into the letterbox; call between BeginDrawing and EndDrawing.</summary>
    public void Present(Letterbox box, EColor bars)
    {
        Raylib.ClearBackground(RenderColor.From(bars));
        if (_targetW == 0) return;
        var src = new Rectangle(0, 0, _targetW, -_targetH);
        var dst = new Rectangle(box.X, box.Y, box.Width, box.Height);
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0, RlColor.White);
    }

    /// <summary>Saves the last rendered image as a PNG of the given size.</summary>
    public unsafe bool SaveImage(string path, int width, int height)
    {
        if (_targetW == 0) return false;
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref img);
        if (width > 0 && height > 0 && (width != img.Width || height != img.Height)) Raylib.ImageResize(ref img, width, height);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return ok;
    }

    /// <summary>The last rendered image (or the part of it given, in pixels from its top-left corner) encoded as PNG; null when there is none.</summary>
    public unsafe byte[]? EncodePng(Cubelore.Services.PictureArea? area)
    {
        if (_targetW == 0) return null;
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref img);
        if (area is { } a) Raylib.ImageCrop(ref img, new Rectangle(a.X, a.Y, a.Width, a.Height));
        int size = 0;
        byte* bytes = null;
        try
        {
            fixed (byte* ext = ".png\0"u8) bytes = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (bytes == null || size <= 0) return null;
            return new ReadOnlySpan<byte>(bytes, size).ToArray();
        }
        finally
        {
            if (bytes != null) Raylib.MemFree(bytes);
            Raylib.UnloadImage(img);
        }
    }

    private void EnsureTarget(int w, int h)
    {
        float shrink = MathF.Min(1f, MaxTargetSide / (float)Math.Max(w, h));
        w = Math.Max(1, (int)(w * shrink)); h = Math.Max(1, (int)(h * shrink));
        if (w == _targetW && h == _targetH) return;
        if (_targetW != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _targetW = w; _targetH = h;
    }

    // ---- collecting ----

    private void Collect(Scene scene)
    {
        _boxes.Clear(); _clearBoxes.Clear(); _texts.Clear(); _sprites.Clear();
        _trails.Clear(); _bursts.Clear(); _canvases.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        _canvases.Sort(_canvasOrder);
        if (_canvasSeq.Count > 256) ForgetDestroyedCanvases();
    }

    private void Walk(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case BoxVisual b:
                    if (b.Color.A >= 0.999f) _boxes.Add(b); else if (b.Color.A > 0.002f) _clearBoxes.Add(b);
                    break;
                case TextVisual t: if (t.Text.Length > 0 && t.Color.A > 0.002f) _texts.Add(t); break;
                case SpriteVisual s: if (s.Color.A > 0.002f) _sprites.Add(s); break;
                case TrailVisual tr: if (tr.PointCount > 1) _trails.Add(tr); break;
                case ParticleBurst pb: if (pb.Count > 0) _bursts.Add(pb); break;
                case Canvas cv:
                    if (!cv.IsRoot) break;
                    if (!_canvasSeq.ContainsKey(cv)) _canvasSeq[cv] = _nextCanvasSeq++;
                    _canvases.Add(cv);
                    return; // a canvas subtree is UI, drawn in the canvas pass
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    private void ForgetDestroyedCanvases()
    {
        _staleCanvases.Clear();
        foreach (var kv in _canvasSeq) if (kv.Key.Node == null || kv.Key.Node.IsDestroyed) _staleCanvases.Add(kv.Key);
        foreach (var c in _staleCanvases) _canvasSeq.Remove(c);
    }

    // ---- view ----

    private void SetupView(Camera cam)
    {
        var node = cam.Node;
        _camPos = node.Position;
        var rot = node.Rotation;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(_camPos), out _worldToCam);
        _tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        _aspect = _screen.X / _screen.Y;
    }

    /// <summary>Camera-space point (x right, y up, z forward).</summary>
    private Vector3 ToCamera(Vector3 world) => Vector3.Transform(world, _worldToCam);

    /// <summary>Target pixels (y down) and the distance in front of the camera.</summary>
    private Vector3 ToTarget(Vector3 world)
    {
        var c = ToCamera(world);
        float z = c.Z <= 1e-5f ? 1e-5f : c.Z;
        float nx = c.X / (z * _tanHalf * _aspect), ny = c.Y / (z * _tanHalf);
        return new Vector3((nx + 1) * 0.5f * _targetW, (1 - ny) * 0.5f * _targetH, c.Z);
    }

    /// <summary>Target pixels per world unit at a distance in front of the camera.</summary>
    private float PixelsPerUnit(float distance) => _targetH / (2 * MathF.Max(distance, 1e-3f) * _tanHalf);

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private void Draw3D()
    {
        var cam = _camera!;
        var rot = cam.Node.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var view = new Camera3D
        {
            Position = Flip(_camPos),
            Target = Flip(_camPos + forward),
            Up = Flip(up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(MathF.Max(0.01f, cam.Near), MathF.Max(cam.Near + 1f, cam.Far));
        Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();

        for (int i = 0; i < _boxes.Count; i++) DrawBox(_boxes[i]);

        if (_clearBoxes.Count > 0)
        {
            _order.Clear();
            for (int i = 0; i < _clearBoxes.Count; i++) _order.Add((ToCamera(_clearBoxes[i].Node.Position).Z, i));
            _order.Sort(_farFirst);
            for (int i = 0; i < _order.Count; i++) DrawBox(_clearBoxes[_order[i].Index]);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();

        if (_sprites.Count > 0)
        {
            _order.Clear();
            for (int i = 0; i < _sprites.Count; i++) _order.Add((ToCamera(_sprites[i].Node.Position).Z, i));
            _order.Sort(_spriteOrder);
            for (int i = 0; i < _order.Count; i++) DrawSprite(_sprites[_order[i].Index]);
        }
        for (int i = 0; i < _trails.Count; i++) DrawTrail(_trails[i]);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < _bursts.Count; i++) DrawBurst(_bursts[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.DisableBackfaceCulling();
    }

    private void DrawBox(BoxVisual b)
    {
        var node = b.Node;
        var world = node.LocalToWorld;
        float dist = ToCamera(world.Translation).Z;
        if (dist <= 0) return;
        _box.Draw(world, b.Size, b.Bevel, RenderColor.From(b.Color), _camPos, PixelsPerUnit(dist));
    }

    private void DrawSprite(SpriteVisual s)
    {
        var node = s.Node;
        var world = node.LocalToWorld;
        var pos = world.Translation;
        float dist = ToCamera(pos).Z;
        if (dist <= 0) return;
        var m = world * Matrix4x4.CreateScale(1, 1, -1);
        var away = pos - _camPos;
        float len = away.Length();
        if (len > 1e-5f) m.Translation += Flip(away / len * SpriteDepthBias);
        var scale = node.LossyScale;
        float px = PixelsPerUnit(dist) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        _sink.Begin3D(m, px);
        ShapeDrawer.DrawSprite(_sink, s.Shape, s.Size.X, s.Size.Y, RenderColor.From(s.Color));
        _sink.End();
    }

    private void DrawTrail(TrailVisual t)
    {
        int n = t.PointCount;
        float life = MathF.Max(1e-3f, t.Time);
        Rlgl.Begin((int)DrawMode.Triangles);
        Vector3 prevL = default, prevR = default;
        RlColor prevC = default;
        for (int i = 0; i < n; i++)
        {
            var p = t.Point(i);
            var a = t.Point(Math.Max(0, i - 1));
            var b = t.Point(Math.Min(n - 1, i + 1));
            var tangent = b - a;
            var side = Vector3.Cross(tangent, p - _camPos);
            float sl = side.Length();
            side = sl > 1e-6f ? side / sl : Vector3.UnitX;
            float age = MathUtil.Clamp01(t.PointAge(i) / life);
            // oldest points first: the colour fades with age, the ribbon narrows toward its tail
            float along = n > 1 ? i / (float)(n - 1) : 1f;
            float width = t.Width * 0.5f * (0.3f + 0.7f * along);
            var l = p - side * width; var r = p + side * width;
            var c = RenderColor.From(EColor.Lerp(t.StartColor, t.EndColor, age));
            if (i > 0)
            {
                Vertex(prevL, prevC); Vertex(prevR, prevC); Vertex(r, c);
                Vertex(prevL, prevC); Vertex(r, c); Vertex(l, c);
            }
            prevL = l; prevR = r; prevC = c;
        }
        Rlgl.End();
    }

    private void DrawBurst(ParticleBurst burst)
    {
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < burst.Count; i++)
        {
            ref readonly var p = ref burst.Get(i);
            float t = p.Life > 0 ? MathUtil.Clamp01(p.Age / p.Life) : 1;
            float alpha = t < 0.55f ? 1f : 1f - (t - 0.55f) / 0.45f;
            float half = p.Size * 0.5f * (1f - 0.35f * t);
            if (alpha <= 0 || half <= 0) continue;
            float ang = p.Spin * p.Age * 2f;
            var ax = new Vector3(MathF.Cos(ang), MathF.Sin(ang), 0) * half;
            var ay = new Vector3(-ax.Y, ax.X, 0);
            var c = RenderColor.From(p.Color, alpha);
            var o = p.Position;
            Vertex(o - ax - ay, c); Vertex(o + ax - ay, c); Vertex(o + ax + ay, c);
            Vertex(o - ax - ay, c); Vertex(o + ax + ay, c); Vertex(o - ax + ay, c);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    // ---- world texts ----

    private void DrawWorldTexts()
    {
        if (_texts.Count == 0) return;
        _order.Clear();
        for (int i = 0; i < _texts.Count; i++)
        {
            float z = ToCamera(_texts[i].Node.Position).Z;
            if (z > 0) _order.Add((z, i));
        }
        _order.Sort(_farFirst);
        for (int i = 0; i < _order.Count; i++) DrawWorldText(_texts[_order[i].Index]);
    }

    private void DrawWorldText(TextVisual t)
    {
        var node = t.Node;
        var world = node.LocalToWorld;
        var at = ToTarget(world.Translation);
        float ppu = PixelsPerUnit(at.Z);
        float size = ppu * t.FontSize / 10f * MathF.Abs(node.LossyScale.Y);
        if (size < 1f) return;
        float width = _text.Measure(t.Text, size);

        // a label on a box stays inside the box's face
        var box = node.Parent?.GetComponent<BoxVisual>();
        if (box != null)
        {
            float room = MathF.Abs(box.Size.X * node.Parent!.LossyScale.X) * LabelRoom * ppu;
            if (width > room && width > 0) { size *= room / width; width = room; }
        }

        // follow the node's roll on screen
        var xAxis = new Vector3(world.M11, world.M12, world.M13);
        float rot = 0;
        if (xAxis.LengthSquared() > 1e-8f)
        {
            var ahead = ToTarget(world.Translation + Vector3.Normalize(xAxis) * 0.5f);
            float deg = MathF.Atan2(ahead.Y - at.Y, ahead.X - at.X) * MathUtil.Rad2Deg;
            if (MathF.Abs(deg) > 0.5f) rot = deg;
        }

        float ox = t.Align switch { TextAlign.Left => 0, TextAlign.Right => -width, _ => -width * 0.5f };
        var offset = new Vector2(ox, -size * 0.5f);
        if (rot != 0)
        {
            float r = rot * MathUtil.Deg2Rad;
            offset = new Vector2(offset.X * MathF.Cos(r) - offset.Y * MathF.Sin(r), offset.X * MathF.Sin(r) + offset.Y * MathF.Cos(r));
        }
        var topLeft = new Vector2(at.X, at.Y) + offset;
        var col = RenderColor.From(t.Color);
        if (t.Shadow) _text.DrawWithShadow(t.Text, topLeft, size, col, rot);
        else _text.Draw(t.Text, topLeft, size, col, rot);
    }

    // ---- UI ----

    private void DrawCanvases()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var node = canvas.Node;
            if (!node.ActiveInHierarchy) continue;
            var refSize = canvas.ReferenceSize;
            if (refSize.X <= 0 || refSize.Y <= 0) continue;
            var toTarget = new Matrix3x2(_targetW / refSize.X, 0, 0, -_targetH / refSize.Y, 0, _targetH);
            float above = node.Parent != null ? UiRaycast.GroupAlpha(node.Parent) : 1f;
            DrawUiNode(node, above, toTarget);
        }
    }

    private void DrawUiNode(Node node, float alphaAbove, in Matrix3x2 canvasToTarget)
    {
        if (!node.ActiveSelf) return;
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null && !canvas.Enabled) return;
        float alpha = alphaAbove;
        var group = node.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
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
                var m = rect.LocalToCanvas * canvasToTarget;
                if (drawImage) DrawImage(image!, local.Width, local.Height, m, alpha);
                if (drawText) DrawUiText(text!, local.Width, local.Height, m, alpha);
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawUiNode(children[i], alpha, canvasToTarget);
    }

    private void DrawImage(UiImage image, float w, float h, in Matrix3x2 m, float alpha)
    {
        if (w <= 0 || h <= 0) return;
        var col = RenderColor.From(image.Color, alpha);
        _sink.Begin2D(m);
        if (image.ShadowDepth > 0)
        {
            float d = image.ShadowDepth;
            ShapeDrawer.DrawUi(_sink, image.Shape, 0, -d, w, h - d, RenderColor.Shade(col, 0.68f), image.CornerRadius, image.FillAmount);
        }
        ShapeDrawer.DrawUi(_sink, image.Shape, 0, 0, w, h, col, image.CornerRadius, image.FillAmount);
        _sink.End();
    }

    private void EnsureLines(int n)
    {
        if (_lineWidth.Length >= n) return;
        int size = Math.Max(n, _lineWidth.Length * 2);
        Array.Resize(ref _lineWidth, size);
        Array.Resize(ref _lineSize, size);
        Array.Resize(ref _lineStart, size + 1);
    }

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
        _lineStart[lines] = runs.Length;

        float widest = 0, total = 0;
        for (int l = 0; l < lines; l++) { widest = MathF.Max(widest, _lineWidth[l]); total += _lineSize[l] * LineGap; }
        float shrink = widest > w && widest > 0 ? w / widest : 1f;
        total *= shrink;

        var anchor = t.Anchor;
        float top = anchor switch
        {
            TextAnchor.Top or TextAnchor.TopLeft => h,
            TextAnchor.Bottom => total,
            _ => (h + total) * 0.5f,
        };

        float pxScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        float rot = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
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

    private const float LineGap = 1.08f;
    /// <summary>Share of a box's width its label may take.</summary>
    private const float LabelRoom = 0.86f;

    public void Dispose()
    {
        if (_targetW != 0) Raylib.UnloadRenderTexture(_target);
        _targetW = _targetH = 0;
        _text.Dispose();
    }
}
