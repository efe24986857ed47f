using System.Numerics;

namespace Cubelore.Engine.Tweening;

/// <summary>
/// The tweens of one game. The scene calls <see cref="Update"/> once a frame, after the routines.
/// A tween is first advanced by the update after the one during (or before) which it was created,
/// so a tween made in this frame's updates, routines or tween callbacks starts moving next frame.
/// </summary>
/// <remarks>
/// Kill, Complete and IsTweening match top-level tweens whose <see cref="Tween.Id"/> or
/// <see cref="Tween.Target"/> equals the given object (a node or a component equals only itself);
/// tweens inside sequences are reached only through their sequence. Tweens whose target is a destroyed <see cref="Node"/> are killed.
/// </remarks>
public sealed class TweenManager
{
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();
    // recyclable tweens that ended in the last update: they wait one frame before they are handed out
    // again, so a routine that looks at one in the next frame still sees it ended
    private readonly List<Tween> _ended = new();
    private readonly Dictionary<Type, Stack<Tween>> _free = new();

    /// <summary>Active top-level tweens, including those not advanced yet.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (IsLive(_running[i])) n++;
            for (int i = 0; i < _added.Count; i++) if (IsLive(_added[i])) n++;
            return n;
        }
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < _ended.Count; i++) Recycle(_ended[i]);
        _ended.Clear();
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (!IsLive(t) || t.IsPaused) continue;
            if (t.Target is Node node && node.IsDestroyed) { t.Kill(); continue; }
            t.Advance(t.IsRealTime ? unscaledDeltaTime : deltaTime);
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            if (IsLive(t))
            {
                // most tweens stay where they are: only those after an ended one move down
                if (kept != i) _running[kept] = t;
                kept++;
            }
            else if (t.Recyclable && t.Parent == null) _ended.Add(t);
        }
        if (kept < _running.Count) _running.RemoveRange(kept, _running.Count - kept);
        for (int i = 0; i < _added.Count; i++)
        {
            var t = _added[i];
            if (IsLive(t)) _running.Add(t);
            else if (t.Recyclable && t.Parent == null) _ended.Add(t);
        }
        _added.Clear();
    }

    /// <summary>Ended tweens kept for reuse, of every kind (for tests and the bench).</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var stack in _free.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>An ended tween goes back to the pool of its kind, letting go of what it referenced.</summary>
    internal void Recycle(Tween tween)
    {
        tween.Release();
        var type = tween.GetType();
        if (!_free.TryGetValue(type, out var stack)) _free[type] = stack = new Stack<Tween>();
        stack.Push(tween);
    }

    private T? Rent<T>() where T : Tween =>
        _free.TryGetValue(typeof(T), out var stack) && stack.Count > 0 ? (T)stack.Pop() : null;

    internal void Add(Tween tween) => _added.Add(tween);

    private static bool IsLive(Tween t) => t.IsActive && t.Parent == null;

    // ---- creating ----

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration, Lerps.Float);

    /// <summary>Tweens an int; the value is rounded to the nearest whole number (halves away from zero).</summary>
    public Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        To(getter, setter, end, duration, Lerps.Int);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        To(getter, setter, end, duration, Lerps.Vector2);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        To(getter, setter, end, duration, Lerps.Vector3);

    /// <summary>Tweens a rotation along the shortest arc (spherical interpolation).</summary>
    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        To(getter, setter, end, duration, Lerps.Quaternion);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        To(getter, setter, end, duration, Lerps.Color);

    /// <summary>Tweens any value type with the given interpolation (start, end, eased progress).</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) where T : struct
    {
        ArgumentNullException.ThrowIfNull(lerp);
        var t = Rent<Tweener<T>>();
        if (t != null) t.Reuse(getter, setter, end, duration, lerp);
        else t = new Tweener<T>(this, getter, setter, end, duration, lerp);
        Add(t);
        return t;
    }

    /// <summary>
    /// Tweens a value read and written by static accessors on <paramref name="state"/>: nothing is
    /// captured, so with a recycled tween the call allocates nothing.
    /// </summary>
    public Tweener<T> To<T>(object state, Func<object, T> getter, Action<object, T> setter, T end, float duration, Func<T, T, float, T> lerp) where T : struct
    {
        ArgumentNullException.ThrowIfNull(lerp);
        var t = Rent<Tweener<T>>();
        if (t != null) t.Reuse(state, getter, setter, end, duration, lerp);
        else t = new Tweener<T>(this, state, getter, setter, end, duration, lerp);
        Add(t);
        return t;
    }

    public Tweener<float> To(object state, Func<object, float> getter, Action<object, float> setter, float end, float duration) =>
        To(state, getter, setter, end, duration, Lerps.Float);

    public Tweener<Vector3> To(object state, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float duration) =>
        To(state, getter, setter, end, duration, Lerps.Vector3);

    public Tweener<Quaternion> To(object state, Func<object, Quaternion> getter, Action<object, Quaternion> setter, Quaternion end, float duration) =>
        To(state, getter, setter, end, duration, Lerps.Quaternion);

    public Tweener<Color> To(object state, Func<object, Color> getter, Action<object, Color> setter, Color end, float duration) =>
        To(state, getter, setter, end, duration, Lerps.Color);

    public Sequence Sequence()
    {
        var s = Rent<Sequence>();
        if (s != null) s.Reuse();
        else s = new Sequence(this);
        Add(s);
        return s;
    }

    /// <summary>A callback tween (not yet added anywhere): <paramref name="action"/>, or <paramref name="stateAction"/> with <paramref name="state"/>.</summary>
    internal CallbackTween Callback(Action? action, Action<object>? stateAction, object? state)
    {
        var t = Rent<CallbackTween>() ?? new CallbackTween(this);
        t.Reuse(action, stateAction, state);
        return t;
    }

    /// <summary>Calls <paramref name="action"/> with <paramref name="state"/> after <paramref name="delay"/> seconds (a static lambda captures nothing).</summary>
    public Tween DelayedCall(float delay, Action<object> action, object state, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = Callback(null, action, state).SetDelay(delay).SetUpdate(realTime);
        Add(t);
        return t;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time (or real time); the action runs as the tween completes.</summary>
    public Tween DelayedCall(float delay, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = Callback(action, null, null).SetDelay(delay).SetUpdate(realTime);
        Add(t);
        return t;
    }

    internal Tweener<Vector3> Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration)
    {
        var t = new PathTweener(this, getter, setter, waypoints, duration);
        Add(t);
        return t;
    }

    /// <summary>A shake or punch; the caller fills its <see cref="VibrationTweener{T}.Offsets"/> before the next update.</summary>
    internal VibrationTweener<T> Vibrate<T>(object state, Func<object, T> getter, Action<object, T> setter, float duration, Func<T, Vector3, T> apply) where T : struct
    {
        var t = Rent<VibrationTweener<T>>();
        if (t != null) t.Reuse(state, getter, setter, duration, apply);
        else t = new VibrationTweener<T>(this, state, getter, setter, duration, apply);
        Add(t);
        return t;
    }

    // ---- controlling ----

    /// <summary>Kills (or completes) every top-level tween whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public int Kill(object? idOrTarget, bool complete = false)
    {
        if (idOrTarget == null) return 0;
        // tweens created by the callbacks of those being completed are left alone
        int running = _running.Count, added = _added.Count, n = 0;
        if (idOrTarget is Node or Component)
        {
            // a node or a component is only ever itself: no object is asked
            for (int i = 0; i < running; i++) n += KillIfSame(_running[i], idOrTarget, complete);
            for (int i = 0; i < added; i++) n += KillIfSame(_added[i], idOrTarget, complete);
            return n;
        }
        for (int i = 0; i < running; i++) n += KillIfMatch(_running[i], idOrTarget, complete);
        for (int i = 0; i < added; i++) n += KillIfMatch(_added[i], idOrTarget, complete);
        return n;
    }

    /// <summary>Completes every top-level tween whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public int Complete(object? idOrTarget) => Kill(idOrTarget, complete: true);

    public bool IsTweening(object? idOrTarget)
    {
        if (idOrTarget == null) return false;
        for (int i = 0; i < _running.Count; i++) if (Matches(_running[i], idOrTarget)) return true;
        for (int i = 0; i < _added.Count; i++) if (Matches(_added[i], idOrTarget)) return true;
        return false;
    }

    /// <summary>Kills every tween where it stands; returns how many.</summary>
    public int KillAll()
    {
        int running = _running.Count, added = _added.Count, n = 0;
        for (int i = 0; i < running; i++) if (IsLive(_running[i])) { _running[i].Kill(); n++; }
        for (int i = 0; i < added; i++) if (IsLive(_added[i])) { _added[i].Kill(); n++; }
        return n;
    }

    private static int KillIfSame(Tween t, object nodeOrComponent, bool complete)
    {
        if ((!ReferenceEquals(t.Target, nodeOrComponent) && !ReferenceEquals(t.Id, nodeOrComponent)) || !IsLive(t)) return 0;
        t.Kill(complete);
        return 1;
    }

    private static int KillIfMatch(Tween t, object idOrTarget, bool complete)
    {
        if (!Matches(t, idOrTarget)) return 0;
        t.Kill(complete);
        return 1;
    }

    private static bool Matches(Tween t, object idOrTarget) =>
        IsLive(t) && (SameObject(t.Target, idOrTarget) || SameObject(t.Id, idOrTarget));

    /// <summary>
    /// <see cref="object.Equals(object?, object?)"/> with its first answers inline: most tweens' targets
    /// and ids are nodes and components, which are equal only to themselves, so the call that asks
    /// the object is made only for objects that may say otherwise.
    /// </summary>
    private static bool SameObject(object? held, object given)
    {
        if (ReferenceEquals(held, given)) return true;
        if (held is null || held is Node || held is Component) return false;
        return held.Equals(given);
    }

    private static bool SameTarget(object? a, object? b) => b is null ? a is null : SameObject(a, b);

    /// <summary>A keyed top-level tween starts: the other started tweens on the same target and property stop.</summary>
    internal void ReplaceOthers(Tween starting)
    {
        ReplaceIn(_running, starting);
        ReplaceIn(_added, starting);
    }

    private static void ReplaceIn(List<Tween> list, Tween starting)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (ReferenceEquals(t, starting) || !IsLive(t) || !t.HasStarted) continue;
            if (SameTarget(t.Target, starting.Target) && string.Equals(t.PropertyKey, starting.PropertyKey, StringComparison.Ordinal))
                t.Replace();
        }
    }
}
