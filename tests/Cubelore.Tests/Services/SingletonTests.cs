/*
 * Pins down two ways of finding one component per scene. MonoSingleton only looks for a placed
 * component and answers null without one, while SingletonMono creates a node for itself when none
 * is placed. Both are asked with a scene, and every test builds its own scenes, so no instance
 * passes between tests.
 */
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Tests.Services;

public class SingletonTests
{
    private sealed class Board : MonoSingleton<Board> { }
    private sealed class Helper : SingletonMono<Helper> { }

    private static Scene NewScene() => new(new Random(1));

    /// <summary>
    /// Counts root nodes only; a match deeper in the tree would not be seen.
    /// </summary>
    private static int NodesNamed(Scene scene, string name) => scene.Roots.Count(n => n.Name == name);

    [Fact]
    public void MonoSingleton_answers_none_each_time_until_the_component_is_placed()
    {
        var scene = NewScene();
        Assert.Null(Board.Instance(scene));
        Assert.Null(Board.Instance(scene));
        Assert.Empty(scene.Roots);

        var inactive = scene.CreateNode("Off");
        inactive.AddComponent<Board>();
        inactive.SetActive(false);
        // A component on an inactive node is not found, so the later lookup must return the
        // second, active board.
        Assert.Null(scene.Get<Board>());

        var board = scene.CreateNode("Board").AddComponent<Board>();
        Assert.Same(board, Board.Instance(scene));
        Assert.Same(board, scene.Get<Board>());
    }

    [Fact]
    public void MonoSingleton_keeps_its_instance_and_looks_again_once_it_is_destroyed()
    {
        var scene = NewScene();
        var first = scene.CreateNode("A").AddComponent<Board>();
        Assert.Same(first, Board.Instance(scene));

        var second = scene.CreateNode("B").AddComponent<Board>();
        // A later component does not displace the instance already handed out.
        Assert.Same(first, Board.Instance(scene));

        // No frame is stepped after Destroy, so the lookup must pass over the destroyed board at
        // once.
        first.Node.Destroy();
        Assert.Same(second, Board.Instance(scene));
    }

    [Fact]
    public void SingletonMono_creates_its_node_once_and_uses_a_placed_component_when_there_is_one()
    {
        var scene = NewScene();
        var made = Helper.I(scene);
        Assert.Same(made, Helper.Instance(scene));
        Assert.Equal("[@Helper]", made.Node.Name);
        Assert.Equal(1, NodesNamed(scene, "[@Helper]"));

        var placedScene = NewScene();
        var placed = placedScene.CreateNode("Placed").AddComponent<Helper>();
        Assert.Same(placed, Helper.I(placedScene));
        Assert.Equal(0, NodesNamed(placedScene, "[@Helper]"));
    }

    [Fact]
    public void Two_scenes_never_share_a_singleton()
    {
        var a = NewScene();
        var b = NewScene();
        var boardA = a.CreateNode("Board").AddComponent<Board>();
        Assert.Same(boardA, Board.Instance(a));
        // Asked after scene a has found its board, which would expose an instance remembered
        // across scenes.
        Assert.Null(Board.Instance(b));

        var helperA = Helper.I(a);
        var helperB = Helper.I(b);
        Assert.NotSame(helperA, helperB);
        Assert.Same(a, helperA.Scene);
        Assert.Same(b, helperB.Scene);
    }
}
