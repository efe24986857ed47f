using System.Numerics;

namespace Cubelore.Engine.Tweening;

/// <summary>
/// Tweens one value through a getter and a setter. The start value is read when the tween starts
/// (after its delay) unless <see cref="From"/> gave one.
/// </summary>
public class Tweener<T> : Tween where T : struct
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    // the closure-free form: static accessors on an object of the caller's
    private object? _state;
    private Func<object, T>? _stateGetter;
    private Action<object, T>? _stateSetter;
    private Func<T, T, float, T> _lerp;
    private bool _hasFrom;

    internal Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(manager, duration, Ease.Default)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        EndValue = end;
    }

    internal Tweener(TweenManager manager, object state, Func<object, T> getter, Action<object, T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(manager, duration, Ease.Default)
    {
        _lerp = lerp;
        Bind(state, getter, setter, end);
    }

    /// <summary>A recycled tweener starts over on a getter and setter of the caller's.</summary>
    internal void Reuse(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        Reinitialise(duration, Ease.Default);
        _lerp = lerp;
        _hasFrom = false;
        StartValue = default;
        _state = null;
        _stateGetter = null;
        _stateSetter = null;
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        EndValue = end;
    }

    /// <summary>A recycled tweener starts over on new accessors.</summary>
    internal void Reuse(object state, Func<object, T> getter, Action<object, T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        Reinitialise(duration, Ease.Default);
        _lerp = lerp;
        _hasFrom = false;
        StartValue = default;
        Bind(state, getter, setter, end);
    }

    private void Bind(object state, Func<object, T> getter, Action<object, T> setter, T end)
    {
        _getter = null;
        _setter = null;
        _state = state ?? throw new ArgumentNullException(nameof(state));
        _stateGetter = getter ?? throw new ArgumentNullException(nameof(getter));
        _stateSetter = setter ?? throw new ArgumentNullException(nameof(setter));
        EndValue = end;
    }

    internal override void Release()
    {
        base.Release();
        _getter = null;
        _setter = null;
        _state = null;
    }

    public T StartValue { get; private protected set; }
    public T EndValue { get; private protected set; }

    /// <summary>Plays from <paramref name="start"/> instead of the value found at the start; the value is set at once.</summary>
    public Tweener<T> From(T start)
    {
        if (HasStarted || !IsActive) return this;
        StartValue = start;
        _hasFrom = true;
        Apply(start);
        return this;
    }

    private protected override void OnFirstStart()
    {
        if (!_hasFrom) StartValue = _getter != null ? _getter() : _stateGetter!(_state!);
    }

    private protected override void RenderAt(float time)
    {
        float t = Duration > 0f ? time / Duration : 1f;
        Apply(ValueAt(EaseValue(t)));
    }

    /// <summary>The value at eased progress <paramref name="e"/>; exactly the start at 0 and the end at 1.</summary>
    private protected virtual T ValueAt(float e) =>
        e == 1f ? EndValue : e == 0f ? StartValue : _lerp(StartValue, EndValue, e);

    private protected void Apply(T value)
    {
        if (_setter != null) _setter(value);
        else _stateSetter!(_state!, value);
    }
}

/// <summary>The interpolations of the value types the manager tweens out of the box.</summary>
internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    /// <summary>To the nearest whole number, halves away from zero.</summary>
    public static readonly Func<int, int, float, int> Int =
        static (a, b, t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Quaternion = static (a, b, t) => System.Numerics.Quaternion.Slerp(a, b, t);
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) => Engine.Color.LerpUnclamped(a, b, t);
}
