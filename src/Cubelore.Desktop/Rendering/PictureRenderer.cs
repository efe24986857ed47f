/*
 * Renders a scene into a cached render texture, then reads it back, flips, crops and encodes it.
 * The renderer and texture are created on first use and kept between calls, the texture being
 * replaced only when the size changes. Dispose releases both, and a later RenderPng would create
 * them again.
 */
using Cubelore.Engine;
using Cubelore.Services;
using Raylib_cs;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// Draws share pictures with the game's renderer into an off-screen image of a fixed size, apart from
/// the window's own frame, and encodes them as PNG. Needs the window's graphics context.
/// </summary>
public sealed class PictureRenderer : IPictureRenderer, IDisposable
{
    private readonly string? _fontPath;
    private SceneRenderer? _renderer;
    private RenderTexture2D _target;
    /// <summary>
    /// Size of the loaded target; zero width means there is none to unload.
    /// </summary>
    private int _width, _height;

    public PictureRenderer(string? fontPath) => _fontPath = fontPath;

    public unsafe byte[]? RenderPng(Scene scene, int width, int height, PictureArea? area)
    {
        if (width <= 0 || height <= 0 || !Raylib.IsWindowReady()) return null;
        _renderer ??= new SceneRenderer(_fontPath);
        if (width != _width || height != _height)
        {
            if (_width != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _width = width;
            _height = height;
        }
        Raylib.BeginTextureMode(_target);
        _renderer.DrawOffscreen(scene, width, height);
        Raylib.EndTextureMode();
        // Puts the viewport and 2D projection back to the window's size, so later window drawing
        // does not keep the picture's.
        FrameTarget.RestoreView(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        var img = Raylib.LoadImageFromTexture(_target.Texture);
        // GL textures are read bottom row first, so the flip must precede the crop, whose area
        // counts from the top.
        Raylib.ImageFlipVertical(ref img);
        if (area is { } a) Raylib.ImageCrop(ref img, new Rectangle(a.X, a.Y, a.Width, a.Height));
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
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
            // The buffer belongs to raylib and has already been copied to a managed array.
            if (bytes != null) Raylib.MemFree(bytes);
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (_width != 0) Raylib.UnloadRenderTexture(_target);
        _width = _height = 0;
        _renderer?.Dispose();
        _renderer = null;
    }
}
