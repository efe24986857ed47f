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
    public bool KeepWaiting(float dt, float udt) { _elapsed += dt; return _elapsed < _seconds - 1e-6f; }
}

/// <summary>Waits the given seconds of real time.</summary>
public sealed class WaitForSecondsRealtime : IWait
{
    private readonly float _seconds;
    private float _elapsed;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    public bool KeepWaiting(float dt, float udt) { _elapsed += udt; return _elapsed < _seconds - 1e-6f; }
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
    private readonly IEnumerator _body;
    private IWait? _wait;
    private long _yieldFrame = -1;

    internal Routine(object owner, IEnumerator body) { Owner = owner; _body = body; }

    public object Owner { get; }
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
        if (!_body.MoveNext()) { IsRunning = false; return false; }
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

/// <summary>Runs the routines of one game. A started routine runs to its first yield at once.</summary>
public sealed class Routines
{
    private readonly Scene _scene;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();

    internal Routines(Scene scene) => _scene = scene;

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
        _running.RemoveAll(static r => !r.IsRunning);
    }
}
