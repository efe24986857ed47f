using System.Numerics;
using Cubelore.Engine;
using Raylib_cs;
using Camera = Cubelore.Engine.Camera;
using EColor = Cubelore.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// The 3D pass: the boxes, sprites, trails and particles collected from the tree, drawn through the
/// camera, and the world texts over them, placed on the target by the same view.
/// </summary>
internal sealed class WorldPass
{
    /// <summary>Sprites sit this far behind their position, so a box face at the same depth wins.</summary>
    private const float SpriteDepthBias = 0.02f;
    /// <summary>Share of a box's width its label may take.</summary>
    private const float LabelRoom = 0.86f;

    private readonly FrameTarget _target;
    private readonly TextDrawer _text;
    private readonly ShapeSink _sink;
    private readonly BoxDrawer _box;

    private readonly List<BoxVisual> _boxes = new(64);
    private readonly List<BoxVisual> _clearBoxes = new(16);
    private readonly List<TextVisual> _texts = new(64);
    private readonly List<SpriteVisual> _sprites = new(32);
    private readonly List<TrailVisual> _trails = new(8);
    private readonly List<ParticleBurst> _bursts = new(8);

    /// <summary>
    /// Scratch shared by clear boxes, sprites and texts. Index points into whichever list is being
    /// sorted, so it must be cleared and used up before the next layer fills it.
    /// </summary>
    private readonly List<(float Depth, int Index)> _order = new(64);
    /// <summary>
    /// The index settles ties, because List.Sort is not stable and equal depths could otherwise
    /// swap between frames.
    /// </summary>
    private readonly Comparison<(float Depth, int Index)> _farFirst = (a, b) => b.Depth != a.Depth ? b.Depth.CompareTo(a.Depth) : a.Index.CompareTo(b.Index);
    private readonly Comparison<(float Depth, int Index)> _spriteOrder;

    // per-frame view state
    private Camera? _camera;
    private Vector3 _camPos;
    private Matrix4x4 _worldToCam;
    private float _tanHalf, _aspect;

    public WorldPass(FrameTarget target, TextDrawer text, ShapeSink sink, BoxDrawer box)
    {
        _target = target;
        _text = text;
        _sink = sink;
        _box = box;
        // Built here because it reads _sprites, which a field initialiser cannot do. Rounding puts
        // depths into fixed steps, so 4.996 and 5.004 both become 500 and tie; unlike a tolerance
        // test on the difference, this keeps the ordering consistent for the sort.
        _spriteOrder = (a, b) =>
        {
            // far first; at the same depth (to a hundredth) the higher sorting order goes on top
            float da = MathF.Round(a.Depth * 100f), db = MathF.Round(b.Depth * 100f);
            if (da != db) return db.CompareTo(da);
            int c = _sprites[a.Index].SortingOrder.CompareTo(_sprites[b.Index].SortingOrder);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        };
    }

    /// <summary>Set while a frame is being written down as its raylib calls.</summary>
    public DrawRecording? Recording { get; set; }

    // ---- collecting ----

    public void Clear()
    {
        _boxes.Clear(); _clearBoxes.Clear(); _texts.Clear(); _sprites.Clear();
        _trails.Clear(); _bursts.Clear();
    }

    public void Add(BoxVisual b)
    {
        // Nearly opaque boxes need no sorting and go to their own list; those too faint to show
        // are dropped.
        if (b.Color.A >= 0.999f) _boxes.Add(b); else if (b.Color.A > 0.002f) _clearBoxes.Add(b);
    }

    public void Add(TextVisual t) { if (t.Text.Length > 0 && t.Color.A > 0.002f) _texts.Add(t); }
    public void Add(SpriteVisual s) { if (s.Color.A > 0.002f) _sprites.Add(s); }
    /// <summary>
    /// A ribbon needs two points, and DrawTrail's neighbours and taper are built on that.
    /// </summary>
    public void Add(TrailVisual tr) { if (tr.PointCount > 1) _trails.Add(tr); }
    public void Add(ParticleBurst pb) { if (pb.Count > 0) _bursts.Add(pb); }

    // ---- view ----

    /// <summary>Takes the camera's view for this frame, on a screen of that size (its aspect).</summary>
    public void SetupView(Camera cam, Vector2 screen)
    {
        _camera = cam;
        var node = cam.Node;
        _camPos = node.Position;
        var rot = node.Rotation;
        // Rotation and position only: the node's scale is left out, so lengths in camera space
        // equal world lengths. The culling radii and pixel sizes rely on this.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(_camPos), out _worldToCam);
        // Half the vertical field of view: 60 degrees gives tan 30° ≈ 0.577, so at distance 10 the
        // view reaches 5.77 up and down.
        _tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        _aspect = screen.X / screen.Y;
    }

    /// <summary>Camera-space point (x right, y up, z forward).</summary>
    private Vector3 ToCamera(Vector3 world) => Vector3.Transform(world, _worldToCam);

    /// <summary>Target pixels (y down) and the distance in front of the camera.</summary>
    private Vector3 ToTarget(Vector3 world)
    {
        var c = ToCamera(world);
        // The floor avoids dividing by zero at the eye plane. The true depth is still returned, so
        // callers can tell when a point is behind the camera.
        float z = c.Z <= 1e-5f ? 1e-5f : c.Z;
        float nx = c.X / (z * _tanHalf * _aspect), ny = c.Y / (z * _tanHalf);
        // nx and ny run from -1 to 1 across the view. On a 1920 by 1080 target, a point straight
        // ahead lands on (960, 540), and ny = 1 lands on y = 0.
        return new Vector3((nx + 1) * 0.5f * _target.Width, (1 - ny) * 0.5f * _target.Height, c.Z);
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
        // The absolute value lets one test serve both opposite planes. With ty = 1, a centre at Y
        // = 5, Z = 3 is (5 - 3) / √2 ≈ 1.41 past the plane, so a radius of 1 is outside and a
        // radius of 2 is not.
        if ((MathF.Abs(centre.Y) - centre.Z * ty) / MathF.Sqrt(1 + ty * ty) > radius) return true;
        return false;
    }

    /// <summary>Target pixels per world unit at a distance in front of the camera.</summary>
    private float PixelsPerUnit(float distance) => _target.Height / (2 * MathF.Max(distance, 1e-3f) * _tanHalf);

    /// <summary>
    /// Converts between the z-forward scene and raylib's space. The camera and the geometry must
    /// both go through it, or the picture is mirrored or misplaced.
    /// </summary>
    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Boxes (opaque, then clear ones far first), sprites and trails, then particles over them.</summary>
    public void Draw3D()
    {
        // Needs SetupView first; the camera is null until then.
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
        // A perspective frustum needs a near plane above zero and a far plane beyond it.
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(cam.Near + 1f, cam.Far);
        Begin3D(view, near, far, _aspect);
        Recording?.Add(new DrawRecording.Op { Kind = DrawRecording.Kind.Begin3D, Camera = view, F0 = near, F1 = far, F2 = _aspect });

        FrameTarget.Step(DrawRecording.Kind.CullOn, Recording);
        // Opaque boxes may go in any order, since the depth buffer sorts them out.
        for (int i = 0; i < _boxes.Count; i++) DrawBox(_boxes[i]);

        if (_clearBoxes.Count > 0)
        {
            // Clear boxes blend with what is already there, so farther ones must be painted first.
            // They are sorted by the depth of their positions, not per face.
            _order.Clear();
            for (int i = 0; i < _clearBoxes.Count; i++) _order.Add((ToCamera(_clearBoxes[i].Node.Position).Z, i));
            _order.Sort(_farFirst);
            for (int i = 0; i < _order.Count; i++) DrawBox(_clearBoxes[_order[i].Index]);
        }
        FrameTarget.Step(DrawRecording.Kind.CullOff, Recording);

        // Triangles wait in rlgl's batch until flushed, and the state in force at that moment
        // applies to them. The boxes must therefore go out before depth writing is turned off.
        FrameTarget.Step(DrawRecording.Kind.Flush, Recording);
        // Sprites and trails are still hidden by boxes in front of them but leave no depth behind,
        // so among themselves the later one drawn goes on top.
        FrameTarget.Step(DrawRecording.Kind.DepthMaskOff, Recording);

        if (_sprites.Count > 0)
        {
            _order.Clear();
            for (int i = 0; i < _sprites.Count; i++) _order.Add((ToCamera(_sprites[i].Node.Position).Z, i));
            _order.Sort(_spriteOrder);
            for (int i = 0; i < _order.Count; i++) DrawSprite(_sprites[_order[i].Index]);
        }
        for (int i = 0; i < _trails.Count; i++) DrawTrail(_trails[i]);

        FrameTarget.Step(DrawRecording.Kind.Flush, Recording);
        // Without the depth test, particles show even where a box stands in front of them.
        FrameTarget.Step(DrawRecording.Kind.DepthTestOff, Recording);
        for (int i = 0; i < _bursts.Count; i++) DrawBurst(_bursts[i]);
        FrameTarget.Step(DrawRecording.Kind.Flush, Recording);
        // Depth writing has to be on again before the next frame, because clearing the depth
        // buffer has no effect while it is masked.
        FrameTarget.Step(DrawRecording.Kind.DepthMaskOn, Recording);
        End3D();
        Recording?.Step(DrawRecording.Kind.End3D);
    }

    /// <summary>Like raylib's BeginMode3D, with the letterbox's aspect rather than the window's.</summary>
    public static void Begin3D(Camera3D view, float near, float far, float aspect)
    {
        // Sends what is queued under the old matrices before they change. The projection pushed
        // here is popped by End3D, so the two calls must be paired.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Half height of the near plane: near 0.1 and 60 degrees give about 0.058, and the aspect
        // widens that sideways.
        double top = near * Math.Tan(view.FovY * 0.5 * Math.PI / 180.0), right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(view.Position, view.Target, view.Up));
        Rlgl.EnableDepthTest();
    }

    public static void End3D()
    {
        // The flush must come before the matrices are put back, or the last 3D triangles would be
        // drawn with the 2D projection.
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
        // Half the box's diagonal in world units bounds it at any rotation: a size of (2, 2, 1) at
        // scale 1 gives half extents (1, 1, 0.5) and a radius of 1.5.
        var half = new Vector3(b.Size.X * scale.X, b.Size.Y * scale.Y, b.Size.Z * scale.Z) * 0.5f;
        float radius = half.Length();
        if (radius < 1e-5f) return;
        var centre = ToCamera(world.Translation);
        if (OutsideView(centre, radius)) return;
        // The depth is floored because a box around the camera can have its centre behind the eye
        // and still be in view.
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
        // Unlike a box, a sprite is dropped as soon as its centre reaches the eye plane.
        if (dist <= 0) return;
        float radius = 0.5f * new Vector2(s.Size.X * scale.X, s.Size.Y * scale.Y).Length();
        if (radius < 1e-5f || OutsideView(centre, radius)) return;
        // Multiplied on the right, so z is negated after the world transform, matching Flip.
        var m = world * Matrix4x4.CreateScale(1, 1, -1);
        var away = pos - _camPos;
        float len = away.Length();
        // Pushed along the line of sight rather than along z, so the sprite's centre stays at the
        // same place on screen.
        if (len > 1e-5f) m.Translation += Flip(away / len * SpriteDepthBias);
        // The larger axis decides how finely curves are cut, so a stretched sprite stays smooth
        // along its long side.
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
            // The neighbours are clamped at both ends, so the first and last points take their
            // direction from one side only.
            var a = t.Point(Math.Max(0, i - 1));
            var b = t.Point(Math.Min(n - 1, i + 1));
            var tangent = b - a;
            // Perpendicular to both the trail and the line of sight, which turns the ribbon's flat
            // side to the camera. The product vanishes when the points coincide or the trail runs
            // straight along the view, and then UnitX stands in.
            var side = Vector3.Cross(tangent, p - _camPos);
            float sl = side.Length();
            side = sl > 1e-6f ? side / sl : Vector3.UnitX;
            float age = MathUtil.Clamp01(t.PointAge(i) / life);
            // oldest points first: the colour fades with age, the ribbon narrows toward its tail
            float along = n > 1 ? i / (float)(n - 1) : 1f;
            // Half width, from 30% at the oldest point to full at the newest: a Width of 1 grows
            // from 0.15 to 0.5 on each side.
            float width = t.Width * 0.5f * (0.3f + 0.7f * along);
            var l = p - side * width; var r = p + side * width;
            var c = RenderColor.From(EColor.Lerp(t.StartColor, t.EndColor, age));
            if (i > 0)
            {
                // Two triangles join the previous pair of edge points to this one; the first point
                // only sets up that pair.
                Vertex(prevL, prevC); Vertex(prevR, prevC); Vertex(r, c);
                Vertex(prevL, prevC); Vertex(r, c); Vertex(l, c);
            }
            prevL = l; prevR = r; prevC = c;
        }
        Rlgl.End();
    }

    private void DrawBurst(ParticleBurst burst)
    {
        switch (burst.Look)
        {
            case ParticleLook.Chunk: DrawChunks(burst); return;
            case ParticleLook.Puff: DrawPuffs(burst); return;
        }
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
            // each piece tumbles: its other side narrows and widens as it turns over
            var ay = new Vector3(-ax.Y, ax.X, 0) * (0.25f + 0.75f * MathF.Abs(MathF.Cos(ang * 0.7f + p.Spin)));
            var c = RenderColor.From(p.Color, alpha);
            var o = p.Position;
            Vertex(o - ax - ay, c); Vertex(o + ax - ay, c); Vertex(o + ax + ay, c);
            Vertex(o - ax - ay, c); Vertex(o + ax + ay, c); Vertex(o - ax + ay, c);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Each piece as a small cube, tumbling about its axis, its faces lit as the blocks are (the top
    /// brightest, the underside darkest); only the faces turned toward the camera are drawn, so the
    /// cube needs no depth test.
    /// </summary>
    private void DrawChunks(ParticleBurst burst)
    {
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < burst.Count; i++)
        {
            ref readonly var p = ref burst.Get(i);
            float t = p.Life > 0 ? MathUtil.Clamp01(p.Age / p.Life) : 1;
            // a piece stays solid most of its life and shrinks a little as it goes
            float alpha = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
            float half = p.Size * 0.5f * (1f - 0.3f * t);
            if (alpha <= 0 || half <= 0) continue;
            var turn = Quaternion.CreateFromAxisAngle(p.Axis, p.Spin * (1f + p.Age * 2.2f));
            var x = Vector3.Transform(Vector3.UnitX, turn) * half;
            var y = Vector3.Transform(Vector3.UnitY, turn) * half;
            var z = Vector3.Transform(Vector3.UnitZ, turn) * half;
            var toEye = _camPos - p.Position;
            var c = RenderColor.From(p.Color, alpha);
            ChunkFace(p.Position, x, y, z, toEye, c); ChunkFace(p.Position, -x, z, y, toEye, c);
            ChunkFace(p.Position, y, z, x, toEye, c); ChunkFace(p.Position, -y, x, z, toEye, c);
            ChunkFace(p.Position, z, x, y, toEye, c); ChunkFace(p.Position, -z, y, x, toEye, c);
        }
        Rlgl.End();
    }

    private void ChunkFace(Vector3 centre, Vector3 normal, Vector3 a, Vector3 b, Vector3 toEye, RlColor c)
    {
        if (Vector3.Dot(normal, toEye - normal) <= 0f) return;
        float len = normal.Length();
        if (len < 1e-6f) return;
        var n = normal / len;
        // y up, z away from the camera: light from above, a little from the left and the front
        float light = 0.86f + 0.36f * n.Y - 0.1f * n.Z - 0.1f * n.X;
        var col = RenderColor.Shade(c, light);
        var o = centre + normal;
        Vertex(o - a - b, col); Vertex(o + a - b, col); Vertex(o + a + b, col);
        Vertex(o - a - b, col); Vertex(o + a + b, col); Vertex(o - a + b, col);
    }

    /// <summary>
    /// Each piece as a soft round puff facing the camera that swells as it fades: it comes in over its first
    /// moments rather than popping up, and is thick through its middle and thins out only toward its rim,
    /// so a cluster of them reads as a cloud of dust rather than as one bright spot.
    /// </summary>
    private void DrawPuffs(ParticleBurst burst)
    {
        const int sides = 14;
        const float body = 0.55f;
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < burst.Count; i++)
        {
            ref readonly var p = ref burst.Get(i);
            float t = p.Life > 0 ? MathUtil.Clamp01(p.Age / p.Life) : 1;
            float alpha = MathF.Min(1f, t / 0.12f) * (1f - t) * (1f - t);
            float radius = p.Size * 0.5f * (1f + 1.6f * t);
            if (alpha <= 0.004f || radius <= 0) continue;
            var middle = RenderColor.From(p.Color, alpha);
            var inner = RenderColor.From(p.Color, alpha * 0.8f);
            var rim = RenderColor.WithAlpha(middle, 0f);
            var o = p.Position;
            var lastIn = o + new Vector3(radius * body, 0, 0);
            var lastOut = o + new Vector3(radius, 0, 0);
            for (int k = 1; k <= sides; k++)
            {
                float a = MathF.Tau * k / sides;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                var nextIn = o + d * (radius * body);
                var nextOut = o + d * radius;
                Vertex(o, middle); Vertex(lastIn, inner); Vertex(nextIn, inner);
                Vertex(lastIn, inner); Vertex(lastOut, rim); Vertex(nextOut, rim);
                Vertex(lastIn, inner); Vertex(nextOut, rim); Vertex(nextIn, inner);
                lastIn = nextIn;
                lastOut = nextOut;
            }
        }
        Rlgl.End();
    }

    private void Vertex(Vector3 p, RlColor c)
    {
        // rlgl gives each vertex the colour set last, so the colour must come first.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
        Recording?.Vertex(new Vector3(p.X, p.Y, -p.Z), c, is3D: true);
    }

    // ---- world texts ----

    /// <summary>The world texts over the 3D view, far first.</summary>
    public void DrawWorldTexts()
    {
        if (_texts.Count == 0) return;
        _order.Clear();
        for (int i = 0; i < _texts.Count; i++)
        {
            float z = ToCamera(_texts[i].Node.Position).Z;
            // Texts behind the camera are left out here, since ToTarget would still give them a
            // place on the target.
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
        // Ten units of FontSize make one world unit: at 100 pixels per unit, a FontSize of 5 at
        // scale 1 is 50 pixels high.
        float size = ppu * t.FontSize / 10f * MathF.Abs(node.LossyScale.Y);
        if (size < 1f) return;
        float width = _text.Measure(t.Text, size);

        // a label on a box stays inside the box's face
        var box = node.Parent?.GetComponent<BoxVisual>();
        if (box != null)
        {
            float room = MathF.Abs(box.Size.X * node.Parent!.LossyScale.X) * LabelRoom * ppu;
            // Only a box on the direct parent counts. For a 2 wide box at 100 pixels per unit the
            // room is 172; a label of 344 is halved, and its width then equals the room without
            // measuring again.
            if (width > room && width > 0) { size *= room / width; width = room; }
        }

        // follow the node's roll on screen
        var xAxis = new Vector3(world.M11, world.M12, world.M13);
        float rot = 0;
        if (xAxis.LengthSquared() > 1e-8f)
        {
            // Projects a second point half a unit along the node's x axis and takes the angle
            // between the two on the target. With y down, a positive angle turns clockwise, as
            // TextDrawer expects.
            var ahead = ToTarget(world.Translation + Vector3.Normalize(xAxis) * 0.5f);
            float deg = MathF.Atan2(ahead.Y - at.Y, ahead.X - at.X) * MathUtil.Rad2Deg;
            // Angles up to half a degree count as level, so nearly upright text is drawn
            // unrotated.
            if (MathF.Abs(deg) > 0.5f) rot = deg;
        }

        float ox = t.Align switch { TextAlign.Left => 0, TextAlign.Right => -width, _ => -width * 0.5f };
        var offset = new Vector2(ox, -size * 0.5f);
        if (rot != 0)
        {
            float r = rot * MathUtil.Deg2Rad;
            // TextDrawer turns text around its top-left corner, so the offset from the anchor must
            // turn too. Centred text 100 wide and 20 high has the offset (-50, -10), which at 90
            // degrees becomes (10, -50).
            offset = new Vector2(offset.X * MathF.Cos(r) - offset.Y * MathF.Sin(r), offset.X * MathF.Sin(r) + offset.Y * MathF.Cos(r));
        }
        var topLeft = new Vector2(at.X, at.Y) + offset;
        var col = RenderColor.From(t.Color);
        if (t.Shadow) _text.DrawWithShadow(t.Text, topLeft, size, col, rot);
        else _text.Draw(t.Text, topLeft, size, col, rot);
    }
}
