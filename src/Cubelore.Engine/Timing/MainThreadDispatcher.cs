namespace Cubelore.Engine;

/// <summary>
/// Hands work from other threads to the game's thread: <see cref="Enqueue"/> may be called from any
/// thread; the scene runs the queued actions once per frame, in the order they came, before input and
/// the frame updates. An action enqueued while the queue is being run waits for the next frame, so
/// an action may enqueue more work without blocking.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly object _lock = new();
    private Queue<Action> _incoming = new();
    private Queue<Action> _running = new();

    /// <summary>Actions waiting for the next frame (a snapshot; other threads may add to it at once).</summary>
    public int Pending
    {
        get { lock (_lock) return _incoming.Count; }
    }

    /// <summary>Queues an action for the game's next frame. Safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock) _incoming.Enqueue(action);
    }

    /// <summary>
    /// Runs what was queued before this call, oldest first, on the calling thread (the scene calls it
    /// on the game's thread). The lock is held only to take the queue, never while an action runs.
    /// An action that throws is logged and the others still run.
    /// </summary>
    public void RunPending(ILog log)
    {
        lock (_lock)
        {
            if (_incoming.Count == 0) return;
            (_incoming, _running) = (_running, _incoming);
        }
        while (_running.Count > 0)
        {
            var action = _running.Dequeue();
            try
            {
                action();
            }
#pragma warning disable CA1031 // an action queued from any thread may fail in any way; the ones after it still run
            catch (Exception e)
#pragma warning restore CA1031
            {
                log.Error("A queued action failed: " + e.Message);
            }
        }
    }
}
