using Cubelore.Desktop.Window;
using Cubelore.Engine;
using Raylib_cs;
using Camera = Cubelore.Engine.Camera;
using EColor = Cubelore.Engine.Color;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// Draws a scene's node tree: the 3D view through its first active camera (boxes, sprites, trails,
/// particles), the world texts over it, then every root canvas in sorting order. It reads the tree and
/// decides nothing. Each frame is drawn at the size it is shown, the viewport set to the letterbox,
/// into a multisampled buffer of the window's size that is then resolved into the window's plain back
/// buffer in one copy (the window itself asks for no multisampling). The frame's target is <see cref="FrameTarget"/>'s,
/// the 3D view <see cref="WorldPass"/>'s and the canvases <see cref="UiPass"/>'s; this class walks the
/// tree once and hands each its part.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>How much lighter a hovered button and everything on it is drawn.</summary>
    public const float HoverLight = 1.2f;

    private readonly TextDrawer _text;
    private readonly ShapeSink _sink = new();
    private readonly BoxDrawer _box = new();
    private readonly FrameTarget _target = new();
    private readonly WorldPass _world;
    private readonly UiPass _ui;
    private DrawRecording? _recording;

    public SceneRenderer(string? fontPath) : this(new TextDrawer(fontPath)) { }

    /// <summary>A renderer over a font whose glyphs were prepared beforehand (<see cref="PrepareFont"/>).</summary>
    internal SceneRenderer(PreparedFont? font) : this(new TextDrawer(font)) { }

    /// <summary>The slow, graphics-free half of loading the font, for another thread while the window opens.</summary>
    internal static PreparedFont? PrepareFont(string? fontPath) => TextDrawer.Prepare(fontPath);

    private SceneRenderer(TextDrawer text)
    {
        _text = text;
        _world = new WorldPass(_target, _text, _sink, _box);
        _ui = new UiPass(_target, _text, _sink);
    }

    /// <summary>False when no font file was found and raylib's built-in font stands in.</summary>
    public bool HasTrueTypeFont => _text.HasTrueType;

    /// <summary>Draws a line of the window's own overlays in the game's font, top-left at window pixels.</summary>
    public void DrawOverlayText(string text, System.Numerics.Vector2 topLeft, float size, Raylib_cs.Color color) => _text.Draw(text, topLeft, size, color);

    /// <summary>The width of an overlay line at the given size, in window pixels.</summary>
    public float MeasureOverlayText(string text, float size) => _text.Measure(text, size);

    // ---- frame ----

    /// <summary>
    /// Draws the scene into the letterbox of the window and the bars around it with the background
    /// colour; call between BeginDrawing and EndDrawing. <paramref name="renderScale"/> is the window's
    /// render pixels per window pixel (above 1 on high-density screens). Without
    /// <paramref name="multisampled"/> the frame goes straight to the back buffer, edges unsmoothed:
    /// the window's very first frame, which shows sooner without the buffer's set-up and first resolve.
    /// </summary>
    public void Draw(Scene scene, Letterbox box, float renderScale = 1f, bool multisampled = true)
    {
        // a prepared font's first frame uploads only the glyphs that frame shows, the next the whole atlas
        if (_text.WholeAtlasWaiting)
        {
            if (_text.DrawsFirstGlyphs) _text.UploadWholeAtlas();
            else _text.UploadFirstGlyphs(ShownCodepoints(scene));
        }
        var rec = _recording;
        var camera = scene.FindComponent<Camera>();
        var bg = RenderColor.From(camera?.Background ?? EColor.Hex("#20243A"));
        int windowW = Raylib.GetRenderWidth(), windowH = Raylib.GetRenderHeight();
        _target.BeginWindowFrame(windowW, windowH, multisampled);
        Raylib.ClearBackground(bg);
        if (multisampled) rec?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.MultisampleBegin, A = windowW, B = windowH });
        rec?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.Clear, C0 = bg });
        _target.PlaceOn(box, renderScale, windowH);
        if (_target.Width > 0 && _target.Height > 0)
        {
            _text.BeginFrame();
            Collect(scene);

            FrameTarget.SetView(_target.X, _target.ViewBottom, _target.Width, _target.Height);
            rec?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.View, A = _target.X, B = _target.ViewBottom, C = _target.Width, D = _target.Height });
            FrameTarget.BeginBlend();
            FrameTarget.Step(DrawRecording.Kind.BlendBegin, rec);
            FrameTarget.Step(DrawRecording.Kind.CullOff, rec);
            var top = RenderColor.Shade(bg, 1.1f);
            var bottom = RenderColor.Shade(bg, 0.86f);
            Raylib.DrawRectangleGradientV(0, 0, _target.Width, _target.Height, top, bottom);
            rec?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.Gradient, A = _target.Width, B = _target.Height, C0 = top, C1 = bottom });

            if (camera != null)
            {
                _world.SetupView(camera, scene.Input.ScreenSize);
                _world.Draw3D();
                _world.DrawWorldTexts();
            }
            _ui.DrawCanvases();

            FrameTarget.Step(DrawRecording.Kind.Flush, rec);
            Raylib.EndBlendMode();
            rec?.Step(DrawRecording.Kind.BlendEnd);
            FrameTarget.Step(DrawRecording.Kind.CullOn, rec);
            FrameTarget.RestoreView(windowW, windowH);
            rec?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.Restore, A = windowW, B = windowH });
        }
        _target.EndWindowFrame();
        if (multisampled) rec?.Step(DrawRecording.Kind.MultisampleEnd);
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
        var camera = scene.FindComponent<Camera>();
        var bg = RenderColor.From(camera?.Background ?? EColor.Hex("#20243A"));
        Raylib.ClearBackground(bg);
        _target.PlaceOffscreen(width, height);
        _text.BeginFrame();
        Collect(scene);
        FrameTarget.SetView(0, 0, width, height);
        FrameTarget.BeginBlend();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawRectangleGradientV(0, 0, width, height, RenderColor.Shade(bg, 1.1f), RenderColor.Shade(bg, 0.86f));
        if (camera != null)
        {
            _world.SetupView(camera, scene.Input.ScreenSize);
            _world.Draw3D();
            _world.DrawWorldTexts();
        }
        _ui.DrawCanvases();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Writes the next frame drawn down as its raylib calls, into <paramref name="recording"/>.</summary>
    internal void RecordNextFrame(DrawRecording recording)
    {
        _recording = recording;
        _world.Recording = recording;
        _sink.Recording = recording;
        _text.Recording = recording;
        _box.Recording = recording;
    }

    private void StopRecording()
    {
        _recording = null;
        _world.Recording = null;
        _sink.Recording = null;
        _text.Recording = null;
        _box.Recording = null;
    }

    /// <summary>The multisampled buffer frames go through (null before the first frame).</summary>
    internal MultisampleBuffer? Multisample => _target.Multisample;

    /// <summary>
    /// What the window shows inside the letterbox of the last <see cref="Draw"/>, read back from the
    /// back buffer before it is presented (call after Draw, before EndDrawing), saved as a PNG.
    /// </summary>
    public bool SaveScreenshot(string path) => _target.SaveScreenshot(path);

    // ---- collecting ----

    private void Collect(Scene scene)
    {
        _world.Clear();
        _ui.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        _ui.EndCollect();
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
                case BoxVisual b: _world.Add(b); break;
                case TextVisual t: _world.Add(t); break;
                case SpriteVisual s: _world.Add(s); break;
                case TrailVisual tr: _world.Add(tr); break;
                case ParticleBurst pb: _world.Add(pb); break;
                case Canvas cv:
                    if (!cv.IsRoot) break;
                    _ui.Add(cv);
                    return; // a canvas subtree is UI, drawn in the canvas pass
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    /// <summary>Every character of the texts the scene shows now (its active, enabled texts).</summary>
    internal static HashSet<int> ShownCodepoints(Scene scene)
    {
        var found = new HashSet<int>();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) GatherCodepoints(roots[i], found);
        return found;
    }

    private static void GatherCodepoints(Node node, HashSet<int> found)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is UiText ui)
                foreach (var run in ui.Runs) AddRunes(run.Text, found);
            else if (c is TextVisual world) AddRunes(world.Text, found);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) GatherCodepoints(children[i], found);
    }

    private static void AddRunes(string text, HashSet<int> found)
    {
        foreach (var rune in text.EnumerateRunes()) found.Add(rune.Value);
    }

    public void Dispose()
    {
        _box.Dispose();
        _target.Dispose();
        _text.Dispose();
    }
}
