using Cubelore.Engine;

namespace Cubelore.Tests.EngineTests;

/// <summary>A component's start runs once, before its first frame while it is active, in the order the components came.</summary>
public sealed class ComponentStartTests
{
    private sealed class Starter : Component
    {
        public static readonly List<string> Log = new();
        protected override void Start() => Log.Add(Node.Name);
    }

    [Fact]
    public void Starts_run_once_in_order_and_only_for_components_still_there_and_active()
    {
        Starter.Log.Clear();
        var scene = new Scene(new Random(1));
        var a = scene.CreateNode("a").AddComponent<Starter>();
        scene.CreateNode("b").AddComponent<Starter>();
        var c = scene.CreateNode("c").AddComponent<Starter>();
        var gone = scene.CreateNode("gone").AddComponent<Starter>();
        // switched off and on again before the frame: still one start, in its first place
        a.Enabled = false;
        a.Enabled = true;
        gone.Node.Destroy();
        c.Node.SetActive(false);
        scene.Frame(1 / 60f);
        Assert.Equal(new[] { "a", "b" }, Starter.Log);

        // an inactive one starts when it becomes active, once
        c.Node.SetActive(true);
        c.Node.SetActive(false);
        c.Node.SetActive(true);
        scene.Frame(1 / 60f);
        scene.Frame(1 / 60f);
        Assert.Equal(new[] { "a", "b", "c" }, Starter.Log);
    }
}
