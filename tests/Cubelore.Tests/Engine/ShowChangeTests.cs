/*
 * Tests the scene's changed mark from both sides: a frame that looks different must be marked, and
 * a still screen must not be. A nested watcher writes what is shown as text after each frame and
 * compares it with the text before, while a game is driven through popups, pointer moves and
 * shots. A further test takes the watcher's list of drawn properties, found by reflection, and
 * sets each one on a fresh component. Reading the mark also clears it, so each check first drops
 * what its setup left behind.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Cubelore.Engine;

namespace Cubelore.Tests.EngineTests;

/// <summary>
/// The scene says when what it shows changed, so the window can rest while nothing moves: every frame
/// whose picture differs from the one before is marked (nothing that shows changes unseen), and a
/// screen where nothing moves stays unmarked.
/// </summary>
public sealed class ShowChangeTests
{
    [Fact]
    public void Every_frame_that_looks_different_is_marked()
    {
        var game = TestGame.Start(tapToPlay: false);
        var d = game.Driver;
        // Made before the popup is loaded, so the first picture is of the scene without it.
        var watch = new PictureWatch(game.Scene);
        d.Scene.Service<Cubelore.Screens.ScreenStack>().LoadPopup("Home");
        watch.Frames(d, 60);
        d.Scene.Input.MovePointer(d.ColumnPoint(2));
        watch.Frames(d, 10);
        game.CloseStartPopups();
        watch.Frames(d, 40);
        d.Down(-1);
        d.Up(-1);
        watch.Frames(d, 60);
        game.WithBoard("3 2 5 4 .", preview: 3);
        foreach (int column in new[] { 0, 2 })
        {
            d.Down(column);
            watch.Frames(d, 3);
            d.Up(column);
            watch.Frames(d, 120);
        }
        d.Scene.Service<Cubelore.Screens.ScreenStack>().LoadPopup("Pause");
        watch.Frames(d, 60);
        // The watcher only asserts on frames that differ, so a scenario in which little moved
        // would pass without testing anything.
        Assert.True(watch.DifferentFrames > 50, $"only {watch.DifferentFrames} frames changed; the scenario shows too little");
    }

    [Theory]
    [InlineData("home")]
    [InlineData("a still board")]
    [InlineData("pause")]
    public void A_screen_where_nothing_moves_is_not_marked(string screen)
    {
        var game = TestGame.Start(tapToPlay: screen != "home");
        var d = game.Driver;
        // home over a board that waits for its first tap, whose hand hint holds still under it
        if (screen == "home") d.Scene.Service<Cubelore.Screens.ScreenStack>().LoadPopup("Home");
        else
        {
            game.WithBoard("3 2 5 4 .", preview: 1);
            if (screen == "pause") d.Scene.Service<Cubelore.Screens.ScreenStack>().LoadPopup("Pause");
        }
        // Gives the opening movement three seconds to settle; the marks it made are then dropped,
        // and the 300 frames that follow must add none.
        d.Wait(3);
        game.Scene.TakeChanged();
        int marked = 0;
        for (int i = 0; i < 300; i++)
        {
            d.Frames(1);
            if (game.Scene.TakeChanged()) marked++;
        }
        Assert.True(marked == 0, $"{screen}: {marked} of 300 still frames were marked as changed");
    }

    /// <summary>
    /// One case per property, named like "UiText.Enabled" in form (type, dot, property), so that a
    /// failure names the property at fault.
    /// </summary>
    public static TheoryData<string> DrawnProperties()
    {
        var data = new TheoryData<string>();
        foreach (var (type, props) in PictureWatch.Properties)
            foreach (var p in props) data.Add(type.Name + "." + p.Name);
        return data;
    }

    /// <summary>Every settable property the renderer reads marks the scene when it changes on a component that shows.</summary>
    [Theory]
    [MemberData(nameof(DrawnProperties))]
    public void A_new_value_of_a_drawn_property_marks_the_scene(string property)
    {
        var scene = new Scene(new Random(1));
        // The dot belongs to the match: without it, Canvas, which is listed first, would also
        // claim the properties of CanvasGroup.
        var (type, props) = PictureWatch.Properties.First(kv => property.StartsWith(kv.Key.Name + ".", StringComparison.Ordinal));
        var p = props.First(p => property == type.Name + "." + p.Name);
        var node = scene.CreateNode("node");
        var component = (Component)Activator.CreateInstance(type)!;
        node.AddComponent(component);
        scene.Frame(1 / 60f);
        // Adding the component may have marked the scene, and that mark would hide a setter that
        // makes none.
        scene.TakeChanged();
        p.SetValue(component, Another(p.GetValue(component)));
        Assert.True(scene.TakeChanged(), $"{property} changed unmarked");
        // Writes back the value it already holds, which must not mark, or code that sets the same
        // value every frame would keep the window from resting.
        p.SetValue(component, p.GetValue(component));
        Assert.False(scene.TakeChanged(), $"{property} set to the same value marked the scene");
    }

    /// <summary>
    /// Gives a value of the same type that differs from the present one: 2 becomes 3, and a colour
    /// with R 1 and G 1 gets R 0 and G 0.5. A null or a type without an arm throws, so a new kind
    /// of drawn property needs an arm here.
    /// </summary>
    private static object Another(object? value) => value switch
    {
        float f => f + 1.5f,
        int i => i + 1,
        bool b => !b,
        string t => t + "x",
        Vector2 v => v + Vector2.One,
        Vector3 v => v + Vector3.One,
        Color c => c with { R = 1 - c.R, G = 0.5f },
        Enum e => Enum.GetValues(e.GetType()).Cast<object>().First(x => !x.Equals(e)),
        _ => throw new InvalidOperationException($"no other value for {value?.GetType().Name}"),
    };

    /// <summary>
    /// A picture of what the renderer reads, frame by frame, against the scene's mark: every shown node's
    /// place in the world and the settable state of its drawn components (what a layout derives from them
    /// follows them).
    /// </summary>
    private sealed class PictureWatch
    {
        private readonly Scene _scene;
        private static readonly Type[] Drawn =
        [
            typeof(BoxVisual), typeof(TextVisual), typeof(SpriteVisual), typeof(Canvas), typeof(CanvasGroup),
            typeof(RectTransform), typeof(UiImage), typeof(UiText), typeof(Camera),
        ];
        /// <summary>What decides which element takes a touch, not how anything looks.</summary>
        private static readonly string[] TouchOnly = [nameof(UiImage.RaycastTarget), nameof(CanvasGroup.Interactable), nameof(CanvasGroup.BlocksRaycasts)];

        /// <summary>
        /// Keeps properties with a public setter whose type is a string or a value type; indexers,
        /// by-ref-like types, which reflection cannot box, and what Component itself declares are
        /// left out. Static fields are initialised in the order they are written, so this one must
        /// stay below Drawn and TouchOnly, which it reads.
        /// </summary>
        public static readonly Dictionary<Type, PropertyInfo[]> Properties = Drawn.ToDictionary(t => t, t =>
            t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && p.DeclaringType != typeof(Component) && !TouchOnly.Contains(p.Name)
                            && ((p.PropertyType.IsValueType && !p.PropertyType.IsByRefLike) || p.PropertyType == typeof(string)))
                .ToArray());

        private string _last;

        /// <summary>
        /// The old mark is dropped and the first picture taken together, so both start from the
        /// same moment.
        /// </summary>
        public PictureWatch(Scene scene)
        {
            _scene = scene;
            scene.TakeChanged();
            _last = Picture();
        }
        public int DifferentFrames { get; private set; }

        public void Frames(Cubelore.Automation.GameDriver driver, int count)
        {
            for (int i = 0; i < count; i++)
            {
                driver.Frames(1);
                // Read after every single frame, even when the picture turns out the same;
                // otherwise a mark from an earlier frame could cover for a later one that lacks
                // its own. A mark without a visible difference passes here.
                bool marked = _scene.TakeChanged();
                string picture = Picture();
                if (picture != _last)
                {
                    DifferentFrames++;
                    Assert.True(marked, "a frame looked different but was not marked:\n" + FirstDifference(_last, picture));
                }
                _last = picture;
            }
        }

        /// <summary>
        /// Each node has a line of its own, so the first unequal pair points at the node that
        /// changed; the shorter text counts as having empty lines at its end.
        /// </summary>
        private static string FirstDifference(string a, string b)
        {
            var la = a.Split('\n');
            var lb = b.Split('\n');
            for (int i = 0; i < Math.Max(la.Length, lb.Length); i++)
            {
                string x = i < la.Length ? la[i] : "", y = i < lb.Length ? lb[i] : "";
                if (x != y) return $"before: {x}\nafter:  {y}";
            }
            return "";
        }

        private string Picture()
        {
            var sb = new StringBuilder();
            sb.Append("hover ").Append(_scene.Input.Hovered?.Node.Name).Append('\n');
            foreach (var root in _scene.Roots) Walk(root, sb);
            return sb.ToString();
        }

        /// <summary>
        /// Writes a node's line before those of its children, depth first. A node that is off or
        /// destroyed ends the walk there, so its whole subtree is missing from the picture, and
        /// switching it shows as a difference.
        /// </summary>
        private static void Walk(Node node, StringBuilder sb)
        {
            if (!node.ActiveSelf || node.IsDestroyed) return;
            var m = node.LocalToWorld;
            sb.Append(node.Name).Append(' ').Append(m.Translation).Append(' ').Append(new Vector4(m.M11, m.M12, m.M21, m.M22)).Append(' ').Append(m.M33);
            foreach (var c in node.Components)
            {
                if (!c.Enabled) continue;
                switch (c)
                {
                    case ParticleBurst p:
                        sb.Append(" particles ").Append(p.Count);
                        for (int i = 0; i < p.Count; i++) sb.Append(' ').Append(p.Get(i).Position);
                        break;
                    // Trails and particles are written point by point, because what they show lies
                    // in their points. The age is included, so a trail that grows older without
                    // moving still makes the frames differ.
                    case TrailVisual t:
                        sb.Append(" trail ").Append(t.PointCount);
                        for (int i = 0; i < t.PointCount; i++) sb.Append(' ').Append(t.Point(i)).Append(t.PointAge(i));
                        break;
                    default:
                        // Looked up by exact type, so a component outside the drawn list, even one
                        // derived from a listed type, adds nothing to the picture.
                        if (!Properties.TryGetValue(c.GetType(), out var props)) break;
                        sb.Append(' ').Append(c.GetType().Name);
                        foreach (var p in props) sb.Append(' ').Append(p.Name).Append('=').Append(p.GetValue(c));
                        break;
                }
            }
            sb.Append('\n');
            foreach (var child in node.Children) Walk(child, sb);
        }
    }
}
