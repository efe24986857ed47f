using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// Draws share pictures with the game's renderer into an off-screen image of a fixed size, apart from
/// the window's own frame, and encodes them as PNG. Needs the window's graphics context.
/// </summary>
public sealed class PictureRenderer : IPictureRenderer, IDisposable
{
    private readonly string? _fontPath;
    private SceneRenderer? _renderer;

    public PictureRenderer(string? fontPath) => _fontPath = fontPath;

    public byte[]? RenderPng(Scene scene, int width, int height, PictureArea? area)
    {
        if (width <= 0 || height <= 0) return null;
        var screen = scene.Input.ScreenSize;
        _renderer ??= new SceneRenderer(_fontPath);
        // the renderer draws at twice the size asked for; the scene is laid out at its own screen size
        _renderer.Render(scene, (width + 1) / SceneRenderer.Supersample, (height + 1) / SceneRenderer.Supersample);
        scene.Input.ScreenSize = screen;
        return _renderer.EncodePng(area);
    }

    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
    }
}
