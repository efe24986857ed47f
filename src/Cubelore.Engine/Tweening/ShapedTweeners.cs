using System.Numerics;

namespace Cubelore.Engine.Tweening;

/// <summary>
/// Moves a point along a smooth curve (Catmull-Rom) through its start and the given waypoints,
/// at an even speed along the curve. The end value is the last waypoint.
/// </summary>
internal sealed class PathTweener : Tweener<Vector3>
{
    private const int SamplesPerSegment = 16;

    private readonly Vector3[] _waypoints;
    private Vector3[] _points = Array.Empty<Vector3>();
    /// <summary>Curve length from the start to each sample point.</summary>
    private float[] _lengths = Array.Empty<float>();

    internal PathTweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration)
        : base(manager, getter, setter, LastOf(waypoints), duration, Lerps.Vector3)
    {
        _waypoints = (Vector3[])waypoints.Clone();
    }

    private static Vector3 LastOf(Vector3[] waypoints)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Length == 0) throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        return waypoints[^1];
    }

    private protected override void OnFirstStart()
    {
        base.OnFirstStart();
        _points = new Vector3[_waypoints.Length + 1];
        _points[0] = StartValue;
        _waypoints.CopyTo(_points, 1);
        int segments = _points.Length - 1;
        _lengths = new float[segments * SamplesPerSegment + 1];
        Vector3 previous = _points[0];
        for (int i = 1; i < _lengths.Length; i++)
        {
            Vector3 p = PointAt((float)i / SamplesPerSegment);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    private protected override Vector3 ValueAt(float e)
    {
        if (e >= 1f) return EndValue;
        if (e <= 0f) return StartValue;
        float total = _lengths[^1];
        if (total <= 0f) return EndValue;
        float distance = e * total;
        // the last sample at or before the distance
        int lo = 0, hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float frac = span > 0f ? (distance - _lengths[lo]) / span : 0f;
        return PointAt((lo + frac) / SamplesPerSegment);
    }

    /// <summary>The curve at <paramref name="u"/> segments from the start.</summary>
    private Vector3 PointAt(float u)
    {
        int segments = _points.Length - 1;
        int s = Math.Min((int)u, segments - 1);
        float t = u - s;
        Vector3 p1 = _points[s], p2 = _points[s + 1];
        Vector3 p0 = s > 0 ? _points[s - 1] : 2f * p1 - p2;
        Vector3 p3 = s + 2 <= segments ? _points[s + 2] : 2f * p2 - p1;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>
/// Shakes or punches a value around the value it had at the start, through a list of offsets from
/// it (first and last zero), and ends exactly on that value. Replaced by a newer tween on the same
/// property, it first snaps back, so that repeated shakes do not drift.
/// </summary>
internal sealed class VibrationTweener<T> : Tweener<T> where T : struct
{
    private static readonly Func<T, T, float, T> KeepStart = static (a, _, _) => a;

    private Func<T, Vector3, T> _apply;

    internal VibrationTweener(TweenManager manager, object state, Func<object, T> getter, Action<object, T> setter, float duration, Func<T, Vector3, T> apply)
        : base(manager, state, getter, setter, default, duration, KeepStart)
    {
        _apply = apply;
        Ease = Ease.Linear;
    }

    /// <summary>The offsets from the start value (first and last zero), filled by the shake or punch that made this tween.</summary>
    internal Vector3[] Offsets = Array.Empty<Vector3>();

    internal void Reuse(object state, Func<object, T> getter, Action<object, T> setter, float duration, Func<T, Vector3, T> apply)
    {
        Reuse(state, getter, setter, default, duration, KeepStart);
        _apply = apply;
        Ease = Ease.Linear;
    }

    private protected override void OnFirstStart()
    {
        base.OnFirstStart();
        EndValue = StartValue;
    }

    private protected override T ValueAt(float e)
    {
        if (!(e > 0f) || e >= 1f) return StartValue;
        float f = e * (Offsets.Length - 1);
        int i = (int)f;
        float u = f - i;
        u = (1f - MathF.Cos(MathF.PI * u)) * 0.5f; // slow at the turning points
        return _apply(StartValue, Vector3.Lerp(Offsets[i], Offsets[i + 1], u));
    }

    internal override void Replace()
    {
        if (HasStarted) Apply(StartValue);
        base.Replace();
    }
}

/// <summary>The offset lists of shakes and punches.</summary>
internal static class Vibration
{
    /// <summary>
    /// Random offsets within <paramref name="strength"/> (per axis; axes with strength 0 stay still),
    /// each one roughly opposite the previous one, deviating by up to <paramref name="randomness"/>
    /// degrees, fading out toward the end.
    /// </summary>
    public static void Shake(Random random, float duration, Vector3 strength, int vibrato, float randomness, ref Vector3[] keys)
    {
        int n = Steps(duration, vibrato);
        Fresh(ref keys, n + 1);
        Vector3 mask = new(strength.X != 0f ? 1f : 0f, strength.Y != 0f ? 1f : 0f, strength.Z != 0f ? 1f : 0f);
        if (mask == Vector3.Zero) return;
        float maxAngle = Math.Clamp(randomness, 0f, 180f) * MathUtil.Deg2Rad;
        Vector3 dir = RandomDirection(random, mask);
        for (int i = 1; i < n; i++)
        {
            if (i > 1)
            {
                Vector3 back = -dir;
                Vector3 side = RandomDirection(random, mask);
                side -= Vector3.Dot(side, back) * back;
                float angle = random.NextSingle() * maxAngle;
                dir = side.LengthSquared() > 1e-8f
                    ? Vector3.Normalize(back * MathF.Cos(angle) + Vector3.Normalize(side) * MathF.Sin(angle))
                    : (MathF.Cos(angle) >= 0f ? back : dir);
            }
            float fade = 1f - (float)(i - 1) / (n - 1);
            keys[i] = dir * strength * fade;
        }
    }

    /// <summary>A zeroed list of <paramref name="length"/> offsets, in the array given when it has that length.</summary>
    private static void Fresh(ref Vector3[] keys, int length)
    {
        if (keys.Length != length) keys = new Vector3[length];
        else Array.Clear(keys);
    }

    /// <summary>Swings toward <paramref name="punch"/> and back past the start (by <paramref name="elasticity"/>), shrinking.</summary>
    public static void Punch(Vector3 punch, float duration, int vibrato, float elasticity, ref Vector3[] keys)
    {
        int n = Steps(duration, vibrato);
        Fresh(ref keys, n + 1);
        float back = Math.Clamp(elasticity, 0f, 1f);
        for (int i = 1; i < n; i++)
        {
            float fade = (float)(n - i) / (n - 1);
            keys[i] = (i & 1) == 1 ? punch * fade : -punch * (fade * back);
        }
    }

    private static int Steps(float duration, int vibrato) =>
        Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * Math.Max(0f, duration)));

    private static Vector3 RandomDirection(Random random, Vector3 mask)
    {
        for (int attempt = 0; attempt < 16; attempt++)
        {
            var v = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f) * mask;
            float len = v.LengthSquared();
            if (len > 1e-4f && len <= 1f) return v / MathF.Sqrt(len);
        }
        return Vector3.Normalize(mask);
    }
}
