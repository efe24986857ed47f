using Cubelore.Engine.Tweening;

namespace Cubelore.Engine;

/// <summary>
/// One running game: its node tree, clock, routines, tweens, input, log, services and random source.
/// Nothing is shared between two scenes, so several games can run side by side (tests do).
/// </summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();
    // a component removed mid-frame leaves a null in its place, taken out after the frame
    private readonly List<Component?> _all = new();
    // each updated component beside its update interface, so a frame neither casts nor looks it up
    private readonly List<Updated<IUpdate>> _updates = new();
    private readonly List<Updated<IFixedUpdate>> _fixedUpdates = new();
    private readonly List<Updated<ILateUpdate>> _lateUpdates = new();

    /// <summary>A component that is updated, and the interface it is updated through; no owner once it is unregistered.</summary>
    private readonly record struct Updated<T>(Component? Owner, T Call) where T : class;
    private readonly Queue<Component> _pendingStart = new();
    private readonly Dictionary<Type, object> _services = new();
    private bool _listsDirty;
    private bool _changed = true;

    /// <summary>The seed of the decoration source when the host gives none.</summary>
    public const int DecorationSeed = 7919;

    public Scene(Random random, ILog? log = null, Random? decorationRandom = null)
    {
        Random = random;
        DecorationRandom = decorationRandom ?? new Random(DecorationSeed);
        Log = log ?? new MemoryLog();
        Clock = new GameClock();
        Routines = new Routines(this);
        Tweens = new TweenManager();
        Input = new InputRouter(this);
    }

    public GameClock Clock { get; }
    public Routines Routines { get; }
    public TweenManager Tweens { get; }
    public InputRouter Input { get; }
    /// <summary>Work handed in from other threads, run at the start of every frame.</summary>
    public MainThreadDispatcher Dispatcher { get; } = new();
    /// <summary>
    /// Raised at the start of every frame with its real length, before the work from other threads
    /// runs: a host part with a clock of its own steps it here, so that what falls due in the frame
    /// is queued before the queue runs.
    /// </summary>
    public event Action<float>? FrameStarting;
    public ILog Log { get; }
    /// <summary>The random source handed in by the host (seeded in tests and the runner): every draw that decides the game.</summary>
    public Random Random { get; }
    /// <summary>
    /// The random source of what only decorates (shakes, particles, picked texts, flying gems), apart from
    /// <see cref="Random"/>: however often the views draw from it, the game's own draws stay the same.
    /// </summary>
    public Random DecorationRandom { get; }
    public IReadOnlyList<Node> Roots => _roots;
    internal List<BoxCollider> CollidersCache { get; } = new();

    // ---- what shows ----

    /// <summary>
    /// Says that what the scene shows may look different from when it was last drawn: a node that shows
    /// moved, appeared or went, a visual that shows changed, live particles or a trail aged, the hover
    /// moved. Tweens and routines change what shows only through these, so a scene whose flag stays
    /// down between two frames looks the same in both.
    /// </summary>
    public void MarkChanged() => _changed = true;

    /// <summary>True while a change is marked and not yet taken (a setter need not look further).</summary>
    internal bool ChangeMarked => _changed;

    /// <summary>Whether anything that shows changed since the last call (true at first); clears the mark.</summary>
    public bool TakeChanged()
    {
        bool changed = _changed;
        _changed = false;
        return changed;
    }

    // ---- nodes ----

    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(this, name);
        _roots.Add(node);
        if (parent != null) node.SetParent(parent, false);
        return node;
    }

    internal void AddRoot(Node n) => _roots.Add(n);
    internal void RemoveRoot(Node n) => _roots.Remove(n);

    /// <summary>The first active and enabled component of type T in the scene, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i] is T t && t is Component { IsActiveAndEnabled: true }) return t;
        return null;
    }

    /// <summary>The first component of type T, active or not, or null.</summary>
    public T? FindComponentIncludingInactive<T>() where T : class
    {
        for (int i = 0; i < _all.Count; i++)
            if (_all[i] is T t && t is Component { Node.IsDestroyed: false }) return t;
        return null;
    }

    public Node? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static Node? FindIn(Node n, string name)
    {
        if (n.Name == name) return n;
        foreach (var c in n.Children)
        {
            var f = FindIn(c, name);
            if (f != null) return f;
        }
        return null;
    }

    // ---- services ----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Service<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service in this game.");

    // ---- components ----

    internal void Register(Component c)
    {
        _all.Add(c);
        if (c is IUpdate u) _updates.Add(new(c, u));
        if (c is IFixedUpdate f) _fixedUpdates.Add(new(c, f));
        if (c is ILateUpdate l) _lateUpdates.Add(new(c, l));
    }

    private static void Unlist<T>(List<Updated<T>> list, Component c) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Owner == c) { list[i] = default; return; }
    }

    internal void Unregister(Component c)
    {
        int i = _all.IndexOf(c);
        if (i >= 0) { _all[i] = null; _listsDirty = true; }
        if (c is IUpdate) Unlist(_updates, c);
        if (c is IFixedUpdate) Unlist(_fixedUpdates, c);
        if (c is ILateUpdate) Unlist(_lateUpdates, c);
        // a queued start of a component that is gone is dropped when its turn comes
        c.StartQueued = false;
    }

    internal void QueueStart(Component c)
    {
        if (c.StartQueued) return;
        c.StartQueued = true;
        _pendingStart.Enqueue(c);
    }

    // ---- frame ----

    /// <summary>Runs one frame of the given real length: starts, work from other threads, input, fixed steps, updates, routines, tweens.</summary>
    public void Frame(float realDelta)
    {
        int steps = Clock.BeginFrame(realDelta);
        FrameStarting?.Invoke(Clock.UnscaledDeltaTime);
        RunStarts();
        Dispatcher.RunPending(Log);
        Input.Dispatch();
        for (int s = 0; s < steps; s++)
        {
            for (int i = 0; i < _fixedUpdates.Count; i++)
            {
                var f = _fixedUpdates[i];
                if (f.Owner is { IsActiveAndEnabled: true }) f.Call.FixedUpdate();
            }
        }
        for (int i = 0; i < _updates.Count; i++)
        {
            var u = _updates[i];
            if (u.Owner is { IsActiveAndEnabled: true }) u.Call.Update();
        }
        Routines.Step(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        for (int i = 0; i < _lateUpdates.Count; i++)
        {
            var l = _lateUpdates[i];
            if (l.Owner is { IsActiveAndEnabled: true }) l.Call.LateUpdate();
        }
        if (_listsDirty) Compact();
    }

    private void RunStarts()
    {
        while (_pendingStart.TryDequeue(out var c))
        {
            if (!c.StartQueued) continue;
            c.StartQueued = false;
            if (c.IsActiveAndEnabled) c.InvokeStart();
        }
    }

    private void Compact()
    {
        _all.RemoveAll(x => x == null);
        _updates.RemoveAll(x => x.Owner == null);
        _fixedUpdates.RemoveAll(x => x.Owner == null);
        _lateUpdates.RemoveAll(x => x.Owner == null);
        _listsDirty = false;
    }
}
