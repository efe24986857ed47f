using System.Numerics;

namespace Cubelore.Engine;

/// <summary>
/// A scene object: a transform in a tree with components. Positions are in world units,
/// y up, x right, z pointing away from the camera.
/// </summary>
public sealed class Node
{
    private Node? _parent;
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _activeSelf = true;
    // active itself, not destroyed and under active parents: kept up to date as any of those change,
    // since every frame asks it of every updated component
    private bool _activeInHierarchy = true;
    private bool _destroyed;

    internal Node(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    /// <summary>Physics layer, a bit index 0..31.</summary>
    public int Layer { get; set; }
    /// <summary>Draw order among siblings for UI and sprites; later children draw on top.</summary>
    public IReadOnlyList<Node> Children => _children;
    public Node? Parent => _parent;
    public bool IsDestroyed => _destroyed;
    public IReadOnlyList<Component> Components => _components;

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Works out <see cref="ActiveInHierarchy"/> again here and, where it changed, in the subtree.</summary>
    private void RefreshActiveInHierarchy()
    {
        bool now = _activeSelf && !_destroyed && (_parent == null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActiveInHierarchy();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActiveInHierarchy();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Scene.MarkChanged();
            PropagateActive(isActive);
        }
    }

    private void PropagateActive(bool active)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Enabled) continue;
            if (active) c.InvokeEnable(); else c.InvokeDisable();
        }
        // A child switched off by its own flag stays inactive whatever happens above it, so its
        // whole branch is skipped.
        for (int i = 0; i < _children.Count; i++)
            if (_children[i]._activeSelf) _children[i].PropagateActive(active);
    }

    // ---- hierarchy ----

    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A node cannot become its own descendant.");
        // the world transform is worked out only when it is to be kept (a node made under its parent skips it)
        Matrix4x4 world = worldPositionStays ? LocalToWorld : default;
        bool wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this); else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this); else Scene.AddRoot(this);
        RefreshActiveInHierarchy();
        if (worldPositionStays)
        {
            Matrix4x4 parentWorld = parent?.LocalToWorld ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out var inv);
            Matrix4x4 local = world * inv;
            if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
            {
                _localScale = s; _localRotation = r; _localPosition = t;
            }
            else _localPosition = local.Translation;
        }
        MarkDirty();
        bool isActive = ActiveInHierarchy;
        if (wasActive || isActive) Scene.MarkChanged();
        if (wasActive != isActive) PropagateActive(isActive);
    }

    /// <summary>Moves this node to the end of its parent's children (drawn last, on top).</summary>
    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
        ShowChanged();
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
        ShowChanged();
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? -1;

    public Node? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; Moved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation == value) return; _localRotation = value; Moved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; Moved(); }
    }

    private void Moved()
    {
        MarkDirty();
        ShowChanged();
    }

    /// <summary>Tells the scene that what shows changed, when this node shows.</summary>
    private void ShowChanged()
    {
        // once marked, a frame's further changes need not walk up the tree
        if (!Scene.ChangeMarked && ActiveInHierarchy) Scene.MarkChanged();
    }

    /// <summary>Local rotation as Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Vectors are rows, so the leftmost matrix applies first: scale, rotate, then move. With scale
    /// 2 and position x 3, local x 1 lands at 5.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // Reading the parent's property refreshes stale ancestors first, so a node with a
                // clean cache has clean ancestors too.
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            // Brings the world point into the parent's space: under an unrotated parent at x 10
            // with scale 2, world x 14 becomes local x 2.
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation => _parent == null ? _localRotation : _localRotation * _parent.Rotation;

    /// <summary>Scale along each axis in the world, ignoring rotation skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    private void MarkDirty()
    {
        // a node's world is worked out only after its parent's, so below a dirty node every node is
        // dirty already: a second change before the next look at the world walks nothing
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("The component belongs to another node.");
        component.Node = this;
        _components.Add(component);
        Scene.Register(component);
        ShowChanged();
        component.InvokeAwake();
        if (ActiveInHierarchy && component.Enabled) component.InvokeEnable();
        return component;
    }

    /// <summary>
    /// T may be an interface. The first match in the order of adding wins, and disabled components
    /// count.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"Node '{Name}' has no {typeof(T).Name}.");

    /// <summary>
    /// Searches depth first, this node before its children; inactive branches are skipped unless
    /// includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, parents before their children.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into, includeInactive);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- life ----

    /// <summary>Removes the node and its subtree from the scene for good.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        bool wasActive = ActiveInHierarchy;
        if (wasActive) Scene.MarkChanged();
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
        if (wasActive)
            for (int i = 0; i < _components.Count; i++)
                if (_components[i].Enabled) _components[i].InvokeDisable();
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].InvokeDestroy();
            Scene.Unregister(_components[i]);
        }
        _destroyed = true;
        RefreshActiveInHierarchy();
        if (_parent != null) _parent._children.Remove(this); else Scene.RemoveRoot(this);
        _parent = null;
    }

    public override string ToString() => Name;
}
