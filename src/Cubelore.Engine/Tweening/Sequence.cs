namespace Cubelore.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Build it completely before it starts
/// (that is, in the frame it is created); the tweens put into it belong to it from then on and are
/// no longer updated, killed or matched by the manager on their own. Each tween's slot covers its
/// delay and all its loops (an endless tween counts as one loop here).
/// </summary>
/// <remarks>
/// Tweens overlapping on the same property play in the order of their start times, so the later one
/// wins. A restart loop rewinds the children to their start values; a yoyo loop plays them backward.
/// Callbacks fire when the playhead passes them going forward (again in every restart loop), also
/// when the sequence is completed at once.
/// </remarks>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public Tween Tween;
        public float Start;
    }

    private readonly List<Entry> _children = new();
    private float _lastStart;
    private float _cursor;

    internal Sequence(TweenManager manager) : base(manager, 0f, Ease.Linear) { }

    internal void Reuse()
    {
        Reinitialise(0f, Ease.Linear);
        _children.Clear();
        _lastStart = 0f;
        _cursor = 0f;
    }

    /// <summary>A recycled sequence recycles what it holds with it: nobody else may keep its tweens.</summary>
    internal override void Release()
    {
        base.Release();
        for (int i = 0; i < _children.Count; i++) Manager.Recycle(_children[i].Tween);
        _children.Clear();
    }

    public int ChildCount => _children.Count;

    /// <summary>Adds the tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => Add(Duration, tween, true);

    /// <summary>Adds the tween at the start time of the tween added last.</summary>
    public Sequence Join(Tween tween) => Add(_lastStart, tween, true);

    /// <summary>Adds the tween at <paramref name="atTime"/> seconds from the start of the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween) => Add(atTime, tween, true);

    public Sequence AppendInterval(float interval)
    {
        CheckOpen();
        if (interval > 0f) Duration += interval;
        return this;
    }

    /// <summary>Shifts everything already in the sequence later by <paramref name="interval"/>.</summary>
    public Sequence PrependInterval(float interval)
    {
        CheckOpen();
        if (interval <= 0f) return this;
        for (int i = 0; i < _children.Count; i++)
        {
            var e = _children[i];
            e.Start += interval;
            _children[i] = e;
        }
        _lastStart += interval;
        Duration += interval;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(atTime, Manager.Callback(callback, null, null), false);
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> (a static lambda captures nothing).</summary>
    public Sequence InsertCallback(float atTime, Action<object> callback, object state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(atTime, Manager.Callback(null, callback, state), false);
    }

    private Sequence Add(float atTime, Tween tween, bool movesJoinPoint)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (!ReferenceEquals(tween.Manager, Manager))
            throw new ArgumentException("The tween belongs to another game.", nameof(tween));
        if (tween.Parent != null) throw new InvalidOperationException("The tween is already in a sequence.");
        if (!tween.IsActive || tween.HasAdvanced || tween.HasStarted)
            throw new InvalidOperationException("Only a tween that has not run yet can be put into a sequence.");
        for (Tween? p = this; p != null; p = p.Parent)
            if (ReferenceEquals(p, tween)) throw new InvalidOperationException("A sequence cannot contain itself.");

        if (!(atTime > 0f)) atTime = 0f;
        tween.Parent = this;
        tween.SpanInSequence = tween.Delay + tween.Duration * (tween.Loops > 0 ? tween.Loops : 1);
        int i = _children.Count;
        while (i > 0 && _children[i - 1].Start > atTime) i--;
        _children.Insert(i, new Entry { Tween = tween, Start = atTime });
        if (movesJoinPoint) _lastStart = atTime;
        Duration = MathF.Max(Duration, atTime + tween.SpanInSequence);
        return this;
    }

    private void CheckOpen()
    {
        if (!IsActive || HasAdvanced || HasStarted || Parent != null)
            throw new InvalidOperationException("A sequence can only be built before it starts and before it is put into another.");
    }

    private protected override void RenderAt(float time)
    {
        float d = Duration;
        float at = time;
        if (d > 0f && (CustomEase != null || Ease != Ease.Linear)) at = d * MathUtil.Clamp01(EaseValue(time / d));
        bool forward = at >= _cursor;
        _cursor = at;
        bool silent = IsSilent;
        if (forward)
        {
            for (int i = 0; i < _children.Count && IsActive; i++)
                _children[i].Tween.SequenceGoto(at - _children[i].Start, silent);
        }
        else
        {
            for (int i = _children.Count - 1; i >= 0 && IsActive; i--)
                _children[i].Tween.SequenceGoto(at - _children[i].Start, silent);
        }
    }

    private protected override void OnLoopRestart(bool forward)
    {
        if (forward) { RewindChildren(); return; }
        // entering the previous restart loop from its end: put every child at its end, quietly
        bool wasSilent = IsSilent;
        SetSilent(true);
        for (int i = 0; i < _children.Count && IsActive; i++)
            _children[i].Tween.SequenceGoto(float.PositiveInfinity, true);
        SetSilent(wasSilent);
        _cursor = Duration;
    }

    private protected override void OnRewind() => RewindChildren();

    private void RewindChildren()
    {
        for (int i = _children.Count - 1; i >= 0 && IsActive; i--)
            _children[i].Tween.SequenceGoto(float.NegativeInfinity, true);
        _cursor = 0f;
    }

    private protected override void OnDie()
    {
        for (int i = 0; i < _children.Count; i++) _children[i].Tween.Die();
    }
}

/// <summary>A zero-length tween that runs an action when it is reached (delayed calls, sequence callbacks).</summary>
internal sealed class CallbackTween : Tween
{
    private Action? _action;
    private Action<object>? _stateAction;
    private object? _state;

    internal CallbackTween(TweenManager manager) : base(manager, 0f, Ease.Linear) { }

    internal void Reuse(Action? action, Action<object>? stateAction, object? state)
    {
        Reinitialise(0f, Ease.Linear);
        _action = action;
        _stateAction = stateAction;
        _state = state;
    }

    internal override void Release()
    {
        base.Release();
        _action = null;
        _stateAction = null;
        _state = null;
    }

    private protected override void RenderAt(float time) { }

    private protected override void OnReachedEnd()
    {
        if (_action != null) _action();
        else _stateAction?.Invoke(_state!);
    }
}
