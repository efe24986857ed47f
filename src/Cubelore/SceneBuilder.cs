/*
 * Builds the node tree of the game scene in one pass, called from GameApp.Create once the services
 * and the camera exist. Visuals come first and are held in locals: the block holder with its aim
 * ghost, the limit line, the score texts, the touch columns, the tutorial's praise and the booster
 * tools. The GameManager is then created with a factory that hands those locals to the parts that
 * run a game. Effects and screens follow, since they build on the registered controller. Order
 * matters because a service lookup throws when the service has not been set yet.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore;

/// <summary>Creates the scene objects and components of the game scene.</summary>
internal static class SceneBuilder
{
    /// <summary>
    /// GameData, RemoteConfig and PauseControl must already be set on the scene, and the app's
    /// camera must exist.
    /// </summary>
    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        Register(scene, scene.CreateNode("GPoolManager").AddComponent<ObjectPool>());
        // SkinManager is no scene component, so it has no node and is set as a service directly.
        var skins = new SkinManager(scene.Service<GameData>(), scene.Service<Services.RemoteConfig>(), scene.Log);
        scene.SetService(skins);
        Register(scene, scene.CreateNode("ShootManager").AddComponent<ShootManager>());

        var holder = scene.CreateNode("BlockHolder");
        holder.LocalPosition = new Vector3(0, GameManager.HolderRestY, 0);

        // As a child of the holder, the ghost follows the board when the holder sinks or moves.
        var ghost = scene.CreateNode("NotBlock", holder);
        var ghostFace = ghost.AddComponent(new SpriteVisual { Shape = SpriteShape.RoundedRect, Size = new Vector2(1f, 1f), SortingOrder = 1 });
        var ghostLabel = scene.CreateNode("Label", ghost);
        ghostLabel.LocalPosition = new Vector3(0, 0, -0.02f);
        var ghostNumber = ghostLabel.AddComponent(new TextVisual { FontSize = 4.85f });
        var notBlock = ghost.AddComponent(new AimGhost(ghostFace, ghostNumber));

        var limit = scene.CreateNode("TopLimit");
        // The line has no parent, so a moving holder does not carry it along; its height is set
        // from the holder's rest position, 0.62 above it.
        limit.LocalPosition = new Vector3(0, GameManager.HolderRestY + 0.62f, 0.1f);
        var limitSprite = limit.AddComponent(new SpriteVisual { Shape = SpriteShape.Line, Size = new Vector2(5.7f, 0.06f), SortingOrder = -5 });

        var scoreNode = scene.CreateNode("ScoreText");
        scoreNode.LocalPosition = new Vector3(0, 5.3f, 0);
        var scoreText = scoreNode.AddComponent(new TextVisual { FontSize = 7.4f, Shadow = true, Text = "0" });
        var scoreCrown = scene.CreateNode("ScoreCrown");
        scoreCrown.LocalPosition = new Vector3(-1.1f, 5.32f, 0);
        var scoreCrownSprite = scoreCrown.AddComponent(new SpriteVisual { Shape = SpriteShape.Crown, Size = new Vector2(0.62f, 0.5f), Color = Color.Hex("#FFFFFF").WithAlpha(0.9f), SortingOrder = 2 });
        var bestNode = scene.CreateNode("BestScoreText");
        bestNode.LocalPosition = new Vector3(0, 6.0f, 0);
        var bestText = bestNode.AddComponent(new TextVisual { FontSize = 3.4f, Shadow = true, Color = Color.Hex("#FFD23F") });
        var bestCrown = scene.CreateNode("BestCrown");
        bestCrown.LocalPosition = new Vector3(-0.8f, 6.02f, 0);
        var bestCrownSprite = bestCrown.AddComponent(new SpriteVisual { Shape = SpriteShape.Crown, Size = new Vector2(0.36f, 0.29f), Color = Color.Hex("#FFD23F"), SortingOrder = 2 });

        // the touch areas of the five columns, over the board and the launcher
        for (int c = 0; c < GameManager.Columns; c++)
        {
            var area = scene.CreateNode("TouchColumn" + c);
            area.Layer = GameManager.TouchColumnLayer;
            area.LocalPosition = new Vector3(BoardView.ColumnX(c), 0.2f, 0.4f);
            // Centred at y 0.2 with a height of 11.4, each area reaches from -5.5 to 5.9. The
            // areas hang on the scene and not on the holder, so they stay put while the board
            // sinks.
            area.AddComponent(new BoxCollider { Size = new Vector3(GameManager.CellPitch, 11.4f, 0.2f) });
        }

        // the end of the tutorial: two praise lines and a few stars over the board
        var goodJob = scene.CreateNode("GoodJobText");
        goodJob.LocalPosition = new Vector3(0, 1.6f, -1.2f);
        var goodJobText = goodJob.AddComponent(new TextVisual { Text = "GOOD JOB!", FontSize = 9f, Color = Color.Hex("#FFD23F"), Shadow = true });
        var underGood = scene.CreateNode("UnderGoodJobText");
        underGood.LocalPosition = new Vector3(0, 0.6f, -1.2f);
        var underGoodText = underGood.AddComponent(new TextVisual { Text = "You're ready. Merge on!", FontSize = 4.4f, Color = Color.White, Shadow = true });
        // Both lines start inactive, and TutorialGuide receives their text visuals below.
        goodJob.SetActive(false);
        underGood.SetActive(false);
        var stars = new List<SpriteVisual>();
        // Each entry is x, y and size, so (0, 2.9, 1.1) is the large star in the middle; the
        // list's order is the order TutorialGuide gets them in.
        foreach (var (x, y, size) in new[] { (-2.1f, 2.5f, 0.8f), (0f, 2.9f, 1.1f), (2.1f, 2.5f, 0.8f), (-1.3f, -0.4f, 0.5f), (1.4f, -0.3f, 0.6f) })
        {
            var star = scene.CreateNode("Star", null);
            star.LocalPosition = new Vector3(x, y, -1.1f);
            // Unlike the praise lines, the stars stay active and are hidden by an alpha of 0.
            stars.Add(star.AddComponent(new SpriteVisual { Shape = SpriteShape.Star, Size = new Vector2(size, size), Color = Color.Hex("#FFD23F").WithAlpha(0f), SortingOrder = 30 }));
        }

        // the booster tools that strike and turn the chosen blocks
        var hammer = scene.CreateNode("Hammer");
        var hammerSprite = hammer.AddComponent(new SpriteVisual { Shape = SpriteShape.Hammer, Size = new Vector2(2.4f, 2.4f), Color = Color.Hex("#FFB347"), SortingOrder = 40 });
        hammer.SetActive(false);
        var spanner = scene.CreateNode("Spanner");
        var spannerSprite = spanner.AddComponent(new SpriteVisual { Shape = SpriteShape.Spanner, Size = new Vector2(2.4f, 2.4f), Color = Color.Hex("#9FD8FF"), SortingOrder = 40 });
        spanner.SetActive(false);

        // the play controller: the board model and its view, and the parts that run a game
        // the idle detector reads its two durations every frame: from the remote values found once here
        var remote = scene.Service<RemoteConfig>();
        // The parts need the controller they belong to, which is not yet assigned to gm here, so
        // the factory receives it as game.
        var gm = scene.CreateNode("GameManager").AddComponent(new GameManager(scene.Service<PauseControl>(), game => new PlayParts
        {
            View = new BoardView(game.Board, holder, BoardPrefabs.Block, BoardPrefabs.Lane, limitSprite, app.Camera),
            Shots = new ShotController(game, notBlock),
            Chain = new MergeChain(game),
            Prompts = new PendingPrompts(game),
            Boosters = new BoosterController(game, new BoosterTools(app.Camera, hammerSprite, spannerSprite, BoardPrefabs.HammerBurst)),
            Flow = new PlayFlow(game, new IdleDetector(() => remote.AfkDuration, () => remote.ActiveFromAfkDuration)),
            Snapshots = new SnapshotKeeper(game),
            ScoreBoard = new ScoreBoard(game, scoreText, scoreCrownSprite, bestText, bestCrownSprite, BoardPrefabs.Confetti),
            Tutorial = new TutorialGuide(game, goodJobText, underGoodText, stars.ToArray(), BoardPrefabs.Hand),
        }));
        // Until this point the quests' lookup of the highest block finds no GameManager and yields
        // 0.
        scene.SetService(gm);
        // Only theme changes raised after this line reach the controller.
        skins.ThemeChanged += gm.UpdateTheme;
        Play.Effects.BoardEffectsBuilder.Build(scene, gm);

        Screens.ScreenBuilder.Build(app);
    }

    /// <summary>Makes the component the scene's service of its type, built once here and looked up afterwards.</summary>
    internal static T Register<T>(Scene scene, T component) where T : Component
    {
        // The service is filed under T, the type known at the call, so a variable typed as a base
        // class would register under that base.
        scene.SetService(component);
        return component;
    }
}
