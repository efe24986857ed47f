namespace Cubelore.Engine.Tweening;

/// <summary>
/// Something that plays over time: a <see cref="Tweener{T}"/>, a <see cref="Sequence"/> or a delayed call.
/// Configure it with the chainable setters of <see cref="TweenSettings"/> right after creating it; it
/// is first advanced by the manager's next update. A routine can <c>yield return</c> a tween to wait
/// until it completes or is killed.
/// </summary>
/// <remarks>
/// Time model: after <see cref="Delay"/> the tween starts (start values are read, OnStart fires) and
/// plays <see cref="Loops"/> loops of <see cref="Duration"/> each. A tween inside a sequence is driven
/// by that sequence only; Kill, Complete, Pause and Play on it do nothing (control the sequence).
/// </remarks>
public abstract class Tween : IWait
{
    /// <summary>Slack for float time sums (0.1 + 0.1 + 0.1 reaches 0.3).</summary>
    internal const float Epsilon = 1e-5f;

    internal Action? StartCallback, UpdateCallback, CompleteCallback, KillCallback;
    /// <summary>Callbacks that take an object of the caller's, so a static lambda serves and nothing is captured.</summary>
    internal Action<object>? CompleteWithState, KillWithState;
    internal object? CompleteState, KillState;

    private bool _started;
    private bool _advanced;
    private bool _busy;
    private bool _completeRequested;
    private bool _silent;
    private float _delayElapsed;
    private int _loop;
    private float _local;
    /// <summary>Last local time a parent sequence drove this tween to; −1 = before its start.</summary>
    private float _sequenceTime = -1f;

    private protected Tween(TweenManager manager, float duration, Ease ease)
    {
        Manager = manager;
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        Ease = ease;
    }

    /// <summary>
    /// Set by <see cref="TweenSettings.SetRecyclable{T}"/>: once this top-level tween has ended (and a
    /// frame has passed) the manager hands the same object out again for a new tween, so nobody may keep
    /// or wait on it.
    /// </summary>
    internal bool Recyclable { get; set; }

    /// <summary>Back to a new tween of <paramref name="duration"/> seconds (a recycled one being handed out again).</summary>
    private protected void Reinitialise(float duration, Ease ease)
    {
        StartCallback = UpdateCallback = CompleteCallback = KillCallback = null;
        CompleteWithState = KillWithState = null;
        CompleteState = KillState = null;
        _started = _advanced = _busy = _completeRequested = _silent = false;
        _delayElapsed = 0f;
        _loop = 0;
        _local = 0f;
        _sequenceTime = -1f;
        Parent = null;
        PropertyKey = null;
        SpanInSequence = 0f;
        CustomEase = null;
        Id = null;
        Target = null;
        Ease = ease;
        Delay = 0f;
        IsRealTime = false;
        Loops = 1;
        LoopType = default;
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        IsActive = true;
        IsPaused = false;
        IsComplete = false;
        Recyclable = false;
    }

    /// <summary>A recycled tween being put back in the manager's pool lets go of what it referenced.</summary>
    internal virtual void Release()
    {
        StartCallback = UpdateCallback = CompleteCallback = KillCallback = null;
        CompleteWithState = KillWithState = null;
        CompleteState = KillState = null;
        Id = null;
        Target = null;
        CustomEase = null;
    }

    private void FireComplete()
    {
        CompleteCallback?.Invoke();
        if (IsActive || Parent != null) CompleteWithState?.Invoke(CompleteState!);
    }

    internal TweenManager Manager { get; }
    /// <summary>The sequence that owns and drives this tween, if any.</summary>
    internal Sequence? Parent { get; set; }
    /// <summary>Property written by this tween (with <see cref="Target"/>): a newer top-level tween on it replaces this one.</summary>
    internal string? PropertyKey { get; set; }
    /// <summary>Length of this tween's slot inside its parent sequence (delay and all loops).</summary>
    internal float SpanInSequence { get; set; }
    internal Func<float, float>? CustomEase { get; set; }

    public object? Id { get; internal set; }
    public object? Target { get; internal set; }
    public Ease Ease { get; internal set; }
    public float Delay { get; internal set; }
    /// <summary>Runs on real (unscaled) time instead of game time.</summary>
    public bool IsRealTime { get; internal set; }
    /// <summary>Number of loops; −1 = endless.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration { get; private protected set; }

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused;
    /// <summary>Reached its end (for a tween in a sequence: the first time the sequence passed its end).</summary>
    public bool IsComplete { get; private set; }
    /// <summary>The delay is over and the start values have been read.</summary>
    public bool HasStarted => _started;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => _loop * Duration + _local;
    public int CompletedLoops => _loop;
    public bool IsNested => Parent != null;
    internal bool HasAdvanced => _advanced;
    internal bool IsSilent => _silent;

    // ---- control ----

    /// <summary>Stops the tween where it is (or, with <paramref name="complete"/>, jumps to its end first).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || Parent != null) return;
        if (complete) { Complete(); return; }
        Die();
    }

    /// <summary>
    /// Jumps to the end and completes: the target takes the end value (an endless tween the end value of
    /// its loop), OnComplete and OnKill fire. A sequence passes its remaining callbacks on the way.
    /// </summary>
    public void Complete()
    {
        if (!IsActive || Parent != null) return;
        if (_busy) { _completeRequested = true; return; }
        _busy = true;
        try
        {
            if (!_started) Start();
            if (IsActive) JumpToEnd();
        }
        finally { _busy = false; }
    }

    public void Pause() { if (IsActive && Parent == null) IsPaused = true; }
    public void Play() { if (IsActive && Parent == null) IsPaused = false; }

    /// <summary>Something a routine can yield: it waits until this tween completes or is killed.</summary>
    public IWait WaitForCompletion() => this;

    bool IWait.KeepWaiting(float deltaTime, float unscaledDeltaTime) => IsActive && !IsComplete;

    // ---- what the kinds of tween provide ----

    /// <summary>Shows the state at <paramref name="time"/> (0..Duration) of the current loop, already mirrored for yoyo loops.</summary>
    private protected abstract void RenderAt(float time);
    /// <summary>Reads start values when the tween starts.</summary>
    private protected virtual void OnFirstStart() { }
    /// <summary>A restart loop begins (forward) or is re-entered from its end (backward).</summary>
    private protected virtual void OnLoopRestart(bool forward) { }
    /// <summary>The end was reached; runs just before OnComplete.</summary>
    private protected virtual void OnReachedEnd() { }
    private protected virtual void OnDie() { }

    /// <summary>Back to the state before it started playing (start values shown).</summary>
    internal void Rewind()
    {
        _loop = 0;
        _local = 0f;
        OnRewind();
    }

    private protected virtual void OnRewind() => RenderAt(0f);

    /// <summary>Replaced by a newer tween on the same property: by default it stops where it stands.</summary>
    internal virtual void Replace() => Die();

    private protected void SetSilent(bool silent) => _silent = silent;

    // ---- top-level playing (called by the manager) ----

    internal void Advance(float dt)
    {
        _advanced = true;
        _busy = true;
        try { Step(dt); }
        finally { _busy = false; }
    }

    private void Step(float dt)
    {
        if (!_started)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay - Epsilon) return;
            dt = MathF.Max(0f, _delayElapsed - Delay);
            Start();
        }
        if (IsActive)
        {
            int loop = _loop;
            float local = _local + dt;
            float d = Duration;
            if (d > 0f && local >= d)
            {
                int add = (int)(local / d);
                loop += add;
                local = MathF.Max(0f, local - add * d);
            }
            bool done = d <= 0f || (Loops > 0 && (loop >= Loops || (loop == Loops - 1 && local >= d - Epsilon)));
            if (done || _completeRequested) JumpToEnd();
            else
            {
                MoveTo(loop, local);
                if (IsActive) UpdateCallback?.Invoke();
                if (IsActive && _completeRequested) JumpToEnd();
            }
        }
    }

    private void Start()
    {
        _started = true;
        // the newer tween takes the property over before it reads its start value
        if (Parent == null && PropertyKey != null) Manager.ReplaceOthers(this);
        OnFirstStart();
        StartCallback?.Invoke();
    }

    private void JumpToEnd()
    {
        _completeRequested = false;
        MoveTo(EndLoop(), Duration);
        if (!IsActive) return;
        UpdateCallback?.Invoke();
        if (!IsActive) return;
        IsComplete = true;
        OnReachedEnd();
        if (IsActive) FireComplete();
        Die();
    }

    /// <summary>The loop whose end is this tween's end (for endless tweens: the next one that ends on the end value).</summary>
    private int EndLoop()
    {
        if (Duration <= 0f) return 0;
        if (Loops > 0) return Loops - 1;
        if (Parent != null) return 0;
        return LoopType == LoopType.Yoyo && (_loop & 1) == 1 ? _loop + 1 : _loop;
    }

    internal void Die()
    {
        if (!IsActive) return;
        IsActive = false;
        OnDie();
        KillCallback?.Invoke();
        KillWithState?.Invoke(KillState!);
    }

    /// <summary>Moves the playhead to <paramref name="local"/> seconds into loop <paramref name="toLoop"/>, passing loop boundaries in between.</summary>
    private void MoveTo(int toLoop, float local)
    {
        int fromLoop = _loop;
        _loop = toLoop;
        _local = local;
        float d = Duration;
        if (d <= 0f) { RenderAt(0f); return; }
        if (fromLoop == toLoop) { RenderAt(Map(toLoop, local)); return; }
        bool restart = LoopType == LoopType.Restart;
        if (toLoop > fromLoop)
        {
            RenderAt(Map(fromLoop, d));
            // loops passed over entirely within one step are not replayed
            for (int k = Math.Max(fromLoop + 1, toLoop - 1); k <= toLoop && IsActive; k++)
            {
                if (restart) OnLoopRestart(true);
                RenderAt(Map(k, k == toLoop ? local : d));
            }
        }
        else
        {
            RenderAt(Map(fromLoop, 0f));
            for (int k = Math.Min(fromLoop - 1, toLoop + 1); k >= toLoop && IsActive; k--)
            {
                if (restart) OnLoopRestart(false);
                RenderAt(Map(k, k == toLoop ? local : 0f));
            }
        }
    }

    private float Map(int loop, float local) =>
        LoopType == LoopType.Yoyo && (loop & 1) == 1 ? Duration - local : local;

    private protected float EaseValue(float t) => CustomEase != null ? CustomEase(t) : EaseFunctions.Evaluate(Ease, t);

    // ---- playing inside a sequence ----

    /// <summary>
    /// Called by the parent sequence: show the state <paramref name="time"/> seconds after this tween's
    /// slot begins (negative: before it). Callbacks fire only on forward passes and not when silent.
    /// </summary>
    internal void SequenceGoto(float time, bool silent)
    {
        float span = SpanInSequence;
        float c = time < 0f ? -1f : time > span ? span : time;
        if (c == _sequenceTime) return;
        float previous = _sequenceTime;
        _sequenceTime = c;
        bool wasSilent = _silent;
        _silent = silent;
        float played = c - Delay;
        if (c < 0f || played < 0f)
        {
            if (_started) Rewind();
        }
        else
        {
            if (!_started) Start();
            bool end = c >= span;
            if (end) MoveTo(EndLoop(), Duration);
            else
            {
                int loop = Duration > 0f ? (int)(played / Duration) : 0;
                int lastLoop = Loops > 0 ? Loops - 1 : 0;
                if (loop > lastLoop) loop = lastLoop;
                MoveTo(loop, Math.Clamp(played - loop * Duration, 0f, Duration));
            }
            UpdateCallback?.Invoke();
            if (end && previous < span && !silent)
            {
                IsComplete = true;
                OnReachedEnd();
                FireComplete();
            }
        }
        _silent = wasSilent;
    }
}
