namespace Cubelore.Desktop.Window;

/// <summary>
/// The game's icon, painted pixel by pixel: a dark rounded tile holding three rounded blocks in the
/// board's colours (pink and orange side by side above a teal one), each with a lighter top edge.
/// Smooth edges come from the distance to each rounded rectangle.
/// </summary>
public static class IconPainter
{
    private readonly record struct Box(float X0, float Y0, float X1, float Y1, float Radius, byte R, byte G, byte B);

    /// <summary>RGBA pixels of a square icon, rows from the top.</summary>
    public static byte[] Paint(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        float s = size;
        var boxes = new[]
        {
            new Box(0.04f * s, 0.04f * s, 0.96f * s, 0.96f * s, 0.2f * s, 0x2B, 0x2F, 0x5A),   // the tile
            new Box(0.16f * s, 0.16f * s, 0.48f * s, 0.48f * s, 0.07f * s, 0xFF, 0x4F, 0x7B),  // pink
            new Box(0.52f * s, 0.16f * s, 0.84f * s, 0.48f * s, 0.07f * s, 0xFF, 0x9A, 0x3C),  // orange
            new Box(0.16f * s, 0.52f * s, 0.84f * s, 0.84f * s, 0.07f * s, 0x22, 0xC3, 0xB5),  // teal
        };
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                float px = x + 0.5f, py = y + 0.5f;
                for (int i = 0; i < boxes.Length; i++)
                {
                    var box = boxes[i];
                    float cover = Coverage(box, px, py);
                    if (cover <= 0f) continue;
                    // the top tenth of a block is lighter, as lit from above
                    float light = i > 0 && py < box.Y0 + (box.Y1 - box.Y0) * 0.14f ? 0.3f : 0f;
                    float br = box.R + (255 - box.R) * light, bg = box.G + (255 - box.G) * light, bb = box.B + (255 - box.B) * light;
                    // "over" compositing in straight alpha
                    float na = cover + a * (1 - cover);
                    r = (br * cover + r * a * (1 - cover)) / na;
                    g = (bg * cover + g * a * (1 - cover)) / na;
                    b = (bb * cover + b * a * (1 - cover)) / na;
                    a = na;
                }
                int o = (y * size + x) * 4;
                pixels[o] = (byte)MathF.Round(r);
                pixels[o + 1] = (byte)MathF.Round(g);
                pixels[o + 2] = (byte)MathF.Round(b);
                pixels[o + 3] = (byte)MathF.Round(a * 255);
            }
        return pixels;
    }

    /// <summary>How much of the pixel at (px, py) the rounded rectangle covers, 0 to 1.</summary>
    private static float Coverage(in Box box, float px, float py)
    {
        float cx = (box.X0 + box.X1) * 0.5f, cy = (box.Y0 + box.Y1) * 0.5f;
        float hx = (box.X1 - box.X0) * 0.5f - box.Radius, hy = (box.Y1 - box.Y0) * 0.5f - box.Radius;
        float dx = MathF.Max(MathF.Abs(px - cx) - hx, 0f), dy = MathF.Max(MathF.Abs(py - cy) - hy, 0f);
        float distance = MathF.Sqrt(dx * dx + dy * dy) - box.Radius;
        return Math.Clamp(0.5f - distance, 0f, 1f);
    }
}
