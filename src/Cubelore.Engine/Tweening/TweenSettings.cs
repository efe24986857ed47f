namespace Cubelore.Engine.Tweening;

/// <summary>
/// Chainable setters; each returns the tween itself with its own type
/// (<c>node.DoMove(p, 0.3f).SetEase(Ease.OutBack).SetDelay(0.1f).OnComplete(Done)</c>).
/// Callbacks replace the one set before. Delay and loops must be set before the tween starts
/// (and before it is put into a sequence).
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>Shapes the progress with a curve of its own (0..1 in; it should give 0 at 0 and 1 at 1); null goes back to the ease.</summary>
    public static T SetEase<T>(this T tween, Func<float, float>? curve) where T : Tween
    {
        tween.CustomEase = curve;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        if (!tween.HasStarted && tween.Parent == null) tween.Delay = delay > 0f && float.IsFinite(delay) ? delay : 0f;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween { tween.Id = id; return tween; }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.Target = target; return tween; }

    /// <summary>Real time runs on, unscaled, while the game's time scale is 0; game time (the default) stops with it.</summary>
    public static T SetUpdate<T>(this T tween, bool realTime) where T : Tween { tween.IsRealTime = realTime; return tween; }

    /// <summary><paramref name="count"/> loops, −1 for endless (0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (tween.Parent != null) return tween;
        tween.Loops = count < 0 ? -1 : Math.Max(1, count);
        tween.LoopType = type;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? action) where T : Tween { tween.StartCallback = action; return tween; }
    /// <summary>After every step that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween { tween.UpdateCallback = action; return tween; }
    /// <summary>Once, when the tween reaches its end on its own or through Complete.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween { tween.CompleteCallback = action; return tween; }
    /// <summary>Once, when the tween ends for any reason (after OnComplete when it completed).</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween { tween.KillCallback = action; return tween; }

    /// <summary>OnComplete calling <paramref name="action"/> with <paramref name="state"/>: a static lambda captures nothing.</summary>
    public static T OnComplete<T>(this T tween, Action<object> action, object state) where T : Tween
    {
        tween.CompleteWithState = action;
        tween.CompleteState = state;
        return tween;
    }

    /// <summary>OnKill calling <paramref name="action"/> with <paramref name="state"/>: a static lambda captures nothing.</summary>
    public static T OnKill<T>(this T tween, Action<object> action, object state) where T : Tween
    {
        tween.KillWithState = action;
        tween.KillState = state;
        return tween;
    }

    /// <summary>
    /// Fire and forget: once this top-level tween has ended, the manager reuses the object for a later
    /// tween (a sequence with everything in it). Keep no reference to it and do not wait on it; kill or
    /// complete it through its target or id. Tweens made this way allocate nothing once the pool is warm.
    /// </summary>
    public static T SetRecyclable<T>(this T tween) where T : Tween
    {
        if (tween.Parent == null) tween.Recyclable = true;
        return tween;
    }
}
