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
/// decides nothing. Each frame is drawn at the size it is shown, the viewport set to the letterbox:
/// straight into the window's back buffer when that is multisampled, else into a multisampled buffer
/// of the window's size that is then resolved into it.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Sprites sit this far behind their position, so a box face at the same depth wins.</summary>
    private const float SpriteDepthBias = 0.02f;

    private readonly TextDrawer _text;
    private readonly ShapeSink _sink = new();
    private readonly BoxDrawer _box = new();
    private MultisampleBuffer? _multisample;
    private DrawRecording? _recording;
    /// <summary>Framebuffer row of the view's bottom edge (GL counts rows from the bottom).</summary>
    private int _viewBottom;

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

    // the letterbox in the window's render pixels (x from the left, y from the top)
    private int _targetX, _targetY, _targetW, _targetH;

    // per-frame view state
    private Camera? _camera;
    private Vector3 _camPos;
    private Matrix4x4 _worldToCam;
    private float _tanHalf, _aspect;
    private Vector2 _screen;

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

    // ---- frame ----

    /// <summary>
    /// Draws the scene into the letterbox of the window and the bars around it with the background
    /// colour; call between BeginDrawing and EndDrawing. <paramref name="renderScale"/> is the window's
    /// render pixels per window pixel (above 1 on high-density screens).
    /// </summary>
    public void Draw(Scene scene, Letterbox box, float renderScale = 1f)
    {
        var rec = _recording;
        _camera = scene.FindComponent<Camera>();
        var bg = RenderColor.From(_camera?.Background ?? EColor.Hex("#20243A"));
        int windowW = Raylib.GetRenderWidth(), windowH = Raylib.GetRenderHeight();
        _multisample ??= new MultisampleBuffer();
        _multisample.Begin(windowW, windowH);
        Raylib.ClearBackground(bg);
        rec?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.MultisampleBegin, A = windowW, B = windowH });
        rec?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.Clear, C0 = bg });
        _targetX = (int)MathF.Round(box.X * renderScale);
        _targetY = (int)MathF.Round(box.Y * renderScale);
        _targetW = (int)MathF.Round(box.Width * renderScale);
        _targetH = (int)MathF.Round(box.Height * renderScale);
        if (_targetW > 0 && _targetH > 0)
        {
            _text.BeginFrame();
            Collect(scene);
            _screen = scene.Input.ScreenSize;

            _viewBottom = windowH - _targetY - _targetH;
            SetView(_targetX, _viewBottom, _targetW, _targetH);
            rec?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.View, A = _targetX, B = windowH - _targetY - _targetH, C = _targetW, D = _targetH });
            BeginBlend();
            Step(DrawRecording.Kind.BlendBegin);
            Step(DrawRecording.Kind.CullOff);
            var top = RenderColor.Shade(bg, 1.1f);
            var bottom = RenderColor.Shade(bg, 0.86f);
            Raylib.DrawRectangleGradientV(0, 0, _targetW, _targetH, top, bottom);
            rec?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.Gradient, A = _targetW, B = _targetH, C0 = top, C1 = bottom });

            if (_camera != null)
            {
                SetupView(_camera);
                Draw3D();
                DrawWorldTexts();
            }
            DrawCanvases();

            Step(DrawRecording.Kind.Flush);
            Raylib.EndBlendMode();
            rec?.Step(DrawRecording.Kind.BlendEnd);
            Step(DrawRecording.Kind.CullOn);
            RestoreView(windowW, windowH);
            rec?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.Restore, A = windowW, B = windowH });
        }
        _multisample.End();
        rec?.Step(DrawRecording.Kind.MultisampleEnd);
        if (rec != null) StopRecording();
    }

    /// <summary>
    /// Draws the scene into the framebuffer that is bound now (a render texture of
    /// <paramref name="width"/> × <paramref name="height"/> pixels, begun by the caller) instead of the
    /// window: the share pictures. Nothing is recorded.
    /// </summary>
    public void DrawOffscreen(Scene scene, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        _camera = scene.FindComponent<Camera>();
        var bg = RenderColor.From(_camera?.Background ?? EColor.Hex("#20243A"));
        Raylib.ClearBackground(bg);
        _targetX = 0;
        _targetY = 0;
        _targetW = width;
        _targetH = height;
        _text.BeginFrame();
        Collect(scene);
        _screen = scene.Input.ScreenSize;
        SetView(0, 0, width, height);
        BeginBlend();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawRectangleGradientV(0, 0, width, height, RenderColor.Shade(bg, 1.1f), RenderColor.Shade(bg, 0.86f));
        if (_camera != null)
        {
            SetupView(_camera);
            Draw3D();
            DrawWorldTexts();
        }
        DrawCanvases();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Writes the next frame drawn down as its raylib calls, into <paramref name="recording"/>.</summary>
    internal void RecordNextFrame(DrawRecording recording)
    {
        _recording = recording;
        _sink.Recording = recording;
        _text.Recording = recording;
        _box.Recording = recording;
    }

    private void StopRecording()
    {
        _recording = null;
        _sink.Recording = null;
        _text.Recording = null;
        _box.Recording = null;
    }

    /// <summary>The multisampled buffer frames go through (null before the first frame).</summary>
    internal MultisampleBuffer? Multisample => _multisample;

    /// <summary>A simple state change, recorded when a frame is being recorded.</summary>
    private void Step(DrawRecording.Kind kind)
    {
        switch (kind)
        {
            case DrawRecording.Kind.Flush: Rlgl.DrawRenderBatchActive(); break;
            case DrawRecording.Kind.CullOn: Rlgl.EnableBackfaceCulling(); break;
            case DrawRecording.Kind.CullOff: Rlgl.DisableBackfaceCulling(); break;
            case DrawRecording.Kind.DepthMaskOn: Rlgl.EnableDepthMask(); break;
            case DrawRecording.Kind.DepthMaskOff: Rlgl.DisableDepthMask(); break;
            case DrawRecording.Kind.DepthTestOff: Rlgl.DisableDepthTest(); break;
            case DrawRecording.Kind.BlendBegin: break; // done by the caller
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
        _recording?.Step(kind);
    }

    /// <summary>
    /// The viewport on a rectangle of the window (rlgl counts y from the bottom), with 2D positions in
    /// its pixels from its top-left.
    /// </summary>
    internal static void SetView(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, width, height);
        LoadOrtho(width, height);
    }

    /// <summary>Back to the whole window, as raylib left it.</summary>
    internal static void RestoreView(int windowW, int windowH)
    {
        Rlgl.Viewport(0, 0, windowW, windowH);
        LoadOrtho(windowW, windowH);
    }

    /// <summary>
    /// Colours blend over what is below; the alpha channel only ever adds up toward opaque, so the back
    /// buffer (and a screenshot of it) stays fully opaque and nothing is blended twice.
    /// </summary>
    internal static void BeginBlend()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, 1, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Target pixels from the top-left for 2D drawing, the model-view matrix cleared.</summary>
    private static void LoadOrtho(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// What the window shows inside the letterbox of the last <see cref="Draw"/>, read back from the
    /// back buffer before it is presented (call after Draw, before EndDrawing), saved as a PNG.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (_targetW <= 0 || _targetH <= 0) return false;
        Rlgl.DrawRenderBatchActive();
        // read back as shown: the window ignores the alpha channel, so the picture is opaque
        var img = Raylib.LoadImageFromScreen();
        if (img.Width != _targetW || img.Height != _targetH)
            Raylib.ImageCrop(ref img, new Rectangle(_targetX, _targetY, _targetW, _targetH));
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return ok;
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

    /// <summary>
    /// True when a sphere (centre in camera space) lies wholly behind the camera or beside the view,
    /// so nothing of it can be seen.
    /// </summary>
    private bool OutsideView(Vector3 centre, float radius)
    {
        if (centre.Z + radius <= 0) return true;
        float tx = _tanHalf * _aspect, ty = _tanHalf;
        // distance past each side plane of the view (planes through the eye)
        if ((MathF.Abs(centre.X) - centre.Z * tx) / MathF.Sqrt(1 + tx * tx) > radius) return true;
        if ((MathF.Abs(centre.Y) - centre.Z * ty) / MathF.Sqrt(1 + ty * ty) > radius) return true;
        return false;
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
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(cam.Near + 1f, cam.Far);
        Begin3D(view, near, far, _aspect);
        _recording?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.Begin3D, Camera = view, F0 = near, F1 = far, F2 = _aspect });

        Step(DrawRecording.Kind.CullOn);
        for (int i = 0; i < _boxes.Count; i++) DrawBox(_boxes[i]);

        if (_clearBoxes.Count > 0)
        {
            _order.Clear();
            for (int i = 0; i < _clearBoxes.Count; i++) _order.Add((ToCamera(_clearBoxes[i].Node.Position).Z, i));
            _order.Sort(_farFirst);
            for (int i = 0; i < _order.Count; i++) DrawBox(_clearBoxes[_order[i].Index]);
        }
        Step(DrawRecording.Kind.CullOff);

        Step(DrawRecording.Kind.Flush);
        Step(DrawRecording.Kind.DepthMaskOff);

        if (_sprites.Count > 0)
        {
            _order.Clear();
            for (int i = 0; i < _sprites.Count; i++) _order.Add((ToCamera(_sprites[i].Node.Position).Z, i));
            _order.Sort(_spriteOrder);
            for (int i = 0; i < _order.Count; i++) DrawSprite(_sprites[_order[i].Index]);
        }
        for (int i = 0; i < _trails.Count; i++) DrawTrail(_trails[i]);

        Step(DrawRecording.Kind.Flush);
        Step(DrawRecording.Kind.DepthTestOff);
        for (int i = 0; i < _bursts.Count; i++) DrawBurst(_bursts[i]);
        Step(DrawRecording.Kind.Flush);
        Step(DrawRecording.Kind.DepthMaskOn);
        End3D();
        _recording?.Step(DrawRecording.Kind.End3D);
    }

    /// <summary>Like raylib's BeginMode3D, with the letterbox's aspect rather than the window's.</summary>
    internal static void Begin3D(Camera3D view, float near, float far, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = near * Math.Tan(view.FovY * 0.5 * Math.PI / 180.0), right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(view.Position, view.Target, view.Up));
        Rlgl.EnableDepthTest();
    }

    internal static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void DrawBox(BoxVisual b)
    {
        var node = b.Node;
        var world = node.LocalToWorld;
        var scale = node.LossyScale;
        var half = new Vector3(b.Size.X * scale.X, b.Size.Y * scale.Y, b.Size.Z * scale.Z) * 0.5f;
        float radius = half.Length();
        if (radius < 1e-5f) return;
        var centre = ToCamera(world.Translation);
        if (OutsideView(centre, radius)) return;
        _box.Draw(world, b.Size, b.Bevel, RenderColor.From(b.Color), PixelsPerUnit(MathF.Max(centre.Z, 1e-3f)));
    }

    private void DrawSprite(SpriteVisual s)
    {
        var node = s.Node;
        var world = node.LocalToWorld;
        var pos = world.Translation;
        var scale = node.LossyScale;
        var centre = ToCamera(pos);
        float dist = centre.Z;
        if (dist <= 0) return;
        float radius = 0.5f * new Vector2(s.Size.X * scale.X, s.Size.Y * scale.Y).Length();
        if (radius < 1e-5f || OutsideView(centre, radius)) return;
        var m = world * Matrix4x4.CreateScale(1, 1, -1);
        var away = pos - _camPos;
        float len = away.Length();
        if (len > 1e-5f) m.Translation += Flip(away / len * SpriteDepthBias);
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

    private void Vertex(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        _recording?.Vertex(new Vector3(p.X, p.Y, -p.Z), c, is3D: true);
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

    /// <summary>How much lighter a hovered button and everything on it is drawn.</summary>
    public const float HoverLight = 1.2f;

    // true while drawing a hovered button's rectangle and what lies on it
    private bool _lit;

    private void DrawUiNode(Node node, float alphaAbove, in Matrix3x2 canvasToTarget)
    {
        if (!node.ActiveSelf) return;
        bool litAbove = _lit;
        if (!_lit && node.GetComponent<UiButton>() is { IsHovered: true }) _lit = true;
        try { DrawUiNodeLit(node, alphaAbove, canvasToTarget); }
        finally { _lit = litAbove; }
    }

    private void DrawUiNodeLit(Node node, float alphaAbove, in Matrix3x2 canvasToTarget)
    {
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
                if (OnScreen(m, local.Width, local.Height))
                {
                    if (drawImage) DrawImage(image!, local.Width, local.Height, m, alpha);
                    if (drawText) DrawUiText(text!, local.Width, local.Height, m, alpha);
                }
            }
        }

        var children = node.Children;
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
        Rlgl.Scissor(_targetX + x0, _viewBottom + (_targetH - y1), x1 - x0, y1 - y0);
        return true;
    }

    private static void EndClip()
    {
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
        float r = MathF.Max(w, h);
        var a = Vector2.Transform(new Vector2(-r, -r), m);
        var b = Vector2.Transform(new Vector2(w + r, -r), m);
        var c = Vector2.Transform(new Vector2(-r, h + r), m);
        var d = Vector2.Transform(new Vector2(w + r, h + r), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return max.X >= 0 && max.Y >= 0 && min.X <= _targetW && min.Y <= _targetH;
    }

    private void DrawImage(UiImage image, float w, float h, in Matrix3x2 m, float alpha)
    {
        if (w <= 0 || h <= 0) return;
        var col = RenderColor.From(image.Color, alpha);
        if (_lit) col = RenderColor.Shade(col, HoverLight);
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
        _box.Dispose();
        _multisample?.Dispose();
        _text.Dispose();
    }
}
