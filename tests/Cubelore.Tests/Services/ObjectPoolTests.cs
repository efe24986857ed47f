/*
 * Covers the ObjectPool, which lends out nodes built from prefabs and takes them back, and the
 * Despawner component, which returns its own node after a delay. Each prefab gets its own pool
 * with a list of nodes handed out and a stack of idle ones: Spawn takes from the stack before
 * building, and Despawn moves a node back. Both test classes build a bare Scene with a memory log,
 * add the pool to a node and register it as a service before anything is spawned. Misuse is logged
 * and not thrown, so tests also check the log.
 */
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Tests.Services;

public class ObjectPoolTests
{
    private readonly MemoryLog _log = new();
    private readonly Scene _scene;
    private readonly ObjectPool _pool;
    /// <summary>
    /// The delegate builds one new copy; the pool calls it when it has no idle instance to reuse.
    /// </summary>
    private readonly Prefab _block = new("Block", s => s.CreateNode("Block"));
    private readonly Prefab _fx = new("Fx", s => s.CreateNode("Fx"));

    public ObjectPoolTests()
    {
        _scene = new Scene(new Random(1), _log);
        _pool = _scene.CreateNode("PoolManager").AddComponent<ObjectPool>();
        _scene.SetService(_pool);
    }

    /// <summary>
    /// A node in use is active and sits at the top level of the scene, not under the pool.
    /// </summary>
    private void AssertHandedOut(Node n)
    {
        Assert.True(n.ActiveSelf);
        Assert.Null(n.Parent);
        Assert.Contains(n, _scene.Roots);
    }

    /// <summary>
    /// An idle node is switched off and parented to the pool's own node.
    /// </summary>
    private void AssertPooled(Node n)
    {
        Assert.False(n.ActiveSelf);
        Assert.Same(_pool.Node, n.Parent);
    }

    [Fact]
    public void A_returned_instance_is_handed_out_again_before_a_new_copy_is_built()
    {
        var first = _pool.Spawn(_block)!;
        var second = _pool.Spawn(_block)!;
        Assert.NotSame(first, second);
        AssertHandedOut(first);

        _pool.Despawn(first);
        AssertPooled(first);
        AssertHandedOut(second);

        var third = _pool.Spawn(_block)!;
        Assert.Same(first, third);
        AssertHandedOut(third);
        // The list follows the order of handing out: the first node left it on return and rejoined
        // at the end, behind the second.
        Assert.Equal(new[] { second, first }, _pool.Pools[0].Spawned);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Despawning_twice_or_returning_a_stranger_is_logged_and_leaves_the_object_alone()
    {
        var block = _pool.Spawn(_block)!;
        _pool.Despawn(block);
        Assert.Empty(_log.Lines);

        _pool.Despawn(block);
        Assert.Equal(1, _log.Count("Unknown Despawn Object"));
        AssertPooled(block);
        // The second return must not push the node again, or two later spawns would both receive
        // it.
        Assert.Single(_pool.Pools[0].ObjectPool);

        var stranger = _scene.CreateNode("Stranger");
        _pool.Despawn(stranger);
        Assert.Equal(2, _log.Count("Unknown Despawn Object"));
        // A node the pool never lent stays active and keeps its place at the scene root.
        AssertHandedOut(stranger);
    }

    [Theory]
    [InlineData("Spawn", "Error Unable Spawn null Object")]
    [InlineData("Despawn", "Error Unable Despawn null Object")]
    [InlineData("DespawnAll", "Error Unable Despawn null Object")]
    public void Null_arguments_are_logged_as_errors(string call, string message)
    {
        Node? result = null;
        switch (call)
        {
            case "Spawn": result = _pool.Spawn(null); break;
            case "Despawn": _pool.Despawn(null); break;
            case "DespawnAll": _pool.DespawnAll(null); break;
        }
        Assert.Null(result);
        // Comparing the full log shows that one error is written and nothing else; the check below
        // shows that a null prefab creates no pool.
        Assert.Equal(new[] { (LogLevel.Error, message) }, _log.Lines);
        Assert.Empty(_pool.Pools);
    }

    [Fact]
    public void DespawnAll_returns_only_that_templates_instances_in_handed_out_order()
    {
        var a = _pool.Spawn(_block)!;
        var b = _pool.Spawn(_block)!;
        var fx = _pool.Spawn(_fx)!;

        _pool.DespawnAll(_block);
        AssertPooled(a);
        AssertPooled(b);
        AssertHandedOut(fx);
        Assert.Empty(_pool.Pools[0].Spawned);
        // b went back last, so it is on top of the stack
        Assert.Same(b, _pool.Spawn(_block));
        Assert.Same(a, _pool.Spawn(_block));

        // A prefab without a pool is reported with the same message as an unknown node, and no
        // pool is needed for the call.
        _pool.DespawnAll(new Prefab("Never spawned", s => s.CreateNode("x")));
        Assert.Equal(1, _log.Count("Unknown Despawn Object"));
    }

    [Fact]
    public void DespawnEverything_returns_every_pool()
    {
        var nodes = new[] { _pool.Spawn(_block)!, _pool.Spawn(_fx)!, _pool.Spawn(_block)! };
        // Pools stand in the order their prefabs were first spawned, and the second block joins
        // the existing pool.
        Assert.Equal(new[] { _block, _fx }, _pool.Pools.Select(p => p.GameObject));

        _pool.DespawnEverything();
        foreach (var n in nodes) AssertPooled(n);
        Assert.All(_pool.Pools, p => Assert.Empty(p.Spawned));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void An_instance_destroyed_while_pooled_is_never_handed_out()
    {
        var a = _pool.Spawn(_block)!;
        _pool.Despawn(a);
        // Destroyed behind the pool's back, the node may still be on the idle stack, so Spawn has
        // to pass over it and build a new one.
        a.Destroy();
        var b = _pool.Spawn(_block)!;
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }
}

/// <summary>
/// Steps the scene in frames of 0.1 s to time the Despawner, whose delay is half a second: a spark
/// is still out after four frames and back in the pool after the fifth.
/// </summary>
public class DespawnerTests
{
    private readonly MemoryLog _log = new();
    private readonly Scene _scene;
    private readonly ObjectPool _pool;
    private readonly Prefab _spark = new("Spark", s =>
    {
        var n = s.CreateNode("Spark");
        n.AddComponent<Despawner>();
        return n;
    });

    public DespawnerTests()
    {
        _scene = new Scene(new Random(1), _log);
        _pool = _scene.CreateNode("PoolManager").AddComponent<ObjectPool>();
        _scene.SetService(_pool);
    }

    private void Run(int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) _scene.Frame(dt);
    }

    [Fact]
    public void Returns_its_object_after_half_a_second_of_real_time_even_when_time_stands_still()
    {
        // Game time is frozen, so a countdown on scaled time would never end.
        _scene.Clock.TimeScale = 0f;
        var spark = _pool.Spawn(_spark)!;
        Run(4);
        Assert.True(spark.ActiveSelf);
        Run(1);
        Assert.False(spark.ActiveSelf);
        Assert.Same(_pool.Node, spark.Parent);

        // every activation starts a fresh countdown
        Assert.Same(spark, _pool.Spawn(_spark));
        Run(4);
        Assert.True(spark.ActiveSelf);
        Run(1);
        Assert.False(spark.ActiveSelf);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Returning_and_respawning_within_one_frame_restarts_the_countdown()
    {
        var spark = _pool.Spawn(_spark)!;
        Run(3);
        _pool.Despawn(spark);
        Assert.Same(spark, _pool.Spawn(_spark));
        // Six frames have now passed since the first spawn, so a countdown left over from it would
        // have ended at the fifth. The new one stands at 0.3 s and ends two frames later.
        Run(3);
        Assert.True(spark.ActiveSelf);
        Run(2);
        Assert.False(spark.ActiveSelf);
        // Runs well past both countdowns: a leftover one would return the idle spark again and log
        // an unknown despawn.
        Run(10);
        Assert.Empty(_log.Lines);
    }
}
