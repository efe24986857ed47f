/*
 * Builds a small tree (root, parent, leaf, and a separate node that is switched off) and puts a
 * component on the leaf that counts its updates. Each case changes the tree between two frames,
 * then compares the leaf's activity, its component's activity and the second frame's update with
 * the expected answer. The leaf's activity is also checked against a walk up its parents.
 */
using Cubelore.Engine;

namespace Cubelore.Tests.EngineTests;

/// <summary>
/// Whether a node is active in the hierarchy follows every change above it (its parents switched,
/// it moved under another parent, a parent destroyed), and only active components are updated.
/// </summary>
public sealed class ActivityTests
{
    private sealed class Counter : Component, IUpdate
    {
        public int Updates;
        public void Update() => Updates++;
    }

    [Theory]
    [InlineData("grandparent off", false)]
    [InlineData("grandparent off and on", true)]
    [InlineData("parent off, leaf off, parent on", false)]
    [InlineData("moved under an inactive node", false)]
    [InlineData("moved under an inactive node and back", true)]
    [InlineData("parent off, leaf moved to the root", true)]
    [InlineData("parent off, its subtree moved under an inactive node, parent on", false)]
    [InlineData("parent destroyed", false)]
    public void A_leaf_is_active_and_updated_exactly_when_it_and_every_parent_are(string change, bool active)
    {
        var scene = new Scene(new Random(1));
        var root = scene.CreateNode("root");
        var parent = scene.CreateNode("parent", root);
        var leaf = scene.CreateNode("leaf", parent);
        var other = scene.CreateNode("other");
        other.SetActive(false);
        var counter = leaf.AddComponent<Counter>();
        // One frame passes before the change, so each case alters a leaf that is already being
        // updated.
        scene.Frame(1 / 60f);

        switch (change)
        {
            case "grandparent off": root.SetActive(false); break;
            case "grandparent off and on": root.SetActive(false); root.SetActive(true); break;
            case "parent off, leaf off, parent on": parent.SetActive(false); leaf.SetActive(false); parent.SetActive(true); break;
            case "moved under an inactive node": leaf.SetParent(other); break;
            case "moved under an inactive node and back": leaf.SetParent(other); leaf.SetParent(parent); break;
            case "parent off, leaf moved to the root": parent.SetActive(false); leaf.SetParent(null); break;
            // The parent's own flag ends up on, but the node now above it is off, so the leaf
            // stays inactive.
            case "parent off, its subtree moved under an inactive node, parent on":
                parent.SetActive(false); parent.SetParent(other); parent.SetActive(true); break;
            case "parent destroyed": parent.Destroy(); break;
        }
        // Taken after the change, so the difference is the second frame alone: one more when
        // active, none otherwise.
        int before = counter.Updates;
        scene.Frame(1 / 60f);

        Assert.Equal(active, leaf.ActiveInHierarchy);
        Assert.Equal(active, counter.IsActiveAndEnabled);
        Assert.Equal(active ? before + 1 : before, counter.Updates);
        // the answer agrees with the parents' own flags, read one by one
        bool byParents = !leaf.IsDestroyed;
        // Climbs from the leaf itself until a root's null Parent; one flag that is off makes the
        // whole answer false.
        for (var n = leaf; n != null; n = n.Parent) byParents &= n.ActiveSelf;
        Assert.Equal(byParents, leaf.ActiveInHierarchy);
    }
}
