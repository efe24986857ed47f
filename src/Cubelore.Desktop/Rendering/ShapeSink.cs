using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// Takes triangles in a shape's own 2D space and sends them to rlgl, transformed either to target pixels
/// (UI) or into the 3D world (sprites). Also the home of the basic filled primitives the shapes are made of.
/// Shapes may be cut at a vertical line (<see cref="ClipX"/>) for partly filled bars.
/// </summary>
internal sealed class ShapeSink
{
    private Matrix3x2 _m2;
    private Matrix4x4 _m3;
    private bool _is3D;
    private bool _open;

    /// <summary>Target pixels per unit of the shape's space; decides how finely curves are cut.</summary>
    public float PixelScale { get; private set; } = 1f;
    /// <summary>Triangles are cut to x at or below this (shape space).</summary>
    public float ClipX { get; set; } = float.PositiveInfinity;
    /// <summary>When set, every vertex sent is also written down here.</summary>
    public DrawRecording? Recording { get; set; }

    public void Begin2D(in Matrix3x2 shapeToTarget)
    {
        _is3D = false;
        _m2 = shapeToTarget;
        PixelScale = MathF.Sqrt(MathF.Abs(shapeToTarget.GetDeterminant()));
        ClipX = float.PositiveInfinity;
        Open();
    }

    public void Begin3D(in Matrix4x4 shapeToWorld, float pixelScale)
    {
        _is3D = true;
        _m3 = shapeToWorld;
        PixelScale = pixelScale;
        ClipX = float.PositiveInfinity;
        Open();
    }

    private void Open()
    {
        if (_open) return;
        Rlgl.Begin((int)DrawMode.Triangles);
        _open = true;
    }

    public void End()
    {
        if (!_open) return;
        Rlgl.End();
        _open = false;
    }

    // ---- triangles ----

    public void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col) => Tri(a, b, c, col, col, col);

    public void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor ca, RlColor cb, RlColor cc)
    {
        if (ca.A == 0 && cb.A == 0 && cc.A == 0) return;
        float clip = ClipX;
        if (a.X <= clip && b.X <= clip && c.X <= clip) { Emit(a, ca); Emit(b, cb); Emit(c, cc); return; }
        if (a.X > clip && b.X > clip && c.X > clip) return;
        // cut against x <= clip: at most four points remain
        Span<Vector2> p = stackalloc Vector2[4];
        Span<RlColor> q = stackalloc RlColor[4];
        int n = 0;
        ClipEdge(a, ca, b, cb, clip, p, q, ref n);
        ClipEdge(b, cb, c, cc, clip, p, q, ref n);
        ClipEdge(c, cc, a, ca, clip, p, q, ref n);
        for (int i = 1; i + 1 < n; i++) { Emit(p[0], q[0]); Emit(p[i], q[i]); Emit(p[i + 1], q[i + 1]); }
    }

    private static void ClipEdge(Vector2 s, RlColor sc, Vector2 e, RlColor ec, float clip, Span<Vector2> p, Span<RlColor> q, ref int n)
    {
        bool sIn = s.X <= clip, eIn = e.X <= clip;
        if (sIn) { p[n] = s; q[n] = sc; n++; }
        if (sIn != eIn && n < 4)
        {
            float t = (clip - s.X) / (e.X - s.X);
            p[n] = Vector2.Lerp(s, e, t);
            q[n] = RenderColor.Lerp(sc, ec, t);
            n++;
        }
    }

    private void Emit(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        if (_is3D)
        {
            var w = Vector3.Transform(new Vector3(p, 0), _m3);
            Rlgl.Vertex3f(w.X, w.Y, w.Z);
            Recording?.Vertex(w, c, is3D: true);
        }
        else
        {
            var t = Vector2.Transform(p, _m2);
            Rlgl.Vertex2f(t.X, t.Y);
            Recording?.Vertex(new Vector3(t, 0), c, is3D: false);
        }
    }

    // ---- primitives (shape space, y up) ----

    /// <summary>How many segments a full circle of this radius needs to look round.</summary>
    public int Segments(float radius)
    {
        float px = MathF.Abs(radius) * PixelScale;
        return Math.Clamp((int)(MathF.Sqrt(px) * 5f), 10, 72);
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor col)
    {
        Tri(a, b, c, col); Tri(a, c, d, col);
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor ca, RlColor cb, RlColor cc, RlColor cd)
    {
        Tri(a, b, c, ca, cb, cc); Tri(a, c, d, ca, cc, cd);
    }

    public void Rect(float x0, float y0, float x1, float y1, RlColor col) =>
        Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), col);

    /// <summary>A rectangle with one colour at the top and another at the bottom.</summary>
    public void RectV(float x0, float y0, float x1, float y1, RlColor top, RlColor bottom) =>
        Quad(new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1), bottom, bottom, top, top);

    public void RoundedRect(float x0, float y0, float x1, float y1, float radius, RlColor col) =>
        RoundedRectV(x0, y0, x1, y1, radius, col, col);

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void RoundedRectV(float x0, float y0, float x1, float y1, float radius, RlColor top, RlColor bottom)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        float r = MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) * 0.5f));
        if (r * PixelScale < 0.75f) { RectV(x0, y0, x1, y1, top, bottom); return; }
        int seg = Math.Max(2, Segments(r) / 4);
        Span<Vector2> pts = stackalloc Vector2[4 * (seg + 1)];
        int n = 0;
        // corners counter-clockwise from bottom-right
        Corner(pts, ref n, new Vector2(x1 - r, y0 + r), r, -MathF.PI / 2, seg);
        Corner(pts, ref n, new Vector2(x1 - r, y1 - r), r, 0, seg);
        Corner(pts, ref n, new Vector2(x0 + r, y1 - r), r, MathF.PI / 2, seg);
        Corner(pts, ref n, new Vector2(x0 + r, y0 + r), r, MathF.PI, seg);
        var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var cc = RenderColor.Lerp(bottom, top, 0.5f);
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n];
            Tri(centre, a, b, cc, Grad(a.Y), Grad(b.Y));
        }

        RlColor Grad(float y) => RenderColor.Lerp(bottom, top, (y - y0) / h);
    }

    private static void Corner(Span<Vector2> pts, ref int n, Vector2 c, float r, float start, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = start + MathF.PI / 2 * i / seg;
            pts[n++] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
    }

    public void Circle(Vector2 c, float r, RlColor col) => Ellipse(c, r, r, col);

    public void Ellipse(Vector2 c, float rx, float ry, RlColor col)
    {
        int n = Segments(MathF.Max(rx, ry));
        var prev = c + new Vector2(rx, 0);
        for (int i = 1; i <= n; i++)
        {
            float a = MathF.Tau * i / n;
            var p = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            Tri(c, prev, p, col);
            prev = p;
        }
    }

    /// <summary>A band between two radii from angle a0 to a1 (radians, counter-clockwise from +x).</summary>
    public void Arc(Vector2 c, float rOuter, float rInner, float a0, float a1, RlColor col)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(Segments(rOuter) * MathF.Abs(a1 - a0) / MathF.Tau));
        for (int i = 0; i < n; i++)
        {
            float t0 = a0 + (a1 - a0) * i / n, t1 = a0 + (a1 - a0) * (i + 1) / n;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            Quad(c + d0 * rInner, c + d0 * rOuter, c + d1 * rOuter, c + d1 * rInner, col);
        }
    }

    public void Ring(Vector2 c, float rOuter, float rInner, RlColor col) => Arc(c, rOuter, rInner, 0, MathF.Tau, col);

    /// <summary>A pie slice from a0 to a1.</summary>
    public void Sector(Vector2 c, float r, float a0, float a1, RlColor col)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(Segments(r) * MathF.Abs(a1 - a0) / MathF.Tau));
        var prev = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        for (int i = 1; i <= n; i++)
        {
            float t = a0 + (a1 - a0) * i / n;
            var p = c + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r;
            Tri(c, prev, p, col);
            prev = p;
        }
    }

    /// <summary>A soft radial glow: full colour in the middle fading to nothing at the edge.</summary>
    public void Glow(Vector2 c, float rx, float ry, RlColor col)
    {
        const int rings = 7;
        int n = Segments(MathF.Max(rx, ry));
        for (int k = 0; k < rings; k++)
        {
            float t0 = k / (float)rings, t1 = (k + 1) / (float)rings;
            var c0 = RenderColor.WithAlpha(col, Falloff(t0));
            var c1 = RenderColor.WithAlpha(col, Falloff(t1));
            for (int i = 0; i < n; i++)
            {
                float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
                var d0 = new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry);
                var d1 = new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry);
                if (k == 0) Tri(c, c + d0 * t1, c + d1 * t1, c0, c1, c1);
                else Quad(c + d0 * t0, c + d0 * t1, c + d1 * t1, c + d1 * t0, c0, c1, c1, c0);
            }
        }

        static float Falloff(float t) { float u = 1 - t; return u * u * (0.6f + 0.4f * u); }
    }

    /// <summary>A polygon that every point sees from <paramref name="centre"/> (convex or star-like), as a fan.</summary>
    public void Fan(Vector2 centre, ReadOnlySpan<Vector2> outline, RlColor col)
    {
        for (int i = 0; i < outline.Length; i++)
            Tri(centre, outline[i], outline[(i + 1) % outline.Length], col);
    }

    /// <summary>A thick segment; round ends when asked.</summary>
    public void Line(Vector2 a, Vector2 b, float width, RlColor col, bool roundCaps = true)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) { if (roundCaps) Circle(a, width * 0.5f, col); return; }
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        Quad(a - n, b - n, b + n, a + n, col);
        if (!roundCaps) return;
        float ang = MathF.Atan2(d.Y, d.X);
        Sector(b, width * 0.5f, ang - MathF.PI / 2, ang + MathF.PI / 2, col);
        Sector(a, width * 0.5f, ang + MathF.PI / 2, ang + MathF.PI * 1.5f, col);
    }

    /// <summary>Thick connected segments with round joints.</summary>
    public void Polyline(ReadOnlySpan<Vector2> pts, float width, RlColor col)
    {
        for (int i = 0; i + 1 < pts.Length; i++) Line(pts[i], pts[i + 1], width, col, roundCaps: false);
        for (int i = 0; i < pts.Length; i++) Circle(pts[i], width * 0.5f, col);
    }
}
