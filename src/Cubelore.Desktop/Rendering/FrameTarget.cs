using Cubelore.Desktop.Window;
using Raylib_cs;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// Where a frame is drawn: the letterbox in the window's render pixels (x from the left, y from the
/// top), the multisampled buffer window frames go through, the GL state a frame is drawn in, and the
/// screenshot read back from it.
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    private MultisampleBuffer? _multisample;

    public int X { get; private set; }
    public int Y { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Framebuffer row of the view's bottom edge (GL counts rows from the bottom).</summary>
    public int ViewBottom { get; private set; }

    /// <summary>The multisampled buffer frames go through (null before the first frame).</summary>
    public MultisampleBuffer? Multisample => _multisample;

    private bool _inMultisample;

    /// <summary>
    /// Starts a window frame in the multisampled buffer of the window's size, or straight in the back
    /// buffer without <paramref name="multisampled"/>.
    /// </summary>
    public void BeginWindowFrame(int windowW, int windowH, bool multisampled = true)
    {
        _inMultisample = multisampled;
        if (!multisampled) return;
        _multisample ??= new MultisampleBuffer();
        _multisample.Begin(windowW, windowH);
    }

    /// <summary>Resolves the window frame into the back buffer (when it was drawn multisampled).</summary>
    public void EndWindowFrame()
    {
        if (_inMultisample) _multisample!.End();
    }

    /// <summary>Places the target on the letterbox, scaled to render pixels, in a window of that height.</summary>
    public void PlaceOn(Letterbox box, float renderScale, int windowH)
    {
        X = (int)MathF.Round(box.X * renderScale);
        Y = (int)MathF.Round(box.Y * renderScale);
        Width = (int)MathF.Round(box.Width * renderScale);
        Height = (int)MathF.Round(box.Height * renderScale);
        ViewBottom = windowH - Y - Height;
    }

    /// <summary>The whole of a framebuffer of that size, bound by the caller.</summary>
    public void PlaceOffscreen(int width, int height)
    {
        X = 0;
        Y = 0;
        Width = width;
        Height = height;
        // an off-screen picture fills its own target, so clipping counts from its own bottom row
        ViewBottom = 0;
    }

    /// <summary>A simple state change, recorded when a frame is being recorded.</summary>
    public static void Step(DrawRecording.Kind kind, DrawRecording? recording)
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
        recording?.Step(kind);
    }

    /// <summary>
    /// The viewport on a rectangle of the window (rlgl counts y from the bottom), with 2D positions in
    /// its pixels from its top-left.
    /// </summary>
    public static void SetView(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, width, height);
        LoadOrtho(width, height);
    }

    /// <summary>Back to the whole window, as raylib left it.</summary>
    public static void RestoreView(int windowW, int windowH)
    {
        Rlgl.Viewport(0, 0, windowW, windowH);
        LoadOrtho(windowW, windowH);
    }

    /// <summary>
    /// Colours blend over what is below; the alpha channel only ever adds up toward opaque, so the back
    /// buffer (and a screenshot of it) stays fully opaque and nothing is blended twice.
    /// </summary>
    public static void BeginBlend()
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
    /// What the window shows inside the letterbox of the last <see cref="SceneRenderer.Draw"/>, read back from the
    /// back buffer before it is presented (call after Draw, before EndDrawing), saved as a PNG.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (Width <= 0 || Height <= 0) return false;
        Rlgl.DrawRenderBatchActive();
        // read back as shown: the window ignores the alpha channel, so the picture is opaque
        var img = Raylib.LoadImageFromScreen();
        if (img.Width != Width || img.Height != Height)
            Raylib.ImageCrop(ref img, new Rectangle(X, Y, Width, Height));
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return ok;
    }

    public void Dispose() => _multisample?.Dispose();
}
