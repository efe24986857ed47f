using System.Numerics;
using Cubelore.Desktop.Rendering;
using Cubelore.Progress;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// What the window draws over the game's scene: the panel listing the keys and pad buttons (F1 or ?) and the debug
/// overlay (F3). The host decides when each shows; this only draws them.
/// </summary>
public sealed class WindowOverlays
{
    private readonly SceneRenderer _renderer;

    /// <param name="renderer">The window's renderer, whose font the keys panel is written in.</param>
    public WindowOverlays(SceneRenderer renderer) => _renderer = renderer;

    /// <summary>
    /// A small panel over the game listing the player's keys and pad buttons beside what each does, in the
    /// game's font, its columns as wide as their longest line.
    /// </summary>
    public void DrawKeys(KeyBindings bindings, PadBindings pad)
    {
        var text = _renderer;
        var lines = KeyMap.OverlayLines(bindings, pad).ToList();
        lines.Add(("?", "", "these keys"));
        lines.Add(("", "left stick", "aim, move the focus"));
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float size = Math.Clamp(Math.Min(w / 36, (int)(h / (lines.Count * 1.5f + 3f))), 10, 28);
        float lineHeight = size * 1.5f;
        float keysWidth = text.MeasureOverlayText("Keys", size + 4), padWidth = text.MeasureOverlayText("Pad", size + 4), doesWidth = 0f;
        foreach (var (keys, buttons, does) in lines)
        {
            keysWidth = MathF.Max(keysWidth, text.MeasureOverlayText(keys, size));
            padWidth = MathF.Max(padWidth, text.MeasureOverlayText(buttons, size));
            doesWidth = MathF.Max(doesWidth, text.MeasureOverlayText(does, size));
        }
        float gap = size * 1.2f;
        float panelW = MathF.Min(w - 20, size * 2 + keysWidth + gap + padWidth + gap + doesWidth);
        float panelH = lineHeight * (lines.Count + 1) + size;
        float x = MathF.Round((w - panelW) / 2), y = MathF.Round((h - panelH) / 2);
        float padX = x + size + keysWidth + gap, doesX = padX + padWidth + gap;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, panelW, panelH), 0.08f, 8, new Raylib_cs.Color(20, 24, 40, 235));
        var headColour = Raylib_cs.Color.White;
        text.DrawOverlayText("Keys", new Vector2(x + size, y + size / 2), size + 4, headColour);
        text.DrawOverlayText("Pad", new Vector2(padX, y + size / 2), size + 4, headColour);
        var keysColour = new Raylib_cs.Color(255, 214, 102, 255);
        var padColour = new Raylib_cs.Color(150, 220, 255, 255);
        var textColour = new Raylib_cs.Color(225, 230, 245, 255);
        for (int i = 0; i < lines.Count; i++)
        {
            var (keys, buttons, does) = lines[i];
            float lineY = y + size / 2 + lineHeight * (i + 1);
            text.DrawOverlayText(keys, new Vector2(x + size, lineY), size, keysColour);
            text.DrawOverlayText(buttons, new Vector2(padX, lineY), size, padColour);
            text.DrawOverlayText(does, new Vector2(doesX, lineY), size, textColour);
        }
    }

    /// <summary>
    /// F3: the play controller's diamond counter, the time scale and the smoothed frame time at the top
    /// left, below the top bar: in the game's font, light text on a dark panel like the keys overlay's, so
    /// it reads over any board; the names and the values each take a column as wide as its longest line.
    /// </summary>
    public void DrawDebug(GameApp app, Letterbox box, float smoothedFrameTime)
    {
        var text = _renderer;
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        (string Name, string Value)[] lines =
        [
            ("Diamond counter", app.Status.DiamondSpawnCounter.ToString(invariant)),
            ("Time scale", app.Scene.Clock.TimeScale.ToString("0.##", invariant)),
            ("Frame", (smoothedFrameTime * 1000f).ToString("0.0", invariant) + " ms"),
        ];
        float size = MathF.Max(10f, MathF.Round(box.Height / 60f));
        float lineHeight = size * 1.4f;
        float namesWidth = 0f, valuesWidth = 0f;
        foreach (var (name, value) in lines)
        {
            namesWidth = MathF.Max(namesWidth, text.MeasureOverlayText(name, size));
            valuesWidth = MathF.Max(valuesWidth, text.MeasureOverlayText(value, size));
        }
        float gap = size;
        float pad = size * 0.6f;
        // the top bar takes the letterbox's top 8 %
        float x = MathF.Round(box.X + 4), y = MathF.Round(box.Y + box.Height * 0.08f);
        float panelW = pad * 2 + namesWidth + gap + valuesWidth;
        float panelH = pad * 2 + lineHeight * lines.Length - (lineHeight - size);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, panelW, panelH), 0.15f, 6, new Raylib_cs.Color(20, 24, 40, 235));
        var nameColour = new Raylib_cs.Color(255, 214, 102, 255);
        var valueColour = new Raylib_cs.Color(225, 230, 245, 255);
        for (int i = 0; i < lines.Length; i++)
        {
            var (name, value) = lines[i];
            float lineY = y + pad + lineHeight * i;
            text.DrawOverlayText(name, new Vector2(x + pad, lineY), size, nameColour);
            // values line up on their right edge, so the digits of a changing number stay put
            float valueX = x + pad + namesWidth + gap + valuesWidth - text.MeasureOverlayText(value, size);
            text.DrawOverlayText(value, new Vector2(valueX, lineY), size, valueColour);
        }
    }
}
