/*
 * Checks which components a scene calls in a frame, and in what order, by letting each one log a
 * letter in its update and reading the log as a string such as "ABCD". One test makes its change
 * from inside B's update and looks at that frame and the next; another changes B between frames
 * and also compares the scene's own count of calls. The last follows a trail from rest through
 * emitting and fading back to rest, using the scene's late update count and its changed mark.
 */
using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Tests.EngineTests;

/// <summary>
/// The scene calls only the components that are active, enabled and not resting, always in the order
/// they were added, and changes made while it calls them (in an update) take effect as they would in
/// a walk over every component: one that comes later in the order is reached in the same frame.
/// </summary>
public sealed class FrameCallTests
{
    private sealed class Logged : Component, IUpdate
    {
        public required string Tag { get; init; }
        public required List<string> Log { get; init; }
        /// <summary>
        /// Runs inside Update after the tag is logged, so a change made here falls in the middle of
        /// the scene's pass, when its own component has already counted for that frame.
        /// </summary>
        public Action? During { get; set; }
        public void Rest(bool resting) => Resting = resting;
        public void Update()
        {
            Log.Add(Tag);
            During?.Invoke();
        }
    }

    private sealed class Fixture
    {
        public readonly Scene Scene = new(new Random(1));
        public readonly List<string> Log = new();
        public readonly Dictionary<string, Logged> Parts = new();
        public readonly Node DParent;

        /// <summary>
        /// A, B and C have no parent and D has one of its own, so D can also be switched through
        /// that parent. The frame run here puts the first calls behind, and clearing the log leaves
        /// only later ones to the tests.
        /// </summary>
        public Fixture()
        {
            foreach (var tag in new[] { "A", "B", "C" }) Add(tag, null);
            DParent = Scene.CreateNode("d parent");
            Add("D", DParent);
            Scene.Frame(1 / 60f);
            Log.Clear();
        }

        public Logged Add(string tag, Node? parent)
        {
            var part = Scene.CreateNode(tag, parent).AddComponent(new Logged { Tag = tag, Log = Log });
            Parts[tag] = part;
            return part;
        }

        public string Frame()
        {
            Log.Clear();
            Scene.Frame(1 / 60f);
            return string.Join("", Log);
        }
    }

    [Theory]
    [InlineData("D off", "ABC", "ABC")]
    [InlineData("D's parent off and on", "ABCD", "ABCD")]
    [InlineData("A off and on", "ABCD", "ABCD")]
    [InlineData("C destroyed", "ABD", "ABD")]
    [InlineData("C off and on", "ABCD", "ABCD")]
    [InlineData("C disabled", "ABD", "ABD")]
    [InlineData("E added", "ABCDE", "ABCDE")]
    [InlineData("itself off", "ABCD", "ACD")]
    [InlineData("C rests", "ABD", "ABD")]
    [InlineData("A rests, C rests and wakes", "ABCD", "BCD")]
    public void Changes_made_in_an_update_reach_the_rest_of_the_frame_in_order(string change, string thisFrame, string nextFrame)
    {
        var f = new Fixture();
        f.Parts["B"].During = () =>
        {
            // Cleared first so the change happens once: left set, the next frame would add a
            // second E and give "ABCDEE" instead of "ABCDE".
            f.Parts["B"].During = null;
            switch (change)
            {
                case "D off": f.Parts["D"].Node.SetActive(false); break;
                case "D's parent off and on": f.DParent.SetActive(false); f.DParent.SetActive(true); break;
                // A was called before B in this frame, so coming back must not earn it a second
                // call.
                case "A off and on": f.Parts["A"].Node.SetActive(false); f.Parts["A"].Node.SetActive(true); break;
                case "C destroyed": f.Parts["C"].Node.Destroy(); break;
                case "C off and on": f.Parts["C"].Node.SetActive(false); f.Parts["C"].Node.SetActive(true); break;
                case "C disabled": f.Parts["C"].Enabled = false; break;
                case "E added": f.Add("E", null); break;
                // B has logged by now, so this frame still reads "ABCD" and the next one reads
                // "ACD".
                case "itself off": f.Parts["B"].Node.SetActive(false); break;
                case "C rests": f.Parts["C"].Rest(true); break;
                case "A rests, C rests and wakes": f.Parts["A"].Rest(true); f.Parts["C"].Rest(true); f.Parts["C"].Rest(false); break;
            }
        };

        Assert.Equal(thisFrame, f.Frame());
        Assert.Equal(nextFrame, f.Frame());
    }

    [Theory]
    [InlineData("rests", "ACD")]
    [InlineData("rests and wakes", "ABCD")]
    [InlineData("rests, is switched off, wakes", "ACD")]
    [InlineData("rests, is switched off and on, wakes", "ABCD")]
    [InlineData("is switched off, rests, is switched on", "ACD")]
    [InlineData("is disabled and enabled", "ABCD")]
    [InlineData("is destroyed, then wakes", "ACD")]
    public void A_component_is_called_exactly_when_active_enabled_and_awake(string change, string called)
    {
        var f = new Fixture();
        var b = f.Parts["B"];
        switch (change)
        {
            case "rests": b.Rest(true); break;
            case "rests and wakes": b.Rest(true); b.Rest(false); break;
            // Waking while the node is off must not bring the calls back, since being awake is
            // only one of the conditions.
            case "rests, is switched off, wakes": b.Rest(true); b.Node.SetActive(false); b.Rest(false); break;
            case "rests, is switched off and on, wakes": b.Rest(true); b.Node.SetActive(false); b.Node.SetActive(true); b.Rest(false); break;
            case "is switched off, rests, is switched on": b.Node.SetActive(false); b.Rest(true); b.Node.SetActive(true); break;
            case "is disabled and enabled": b.Enabled = false; b.Enabled = true; break;
            case "is destroyed, then wakes": b.Rest(true); b.Node.Destroy(); b.Rest(false); break;
        }

        Assert.Equal(called, f.Frame());
        // Each called component logs one letter, so the length of the string is the number the
        // scene should report.
        Assert.Equal(called.Length, f.Scene.CalledCounts.Updates);
    }

    [Fact]
    public void A_trail_rests_while_it_neither_emits_nor_shows_points()
    {
        var scene = new Scene(new Random(1));
        var node = scene.CreateNode("block");
        var trail = node.AddComponent<TrailVisual>();
        scene.Frame(1 / 60f);
        Assert.Equal(0, scene.CalledCounts.LateUpdates);

        trail.Emitting = true;
        Assert.Equal(1, scene.CalledCounts.LateUpdates);
        for (int i = 0; i < 5; i++)
        {
            node.LocalPosition = new Vector3(i, 0, 0);
            scene.Frame(1 / 60f);
        }
        Assert.Equal(5, trail.PointCount);

        // stopped: the points fade out over the trail's time, then it rests and the scene stays unchanged
        trail.Emitting = false;
        int frames = 0;
        while (trail.PointCount > 0 && frames++ < 100) scene.Frame(1 / 60f);
        // Time is in seconds, so times 60 it gives the frames a point lasts, with 2 to spare. The
        // lower bound rules out points that vanish as soon as emitting stops.
        Assert.InRange(frames, 2, (int)(trail.Time * 60) + 2);
        Assert.Equal(0, scene.CalledCounts.LateUpdates);
        // Drops the mark left by the fading, so the next read covers one resting frame only.
        scene.TakeChanged();
        scene.Frame(1 / 60f);
        Assert.False(scene.TakeChanged());

        // a trail made emitting starts taking points at once
        var second = scene.CreateNode("shot").AddComponent(new TrailVisual { Emitting = true });
        // Emitting was set before the component belonged to a node, and the first frame must still
        // give it a point.
        scene.Frame(1 / 60f);
        Assert.Equal(1, second.PointCount);
    }
}
