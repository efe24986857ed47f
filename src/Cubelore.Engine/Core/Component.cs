namespace Cubelore.Engine;

/// <summary>Something attached to a node. Override the lifecycle hooks you need.</summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _started;

    /// <summary>The node this component lives on; set when it is added.</summary>
    // a component is made before it is added, and the node sets itself here before any hook runs
    public Node Node { get; internal set; } = null!;
    public Scene Scene => Node.Scene;
    public bool IsActiveAndEnabled => _enabled && Node != null && Node.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node == null || !Node.ActiveInHierarchy) return;
            Node.Scene.MarkChanged();
            if (value) InvokeEnable(); else InvokeDisable();
        }
    }

    internal bool Started => _started;

    // a component is equal only to itself; the tweens' look-ups by target rely on it
    public sealed override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public sealed override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>True while the component waits in the scene's queue for its start.</summary>
    internal bool StartQueued { get; set; }

    // the scene's bookkeeping of its frame calls: the place in its call lists, and in one byte the
    // calls its type takes, whether it rests, is in the scene and is in the lists now
    internal int CallOrder;
    internal FrameCall Calls;

    internal FrameCall FrameCalls => Calls & FrameCall.AllCalls;
    internal bool IsResting => (Calls & FrameCall.Resting) != 0;
    internal bool Registered { get => (Calls & FrameCall.Registered) != 0; set => SetCallFlag(FrameCall.Registered, value); }
    internal bool InCallLists { get => (Calls & FrameCall.Listed) != 0; set => SetCallFlag(FrameCall.Listed, value); }

    private void SetCallFlag(FrameCall flag, bool on) => Calls = on ? Calls | flag : Calls & ~flag;

    /// <summary>
    /// While resting the component gets none of its frame calls (Update, FixedUpdate, LateUpdate), and
    /// costs the frame nothing: a component with nothing to do rests, and stops resting when it has
    /// work again. It keeps its place in the order of calls.
    /// </summary>
    protected bool Resting
    {
        get => IsResting;
        set
        {
            if (IsResting == value) return;
            SetCallFlag(FrameCall.Resting, value);
            if (Node != null) Node.Scene.RefreshCalls(this);
        }
    }

    /// <summary>Tells the scene that what shows changed, when this component shows (active and enabled).</summary>
    protected void ShowChanged()
    {
        if (_enabled && Node != null && !Node.Scene.ChangeMarked && Node.ActiveInHierarchy) Node.Scene.MarkChanged();
    }

    /// <summary>Sets a field that changes how the component looks; a new value tells the scene.</summary>
    protected void SetShown<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        ShowChanged();
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    /// <summary>Runs once, before the first frame update after the component became active.</summary>
    protected virtual void Start() { }
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeEnable()
    {
        Scene.RefreshCalls(this);
        OnEnable();
        if (!_started) Scene.QueueStart(this);
    }

    internal void InvokeDisable()
    {
        Scene.RefreshCalls(this);
        OnDisable();
    }
    internal void InvokeDestroy()
    {
        Scene.Routines.StopAll(this);
        OnDestroy();
    }
    internal void InvokeStart()
    {
        if (_started) return;
        _started = true;
        Start();
    }
}

/// <summary>A component that gets a call every frame while active.</summary>
public interface IUpdate { void Update(); }
/// <summary>A component that gets a call every fixed step (0.02 s of game time) while active.</summary>
public interface IFixedUpdate { void FixedUpdate(); }
/// <summary>A component called after every update, routine and tween of the frame.</summary>
public interface ILateUpdate { void LateUpdate(); }
