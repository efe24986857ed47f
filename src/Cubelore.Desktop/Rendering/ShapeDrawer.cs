/*
 * Turns a shape name, a rectangle and a colour into flat triangles, quads, arcs and strokes pushed
 * into a ShapeSink. DrawUi serves the canvases and can show a shape partly filled from the left;
 * DrawSprite serves the world and centres its picture on the origin. Both return early for an
 * empty rectangle or a fully transparent colour, build an F frame and pick one private icon
 * method, which works in frame units and so scales with the rectangle. The icons count on call
 * order: what is added later lies over what came before, so shadows, outlines and far parts go
 * first. The sink's ClipX is the one piece of state changed here, and DrawUi puts it back before
 * it ends.
 */
using System.Numerics;
using Cubelore.Engine;
using RlColor = Raylib_cs.Color;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// The procedural pictures: plain shapes fill their rectangle, icons are drawn in the largest square
/// centred in it. Everything is flat colour with a few lighter and darker shades of it for depth.
/// Coordinates are the shape's own space, y up.
/// </summary>
internal static class ShapeDrawer
{
    /// <summary>Icon frame: a square around a centre, with points given in -1..1.</summary>
    private readonly struct F
    {
        /// <summary>
        /// Centre of the square, in the same coordinates as the rectangle the shape was asked for.
        /// </summary>
        public readonly Vector2 C;
        /// <summary>
        /// Half the side of the square, so -1..1 in frame units spans the whole side; a stroke
        /// width of f.L(0.3f) is therefore 15% of the side.
        /// </summary>
        public readonly float H;
        public F(Vector2 c, float h) { C = c; H = h; }
        /// <summary>
        /// Maps a frame point to shape space. In a rectangle from (0, 0) to (100, 60) the centre is
        /// (50, 30) and H is 30, so P(-0.5f, 0.62f) gives (35, 48.6).
        /// </summary>
        public Vector2 P(float x, float y) => new(C.X + x * H, C.Y + y * H);
        /// <summary>
        /// Scales a length without moving it by the centre; use it for radii, widths and offsets,
        /// and P for positions.
        /// </summary>
        public float L(float v) => v * H;
    }

    /// <summary>
    /// Plain rectangles apply the fill by shortening themselves and return at once; the other
    /// shapes are drawn at full size with the sink's ClipX as their right limit, because an icon
    /// squeezed to a narrower width would be distorted. A shape with no case in either switch draws
    /// nothing.
    /// </summary>
    public static void DrawUi(ShapeSink s, UiShape shape, float x0, float y0, float x1, float y1, RlColor col, float cornerRadius, float fill)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || col.A == 0) return;
        // Keeps the fill within 0..1, so a progress value of 1.4 draws a full shape instead of
        // running past x1.
        fill = fill < 0 ? 0 : fill > 1 ? 1 : fill;
        switch (shape)
        {
            // These three cases leave before ClipX is touched, which is why they can return
            // without resetting it.
            case UiShape.Rect:
                if (fill <= 0) return;
                s.Rect(x0, y0, x0 + w * fill, y1, col);
                return;
            case UiShape.RoundedRect:
                if (fill <= 0) return;
                s.RoundedRect(x0, y0, x0 + w * fill, y1, cornerRadius, col);
                return;
            case UiShape.Pill:
                if (fill <= 0) return;
                // The radius comes from the full width, not the filled one, so the ends keep their
                // curve as a bar grows: a 200 by 20 pill at half fill is 100 wide with a radius of
                // 10.
                s.RoundedRect(x0, y0, x0 + w * fill, y1, MathF.Min(w, h) * 0.5f, col);
                return;
        }

        // A rectangle from 10 to 110 at a fill of 0.25 gets its limit at x = 35. A full shape
        // leaves the limit as it stands, at infinity after an earlier call.
        if (fill < 1f) s.ClipX = x0 + w * fill;
        // The shorter side sets the frame, so an icon in a wide rectangle keeps its proportions
        // and leaves the ends empty.
        var f = new F(new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f), MathF.Min(w, h) * 0.5f);
        switch (shape)
        {
            // Circle and Glow take half the width and half the height separately and so stretch to
            // an ellipse in a rectangle that is not square, while Ring beside them stays round by
            // using the frame's half side.
            case UiShape.Circle: s.Ellipse(f.C, w * 0.5f, h * 0.5f, col); break;
            case UiShape.Ring: s.Ring(f.C, f.H, f.H * 0.8f, col); break;
            case UiShape.Glow: s.Glow(f.C, w * 0.5f, h * 0.5f, col); break;
            case UiShape.Diamond: Gem(s, f, col); break;
            case UiShape.Star: Star(s, f, col); break;
            case UiShape.Crown: Crown(s, f, col); break;
            case UiShape.Hand: Hand(s, f, col); break;
            case UiShape.Heart: Heart(s, f, col); break;
            case UiShape.Gear: Gear(s, f, col); break;
            case UiShape.Pause: Pause(s, f, col); break;
            case UiShape.Play: Play(s, f, col); break;
            case UiShape.Replay: Replay(s, f, col); break;
            case UiShape.Home: Home(s, f, col); break;
            case UiShape.Hammer: Hammer(s, f, col); break;
            case UiShape.Spanner: Spanner(s, f, col); break;
            case UiShape.Trophy: Trophy(s, f, col); break;
            case UiShape.Piggy: Piggy(s, f, col); break;
            case UiShape.Clock: Clock(s, f, col); break;
            case UiShape.Lock: Lock(s, f, col); break;
            case UiShape.Tick: Tick(s, f, col); break;
            case UiShape.Close: Close(s, f, col); break;
            // Both sound icons share the speaker, which keeps to the left and centre, and add
            // their own sign on its right.
            case UiShape.SoundOn: Speaker(s, f, col); SoundWaves(s, f, col); break;
            case UiShape.SoundOff: Speaker(s, f, col); SoundCross(s, f, col); break;
            case UiShape.Vibrate: Vibrate(s, f, col); break;
            case UiShape.Mail: Mail(s, f, col); break;
            case UiShape.Video: Video(s, f, col); break;
            case UiShape.Gift: Gift(s, f, col); break;
            case UiShape.Plus: Plus(s, f, col); break;
            case UiShape.Palette: Palette(s, f, col); break;
            case UiShape.Chart: Chart(s, f, col); break;
            // Block and BlockStack get the rectangle's corners instead of the frame: a block fills
            // the whole rectangle even when it is not square.
            case UiShape.Block: Block(s, x0, y0, x1, y1, col); break;
            case UiShape.Undo: Undo(s, f, col); break;
            case UiShape.BlockStack: BlockStack(s, x0, y0, x1, y1, col); break;
        }
        // The renderer hands one sink to both the world and the canvas pass, so a limit left
        // behind here would also cut shapes drawn later. A new case above must break, not return,
        // to reach this line.
        s.ClipX = float.PositiveInfinity;
    }

    /// <summary>World sprites: a rectangle of w by h centred on the origin.</summary>
    public static void DrawSprite(ShapeSink s, SpriteShape shape, float w, float h, RlColor col)
    {
        // The same guard as in DrawUi; it also keeps the frame's half side above zero for the
        // icons below.
        if (w <= 0 || h <= 0 || col.A == 0) return;
        float x0 = -w / 2, y0 = -h / 2, x1 = w / 2, y1 = h / 2;
        var f = new F(Vector2.Zero, MathF.Min(w, h) * 0.5f);
        switch (shape)
        {
            case SpriteShape.Rect: s.Rect(x0, y0, x1, y1, col); break;
            // A sprite has no corner radius of its own, so it is a fifth of the shorter side: 0.2
            // for a sprite 2 by 1.
            case SpriteShape.RoundedRect: s.RoundedRect(x0, y0, x1, y1, MathF.Min(w, h) * 0.2f, col); break;
            case SpriteShape.Circle: s.Ellipse(Vector2.Zero, w / 2, h / 2, col); break;
            case SpriteShape.Ring: s.Ring(Vector2.Zero, f.H, f.H * 0.84f, col); break;
            case SpriteShape.Diamond: Gem(s, f, col); break;
            case SpriteShape.Star:
                // a star on the board shines: a soft halo of its colour under it
                s.Glow(Vector2.Zero, w * 0.75f, h * 0.75f, RenderColor.WithAlpha(col, 0.45f));
                Star(s, f, col);
                break;
            case SpriteShape.Crown: Crown(s, f, col); break;
            case SpriteShape.Hand: Hand(s, f, col); break;
            // The world's hammer and spanner are the detailed Mallet and Wrench; the canvas icons
            // of the same names use the simpler Hammer and Spanner.
            case SpriteShape.Hammer: Mallet(s, f, col); break;
            case SpriteShape.Spanner: Wrench(s, f, col); break;
            case SpriteShape.Heart: Heart(s, f, col); break;
            case SpriteShape.Glow: s.Glow(Vector2.Zero, w / 2, h / 2, col); break;
            case SpriteShape.Line:
                {
                    // solid in the middle, soft at both ends
                    float fade = MathF.Min(w * 0.08f, h * 4f);
                    // The same colour at zero alpha, so the ends fade out without shifting toward
                    // another hue.
                    var clear = RenderColor.WithAlpha(col, 0);
                    s.Rect(x0 + fade, y0, x1 - fade, y1, col);
                    // The four colours belong to the corners in the order the corners are given:
                    // lower left, lower right, upper right, upper left. The left piece is thus
                    // clear on its left side and the right piece below is the mirror of it.
                    s.Quad(new(x0, y0), new(x0 + fade, y0), new(x0 + fade, y1), new(x0, y1), clear, col, col, clear);
                    s.Quad(new(x1 - fade, y0), new(x1, y0), new(x1, y1), new(x1 - fade, y1), col, clear, clear, col);
                    break;
                }
        }
    }

    /// <summary>
    /// Dark and Light both pass their factor straight to Shade and differ in nothing but the
    /// default, so the factor given, not the name, decides whether the result is darker or lighter.
    /// </summary>
    private static RlColor Dark(RlColor c, float f = 0.72f) => RenderColor.Shade(c, f);
    private static RlColor Light(RlColor c, float f = 1.35f) => RenderColor.Shade(c, f);

    /// <summary>
    /// Half sizes, not full ones: hw reaches along the angle and hh across it. The angle is in
    /// radians, counter-clockwise with y up, and the corners are built from the two unit axes.
    /// </summary>
    private static void RotRect(ShapeSink s, Vector2 c, float hw, float hh, float angle, RlColor col)
    {
        var ax = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var ay = new Vector2(-ax.Y, ax.X);
        s.Quad(c - ax * hw - ay * hh, c + ax * hw - ay * hh, c + ax * hw + ay * hh, c - ax * hw + ay * hh, col);
    }

    // ---- icons ----

    private static void Gem(ShapeSink s, F f, RlColor c)
    {
        // Seven shared points make six facets: the flat top at 0.62, the widest line at 0.18 and
        // the tip at -0.92. Neighbouring facets use the same points, so moving one keeps the gem
        // free of gaps. The factors run from 1.5 on the top facet to 0.74 at the lower right,
        // which puts the light at the upper left.
        var tl = f.P(-0.5f, 0.62f); var tr = f.P(0.5f, 0.62f);
        var l = f.P(-0.98f, 0.18f); var r = f.P(0.98f, 0.18f); var b = f.P(0, -0.92f);
        var gl = f.P(-0.32f, 0.18f); var gr = f.P(0.32f, 0.18f);
        s.Tri(l, gl, tl, Light(c, 1.25f));
        s.Quad(gl, gr, tr, tl, Light(c, 1.5f));
        s.Tri(gr, r, tr, Light(c, 1.08f));
        s.Tri(l, b, gl, RenderColor.Shade(c, 0.92f));
        s.Tri(gl, b, gr, Light(c, 1.18f));
        s.Tri(gr, b, r, Dark(c, 0.74f));
    }

    private static void Star(ShapeSink s, F f, RlColor c)
    {
        var centre = f.P(0, -0.04f);
        var light = Light(c, 1.22f);
        // Five arms 72 degrees apart, the first straight up, each split down its middle into a
        // light and a plain half. The notches lie 36 degrees to either side at 0.48 of the radius,
        // so the left notch of one arm is the right notch of the next: 90 + 36 = 162 - 36.
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI / 2 + i * MathF.Tau / 5;
            var tip = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * f.L(1.0f);
            var left = centre + new Vector2(MathF.Cos(a + MathF.PI / 5), MathF.Sin(a + MathF.PI / 5)) * f.L(0.48f);
            var right = centre + new Vector2(MathF.Cos(a - MathF.PI / 5), MathF.Sin(a - MathF.PI / 5)) * f.L(0.48f);
            s.Tri(centre, tip, left, light);
            s.Tri(centre, right, tip, c);
        }
    }

    private static void Crown(ShapeSink s, F f, RlColor c)
    {
        var dark = Dark(c);
        // The band goes first and the three peaks stand on its top edge at 0.1. The peaks overlap
        // at their feet, so their order decides which one shows there.
        s.Rect(f.C.X - f.L(0.85f), f.C.Y - f.L(0.45f), f.C.X + f.L(0.85f), f.C.Y + f.L(0.1f), c);
        s.Tri(f.P(-0.85f, 0.1f), f.P(-0.3f, 0.1f), f.P(-0.95f, 0.62f), c);
        s.Tri(f.P(-0.42f, 0.1f), f.P(0.42f, 0.1f), f.P(0, 0.78f), Light(c, 1.15f));
        s.Tri(f.P(0.3f, 0.1f), f.P(0.85f, 0.1f), f.P(0.95f, 0.62f), c);
        // The side balls reach 0.95 + 0.13 = 1.08, slightly beyond the frame, whereas the middle
        // one ends at 0.95.
        s.Circle(f.P(-0.95f, 0.66f), f.L(0.13f), c);
        s.Circle(f.P(0, 0.82f), f.L(0.13f), c);
        s.Circle(f.P(0.95f, 0.66f), f.L(0.13f), c);
        s.RoundedRect(f.C.X - f.L(0.9f), f.C.Y - f.L(0.78f), f.C.X + f.L(0.9f), f.C.Y - f.L(0.5f), f.L(0.08f), dark);
        s.Circle(f.P(0, -0.18f), f.L(0.13f), Light(c, 1.5f));
    }

    private static void Hand(ShapeSink s, F f, RlColor c)
    {
        // The whole hand is drawn in the dark colour, a little fatter, and then again in its own
        // colour. Outlining finger by finger would leave dark seams where the parts meet.
        var outline = Dark(c, 0.55f);
        DrawHand(s, f, outline, 0.07f);
        DrawHand(s, f, c, 0f);

        static void DrawHand(ShapeSink s, F f, RlColor col, float grow)
        {
            // The growth applies to every side: strokes widen by twice g (the long finger from 0.3
            // to 0.44), while the palm moves its edges and its corner radius by g, which keeps the
            // rim equally wide around the curves.
            float g = f.L(grow);
            s.Line(f.P(-0.12f, -0.1f), f.P(-0.12f, 0.78f), f.L(0.3f) + 2 * g, col);
            s.RoundedRect(f.C.X - f.L(0.45f) - g, f.C.Y - f.L(0.95f) - g, f.C.X + f.L(0.6f) + g, f.C.Y + f.L(0.05f) + g, f.L(0.26f) + g, col);
            s.Line(f.P(0.12f, -0.05f), f.P(0.18f, 0.12f), f.L(0.26f) + 2 * g, col);
            s.Line(f.P(0.38f, -0.1f), f.P(0.42f, 0.06f), f.L(0.26f) + 2 * g, col);
            s.Line(f.P(-0.42f, -0.45f), f.P(-0.7f, -0.1f), f.L(0.26f) + 2 * g, col);
        }
    }

    private static void Heart(ShapeSink s, F f, RlColor c)
    {
        const int n = 48;
        // The points live on the stack, so drawing a heart allocates nothing on the heap.
        Span<Vector2> pts = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = MathF.Tau * i / n;
            float st = MathF.Sin(t);
            float x = 16 * st * st * st;
            // The well-known heart curve, whose lowest point is -17 at half a turn; dividing by 17
            // fits it to the frame and 0.15 lifts it. The notch at t = 0 is 13 - 5 - 2 - 1 = 5, so
            // it lands at 5 / 17 + 0.15, about 0.44, and the tip at -0.85.
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[i] = f.P(x / 17f, y / 17f + 0.15f);
        }
        // The fan's centre lies inside the heart, below the notch. The first point is not repeated
        // at the end of the outline, so closing it is left to Fan.
        s.Fan(f.P(0, 0.05f), pts, c);
        s.Ellipse(f.P(-0.45f, 0.4f), f.L(0.16f), f.L(0.11f), Light(c, 1.45f));
    }

    private static void Gear(ShapeSink s, F f, RlColor c)
    {
        const int teeth = 8;
        // The bands start at the hole's radius instead of covering it, so whatever is behind the
        // gear shows through its middle.
        float hole = f.L(0.32f), root = f.L(0.74f), tip = f.L(0.98f);
        float step = MathF.Tau / teeth;
        for (int k = 0; k < teeth; k++)
        {
            float a = k * step;
            // root arc, flank up, tip, flank down
            Band(s, f.C, hole, a - step * 0.5f, a - step * 0.3f, root, root, c);
            // The five bands of a tooth take 0.2, 0.1, 0.4, 0.1 and 0.2 of a step, here 9, 4.5,
            // 18, 4.5 and 9 degrees. They must add up to one whole step of 45, or gaps or overlaps
            // appear between teeth.
            Band(s, f.C, hole, a - step * 0.3f, a - step * 0.2f, root, tip, c);
            Band(s, f.C, hole, a - step * 0.2f, a + step * 0.2f, tip, tip, c);
            Band(s, f.C, hole, a + step * 0.2f, a + step * 0.3f, tip, root, c);
            Band(s, f.C, hole, a + step * 0.3f, a + step * 0.5f, root, root, c);
        }

        // Fills the strip between a fixed inner radius and an outer edge that runs from r0 to r1,
        // which makes an arc when both are equal and a sloping flank when they differ.
        static void Band(ShapeSink s, Vector2 c, float inner, float a0, float a1, float r0, float r1, RlColor col)
        {
            const int n = 3;
            for (int i = 0; i < n; i++)
            {
                // The multiplication by i comes before the division, which keeps the sum in
                // floats; i / n alone would be an integer division and give 0 for all three
                // slices. A flank from 0.74 to 0.98 passes 0.82 and 0.90.
                float t0 = a0 + (a1 - a0) * i / n, t1 = a0 + (a1 - a0) * (i + 1) / n;
                float q0 = r0 + (r1 - r0) * i / n, q1 = r0 + (r1 - r0) * (i + 1) / n;
                var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
                var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
                s.Quad(c + d0 * inner, c + d0 * q0, c + d1 * q1, c + d1 * inner, col);
            }
        }
    }

    private static void Pause(ShapeSink s, F f, RlColor c)
    {
        s.RoundedRect(f.C.X - f.L(0.58f), f.C.Y - f.L(0.72f), f.C.X - f.L(0.16f), f.C.Y + f.L(0.72f), f.L(0.13f), c);
        s.RoundedRect(f.C.X + f.L(0.16f), f.C.Y - f.L(0.72f), f.C.X + f.L(0.58f), f.C.Y + f.L(0.72f), f.L(0.13f), c);
    }

    private static void Play(ShapeSink s, F f, RlColor c)
    {
        var a = f.P(-0.48f, -0.78f); var b = f.P(0.8f, 0); var d = f.P(-0.48f, 0.78f);
        s.Tri(a, b, d, c);
        // soften the corners a little
        float r = f.L(0.09f);
        // Strokes centred on the edges add 0.09 outside the triangle, so the tip at 0.8 ends near
        // 0.89; leave that room when moving the points.
        s.Line(a, b, 2 * r, c); s.Line(b, d, 2 * r, c); s.Line(d, a, 2 * r, c);
    }

    private static void Replay(ShapeSink s, F f, RlColor c)
    {
        float rMid = f.L(0.6f), th = f.L(0.24f);
        // The arc runs counter-clockwise from 110 to 400 degrees, a sweep of 290. The end passes
        // 360 to stay above the start, and the 70 degrees left open, from 40 to 110, hold the
        // arrowhead.
        float a0 = 110f * MathUtil.Deg2Rad, a1 = 400f * MathUtil.Deg2Rad;
        s.Arc(f.C, rMid + th / 2, rMid - th / 2, a0, a1, c);
        s.Circle(f.C + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * rMid, th / 2, c);
        var dir = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        // A quarter turn counter-clockwise from the radius, which is the direction the arc is
        // travelling at its end, so the arrowhead follows the curve into the gap.
        var tangent = new Vector2(-dir.Y, dir.X);
        var p = f.C + dir * rMid;
        s.Tri(p + dir * f.L(0.34f), p - dir * f.L(0.34f), p + tangent * f.L(0.42f), c);
    }

    private static void Home(ShapeSink s, F f, RlColor c)
    {
        // The chimney comes before the roof, which hides its foot.
        s.Rect(f.C.X + f.L(0.38f), f.C.Y + f.L(0.3f), f.C.X + f.L(0.62f), f.C.Y + f.L(0.82f), Dark(c, 0.85f));
        s.Tri(f.P(-1f, 0.08f), f.P(1f, 0.08f), f.P(0, 0.95f), c);
        // The walls are two sides and a piece over the door, so the doorway, 0.4 wide and up to
        // -0.28, is a real opening. Their tops at 0.12 overlap the roof's lower edge at 0.08 to
        // leave no seam.
        s.Rect(f.C.X - f.L(0.68f), f.C.Y - f.L(0.88f), f.C.X - f.L(0.2f), f.C.Y + f.L(0.12f), c);
        s.Rect(f.C.X + f.L(0.2f), f.C.Y - f.L(0.88f), f.C.X + f.L(0.68f), f.C.Y + f.L(0.12f), c);
        s.Rect(f.C.X - f.L(0.2f), f.C.Y - f.L(0.28f), f.C.X + f.L(0.2f), f.C.Y + f.L(0.12f), c);
    }

    private static void Hammer(ShapeSink s, F f, RlColor c)
    {
        float ang = MathF.PI / 4;
        s.Line(f.P(-0.68f, -0.68f), f.P(0.2f, 0.2f), f.L(0.24f), Dark(c, 0.8f));
        var head = f.P(0.32f, 0.32f);
        // The quarter turn added to the handle's angle lays the head's long side across the
        // handle.
        RotRect(s, head, f.L(0.55f), f.L(0.23f), ang + MathF.PI / 2, c);
        // The offset (-1, 1) is not a unit vector, so 0.3 moves the piece about 0.42 along the
        // head, to its upper left end. It ends near 0.58 against the head's 0.55 and is 0.04 wider
        // on both sides, so it reads as a separate cap.
        RotRect(s, head + new Vector2(-1, 1) * f.L(0.3f), f.L(0.16f), f.L(0.27f), ang + MathF.PI / 2, Light(c, 1.15f));
    }

    /// <summary>Wood for the mallet's handle and a dark wrap for its grip.</summary>
    private static readonly RlColor Wood = new(196, 128, 70, 255);
    private static readonly RlColor GripWrap = new(62, 58, 92, 255);

    /// <summary>
    /// The hammer in the world: a mallet lying along the frame's diagonal, its head at the top right in
    /// the given colour. The head is a block with bevelled edges lit from the upper left, capped at both
    /// ends by darker bands, with a shine along it; the wooden handle has a light and a dark side, a
    /// collar where it enters the head and a wrapped grip with a knob at its end; a soft shadow lies
    /// under it all.
    /// </summary>
    private static void Mallet(ShapeSink s, F f, RlColor c)
    {
        // The wood, the grip, the shadow and the white glint have fixed colours, so they need the
        // tint's alpha handed to them to fade with the head: an alpha of 128 gives about 0.5.
        float alpha = c.A / 255f;
        // u runs along the handle toward the head, v across it toward the upper left
        var u = new Vector2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f));
        var v = new Vector2(-u.Y, u.X);
        // Places a point by its distance along and across the handle, in units of the half side.
        // Because u and v have length 1, At(1, 0) is only 0.71 right and 0.71 up, still well
        // inside the square's corner.
        Vector2 At(float along, float across) => f.C + (u * along + v * across) * f.H;
        void Band(float u0, float u1, float v0, float v1, RlColor col) => s.Quad(At(u0, v0), At(u1, v0), At(u1, v1), At(u0, v1), col);

        // the head's middle lies a third of the way out along the diagonal, where the strike aims it
        const float headU = 0.4525f, headHalfU = 0.22f, headHalfV = 0.56f, bevel = 0.07f;
        // The head spans 0.2325 to 0.6725 along the handle. Its middle, 0.4525, comes to 0.32 in
        // both x and y, the same place as the head of the canvas hammer.
        float h0 = headU - headHalfU, h1 = headU + headHalfU;

        s.Glow(At(0.05f, -0.16f), f.L(1.05f), f.L(0.55f), RenderColor.WithAlpha(new RlColor(0, 0, 0, 255), 0.22f * alpha));

        // the handle: light side, body, dark side, then the grip with its wraps and the knob
        var wood = RenderColor.WithAlpha(Wood, alpha);
        const float butt = -0.98f, shaft = 0.085f;
        Band(butt, h0, -shaft, shaft, wood);
        Band(butt, h0, shaft * 0.25f, shaft, Light(wood, 1.22f));
        Band(butt, h0, -shaft, -shaft * 0.45f, Dark(wood, 0.72f));
        var grip = RenderColor.WithAlpha(GripWrap, alpha);
        const float gripEnd = -0.42f, gripHalf = 0.11f;
        Band(butt + 0.04f, gripEnd, -gripHalf, gripHalf, grip);
        Band(butt + 0.04f, gripEnd, gripHalf * 0.35f, gripHalf, Light(grip, 1.25f));
        // Starts at -0.88 and steps by 0.09, which makes five wraps, the last at -0.52; its
        // slanted far corner lies at -0.445, just inside the grip's end at -0.42.
        for (float w = butt + 0.1f; w < gripEnd - 0.02f; w += 0.09f)
            s.Quad(At(w, -gripHalf), At(w + 0.035f, -gripHalf), At(w + 0.075f, gripHalf), At(w + 0.04f, gripHalf), Dark(grip, 0.6f));
        s.Circle(At(butt + 0.02f, 0f), f.L(0.135f), Dark(grip, 0.8f));
        s.Circle(At(butt + 0.01f, 0.03f), f.L(0.07f), Light(grip, 1.3f));
        // The collar reaches 0.01 past the head's near edge and is drawn before it, so the head
        // covers the joint.
        Band(h0 - 0.09f, h0 + 0.01f, -0.12f, 0.12f, Dark(c, 0.55f));
        Band(h0 - 0.09f, h0 + 0.01f, 0.04f, 0.12f, Dark(c, 0.75f));

        // the head: its faces bevelled toward the edges, brighter where they face the light
        Band(h0, h1, -headHalfV, headHalfV, c);
        // Four slanted quads frame the face, meeting along the corners because both ends move in
        // by the same bevel. The side toward the upper left gets the strongest light (1.3) and the
        // one opposite the deepest shade (0.66).
        s.Quad(At(h1, headHalfV), At(h1, -headHalfV), At(h1 - bevel, -headHalfV + bevel), At(h1 - bevel, headHalfV - bevel), Light(c, 1.12f));
        s.Quad(At(h0, -headHalfV), At(h0, headHalfV), At(h0 + bevel, headHalfV - bevel), At(h0 + bevel, -headHalfV + bevel), Dark(c, 0.8f));
        s.Quad(At(h0, headHalfV), At(h1, headHalfV), At(h1 - bevel, headHalfV - bevel), At(h0 + bevel, headHalfV - bevel), Light(c, 1.3f));
        s.Quad(At(h1, -headHalfV), At(h0, -headHalfV), At(h0 + bevel, -headHalfV + bevel), At(h1 - bevel, -headHalfV + bevel), Dark(c, 0.66f));
        // the two striking faces, a little wider than the head, and a shine along its lit side
        const float cap = 0.13f, flare = 0.035f;
        var ring = Dark(c, 0.7f);
        // The caps cover the ends of the bevels and so must follow them. They take the outer 0.13
        // at both ends, from 0.43 to 0.56 across, and stand out 0.035 beyond the head's two long
        // sides.
        Band(h0 - flare, h1 + flare, headHalfV - cap, headHalfV, ring);
        Band(h0 - flare, h1 + flare, headHalfV - cap * 0.45f, headHalfV, Light(ring, 1.2f));
        Band(h0 - flare, h1 + flare, -headHalfV, -headHalfV + cap, Dark(ring, 0.8f));
        Band(h0 - flare, h1 + flare, -headHalfV + cap * 0.55f, -headHalfV + cap, ring);
        var shine = RenderColor.WithAlpha(Light(c, 1.8f), 0.7f);
        // The shine runs from -0.35 to 0.37 across the handle and so stops short of both caps,
        // which begin at 0.43 from the middle.
        s.Line(At(h1 - 0.11f, -headHalfV + cap + 0.08f), At(h1 - 0.11f, headHalfV - cap - 0.06f), f.L(0.05f), shine);
        s.Circle(At(h1 - 0.11f, headHalfV - cap - 0.1f), f.L(0.045f), RenderColor.WithAlpha(new RlColor(255, 255, 255, 255), 0.8f * alpha));
    }

    /// <summary>
    /// The spanner in the world: a forged spanner along the frame's diagonal in the given colour, its open
    /// jaw at the top right (where the spanner takes hold of a block), a closed ring at the other end. The
    /// shaft is lit along its upper left edge and shaded along the other, with a sunken groove down its
    /// middle; the jaw and the ring are lit on their outer rims from the upper left, their insides in
    /// shadow; a shine runs along the shaft and a soft shadow lies under it all.
    /// </summary>
    private static void Wrench(ShapeSink s, F f, RlColor c)
    {
        float alpha = c.A / 255f;
        var u = new Vector2(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f));
        var v = new Vector2(-u.Y, u.X);
        Vector2 At(float along, float across) => f.C + (u * along + v * across) * f.H;
        void Band(float u0, float u1, float v0, float v1, RlColor col) => s.Quad(At(u0, v0), At(u1, v0), At(u1, v1), At(u0, v1), col);

        // the jaw's middle sits where the tools put it over the block
        const float jawU = 0.594f, ringU = -0.8f, shaft = 0.15f;
        // 0.594 along the diagonal is 0.42 in both x and y, where the canvas spanner has its jaw
        // too.
        var jaw = At(jawU, 0f);
        var ring = At(ringU, 0f);
        // The direction of the handle as an angle, 45 degrees; the arcs of the jaw and the ring
        // are measured from it so that they turn with u.
        float open = MathF.Atan2(u.Y, u.X);

        s.Glow(At(-0.05f, -0.18f), f.L(1.2f), f.L(0.5f), RenderColor.WithAlpha(new RlColor(0, 0, 0, 255), 0.22f * alpha));

        // the shaft, a little narrower toward the jaw, lit above and shaded below, a groove down its middle
        s.Quad(At(ringU, -shaft), At(jawU - 0.2f, -shaft * 0.8f), At(jawU - 0.2f, shaft * 0.8f), At(ringU, shaft), c);
        // The shaft's end at jawU - 0.2 touches the jaw's inner radius of 0.2, so it does not
        // stick out into the jaw's hollow. Its other end starts at the ring's centre and is
        // covered when the ring is drawn.
        s.Quad(At(ringU, shaft * 0.45f), At(jawU - 0.2f, shaft * 0.36f), At(jawU - 0.2f, shaft * 0.8f), At(ringU, shaft), Light(c, 1.2f));
        s.Quad(At(ringU, -shaft), At(jawU - 0.2f, -shaft * 0.8f), At(jawU - 0.2f, -shaft * 0.4f), At(ringU, -shaft * 0.5f), Dark(c, 0.7f));
        Band(ringU + 0.28f, jawU - 0.36f, -0.035f, 0.035f, Dark(c, 0.62f));
        Band(ringU + 0.28f, jawU - 0.36f, -0.035f, -0.01f, Dark(c, 0.5f));

        // the open jaw: a thick ring with its mouth toward the block's far side, its rim lit from the upper left
        const float jawOuter = 0.44f, jawInner = 0.2f, mouth = 0.85f;
        // The mouth is a half angle in radians, so the opening is 1.7 wide, about 97 degrees
        // around the diagonal. The arc goes the long way round, from roughly 94 to 356 degrees.
        float a0 = open + mouth, a1 = open + MathF.Tau - mouth;
        s.Arc(jaw, f.L(jawOuter), f.L(jawInner), a0, a1, c);
        // The rim is split where it is farthest from the mouth, at 225 degrees: the part before
        // that faces the upper left and is lit, the part after it is shaded.
        s.Arc(jaw, f.L(jawOuter), f.L(jawOuter - 0.08f), a0, open + MathF.PI, Light(c, 1.25f));
        s.Arc(jaw, f.L(jawOuter), f.L(jawOuter - 0.08f), open + MathF.PI, a1, Dark(c, 0.7f));
        s.Arc(jaw, f.L(jawInner + 0.06f), f.L(jawInner), a0, a1, Dark(c, 0.6f));

        // the closed ring at the other end, a dark hole with a lit rim
        s.Circle(ring, f.L(0.27f), c);
        // These two half turns meet at 90 and 270 degrees, which lights the left half of the ring
        // and shades the right.
        s.Arc(ring, f.L(0.27f), f.L(0.2f), open + MathF.PI * 0.25f, open + MathF.PI * 1.25f, Light(c, 1.25f));
        s.Arc(ring, f.L(0.27f), f.L(0.2f), open + MathF.PI * 1.25f, open + MathF.PI * 2.25f, Dark(c, 0.72f));
        // The hole is a dark disc, not an opening, so the shaft end beneath it stays hidden.
        s.Circle(ring, f.L(0.13f), Dark(c, 0.4f));
        s.Arc(ring, f.L(0.13f), f.L(0.09f), open + MathF.PI * 1.25f, open + MathF.PI * 2.25f, Dark(c, 0.62f));

        // a shine along the lit side of the shaft and on the jaw's rim
        var shine = RenderColor.WithAlpha(Light(c, 1.8f), 0.7f);
        s.Line(At(ringU + 0.3f, shaft * 0.62f), At(jawU - 0.42f, shaft * 0.55f), f.L(0.04f), shine);
        s.Circle(At(jawU - 0.1f, jawOuter - 0.06f), f.L(0.04f), RenderColor.WithAlpha(new RlColor(255, 255, 255, 255), 0.8f * alpha));
    }

    private static void Spanner(ShapeSink s, F f, RlColor c)
    {
        s.Line(f.P(-0.62f, -0.62f), f.P(0.2f, 0.2f), f.L(0.28f), c);
        var head = f.P(0.42f, 0.42f);
        float open = MathF.PI / 4;
        // The gap is 0.9 radians to either side of the diagonal, about 103 degrees in all, and the
        // arc covers the rest of the circle.
        s.Arc(head, f.L(0.46f), f.L(0.2f), open + 0.9f, open + MathF.Tau - 0.9f, c);
        s.Circle(f.P(-0.62f, -0.62f), f.L(0.2f), c);
        s.Circle(f.P(-0.62f, -0.62f), f.L(0.07f), Dark(c, 0.6f));
    }

    private static void Trophy(ShapeSink s, F f, RlColor c)
    {
        var dark = Dark(c);
        s.Arc(f.P(-0.56f, 0.42f), f.L(0.32f), f.L(0.19f), MathF.PI / 2, MathF.PI * 1.5f, c);
        s.Arc(f.P(0.56f, 0.42f), f.L(0.32f), f.L(0.19f), -MathF.PI / 2, MathF.PI / 2, c);
        s.Rect(f.C.X - f.L(0.58f), f.C.Y + f.L(0.2f), f.C.X + f.L(0.58f), f.C.Y + f.L(0.85f), c);
        // The half disc has the radius of the cup's half width, 0.58, and its centre on the cup's
        // lower edge, so the straight sides run into the curve without a step.
        s.Sector(f.P(0, 0.2f), f.L(0.58f), MathF.PI, MathF.Tau, c);
        s.Rect(f.C.X - f.L(0.12f), f.C.Y - f.L(0.55f), f.C.X + f.L(0.12f), f.C.Y - f.L(0.2f), dark);
        s.RoundedRect(f.C.X - f.L(0.5f), f.C.Y - f.L(0.9f), f.C.X + f.L(0.5f), f.C.Y - f.L(0.55f), f.L(0.08f), c);
        s.Rect(f.C.X - f.L(0.4f), f.C.Y + f.L(0.3f), f.C.X - f.L(0.26f), f.C.Y + f.L(0.75f), Light(c, 1.4f));
        s.Rect(f.C.X - f.L(0.62f), f.C.Y + f.L(0.78f), f.C.X + f.L(0.62f), f.C.Y + f.L(0.9f), dark);
    }

    private static void Piggy(ShapeSink s, F f, RlColor c)
    {
        var dark = Dark(c, 0.62f);
        var shade = Dark(c, 0.85f);
        // four round-toed legs, the far pair a little darker and inward
        Leg(s, f, -0.42f, 0.2f, Dark(c, 0.78f));
        Leg(s, f, 0.30f, 0.2f, Dark(c, 0.78f));
        Leg(s, f, -0.56f, 0.22f, shade);
        Leg(s, f, 0.16f, 0.22f, shade);
        // a curly tail
        s.Arc(f.P(-0.86f, 0.1f), f.L(0.15f), f.L(0.075f), -0.4f, MathF.PI * 1.6f, shade);
        // the far ear behind the head, the body with a sheen, the near ear over it
        Ear(s, f, 0.14f, 0.5f, shade, shade);
        // The body hides the tops of the legs, the root of the tail and the foot of the far ear,
        // so all of those have to be drawn before it.
        s.Ellipse(f.P(-0.05f, -0.05f), f.L(0.8f), f.L(0.6f), c);
        s.Ellipse(f.P(-0.22f, 0.26f), f.L(0.4f), f.L(0.16f), RenderColor.WithAlpha(Light(c, 1.3f), 0.55f));
        Ear(s, f, 0.36f, 0.48f, c, Dark(c, 0.8f));
        // the snout with its nostrils, a rosy cheek, the eye and the coin slot
        s.Ellipse(f.P(0.8f, -0.02f), f.L(0.2f), f.L(0.2f), Light(c, 1.18f));
        s.Circle(f.P(0.74f, -0.02f), f.L(0.045f), dark);
        s.Circle(f.P(0.86f, -0.02f), f.L(0.045f), dark);
        s.Circle(f.P(0.5f, -0.14f), f.L(0.09f), RenderColor.WithAlpha(Dark(c, 0.9f), 0.6f));
        s.Circle(f.P(0.42f, 0.16f), f.L(0.075f), dark);
        s.Circle(f.P(0.44f, 0.18f), f.L(0.025f), Light(c, 1.8f));
        s.Line(f.P(-0.3f, 0.42f), f.P(0.05f, 0.42f), f.L(0.09f), dark);
    }

    /// <summary>A short leg with a rounded foot, from under the body down to the ground.</summary>
    private static void Leg(ShapeSink s, F f, float x, float width, RlColor c) =>
        s.RoundedRect(f.C.X + f.L(x), f.C.Y - f.L(0.86f), f.C.X + f.L(x + width), f.C.Y - f.L(0.36f), f.L(width * 0.45f), c);

    /// <summary>A soft, slightly forward-leaning ear rising from the head at (x, y), with its inside in another colour.</summary>
    private static void Ear(ShapeSink s, F f, float x, float y, RlColor outside, RlColor inside)
    {
        // One buffer serves both outlines: the second LeafOutline overwrites the first, so each
        // Fan has to follow its own fill. The inner leaf is 0.55 of the size and sits 0.05 higher.
        Span<Vector2> outline = stackalloc Vector2[14];
        LeafOutline(outline, f, x, y, 1f);
        s.Fan(f.P(x, y + 0.14f), outline, outside);
        LeafOutline(outline, f, x, y + 0.05f, 0.55f);
        s.Fan(f.P(x, y + 0.16f), outline, inside);
    }

    /// <summary>
    /// Fills the whole span with evenly spaced angles, so the caller sets the smoothness by its
    /// length. The leaf's middle lies 0.14 above the given y, which is why the fans start near
    /// there.
    /// </summary>
    private static void LeafOutline(Span<Vector2> outline, F f, float x, float y, float size)
    {
        // an egg leaning 20 degrees forward: wide at its base, round at its tip
        const float lean = -0.35f;
        for (int i = 0; i < outline.Length; i++)
        {
            float a = MathF.Tau * i / outline.Length;
            // The upper half is stretched to 0.23 and the lower one flattened to 0.16 at full
            // size; both are 0 high at the sides, so the halves join without a step.
            float rx = 0.15f * size, ry = 0.2f * size * (MathF.Sin(a) > 0 ? 1.15f : 0.8f);
            float px = MathF.Cos(a) * rx, py = MathF.Sin(a) * ry;
            // Rotates by the negative lean, which is clockwise with y up and so tips the ear
            // toward the snout on the right.
            var p = new Vector2(px * MathF.Cos(lean) - py * MathF.Sin(lean), px * MathF.Sin(lean) + py * MathF.Cos(lean));
            outline[i] = f.P(x + p.X, y + 0.14f + p.Y);
        }
    }

    private static void Clock(ShapeSink s, F f, RlColor c)
    {
        s.Ring(f.C, f.L(0.95f), f.L(0.76f), c);
        s.Line(f.C, f.P(0, 0.55f), f.L(0.14f), c);
        s.Line(f.C, f.P(0.4f, 0), f.L(0.14f), c);
        s.Circle(f.C, f.L(0.12f), c);
    }

    private static void Lock(ShapeSink s, F f, RlColor c)
    {
        s.Arc(f.P(0, 0.25f), f.L(0.5f), f.L(0.3f), 0, MathF.PI, c);
        // The two legs continue the half ring downward with the same edges, 0.3 and 0.5 from the
        // middle. They end at -0.05, below the body's top at 0.08, so the body drawn next covers
        // their feet.
        s.Rect(f.C.X - f.L(0.5f), f.C.Y - f.L(0.05f), f.C.X - f.L(0.3f), f.C.Y + f.L(0.25f), c);
        s.Rect(f.C.X + f.L(0.3f), f.C.Y - f.L(0.05f), f.C.X + f.L(0.5f), f.C.Y + f.L(0.25f), c);
        s.RoundedRect(f.C.X - f.L(0.72f), f.C.Y - f.L(0.92f), f.C.X + f.L(0.72f), f.C.Y + f.L(0.08f), f.L(0.16f), c);
        var dark = Dark(c, 0.6f);
        s.Circle(f.P(0, -0.35f), f.L(0.13f), dark);
        s.Rect(f.C.X - f.L(0.055f), f.C.Y - f.L(0.66f), f.C.X + f.L(0.055f), f.C.Y - f.L(0.35f), dark);
    }

    private static void Tick(ShapeSink s, F f, RlColor c)
    {
        Span<Vector2> pts = stackalloc Vector2[] { f.P(-0.68f, 0.02f), f.P(-0.2f, -0.48f), f.P(0.72f, 0.56f) };
        s.Polyline(pts, f.L(0.3f), c);
    }

    private static void Close(ShapeSink s, F f, RlColor c)
    {
        s.Line(f.P(-0.58f, -0.58f), f.P(0.58f, 0.58f), f.L(0.28f), c);
        s.Line(f.P(-0.58f, 0.58f), f.P(0.58f, -0.58f), f.L(0.28f), c);
    }

    private static void Speaker(ShapeSink s, F f, RlColor c)
    {
        s.RoundedRect(f.C.X - f.L(0.9f), f.C.Y - f.L(0.3f), f.C.X - f.L(0.4f), f.C.Y + f.L(0.3f), f.L(0.07f), c);
        // The cone starts at -0.45, inside the box that ends at -0.4, and the overlap hides the
        // seam.
        s.Quad(f.P(-0.45f, -0.3f), f.P(0.05f, -0.75f), f.P(0.05f, 0.75f), f.P(-0.45f, 0.3f), c);
    }

    private static void SoundWaves(ShapeSink s, F f, RlColor c)
    {
        float a = 50 * MathUtil.Deg2Rad;
        // Both waves share the speaker's centre and span 50 degrees above and below the
        // horizontal; their bands are equally thick, 0.14.
        s.Arc(f.P(0, 0), f.L(0.5f), f.L(0.36f), -a, a, c);
        s.Arc(f.P(0, 0), f.L(0.84f), f.L(0.7f), -a, a, c);
    }

    private static void SoundCross(ShapeSink s, F f, RlColor c)
    {
        s.Line(f.P(0.3f, -0.32f), f.P(0.9f, 0.32f), f.L(0.17f), c);
        s.Line(f.P(0.3f, 0.32f), f.P(0.9f, -0.32f), f.L(0.17f), c);
    }

    private static void Vibrate(ShapeSink s, F f, RlColor c)
    {
        s.RoundedRect(f.C.X - f.L(0.36f), f.C.Y - f.L(0.78f), f.C.X + f.L(0.36f), f.C.Y + f.L(0.78f), f.L(0.14f), c);
        s.RoundedRect(f.C.X - f.L(0.25f), f.C.Y - f.L(0.58f), f.C.X + f.L(0.25f), f.C.Y + f.L(0.6f), f.L(0.05f), Dark(c, 0.7f));
        // Reserved once before the loops and refilled for the four zigzags, because stack memory
        // taken inside a loop is not given back until the method returns.
        Span<Vector2> z = stackalloc Vector2[4];
        for (int side = -1; side <= 1; side += 2)
        {
            for (int k = 0; k < 2; k++)
            {
                // The side's sign mirrors the zigzags: the right ones start at 0.55 and 0.77 and
                // swing out by 0.07, the left ones do the same with negative values.
                float x = side * (0.55f + 0.22f * k);
                float sx = side * 0.07f;
                z[0] = f.P(x, -0.36f); z[1] = f.P(x + sx, -0.12f); z[2] = f.P(x, 0.12f); z[3] = f.P(x + sx, 0.36f);
                s.Polyline(z, f.L(0.09f), c);
            }
        }
    }

    private static void Mail(ShapeSink s, F f, RlColor c)
    {
        s.RoundedRect(f.C.X - f.L(0.92f), f.C.Y - f.L(0.62f), f.C.X + f.L(0.92f), f.C.Y + f.L(0.62f), f.L(0.12f), c);
        Span<Vector2> v = stackalloc Vector2[] { f.P(-0.74f, 0.44f), f.P(0, -0.1f), f.P(0.74f, 0.44f) };
        s.Polyline(v, f.L(0.12f), Dark(c, 0.7f));
    }

    private static void Video(ShapeSink s, F f, RlColor c)
    {
        s.RoundedRect(f.C.X - f.L(0.92f), f.C.Y - f.L(0.52f), f.C.X + f.L(0.36f), f.C.Y + f.L(0.52f), f.L(0.16f), c);
        s.Quad(f.P(0.42f, -0.12f), f.P(0.92f, -0.46f), f.P(0.92f, 0.46f), f.P(0.42f, 0.12f), c);
        var d = Dark(c, 0.7f);
        s.Tri(f.P(-0.42f, -0.24f), f.P(-0.02f, 0), f.P(-0.42f, 0.24f), d);
    }

    private static void Gift(ShapeSink s, F f, RlColor c)
    {
        var ribbon = Light(c, 1.55f);
        // The bow's loops reach down to 0.44 and the lid up to 0.46, so the lid drawn later holds
        // their lower edge.
        s.Ring(f.P(-0.26f, 0.68f), f.L(0.24f), f.L(0.1f), ribbon);
        s.Ring(f.P(0.26f, 0.68f), f.L(0.24f), f.L(0.1f), ribbon);
        s.Rect(f.C.X - f.L(0.74f), f.C.Y - f.L(0.9f), f.C.X + f.L(0.74f), f.C.Y + f.L(0.18f), c);
        s.Rect(f.C.X - f.L(0.86f), f.C.Y + f.L(0.12f), f.C.X + f.L(0.86f), f.C.Y + f.L(0.46f), Light(c, 1.12f));
        s.Rect(f.C.X - f.L(0.74f), f.C.Y + f.L(0.06f), f.C.X + f.L(0.74f), f.C.Y + f.L(0.12f), Dark(c, 0.8f));
        // The ribbon crosses the box, the shadow strip and the lid, so it has to come last.
        s.Rect(f.C.X - f.L(0.14f), f.C.Y - f.L(0.9f), f.C.X + f.L(0.14f), f.C.Y + f.L(0.46f), ribbon);
    }

    private static void Plus(ShapeSink s, F f, RlColor c)
    {
        s.RoundedRect(f.C.X - f.L(0.72f), f.C.Y - f.L(0.17f), f.C.X + f.L(0.72f), f.C.Y + f.L(0.17f), f.L(0.08f), c);
        s.RoundedRect(f.C.X - f.L(0.17f), f.C.Y - f.L(0.72f), f.C.X + f.L(0.17f), f.C.Y + f.L(0.72f), f.L(0.08f), c);
    }

    /// <summary>
    /// Palette pairs these with its positions by index, so there must be at least as many colours
    /// as positions; one fewer would end in an index out of range.
    /// </summary>
    private static readonly RlColor[] PaintDots =
    {
        new(255, 90, 95, 255), new(255, 201, 60, 255), new(76, 214, 160, 255), new(63, 169, 245, 255),
    };

    private static void Palette(ShapeSink s, F f, RlColor c)
    {
        s.Ellipse(f.C, f.L(0.95f), f.L(0.85f), c);
        s.Circle(f.P(0.38f, -0.42f), f.L(0.17f), Dark(c, 0.7f));
        ReadOnlySpan<Vector2> at = stackalloc Vector2[] { new(-0.5f, 0.1f), new(-0.18f, 0.5f), new(0.3f, 0.5f), new(0.58f, 0.1f) };
        // The paints keep their own hue whatever the tint is and take just its alpha, so they fade
        // together with the board.
        for (int i = 0; i < at.Length; i++)
            s.Circle(f.P(at[i].X, at[i].Y), f.L(0.17f), RenderColor.WithAlpha(PaintDots[i], c.A / 255f));
    }

    private static void Chart(ShapeSink s, F f, RlColor c)
    {
        float r = f.L(0.08f);
        s.RoundedRect(f.C.X - f.L(0.76f), f.C.Y - f.L(0.8f), f.C.X - f.L(0.34f), f.C.Y - f.L(0.08f), r, c);
        s.RoundedRect(f.C.X - f.L(0.21f), f.C.Y - f.L(0.8f), f.C.X + f.L(0.21f), f.C.Y + f.L(0.3f), r, c);
        s.RoundedRect(f.C.X + f.L(0.34f), f.C.Y - f.L(0.8f), f.C.X + f.L(0.76f), f.C.Y + f.L(0.76f), r, c);
        // The base line ends at -0.84 and the bars start at -0.8, which leaves a thin gap between
        // them.
        s.Rect(f.C.X - f.L(0.92f), f.C.Y - f.L(0.94f), f.C.X + f.L(0.92f), f.C.Y - f.L(0.84f), c);
    }

    /// <summary>An arrow pointing left along the top that hooks round to the right and back along the bottom.</summary>
    private static void Undo(ShapeSink s, F f, RlColor c)
    {
        float th = f.L(0.22f), r = f.L(0.4f);
        // The hook's centre and its radius of 0.4 fix the heights of both strokes: -0.05 + 0.4 =
        // 0.35 for the upper and -0.05 - 0.4 = -0.45 for the lower. Change them together or the
        // bend comes apart.
        var hook = f.P(0.18f, -0.05f);
        // Flat ends are enough here, since the arrowhead covers the left end and the arc carries
        // on from the right one.
        s.Line(f.P(-0.4f, 0.35f), f.P(0.18f, 0.35f), th, c, roundCaps: false);
        s.Arc(hook, r + th / 2, r - th / 2, -MathF.PI / 2, MathF.PI / 2, c);
        s.Line(f.P(0.18f, -0.45f), f.P(-0.4f, -0.45f), th, c);
        s.Tri(f.P(-0.8f, 0.35f), f.P(-0.34f, 0.74f), f.P(-0.34f, -0.04f), c);
    }

    /// <summary>A number block seen from the front: face, darker bottom edge, light top edge.</summary>
    private static readonly RlColor[] StackColours =
    [
        RenderColor.From(Cubelore.Engine.Color.Hex("#E8345A")), RenderColor.From(Cubelore.Engine.Color.Hex("#FF9A3C")),
        RenderColor.From(Cubelore.Engine.Color.Hex("#FFD23F")), RenderColor.From(Cubelore.Engine.Color.Hex("#1FA35B")),
    ];

    /// <summary>Four small blocks, two on two, in the first values' colours, each lit like a block.</summary>
    private static void BlockStack(ShapeSink s, float x0, float y0, float x1, float y1, RlColor c)
    {
        float side = MathF.Min(x1 - x0, y1 - y0);
        // Two cells and the gap make up the side exactly: for a side of 100 the gap is 6 and a
        // cell 47.
        float gap = side * 0.06f, cell = (side - gap) * 0.5f;
        float left = (x0 + x1) * 0.5f - side * 0.5f, bottom = (y0 + y1) * 0.5f - side * 0.5f;
        // The tint gives the stack nothing but its alpha; the hues come from StackColours.
        float alpha = c.A / 255f;
        for (int i = 0; i < 4; i++)
        {
            // The remainder picks the column and the integer division the row, so with y up the
            // order is lower left, lower right, upper left, upper right.
            float bx = left + (i % 2) * (cell + gap), by = bottom + (i / 2) * (cell + gap);
            Block(s, bx, by, bx + cell, by + cell, RenderColor.WithAlpha(StackColours[i], alpha));
        }
    }

    private static void Block(ShapeSink s, float x0, float y0, float x1, float y1, RlColor c)
    {
        // Edge and corner sizes follow the shorter side, so a stretched block keeps even corners.
        // A side of 100 gives a radius of 14 and a band of 8.
        float side = MathF.Min(x1 - x0, y1 - y0);
        float r = side * 0.14f, band = side * 0.08f;
        // The dark shape fills the whole rectangle and the face starts one band higher, so what
        // remains visible of it is the bottom edge.
        s.RoundedRect(x0, y0, x1, y1, r, Dark(c, 0.7f));
        s.RoundedRectV(x0, y0 + band, x1, y1, r, Light(c, 1.12f), c);
        // A strip one band high whose top lies 0.6 of a band below the block's: for a side of 100
        // it runs from 12.8 to 4.8 below the top, fading from 0.45 to nothing.
        s.RoundedRectV(x0 + band, y1 - band * 1.6f, x1 - band, y1 - band * 0.6f, band * 0.5f,
            RenderColor.WithAlpha(Light(c, 1.5f), 0.45f), RenderColor.WithAlpha(Light(c, 1.5f), 0.0f));
    }
}
