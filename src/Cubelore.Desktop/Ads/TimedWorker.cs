using System.Diagnostics;

namespace Cubelore.Desktop.Ads;

/// <summary>
/// A thread of its own that runs work when it falls due, in the order it was due (and, at one time, in
/// the order it was scheduled). Its time is real time, or, on stepped time, the time the host advances
/// with <see cref="Step"/>, which waits until every piece of work due by then has run, so the same
/// steps run the same work every time. Its owner guards its own state with <see cref="Gate"/>, the
/// lock the worker's queue and clock live under too.
/// </summary>
internal sealed class TimedWorker : IDisposable
{
    private readonly bool _stepped;
    private readonly Stopwatch? _watch;
    private readonly PriorityQueue<Action, (double Due, long Order)> _work = new();
    private readonly Thread _thread;
    private readonly Action<Exception> _failed;
    private long _order;
    private double _steppedNow;
    private bool _busy;
    private double _runningDue;
    private bool _disposed;

    /// <param name="failed">Told of work that threw; the thread goes on with the next.</param>
    public TimedWorker(bool steppedTime, string threadName, Action<Exception> failed)
    {
        _stepped = steppedTime;
        _failed = failed;
        if (!steppedTime) _watch = Stopwatch.StartNew();
        _thread = new Thread(Work) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    /// <summary>The lock of the queue and the clock, and of the owner's state.</summary>
    public object Gate { get; } = new();

    /// <summary>Whether time is stepped by the host (otherwise it is real time).</summary>
    public bool SteppedTime => _stepped;

    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>Seconds since the worker was made.</summary>
    public double Now
    {
        get { lock (Gate) return NowLocked; }
    }

    private double NowLocked => _stepped ? _steppedNow : _watch!.Elapsed.TotalSeconds;

    /// <summary>The time the work runs at: on the worker's thread, the moment the work was due (so a chain of work keeps its exact times); elsewhere, now.</summary>
    public double TimeLocked => _busy && Thread.CurrentThread == _thread ? _runningDue : NowLocked;

    /// <summary>Under <see cref="Gate"/>: runs the work <paramref name="delay"/> seconds after <see cref="TimeLocked"/>.</summary>
    public void ScheduleLocked(double delay, Action work)
    {
        _work.Enqueue(work, (TimeLocked + Math.Max(0, delay), _order++));
        Monitor.PulseAll(Gate);
    }

    /// <summary>
    /// Stepped time: advances it and waits until every piece of work due by the new time has run.
    /// Real time: nothing.
    /// </summary>
    public void Step(double seconds)
    {
        if (!_stepped) return;
        lock (Gate)
        {
            if (seconds > 0) _steppedNow += seconds;
            Monitor.PulseAll(Gate);
            while (!_disposed && (_busy || (_work.TryPeek(out _, out var at) && at.Due <= _steppedNow)))
                Monitor.Wait(Gate);
        }
    }

    private void Work()
    {
        while (true)
        {
            Action work;
            lock (Gate)
            {
                while (true)
                {
                    if (_disposed) return;
                    if (_work.TryPeek(out var next, out var at))
                    {
                        double now = NowLocked;
                        if (at.Due <= now)
                        {
                            _work.Dequeue();
                            _busy = true;
                            _runningDue = at.Due;
                            work = next;
                            break;
                        }
                        if (_stepped) Monitor.Wait(Gate);
                        else Monitor.Wait(Gate, TimeSpan.FromSeconds(Math.Min(1.0, Math.Max(0.001, at.Due - now))));
                    }
                    else Monitor.Wait(Gate);
                }
            }
            try
            {
                work();
            }
#pragma warning disable CA1031 // work that throws must not end the thread; the owner is told and the next work runs
            catch (Exception e)
#pragma warning restore CA1031
            {
                _failed(e);
            }
            finally
            {
                lock (Gate)
                {
                    _busy = false;
                    Monitor.PulseAll(Gate);
                }
            }
        }
    }

    /// <summary>Ends the thread; work still queued never runs.</summary>
    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.PulseAll(Gate);
        }
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}
