using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// Draws boxes with rounded edges, lit from the upper left in front: the face toward the camera in the
/// block colour with a soft top-to-bottom sheen, the top lighter, the sides and bottom darker.
/// Each (size, rounding, detail) is built once as a mesh in the box's own space; a box is then one draw
/// of that mesh with the node's transform, its colour and the lighting worked out on the graphics card.
/// Faces turned away from the camera are culled, so a see-through box never shows its back.
/// </summary>
internal sealed unsafe class BoxDrawer : IDisposable
{
    private const int MaxRound = 3;
    private const int MaxGrid = 2 * (MaxRound + 1);
    /// <summary>More distinct boxes than this and the cache starts again (sizes come from a small set).</summary>
    private const int MaxMeshes = 128;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main()
        {
            // x right, y up, z toward the camera
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float f = 0.885 + 0.235 * n.y + 0.115 * n.z - 0.06 * n.x;
            // a soft sheen down the face toward the camera, a slightly darker rim where the edge turns away
            f += 0.07 * vertexTexCoord.x * max(0.0, n.z);
            f -= 0.1 * vertexTexCoord.y;
            vec3 c = f <= 1.0 ? colDiffuse.rgb * f : mix(colDiffuse.rgb, vec3(1.0), min(1.0, f - 1.0));
            fragColor = vec4(c, colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly record struct MeshKey(Vector3 Size, float Bevel, int Round);

    private readonly Dictionary<MeshKey, Mesh> _meshes = new();
    private readonly float[] _cu = new float[MaxGrid];
    private readonly float[] _cv = new float[MaxGrid];
    private Material _material;
    private bool _loaded;

    /// <summary>When set, every box drawn is also written down here.</summary>
    public DrawRecording? Recording { get; set; }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _loaded = true;
    }

    /// <summary>
    /// Draws one box; call inside the 3D view (rlgl space, z toward the camera), with backface culling on.
    /// </summary>
    /// <param name="world">The node's local-to-world matrix (engine space: y up, z away from the camera).</param>
    /// <param name="size">Box size before the node's scale.</param>
    /// <param name="bevel">Share of the smaller face side rounded off.</param>
    /// <param name="pixelsPerUnit">Target pixels per world unit at the box, to pick the rounding detail.</param>
    public void Draw(in Matrix4x4 world, Vector3 size, float bevel, RlColor color, float pixelsPerUnit)
    {
        var h = new Vector3(MathF.Abs(size.X), MathF.Abs(size.Y), MathF.Abs(size.Z)) * 0.5f;
        if (h.X <= 1e-5f || h.Y <= 1e-5f || h.Z <= 1e-5f) return;
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length());
        float b = Rounding(h, bevel);
        float px = b * scale * pixelsPerUnit;
        int round = px < 1.5f ? 0 : px < 5f ? 1 : px < 14f ? 2 : MaxRound;

        var key = new MeshKey(size, bevel, round);
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            if (_meshes.Count >= MaxMeshes) UnloadMeshes();
            mesh = Build(h, round == 0 ? 0 : b, round);
            _meshes[key] = mesh;
        }

        EnsureLoaded();
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = color;
        // engine space to rlgl space (z negated); raylib takes its matrices transposed
        var transform = Matrix4x4.Transpose(world * Matrix4x4.CreateScale(1, 1, -1));
        Raylib.DrawMesh(mesh, _material, transform);
        Recording?.Mesh(mesh, _material, transform, color);
    }

    /// <summary>How much of the edge is rounded off, for half sizes and a bevel share.</summary>
    private static float Rounding(Vector3 half, float bevel)
    {
        float b = MathF.Max(0, bevel) * 2 * MathF.Min(half.X, half.Y);
        return MathF.Min(b, 0.9f * MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
    }

    private static float Axis(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static Vector3 Compose(int ia, float a, int iu, float u, int iv, float v)
    {
        Span<float> c = stackalloc float[3];
        c[ia] = a; c[iu] = u; c[iv] = v;
        return new Vector3(c[0], c[1], c[2]);
    }

    /// <summary>Coordinates across one axis: rounding steps at both ends (even in angle), flat between.</summary>
    private static int Coordinates(float[] into, float half, float bevel, int round)
    {
        int n = 0;
        if (round == 0) { into[n++] = -half; into[n++] = half; return n; }
        for (int i = round; i >= 0; i--) into[n++] = -half + bevel - bevel * MathF.Tan(MathF.PI / 4 * i / round);
        for (int i = 0; i <= round; i++) into[n++] = half - bevel + bevel * MathF.Tan(MathF.PI / 4 * i / round);
        return n;
    }

    // the six faces: normal axis and sign, then two axes across the face
    private static readonly (int Axis, int Sign, int U, int V)[] Faces =
        { (2, -1, 0, 1), (1, 1, 0, 2), (1, -1, 0, 2), (0, -1, 1, 2), (0, 1, 1, 2), (2, 1, 0, 1) };

    /// <summary>
    /// The mesh of a box of half sizes <paramref name="half"/> centred on its origin, in engine space.
    /// Texture coordinates carry the shading inputs: x the height share (-1 bottom .. 1 top), y how far
    /// the rim has turned from the face.
    /// </summary>
    private Mesh Build(Vector3 half, float bevel, int round)
    {
        int perAxis = round == 0 ? 2 : 2 * (round + 1);
        int vertsPerFace = perAxis * perAxis, quadsPerFace = (perAxis - 1) * (perAxis - 1);
        var mesh = new Mesh { VertexCount = 6 * vertsPerFace, TriangleCount = 6 * quadsPerFace * 2 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var tex = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        var inner = half - new Vector3(bevel);
        int v = 0, t = 0;
        foreach (var (ia, sign, iu, iv) in Faces)
        {
            var faceNormal = Compose(ia, sign, iu, 0, iv, 0);
            float ha = Axis(half, ia);
            int nu = Coordinates(_cu, Axis(half, iu), bevel, round);
            int nv = Coordinates(_cv, Axis(half, iv), bevel, round);
            int first = v;
            for (int j = 0; j < nv; j++)
            {
                for (int i = 0; i < nu; i++)
                {
                    var p = Compose(ia, sign * ha, iu, _cu[i], iv, _cv[j]);
                    Vector3 local, n;
                    if (bevel > 0)
                    {
                        var core = Vector3.Clamp(p, -inner, inner);
                        var d = p - core;
                        float len = d.Length();
                        n = len > 1e-7f ? d / len : faceNormal;
                        local = core + n * bevel;
                    }
                    else
                    {
                        local = p;
                        n = faceNormal;
                    }
                    pos[v] = local;
                    nrm[v] = n;
                    tex[v] = new Vector2(local.Y / half.Y, 1 - MathF.Abs(Vector3.Dot(n, faceNormal)));
                    v++;
                }
            }
            // wound clockwise seen from outside here, so counter-clockwise once z is negated
            var uDir = Compose(ia, 0, iu, 1, iv, 0);
            var vDir = Compose(ia, 0, iu, 0, iv, 1);
            bool swap = Vector3.Dot(Vector3.Cross(uDir, vDir), faceNormal) > 0;
            for (int j = 0; j + 1 < nv; j++)
            {
                for (int i = 0; i + 1 < nu; i++)
                {
                    int k00 = first + j * nu + i, k10 = k00 + 1, k01 = k00 + nu, k11 = k01 + 1;
                    idx[t++] = (ushort)k00; idx[t++] = (ushort)(swap ? k11 : k10); idx[t++] = (ushort)(swap ? k10 : k11);
                    idx[t++] = (ushort)k00; idx[t++] = (ushort)(swap ? k01 : k11); idx[t++] = (ushort)(swap ? k11 : k01);
                }
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private void UnloadMeshes()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
    }

    public void Dispose()
    {
        UnloadMeshes();
        if (_loaded) Raylib.UnloadMaterial(_material);
        _loaded = false;
    }
}
