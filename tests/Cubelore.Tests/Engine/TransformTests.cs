using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Tests.EngineTests;

public class TransformTests
{
    [Fact]
    public void A_deep_node_follows_every_move_above_it_whenever_its_world_is_read()
    {
        var scene = new Scene(new Random(1));
        var root = scene.CreateNode("root");
        var child = scene.CreateNode("child");
        var leaf = scene.CreateNode("leaf");
        child.SetParent(root, false);
        leaf.SetParent(child, false);
        leaf.LocalPosition = new Vector3(0f, 0f, 1f);

        // moved twice before anyone looks: the second move finds the subtree already stale
        root.LocalPosition = new Vector3(1f, 0f, 0f);
        root.LocalPosition = new Vector3(2f, 0f, 0f);
        Assert.Equal(new Vector3(2f, 0f, 1f), leaf.Position);

        // the middle read first, then the top moved: the leaf below the read one still follows
        child.LocalPosition = new Vector3(0f, 3f, 0f);
        Assert.Equal(new Vector3(2f, 3f, 0f), child.Position);
        root.LocalPosition = new Vector3(5f, 0f, 0f);
        child.LocalScale = new Vector3(2f);
        Assert.Equal(new Vector3(5f, 3f, 2f), leaf.Position);

        // a node read under one parent and moved under another takes the new parent's world
        var other = scene.CreateNode("other");
        other.LocalPosition = new Vector3(0f, 0f, 10f);
        leaf.SetParent(other, false);
        Assert.Equal(new Vector3(0f, 0f, 11f), leaf.Position);
        other.LocalPosition = new Vector3(0f, 0f, 20f);
        Assert.Equal(new Vector3(0f, 0f, 21f), leaf.Position);
    }
}
