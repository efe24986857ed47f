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
    // only the components that are called now: active, enabled and not resting, in the order they
    // were added, each beside its call interface, so a frame neither casts nor checks activity
    private readonly CallList<IUpdate> _updates = new();
    private readonly CallList<IFixedUpdate> _fixedUpdates = new();
    private readonly CallList<ILateUpdate> _lateUpdates = new();
    // the order the next registered component takes in the call lists
    private int _nextCallOrder;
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
    internal void RemoveRoot(Node n)
    {
        // a node made under a parent joins the roots last and leaves them at once: look from the end
        int i = _roots.LastIndexOf(n);
        if (i >= 0) _roots.RemoveAt(i);
    }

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
        c.CallOrder = _nextCallOrder++;
        c.Calls = (c.Calls & ~FrameCall.AllCalls) | FrameCall.Registered
                  | (c is IUpdate ? FrameCall.Update : 0) | (c is IFixedUpdate ? FrameCall.FixedUpdate : 0)
                  | (c is ILateUpdate ? FrameCall.LateUpdate : 0);
    }

    internal void Unregister(Component c)
    {
        int i = _all.IndexOf(c);
        if (i >= 0) { _all[i] = null; _listsDirty = true; }
        c.Registered = false;
        RefreshCalls(c);
        // a queued start of a component that is gone is dropped when its turn comes
        c.StartQueued = false;
    }

    /// <summary>
    /// Puts the component in the call lists of its interfaces, or takes it out, to match whether it is
    /// called now (registered, active and enabled, not resting). Called on every change of those, so
    /// it works from the state and not from the change: a repeated call does nothing.
    /// </summary>
    internal void RefreshCalls(Component c)
    {
        var calls = c.FrameCalls;
        if (calls == 0) return;
        bool called = c.Registered && !c.IsResting && c.IsActiveAndEnabled;
        if (called == c.InCallLists) return;
        c.InCallLists = called;
        if ((calls & FrameCall.Update) != 0) _updates.Set(c, (IUpdate)c, called);
        if ((calls & FrameCall.FixedUpdate) != 0) _fixedUpdates.Set(c, (IFixedUpdate)c, called);
        if ((calls & FrameCall.LateUpdate) != 0) _lateUpdates.Set(c, (ILateUpdate)c, called);
    }

    /// <summary>How many components get each frame call now (for tests and the bench).</summary>
    public (int Updates, int FixedUpdates, int LateUpdates) CalledCounts => (_updates.Live, _fixedUpdates.Live, _lateUpdates.Live);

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
            var fixedUpdates = _fixedUpdates;
            try
            {
                for (fixedUpdates.Cursor = 0; fixedUpdates.Cursor < fixedUpdates.Count; fixedUpdates.Cursor++)
                    fixedUpdates.CallAt(fixedUpdates.Cursor)?.FixedUpdate();
            }
            finally { fixedUpdates.EndPass(); }
        }
        var updates = _updates;
        try
        {
            for (updates.Cursor = 0; updates.Cursor < updates.Count; updates.Cursor++)
                updates.CallAt(updates.Cursor)?.Update();
        }
        finally { updates.EndPass(); }
        Routines.Step(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        var lateUpdates = _lateUpdates;
        try
        {
            for (lateUpdates.Cursor = 0; lateUpdates.Cursor < lateUpdates.Count; lateUpdates.Cursor++)
                lateUpdates.CallAt(lateUpdates.Cursor)?.LateUpdate();
        }
        finally { lateUpdates.EndPass(); }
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
        _listsDirty = false;
    }
}

/// <summary>The frame calls a component's type takes, and where it stands with them.</summary>
[Flags]
internal enum FrameCall : byte
{
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    AllCalls = Update | FixedUpdate | LateUpdate,
    /// <summary>It has nothing to do and takes no calls.</summary>
    Resting = 8,
    /// <summary>It is in the scene (added and not destroyed).</summary>
    Registered = 16,
    /// <summary>It is in the call lists of its calls now.</summary>
    Listed = 32,
}

/// <summary>
/// The components one frame call reaches, in the order they were added to the scene. The scene walks
/// it with <see cref="Cursor"/>; a component put in during the walk is reached in the same walk when
/// it comes after the one being called, and one taken out leaves a hole, closed when the walk ends.
/// </summary>
internal sealed class CallList<T> where T : class
{
    private readonly List<Entry> _entries = new();
    private bool _holes;

    /// <summary>The place being called while the scene walks the list; −1 between walks.</summary>
    public int Cursor = -1;

    private readonly record struct Entry(int Order, Component? Owner, T? Call);

    public int Count => _entries.Count;

    /// <summary>Components in the list, holes left out.</summary>
    public int Live
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _entries.Count; i++) if (_entries[i].Owner != null) n++;
            return n;
        }
    }

    /// <summary>The call at a place, or null for a hole.</summary>
    public T? CallAt(int index) => _entries[index].Call;

    public void Set(Component c, T call, bool listed)
    {
        if (listed) Add(c, call); else Remove(c);
    }

    private void Add(Component c, T call)
    {
        int at = FirstAtOrAfter(c.CallOrder);
        // past holes of the same component (taken out and put back in one walk)
        while (at < _entries.Count && _entries[at].Order == c.CallOrder) at++;
        _entries.Insert(at, new Entry(c.CallOrder, c, call));
        if (Cursor >= 0 && at <= Cursor) Cursor++;
    }

    private void Remove(Component c)
    {
        for (int i = FirstAtOrAfter(c.CallOrder); i < _entries.Count && _entries[i].Order == c.CallOrder; i++)
        {
            if (_entries[i].Owner != c) continue;
            if (Cursor < 0) _entries.RemoveAt(i);
            else
            {
                _entries[i] = new Entry(c.CallOrder, null, null);
                _holes = true;
            }
            return;
        }
    }

    /// <summary>The first place whose order is at least <paramref name="order"/>.</summary>
    private int FirstAtOrAfter(int order)
    {
        int lo = 0, hi = _entries.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_entries[mid].Order < order) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Ends a walk: the holes it left close.</summary>
    public void EndPass()
    {
        Cursor = -1;
        if (!_holes) return;
        _entries.RemoveAll(static e => e.Owner == null);
        _holes = false;
    }
}
