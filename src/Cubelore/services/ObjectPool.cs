using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>The instances of one template: the inactive ones ready for reuse and the ones handed out.</summary>
public sealed class PrefabPool
{
    private readonly Stack<Node> _objectPool = new();
    private readonly List<Node> _spawned = new();
    // membership beside the ordered list, so a return does not scan every handed-out instance
    private readonly HashSet<Node> _spawnedSet = new(ReferenceEqualityComparer.Instance);

    internal PrefabPool(Prefab template) => GameObject = template;

    /// <summary>The template this pool copies.</summary>
    public Prefab GameObject { get; }

    /// <summary>Inactive instances, the last returned on top.</summary>
    public IReadOnlyCollection<Node> ObjectPool => _objectPool;

    /// <summary>Instances now handed out, oldest first.</summary>
    public IReadOnlyList<Node> Spawned => _spawned;

    internal bool IsSpawned(Node node) => _spawnedSet.Contains(node);

    internal Node Take(Scene scene)
    {
        Node? instance = null;
        while (_objectPool.Count > 0)
        {
            var top = _objectPool.Pop();
            // an instance destroyed behind the pool's back is dropped, never handed out again
            if (!top.IsDestroyed) { instance = top; break; }
        }
        instance ??= GameObject.Instantiate(scene);
        _spawned.Add(instance);
        _spawnedSet.Add(instance);
        return instance;
    }

    internal void Return(Node instance, Node poolParent)
    {
        if (!_spawnedSet.Remove(instance)) return;
        _spawned.Remove(instance);
        if (instance.IsDestroyed) return;
        instance.SetActive(false);
        instance.SetParent(poolParent);
        _objectPool.Push(instance);
    }
}

/// <summary>
/// The object pool: hands out instances of templates and takes them back, so blocks and effects are
/// reused instead of built again. Returned instances wait, inactive, under the pool manager's node.
/// </summary>
public sealed class ObjectPool : Component
{
    public const string SpawnNullMessage = "Error Unable Spawn null Object";
    public const string DespawnNullMessage = "Error Unable Despawn null Object";
    public const string UnknownDespawnMessage = "Unknown Despawn Object";

    private readonly List<PrefabPool> _pools = new();
    private readonly List<Node> _buffer = new();

    /// <summary>The pools, one per template, in order of creation.</summary>
    public IReadOnlyList<PrefabPool> Pools => _pools;

    /// <summary>An active root instance of the template, or null for a null template.</summary>
    public Node? Spawn(Prefab? gameObject)
    {
        if (gameObject == null)
        {
            Scene.Log.Error(SpawnNullMessage);
            return null;
        }
        var pool = FindPool(gameObject);
        if (pool == null)
        {
            pool = new PrefabPool(gameObject);
            _pools.Add(pool);
        }
        var instance = pool.Take(Scene);
        instance.SetActive(true);
        instance.SetParent(null);
        return instance;
    }

    /// <summary>A tween callback that sends its node (the state) back to its scene's pool; it captures nothing.</summary>
    public static readonly Action<object> DespawnNode = static o =>
    {
        var node = (Node)o;
        node.Scene.Service<ObjectPool>().Despawn(node);
    };

    /// <summary>Returns an instance handed out by this pool; anything else is logged and left alone.</summary>
    public void Despawn(Node? gameObject)
    {
        if (gameObject == null)
        {
            Scene.Log.Error(DespawnNullMessage);
            return;
        }
        bool found = false;
        for (int i = 0; i < _pools.Count; i++)
        {
            var pool = _pools[i];
            if (!pool.IsSpawned(gameObject)) continue;
            pool.Return(gameObject, Node);
            found = true;
        }
        if (!found) Scene.Log.Error(UnknownDespawnMessage);
    }

    /// <summary>Returns every handed-out instance of the template.</summary>
    public void DespawnAll(Prefab? gameObject)
    {
        if (gameObject == null)
        {
            Scene.Log.Error(DespawnNullMessage);
            return;
        }
        var pool = FindPool(gameObject);
        if (pool == null)
        {
            Scene.Log.Error(UnknownDespawnMessage);
            return;
        }
        ReturnAll(pool);
    }

    /// <summary>Returns every handed-out instance of every pool.</summary>
    public void DespawnEverything()
    {
        for (int i = 0; i < _pools.Count; i++) ReturnAll(_pools[i]);
    }

    private void ReturnAll(PrefabPool pool)
    {
        // the buffer holds a copy: returning changes the pool's list while we walk it
        _buffer.Clear();
        _buffer.AddRange(pool.Spawned);
        for (int i = 0; i < _buffer.Count; i++) pool.Return(_buffer[i], Node);
        _buffer.Clear();
    }

    private PrefabPool? FindPool(Prefab template)
    {
        for (int i = 0; i < _pools.Count; i++)
            if (ReferenceEquals(_pools[i].GameObject, template)) return _pools[i];
        return null;
    }
}
