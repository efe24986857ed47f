using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// Draws a box with rounded edges, lit from the upper left in front: the face toward the camera in the
/// block colour with a soft top-to-bottom sheen, the top lighter, the sides and bottom darker.
/// Input is in the engine's space (y up, z away from the camera); output goes to rlgl with z negated.
/// Only triangles that face the camera are sent, so culling state does not matter.
/// </summary>
internal sealed class BoxDrawer
{
    private const int MaxRound = 3;
    private const int MaxGrid = 2 * (MaxRound + 1);

    private readonly float[] _cu = new float[MaxGrid];
    private readonly float[] _cv = new float[MaxGrid];
    private readonly Vector3[] _pos = new Vector3[MaxGrid * MaxGrid];
    private readonly Vector3[] _nrm = new Vector3[MaxGrid * MaxGrid];
    private readonly RlColor[] _col = new RlColor[MaxGrid * MaxGrid];

    /// <param name="world">The node's local-to-world matrix (engine space).</param>
    /// <param name="size">Box size before the node's scale.</param>
    /// <param name="bevel">Share of the smaller face side rounded off.</param>
    /// <param name="camera">Camera position (engine space).</param>
    /// <param name="pixelsPerUnit">Target pixels per world unit at the box, to pick the rounding detail.</param>
    public void Draw(in Matrix4x4 world, Vector3 size, float bevel, RlColor color, Vector3 camera, float pixelsPerUnit)
    {
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        var origin = world.Translation;
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        if (lx < 1e-6f || ly < 1e-6f || lz < 1e-6f) return;
        var h = new Vector3(MathF.Abs(size.X) * lx, MathF.Abs(size.Y) * ly, MathF.Abs(size.Z) * lz) * 0.5f;
        if (h.X <= 1e-5f || h.Y <= 1e-5f || h.Z <= 1e-5f) return;
        var ux = ax / lx; var uy = ay / ly; var uz = az / lz;

        float b = MathF.Max(0, bevel) * 2 * MathF.Min(h.X, h.Y);
        b = MathF.Min(b, 0.9f * MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        int round = b * pixelsPerUnit < 1.5f ? 0 : b * pixelsPerUnit < 5f ? 1 : b * pixelsPerUnit < 14f ? 2 : MaxRound;
        if (round == 0) b = 0;

        var box = new Frame(origin, ux, uy, uz, h, b);
        Rlgl.Begin((int)DrawMode.Triangles);
        // the six faces: normal axis and sign, then two axes across the face
        Face(box, 2, -1, 0, 1, round, color, camera);
        Face(box, 1, 1, 0, 2, round, color, camera);
        Face(box, 1, -1, 0, 2, round, color, camera);
        Face(box, 0, -1, 1, 2, round, color, camera);
        Face(box, 0, 1, 1, 2, round, color, camera);
        Face(box, 2, 1, 0, 1, round, color, camera);
        Rlgl.End();
    }

    private readonly struct Frame
    {
        public readonly Vector3 Origin, Ux, Uy, Uz, Half, Inner;
        public readonly float Bevel;

        public Frame(Vector3 origin, Vector3 ux, Vector3 uy, Vector3 uz, Vector3 half, float bevel)
        {
            Origin = origin; Ux = ux; Uy = uy; Uz = uz; Half = half; Bevel = bevel;
            Inner = half - new Vector3(bevel);
        }

        public Vector3 ToWorld(Vector3 local) => Origin + Ux * local.X + Uy * local.Y + Uz * local.Z;
        public Vector3 DirToWorld(Vector3 local) => Ux * local.X + Uy * local.Y + Uz * local.Z;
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

    private void Face(in Frame box, int ia, int sign, int iu, int iv, int round, RlColor color, Vector3 camera)
    {
        var faceNormalLocal = Compose(ia, sign, iu, 0, iv, 0);
        var faceNormal = box.DirToWorld(faceNormalLocal);
        var faceCentre = box.ToWorld(faceNormalLocal * Axis(box.Half, ia));
        var toCam = camera - faceCentre;
        float dist = toCam.Length();
        // even the rounded rim of this face turns away from the camera
        if (dist > 1e-5f && Vector3.Dot(faceNormal, toCam) / dist < -0.72f) return;

        float ha = Axis(box.Half, ia), hu = Axis(box.Half, iu), hv = Axis(box.Half, iv);
        int nu = Coordinates(_cu, hu, box.Bevel, round);
        int nv = Coordinates(_cv, hv, box.Bevel, round);
        float b = box.Bevel;
        var inner = box.Inner;

        for (int j = 0; j < nv; j++)
        {
            for (int i = 0; i < nu; i++)
            {
                var p = Compose(ia, sign * ha, iu, _cu[i], iv, _cv[j]);
                Vector3 local, nLocal;
                if (b > 0)
                {
                    var core = Vector3.Clamp(p, -inner, inner);
                    var d = p - core;
                    float len = d.Length();
                    nLocal = len > 1e-7f ? d / len : faceNormalLocal;
                    local = core + nLocal * b;
                }
                else
                {
                    local = p;
                    nLocal = faceNormalLocal;
                }
                int k = j * nu + i;
                _pos[k] = box.ToWorld(local);
                var n = box.DirToWorld(nLocal);
                _nrm[k] = n;
                _col[k] = Lit(color, n, local.Y / box.Half.Y, nLocal, faceNormalLocal);
            }
        }

        for (int j = 0; j + 1 < nv; j++)
        {
            for (int i = 0; i + 1 < nu; i++)
            {
                int k00 = j * nu + i, k10 = k00 + 1, k01 = k00 + nu, k11 = k01 + 1;
                var centre = (_pos[k00] + _pos[k10] + _pos[k01] + _pos[k11]) * 0.25f;
                var nAvg = _nrm[k00] + _nrm[k10] + _nrm[k01] + _nrm[k11];
                if (Vector3.Dot(nAvg, camera - centre) <= 0) continue;
                Emit(k00); Emit(k10); Emit(k11);
                Emit(k00); Emit(k11); Emit(k01);
            }
        }
    }

    private void Emit(int k)
    {
        var c = _col[k];
        var p = _pos[k];
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    /// <summary>Shading for a world normal: front = the colour itself, top lighter, bottom and sides darker.</summary>
    private static RlColor Lit(RlColor c, Vector3 n, float yShare, Vector3 nLocal, Vector3 faceLocal)
    {
        float f = 0.885f + 0.235f * n.Y + 0.115f * -n.Z + 0.06f * -n.X;
        // a soft sheen down the face toward the camera
        float front = MathF.Max(0, -n.Z);
        f += 0.07f * yShare * front;
        // a slightly darker rim where the edge turns away
        float rim = 1 - MathF.Abs(Vector3.Dot(nLocal, faceLocal));
        f -= 0.1f * rim;
        return RenderColor.Shade(c, f);
    }
}
