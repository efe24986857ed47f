using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// The readiness gate of the game's outside services: callbacks wait until a check of the services'
/// dependencies has succeeded, then run in the order they were added; after that a callback runs at
/// once, on the caller's thread. A failed check keeps the waiting callbacks; the next call starts a
/// new check. The check may end on any thread. One per game, kept as a scene service.
/// </summary>
public sealed class ServiceGate
{
    /// <summary>The status a successful check reports.</summary>
    public const string Available = "available";

    private readonly object _lock = new();
    private readonly List<Action> _eventOnInitSuccess = new();
    private readonly Action<Action<string>> _startCheck;
    private readonly ILog _log;
    private volatile bool _hasInstance;
    private bool _isInitializing;

    /// <param name="startCheck">Starts one check of the dependencies; it calls back with its status once it ends.</param>
    public ServiceGate(ILog log, Action<Action<string>>? startCheck = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        // the desktop's services need nothing installed: the check succeeds at once
        _startCheck = startCheck ?? (done => done(Available));
    }

    /// <summary>True once a check has succeeded; it never goes back.</summary>
    public bool HasInstance => _hasInstance;

    /// <summary>True while a check runs.</summary>
    public bool IsInitializing { get { lock (_lock) return _isInitializing; } }

    /// <summary>Runs <paramref name="callback"/> once the services are ready: now when they are.</summary>
    public void CheckAndTryInit(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_hasInstance)
        {
            callback();
            return;
        }
        lock (_lock)
        {
            if (!_hasInstance)
            {
                _eventOnInitSuccess.Add(callback);
                if (_isInitializing) return;
                _isInitializing = true;
            }
        }
        if (_hasInstance)
        {
            callback();
            return;
        }
        _startCheck(CheckEnded);
    }

    private void CheckEnded(string status)
    {
        Action[] ready;
        lock (_lock)
        {
            _isInitializing = false;
            if (status != Available)
            {
                ready = [];
            }
            else
            {
                _hasInstance = true;
                ready = _eventOnInitSuccess.ToArray();
                _eventOnInitSuccess.Clear();
            }
        }
        if (status != Available)
        {
            _log.Error($"Could not resolve all service dependencies: {status}");
            return;
        }
        foreach (var callback in ready) callback();
    }
}
