/*
 * Keeps a flat list of ops, with vertices, meshes and texts in side lists that the ops point into
 * by index. Callers append through Step, Add, Vertex, Mesh and Text; Replay then walks the ops in
 * order and Apply turns each into its raylib, rlgl, FrameTarget or WorldPass call. Graphics state
 * set by one op carries over to the next, so the order must be kept. Nothing here empties the
 * lists, so a second frame recorded into the same instance would be appended to the first.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// One frame of the renderer written down as the raylib calls it made: state changes, triangles, box
/// meshes and texts, in order. Replaying it is a bare raylib loop drawing exactly what the game drew,
/// with none of the game's own work (the scene walk, layout, shading); the bench compares the two.
/// </summary>
internal sealed unsafe class DrawRecording
{
    internal enum Kind
    {
        Clear, MultisampleBegin, MultisampleEnd, View, Restore, BlendBegin, BlendEnd, Gradient,
        Begin3D, End3D, Flush, CullOn, CullOff, DepthMaskOn, DepthMaskOff, DepthTestOff,
        Triangles2D, Triangles3D, Mesh, Text,
    }

    /// <summary>
    /// The meaning of the fields depends on Kind: for triangles A is the first vertex and B the
    /// count, for a mesh or text A is the index in its list, for View A to D are x, y, width and
    /// height.
    /// </summary>
    internal struct Op
    {
        public Kind Kind;
        public int A, B, C, D;
        public float F0, F1, F2;
        public RlColor C0, C1;
        public Camera3D Camera;
    }

    private readonly List<Op> _ops = new();
    private readonly List<(Vector3 Position, RlColor Colour)> _vertices = new();
    /// <summary>
    /// The structs are copied but the GPU and native data they refer to is not, so meshes,
    /// materials and fonts must stay loaded until the last replay.
    /// </summary>
    private readonly List<(Mesh Mesh, Material Material, Matrix4x4 Transform, RlColor Colour)> _meshes = new();
    private readonly List<(Font Font, byte[] Utf8, Vector2 Position, float Size, float Spacing, RlColor Colour, float Rotation)> _texts = new();

    public int OpCount => _ops.Count;
    public int VertexCount => _vertices.Count;
    public int MeshCount => _meshes.Count;
    public int TextCount => _texts.Count;

    public void Step(Kind kind) => _ops.Add(new Op { Kind = kind });
    public void Add(in Op op) => _ops.Add(op);

    /// <summary>
    /// Joins consecutive vertices of one kind into a single op; any other op in between ends the
    /// run. Six 2D vertices, a Flush and three more give Triangles2D A=0 B=6, Flush, Triangles2D
    /// A=6 B=3.
    /// </summary>
    public void Vertex(Vector3 position, RlColor colour, bool is3D)
    {
        var kind = is3D ? Kind.Triangles3D : Kind.Triangles2D;
        if (_ops.Count == 0 || _ops[^1].Kind != kind) _ops.Add(new Op { Kind = kind, A = _vertices.Count });
        var last = _ops[^1];
        last.B++;
        // Op is a struct, so the list's indexer returned a copy; without this write the raised
        // count would be lost.
        _ops[^1] = last;
        _vertices.Add((position, colour));
    }

    public void Mesh(Mesh mesh, Material material, Matrix4x4 transform, RlColor colour)
    {
        _ops.Add(new Op { Kind = Kind.Mesh, A = _meshes.Count });
        _meshes.Add((mesh, material, transform, colour));
    }

    /// <summary>
    /// The byte array is kept by reference and later read as a C string, so it must end in a zero
    /// byte and stay unchanged until replayed.
    /// </summary>
    public void Text(Font font, byte[] utf8, Vector2 position, float size, float spacing, RlColor colour, float rotation)
    {
        _ops.Add(new Op { Kind = Kind.Text, A = _texts.Count });
        _texts.Add((font, utf8, position, size, spacing, colour, rotation));
    }

    /// <summary>Draws the frame again with plain raylib calls; call between BeginDrawing and EndDrawing.</summary>
    public void Replay(MultisampleBuffer? multisample)
    {
        foreach (var op in _ops) Apply(op, multisample);
    }

    private void Apply(in Op op, MultisampleBuffer? multisample)
    {
        switch (op.Kind)
        {
            case Kind.Clear: Raylib.ClearBackground(op.C0); break;
            // With a null buffer both multisample steps are skipped and drawing goes to whatever
            // target is bound.
            case Kind.MultisampleBegin: multisample?.Begin(op.A, op.B); break;
            case Kind.MultisampleEnd: multisample?.End(); break;
            case Kind.View: FrameTarget.SetView(op.A, op.B, op.C, op.D); break;
            case Kind.Restore: FrameTarget.RestoreView(op.A, op.B); break;
            case Kind.BlendBegin: FrameTarget.BeginBlend(); break;
            case Kind.BlendEnd: Raylib.EndBlendMode(); break;
            case Kind.Gradient: Raylib.DrawRectangleGradientV(0, 0, op.A, op.B, op.C0, op.C1); break;
            case Kind.Begin3D: WorldPass.Begin3D(op.Camera, op.F0, op.F1, op.F2); break;
            case Kind.End3D: WorldPass.End3D(); break;
            case Kind.Flush: Rlgl.DrawRenderBatchActive(); break;
            case Kind.CullOn: Rlgl.EnableBackfaceCulling(); break;
            case Kind.CullOff: Rlgl.DisableBackfaceCulling(); break;
            case Kind.DepthMaskOn: Rlgl.EnableDepthMask(); break;
            case Kind.DepthMaskOff: Rlgl.DisableDepthMask(); break;
            case Kind.DepthTestOff: Rlgl.DisableDepthTest(); break;
            case Kind.Triangles2D:
            case Kind.Triangles3D:
                Rlgl.Begin((int)DrawMode.Triangles);
                for (int i = op.A; i < op.A + op.B; i++)
                {
                    var (p, c) = _vertices[i];
                    // rlgl gives a vertex the current colour, so the colour has to be set before
                    // the position.
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    if (op.Kind == Kind.Triangles3D) Rlgl.Vertex3f(p.X, p.Y, p.Z);
                    else Rlgl.Vertex2f(p.X, p.Y);
                }
                Rlgl.End();
                break;
            case Kind.Mesh:
                {
                    var (mesh, material, transform, colour) = _meshes[op.A];
                    // Maps points to memory shared by every copy of the material, so the colour is
                    // written just before each draw; meshes sharing a material would otherwise
                    // take the last colour set.
                    material.Maps[(int)MaterialMapIndex.Diffuse].Color = colour;
                    Raylib.DrawMesh(mesh, material, transform);
                    break;
                }
            case Kind.Text:
                {
                    var t = _texts[op.A];
                    fixed (byte* p = t.Utf8)
                    {
                        if (t.Rotation == 0) Raylib.DrawTextEx(t.Font, (sbyte*)p, t.Position, t.Size, t.Spacing, t.Colour);
                        else Raylib.DrawTextPro(t.Font, (sbyte*)p, t.Position, Vector2.Zero, t.Rotation, t.Size, t.Spacing, t.Colour);
                    }
                    break;
                }
        }
    }
}
