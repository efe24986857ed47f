using System.Collections;

namespace Cubelore.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public interface IWait
{
    /// <summary>Called once a frame while the routine waits; true while it must keep waiting.</summary>
    bool KeepWaiting(float deltaTime, float unscaledDeltaTime);
}

/// <summary>Waits the given seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds : IWait
{
    private readonly float _seconds;
    private float _elapsed;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    public bool KeepWaiting(float dt, float udt) { _elapsed += dt; return TimedWait.Before(_elapsed, _seconds); }
}

/// <summary>Waits the given seconds of real time.</summary>
public sealed class WaitForSecondsRealtime : IWait
{
    private readonly float _seconds;
    private float _elapsed;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    public bool KeepWaiting(float dt, float udt) { _elapsed += udt; return TimedWait.Before(_elapsed, _seconds); }
}

public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting(float dt, float udt) => !_condition();
}

public sealed class WaitWhile : IWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting(float dt, float udt) => _condition();
}

/// <summary>
/// A stepwise routine: an iterator that yields null (next frame), an <see cref="IWait"/>,
/// or another <see cref="Routine"/> (waits for it to end). It belongs to an owner.
/// </summary>
public sealed class Routine : IWait
{
    private readonly IEnumerator? _body;
    private IWait? _wait;
    private long _yieldFrame = -1;
    // a timed call (Routines.After): wait, then one call; such routines are reused
    private readonly TimedWait _timer = new();
    private Action<object, long>? _call;
    private object? _callState;
    private long _callArgument;
    private bool _waited;

    internal Routine(object owner, IEnumerator body) { Owner = owner; _body = body; }

    private Routine(object owner) => Owner = owner;

    /// <summary>A reusable routine that waits and then calls <paramref name="call"/> once.</summary>
    internal static Routine Timed(Routine? reused, object owner, float seconds, bool realTime, Action<object, long> call, object state, long argument)
    {
        var r = reused ?? new Routine(owner);
        r.Owner = owner;
        r.IsRunning = true;
        r._yieldFrame = -1;
        r._wait = null;
        r._timer.Reset(seconds, realTime);
        r._call = call;
        r._callState = state;
        r._callArgument = argument;
        r._waited = false;
        return r;
    }

    internal bool IsTimed => _call != null;

    /// <summary>An ended timed call lets go of what it referenced before it is reused.</summary>
    internal void Release()
    {
        _call = null;
        _callState = null;
    }

    public object Owner { get; private set; }
    public bool IsRunning { get; private set; } = true;

    bool IWait.KeepWaiting(float dt, float udt) => IsRunning;

    internal void Stop() => IsRunning = false;

    /// <summary>Advances the routine in the given frame; false once it has ended.</summary>
    internal bool Step(long frame, float dt, float udt)
    {
        if (!IsRunning) return false;
        // whatever was yielded during this frame is waited on from the next frame on
        if (_yieldFrame == frame) return true;
        if (_wait != null)
        {
            if (_wait.KeepWaiting(dt, udt)) return true;
            _wait = null;
        }
        return MoveNext(frame);
    }

    internal bool MoveNext(long frame)
    {
        if (!IsRunning) return false;
        if (_call != null)
        {
            if (!_waited)
            {
                _waited = true;
                _yieldFrame = frame;
                _wait = _timer;
                return true;
            }
            IsRunning = false;
            _call(_callState!, _callArgument);
            return false;
        }
        if (!_body!.MoveNext()) { IsRunning = false; return false; }
        _yieldFrame = frame;
        _wait = _body.Current switch
        {
            IWait w => w,
            IEnumerator => throw new InvalidOperationException("Start nested routines with Routines.Start and yield the Routine."),
            _ => null,
        };
        return true;
    }
}

/// <summary>Game seconds (or real seconds) counted from the frame after it starts.</summary>
internal sealed class TimedWait : IWait
{
    private float _seconds, _elapsed;
    private bool _realTime;

    public void Reset(float seconds, bool realTime)
    {
        _seconds = seconds;
        _elapsed = 0f;
        _realTime = realTime;
    }

    public bool KeepWaiting(float dt, float udt)
    {
        _elapsed += _realTime ? udt : dt;
        return Before(_elapsed, _seconds);
    }

    /// <summary>True while the time counted falls short of the wait, allowing for the rounding of summed frame times.</summary>
    internal static bool Before(float elapsed, float seconds) => elapsed < seconds - 1e-6f;
}

/// <summary>Runs the routines of one game. A started routine runs to its first yield at once.</summary>
public sealed class Routines
{
    private readonly Scene _scene;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();
    private readonly Stack<Routine> _freeTimed = new();

    internal Routines(Scene scene) => _scene = scene;

    /// <summary>
    /// Calls <paramref name="call"/> with <paramref name="state"/> and <paramref name="argument"/> after the
    /// given seconds of game time (or real time), as a routine of <paramref name="owner"/> (StopAll and
    /// AnyRunning see it). With a static lambda nothing is allocated once a few have run: the routine is reused.
    /// </summary>
    public void After(object owner, float seconds, Action<object, long> call, object state, long argument = 0, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(call);
        ArgumentNullException.ThrowIfNull(state);
        var r = Routine.Timed(_freeTimed.Count > 0 ? _freeTimed.Pop() : null, owner, seconds, realTime, call, state, argument);
        if (r.MoveNext(_scene.Clock.FrameCount)) _added.Add(r);
    }

    public int Count => _running.Count + _added.Count;

    public Routine Start(object owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (r.MoveNext(_scene.Clock.FrameCount)) _added.Add(r);
        return r;
    }

    /// <summary>Calls <paramref name="action"/> after the given seconds of game time (or real time).</summary>
    public Routine Delay(object owner, float seconds, Action action, bool realTime = false) =>
        Start(owner, DelayBody(seconds, action, realTime));

    private static IEnumerator DelayBody(float seconds, Action action, bool realTime)
    {
        yield return realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        action();
    }

    public void Stop(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of the owner.</summary>
    public void StopAll(object owner)
    {
        foreach (var r in _running) if (ReferenceEquals(r.Owner, owner)) r.Stop();
        foreach (var r in _added) if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    public bool AnyRunning(object owner)
    {
        foreach (var r in _running) if (r.IsRunning && ReferenceEquals(r.Owner, owner)) return true;
        foreach (var r in _added) if (r.IsRunning && ReferenceEquals(r.Owner, owner)) return true;
        return false;
    }

    internal void Step(float dt, float udt)
    {
        long frame = _scene.Clock.FrameCount;
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            // a component's routines end when its node is deactivated or destroyed
            if (r.Owner is Component c && (c.Node == null || !c.Node.ActiveInHierarchy)) { r.Stop(); continue; }
            r.Step(frame, dt, udt);
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning) _running[kept++] = r;
            else if (r.IsTimed)
            {
                r.Release();
                _freeTimed.Push(r);
            }
        }
        if (kept < _running.Count) _running.RemoveRange(kept, _running.Count - kept);
    }
}
