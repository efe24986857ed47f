/*
 * Composes a fixed picture from literal positions, so a change in drawing shows up against known
 * content. Build makes the scene and its camera, then takes one of two paths: the icon grid, or
 * the board followed by the HUD. Block, Ui and Canvas each create a node and return it, and the
 * callers hang further parts on it or adjust it. The palette is the one piece of state shared
 * between the methods. Board already steps the scene's clock while building, and afterwards Flyer
 * moves one block from that same clock.
 */
using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// A still demo scene for working on the renderer without the game (--dev-scene): a few blocks on the
/// board, lanes, the aim ghost, a trail, particles and a page of UI. With CUBELORE_DEV_PAGE=icons it
/// shows every UI shape instead.
/// </summary>
internal static class DevScene
{
    /// <summary>
    /// The order matters: Block colours the tile of power k with entry k - 1, and Board picks
    /// entries 5 and 3 directly to match its tiles of power 6 and 4. Reordering the list would
    /// leave the ghost and the trail in colours other than their blocks'.
    /// </summary>
    private static readonly string[] Hex =
    {
        "#5AC8FA", "#FF9F43", "#A66CFF", "#2ED3A0", "#FF6B9A", "#FFD23F", "#5E7CE2", "#7ED957", "#FF6F3C", "#B084F5", "#F25F5C",
    };

    /// <summary>
    /// The seed goes into the random source handed to the scene; the layout itself is all literals
    /// and does not depend on it.
    /// </summary>
    public static Scene Build(int seed)
    {
        var scene = new Scene(new Random(seed));
        var camNode = scene.CreateNode("CameraMain");
        // Engine z grows away from the camera, so from -18 the camera looks at the board around z
        // 0, and a smaller z in the methods below means nearer to the viewer.
        camNode.LocalPosition = new Vector3(0, 0.8f, -18f);
        var camera = camNode.AddComponent<Camera>();
        camera.FieldOfView = 36f;
        camera.Background = Color.Hex("#2A2F5E");

        // The comparison is exact and case-sensitive; an unset variable or any other text gives
        // the board.
        if (Environment.GetEnvironmentVariable("CUBELORE_DEV_PAGE") == "icons") IconPage(scene);
        else { Board(scene); Hud(scene); }
        return scene;
    }

    private static void Board(Scene scene)
    {
        // Settled blocks and the ghost are children of this node, so their positions count down
        // from y 4.18. The lanes, limit line, launcher blocks and burst are placed without it and
        // do not follow if it moves.
        var holder = scene.CreateNode("BlockHolder");
        holder.LocalPosition = new Vector3(0, 4.18f, 0);

        for (int c = 0; c < 5; c++)
        {
            var lane = scene.CreateNode("Lane" + c);
            // Columns are 1.12 apart and centred on x 0: column 0 is at -2.24, column 2 at 0,
            // column 4 at 2.24. The lane width of 1.06 leaves a gap of 0.06.
            lane.LocalPosition = new Vector3(-2.24f + 1.12f * c, -0.286f, -0.1f);
            lane.AddComponent(new SpriteVisual { Shape = SpriteShape.RoundedRect, Size = new Vector2(1.06f, 8.9f), Color = Color.White.WithAlpha(0.06f), SortingOrder = -10 });
            // Column 3 is the aimed one; the ghost below stands at the same x, -2.24 + 3 * 1.12 =
            // 1.12.
            if (c == 3)
            {
                var bright = scene.CreateNode("Bright", lane);
                bright.AddComponent(new SpriteVisual { Shape = SpriteShape.Glow, Size = new Vector2(1.1f, 8.9f), Color = Color.White.WithAlpha(0.35f), SortingOrder = -9 });
            }
        }
        var limit = scene.CreateNode("TopLimit");
        limit.LocalPosition = new Vector3(0, 4.18f + 0.62f, 0.1f);
        limit.AddComponent(new SpriteVisual { Shape = SpriteShape.Line, Size = new Vector2(5.7f, 0.06f), Color = Color.Hex("#FF6B9A"), SortingOrder = -5 });

        // Each cell is a power of two, top row first, and 0 leaves the cell empty: 7 shows 128, 11
        // shows 2048. The test for > 0 below also keeps 0 away from Block, which cannot take it.
        int[,] rows =
        {
            { 3, 7, 1, 10, 5 },
            { 2, 9, 4, 6, 0 },
            { 11, 0, 8, 0, 0 },
            { 1, 0, 0, 0, 0 },
        };
        for (int r = 0; r < rows.GetLength(0); r++)
            for (int c = 0; c < 5; c++)
                if (rows[r, c] > 0) Block(scene, holder, new Vector3(-2.24f + 1.12f * c, -1.12f * r, 0), rows[r, c]);

        // aim ghost in column 3, preview block at the launcher with a trail behind a flying one
        var ghost = scene.CreateNode("NotBlock", holder);
        // Row 2 of column 3 is empty in the table, directly under the 6 in row 1, so the ghost's
        // 64 hangs below a block of equal value.
        ghost.LocalPosition = new Vector3(1.12f, -1.12f * 2, 0);
        ghost.AddComponent(new SpriteVisual { Shape = SpriteShape.RoundedRect, Size = Vector2.One, Color = Color.Hex(Hex[5]).WithAlpha(0.5f), SortingOrder = 1 });
        var gl = scene.CreateNode("Label", ghost);
        gl.LocalPosition = new Vector3(0, 0, -0.02f);
        gl.AddComponent(new TextVisual { Text = "64", FontSize = 4.85f, Color = Color.White.WithAlpha(0.5f) });

        var preview = Block(scene, null, new Vector3(0, -3.946f, 0), 6);
        // Only width and height grow; Z keeps the depth Block worked out from the value.
        preview.LocalScale = new Vector3(1.1f, 1.1f, preview.LocalScale.Z);

        var flying = Block(scene, null, new Vector3(-1.12f, -3.9f, 0), 4);
        // Block gives each tile a trail, so this lookup finds one; dropping it there would break
        // this line.
        var trail = flying.GetComponent<TrailVisual>()!;
        trail.StartColor = Color.Hex(Hex[3]).WithAlpha(0.8f);
        trail.EndColor = Color.Hex(Hex[3]).WithAlpha(0f);
        trail.Emitting = true;
        flying.AddComponent<Flyer>();

        var fx = scene.CreateNode("Burst");
        fx.LocalPosition = new Vector3(0, 4.18f - 1.12f, -0.6f);
        var burst = fx.AddComponent<ParticleBurst>();
        burst.Play(Color.White, 22, 5f, 0.2f, 1.5f, multicolor: true);
        // Six steps of 1/60 s run the burst for 0.1 s before the first frame, so the particles
        // have already left their origin. The clock must advance before each update, and it stays
        // advanced for the rest of the scene.
        for (int i = 0; i < 6; i++) { scene.Clock.BeginFrame(1 / 60f); burst.Update(); }
        burst.Gravity = 0;
    }

    /// <summary>
    /// Makes the tile showing 2 to the power k, at a position relative to the parent, or to the
    /// scene when that is null. k must be 1 to 30: 0 would index the palette at -1, and 31 would
    /// overflow the int to a negative number.
    /// </summary>
    private static Node Block(Scene scene, Node? parent, Vector3 pos, int k)
    {
        var node = scene.CreateNode("Block", parent);
        node.LocalPosition = pos;
        // Higher values are deeper: k = 1 gives 0.2, k = 8 gives 0.6, and k = 15 would reach 1.
        float depth = (k - 1) / 14f * 0.8f + 0.2f;
        node.LocalScale = new Vector3(1, 1, depth);
        var colour = Color.Hex(Hex[(k - 1) % Hex.Length]);
        node.AddComponent(new BoxVisual { Color = colour });
        node.AddComponent<TrailVisual>();
        var label = scene.CreateNode("Label", node);
        // The node's depth scales this offset too, so the label moves with the front face: at
        // depth 0.2 it sits 0.104 in front of the centre.
        label.LocalPosition = new Vector3(0, 0, -0.52f);
        string text = (1 << k).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Power 6 has the pale yellow palette entry, on which white text would be hard to read.
        bool dark = k == 6;
        label.AddComponent(new TextVisual
        {
            Text = text, FontSize = text.Length < 4 ? 4.85f : 4.25f, Shadow = !dark,
            Color = dark ? Color.Hex("#3B3355") : Color.White,
        });
        return node;
    }

    private static Node Ui(Scene scene, Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var n = scene.CreateNode(name, parent);
        n.AddComponent<RectTransform>().Place(anchor, pos, size);
        return n;
    }

    /// <summary>
    /// Makes the stretched root that both UI pages place their elements under.
    /// </summary>
    private static Node Canvas(Scene scene)
    {
        var root = scene.CreateNode("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    private static void Hud(Scene scene)
    {
        var root = Canvas(scene);
        var top = new Vector2(0.5f, 1f);

        var pause = Ui(scene, root, "Pause", new Vector2(0, 1), new Vector2(130, -150), new Vector2(150, 150));
        pause.AddComponent(new UiImage { Shape = UiShape.Circle, Color = Color.Hex("#4B5196"), ShadowDepth = 10 });
        Ui(scene, pause, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70))
            .AddComponent(new UiImage { Shape = UiShape.Pause, Color = Color.White });

        var pill = Ui(scene, root, "Diamonds", new Vector2(1, 1), new Vector2(-200, -150), new Vector2(300, 110));
        pill.AddComponent(new UiImage { Shape = UiShape.Pill, Color = Color.Hex("#1C1F45").WithAlpha(0.8f) });
        Ui(scene, pill, "Gem", new Vector2(0, 0.5f), new Vector2(55, 0), new Vector2(90, 90))
            .AddComponent(new UiImage { Shape = UiShape.Diamond, Color = Color.Hex("#4FD8FF") });
        Ui(scene, pill, "Count", new Vector2(0.5f, 0.5f), new Vector2(25, 0), new Vector2(160, 90))
            .AddComponent(new UiText { Text = "1,250", FontSize = 58, Anchor = TextAnchor.Center });
        Ui(scene, pill, "Plus", new Vector2(1, 0.5f), new Vector2(-5, 0), new Vector2(76, 76))
            .AddComponent(new UiImage { Shape = UiShape.Circle, Color = Color.Hex("#2ED3A0") });
        // The icon is a sibling of the circle, not its child, so both repeat the same anchor and
        // offset and have to be moved together.
        Ui(scene, pill, "PlusIcon", new Vector2(1, 0.5f), new Vector2(-5, 0), new Vector2(44, 44))
            .AddComponent(new UiImage { Shape = UiShape.Plus, Color = Color.White });

        var best = Ui(scene, root, "Best", top, new Vector2(0, -110), new Vector2(500, 80));
        best.AddComponent(new UiText { Text = "<color=#FFD23F>BEST</color> 16K", FontSize = 54 });
        var crown = Ui(scene, root, "Crown", top, new Vector2(-190, -110), new Vector2(70, 70));
        crown.AddComponent(new UiImage { Shape = UiShape.Crown, Color = Color.Hex("#FFD23F") });

        var score = Ui(scene, root, "Score", top, new Vector2(0, -230), new Vector2(700, 150));
        score.AddComponent(new UiText { Text = "12,480", FontSize = 130 });

        Booster(scene, root, new Vector2(-300, 170), UiShape.Hammer, "#FF6F3C", "120");
        Booster(scene, root, new Vector2(300, 170), UiShape.Spanner, "#5E7CE2", "80");

        var bar = Ui(scene, root, "Bar", new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(560, 36));
        bar.AddComponent(new UiImage { Shape = UiShape.Pill, Color = Color.Black.WithAlpha(0.3f) });
        // The fill is as large as the bar; FillAmount alone sets how much of it shows.
        Ui(scene, bar, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 36))
            .AddComponent(new UiImage { Shape = UiShape.Pill, Color = Color.Hex("#7ED957"), FillAmount = 0.62f });
    }

    private static void Booster(Scene scene, Node root, Vector2 pos, UiShape icon, string colour, string price)
    {
        var b = Ui(scene, root, icon + "Button", new Vector2(0.5f, 0), pos, new Vector2(230, 190));
        b.AddComponent(new UiImage { Shape = UiShape.RoundedRect, CornerRadius = 44, Color = Color.Hex(colour), ShadowDepth = 16 });
        b.AddComponent<UiButton>();
        Ui(scene, b, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(100, 100))
            .AddComponent(new UiImage { Shape = icon, Color = Color.White, RaycastTarget = false });
        Ui(scene, b, "Price", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(200, 60))
            .AddComponent(new UiText { Text = price, FontSize = 50 });
    }

    /// <summary>Sends a block up its column again and again.</summary>
    private sealed class Flyer : Component, IUpdate
    {
        public void Update()
        {
            // The cycle lasts 1.2 s: the block rises 5.6 units in the first 0.8 s, rests at y 1.7
            // for 0.4 s, then jumps back. At t = 0.4 it is at -1.1.
            float t = (float)(Scene.Clock.Time % 1.2);
            Node.LocalPosition = new Vector3(-1.12f, -3.9f + MathF.Min(t, 0.8f) / 0.8f * 5.6f, 0);
        }
    }

    private static void IconPage(Scene scene)
    {
        var root = Canvas(scene);
        // The shapes come from the enum itself, so a newly added one gets a cell without a change
        // here.
        var shapes = Enum.GetValues<UiShape>();
        int cols = 5;
        for (int i = 0; i < shapes.Length; i++)
        {
            int r = i / cols, c = i % cols;
            // Cells are anchored at the bottom left with y pointing up, so rows are subtracted
            // from the top. Index 7 is row 1, column 2, at (720, 2080). Row 8, from the 41st shape
            // on, would be centred below the bottom edge at y -20.
            var pos = new Vector2(160 + c * 280, 2560 - 180 - r * 300);
            var cell = Ui(scene, root, shapes[i].ToString(), Vector2.Zero, pos, new Vector2(230, 230));
            cell.AddComponent(new UiImage { Shape = UiShape.RoundedRect, CornerRadius = 40, Color = Color.Hex("#3A4080"), ShadowDepth = 10 });
            Ui(scene, cell, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 15), new Vector2(140, 140))
                .AddComponent(new UiImage { Shape = shapes[i], Color = Color.Hex(Hex[i % Hex.Length]), CornerRadius = 30, FillAmount = shapes[i] == UiShape.Star ? 0.6f : 1f });
            Ui(scene, cell, "Name", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(220, 44))
                .AddComponent(new UiText { Text = shapes[i].ToString(), FontSize = 36 });
        }
    }
}
