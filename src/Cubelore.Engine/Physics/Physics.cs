/*
 * Casts rays against box colliders by brute force, with no spatial index. Raycast gathers the
 * colliders under the scene's roots, moves the ray into each box's node space, lets SlabTest find
 * the entry point, and compares hits by world distance. The gathering list belongs to the scene
 * and is refilled on each call, so casts on one scene must not overlap.
 */
using System.Numerics;

namespace Cubelore.Engine;

/// <summary>An axis-aligned box (in its node's space) that ray casts can hit.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance)
{
    public Node Node => Collider.Node;
}

public static class Physics
{
    /// <summary>Nearest hit of the ray with an active collider on the given layers within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Scene scene, Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float best = float.MaxValue;
        var colliders = scene.CollidersCache;
        colliders.Clear();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            // Bit n of the mask admits layer n: mask 5 admits layers 0 and 2.
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Node.Layer)) == 0) continue;
            var m = c.Node.LocalToWorld;
            if (!Matrix4x4.Invert(m, out var inv)) continue;
            var o = Vector3.Transform(ray.Origin, inv);
            // Left unnormalized so that t means the same in both spaces: at scale 2, a unit
            // direction becomes 0.5 long.
            var d = Vector3.TransformNormal(ray.Direction, inv);
            var min = c.Center - c.Size / 2;
            var max = c.Center + c.Size / 2;
            if (!SlabTest(o, d, min, max, out float tLocal)) continue;
            var p = Vector3.Transform(o + d * tLocal, m);
            float dist = Vector3.Distance(ray.Origin, p);
            // On equal distances the collider gathered first wins.
            if (dist > maxDistance || dist >= best) continue;
            best = dist;
            hit = new RaycastHit(c, p, dist);
        }
        return best < float.MaxValue;
    }

    private static bool SlabTest(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        // Starting at 0 rejects boxes behind the ray and makes a ray starting inside hit at its
        // own origin.
        float tmin = 0, tmax = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < lo || oi > hi) { t = 0; return false; }
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The ray is inside the box only where all three axis intervals overlap: 2..5 and 4..9
            // leave 4..5, entering at 4.
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0; return false; }
        }
        t = tmin;
        return true;
    }
}
