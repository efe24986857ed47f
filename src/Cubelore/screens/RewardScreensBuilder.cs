/*
 * Assembles reward interface node trees in code and wires them to the scene's services, which must
 * already be registered because the builders look them up as they run. Build creates the two
 * popups, attaches their views and only then registers them, so a popup is complete before the
 * stack can show it. BuildGemEffects is a separate entry point that takes the top bar's root and
 * returns the manager holding the fan's icons and the burst prefab. Click handlers are methods of
 * the popup objects, while RewardButton handles how the two video buttons look and whether they
 * can be pressed.
 */
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Builds the reward side of the screens: the gem fan that flies granted diamonds into the top bar's
/// counter, the diamond shop "ShopDiamond" and the praise popup "Compliment", and registers the popups
/// with the screen manager. Contents are placed on the 1440 × 2560 canvas relative to its centre,
/// leaving the top bar's strip free.
/// </summary>
internal static class RewardScreensBuilder
{
    private static readonly Color White = Color.White;
    private static readonly Color Cream = Color.Hex("#FFF8E7");
    private static readonly Color RowFace = Color.Hex("#DDF6FF");
    private static readonly Color GemDeep = Color.Hex("#1FA7E0");
    private static readonly Color GemLight = Color.Hex("#A8F0FF");

    /// <summary>Size of one icon of the fan.</summary>
    private static readonly Vector2 GemSize = new(112, 112);
    /// <summary>Where the fan opens, from the canvas centre (over the middle of the popups).</summary>
    private static readonly Vector2 FanCentre = new(0, 180);
    /// <summary>
    /// The last icon sits 110 + 26 × 11 = 396 units from the fan's centre. Each extra icon reaches
    /// 26 units further, so a much larger count would run past the canvas's half width of 720.
    /// </summary>
    private const int FanIcons = 12;

    /// <summary>The little flash where a gem lands.</summary>
    public static readonly Prefab DiamondBurstPrefab = new("DiamondBurst", scene =>
    {
        // This body runs when an instance is made, not when the field is initialised, so it has to
        // build the whole node from the given scene alone.
        var node = scene.CreateNode("DiamondBurst");
        node.AddComponent<RectTransform>().Place(UiFactory.Center, Vector2.Zero, new Vector2(260, 260));
        // The burst appears above the top bar and open popups, so its group lets touches through
        // to whatever lies below.
        var group = node.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        var flash = UiFactory.Image(node, "Flash", UiShape.Star, White.WithAlpha(0.95f), Vector2.Zero, new Vector2(240, 240)).Node;
        // The glow is a child of the flash, so moving, scaling or hiding the flash carries the
        // glow with it.
        UiFactory.Image(flash, "Glow", UiShape.Glow, UiFactory.Gem.WithAlpha(0.8f), Vector2.Zero, new Vector2(340, 340));
        node.AddComponent(new DiamondBurst { Flash = flash, Group = group });
        node.AddComponent<Despawner>();
        return node;
    });

    /// <summary>
    /// Each call creates new popup nodes and registers them, so call it once per scene.
    /// </summary>
    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        var manager = scene.Service<ScreenStack>();
        // Joining the stack leads to Screen.Init, which records the panel's anchors and scale as
        // its resting pose. Any change to the panel's placement therefore belongs before this
        // call.
        manager.RegisterPopup(BuildShop(scene));
        manager.RegisterPopup(BuildCompliment(scene));
    }

    // ---- the gem fan, drawn on the top bar's canvas over every popup and the reward dim ----

    /// <summary>The gem fan on the top bar's canvas, built with the bar.</summary>
    internal static GemEffectManager BuildGemEffects(Node barRoot)
    {
        var scene = barRoot.Scene;
        // Anchors from zero to one stretch the panel over the bar's root, so the icon positions
        // below count from that root's centre.
        var fanPanel = UiFactory.Panel(barRoot, "GemEffects", Vector2.Zero, Vector2.One).Node;
        var gems = new List<GemEffect>(FanIcons);
        // a loose cluster: each icon a golden angle further round and a little further out
        for (int i = 0; i < FanIcons; i++)
        {
            // Successive icons turn by 137.5°, which never lines neighbours up in spokes. Icon 0
            // is at 90° and radius 110, so it lands at (0, 290); icon 1 is at 227.5° and radius
            // 136, so it lands near (-92, 80).
            float angle = (90f + i * 137.5f) * MathF.PI / 180f;
            float radius = 110f + 26f * i;
            var pos = FanCentre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            var gem = UiFactory.Image(fanPanel, "Gem" + i, UiShape.Diamond, UiFactory.Gem, pos, GemSize);
            // Even icons tilt one way and odd ones the other, by 12 to 27 degrees: 12, -17, 22,
            // -27, and then the pattern repeats from icon 4.
            gem.Node.LocalEulerAngles = new Vector3(0, 0, (i % 2 == 0 ? 1f : -1f) * (12f + 5f * (i % 4)));
            UiFactory.Image(gem.Node, "Shine", UiShape.Star, White.WithAlpha(0.9f), new Vector2(-22, 20), new Vector2(40, 40));
            gems.Add(gem.Node.AddComponent(new GemEffect { IsSingle = false }));
        }
        // Made after the fan's panel, so as a later sibling it draws the landing flashes over the
        // gems.
        var particles = UiFactory.Panel(barRoot, "UIParticalParent", Vector2.Zero, Vector2.One);
        return fanPanel.AddComponent(new GemEffectManager
        {
            Gems = gems,
            BurstPrefab = DiamondBurstPrefab,
            BurstParent = particles,
            Pool = scene.Service<ObjectPool>(),
            Audio = scene.Service<AudioSystem>(),
            Data = scene.Service<Progress.GameData>(),
            Vibration = scene.Service<VibrateManager>(),
        });
    }

    // ---- the diamond shop ----

    private static DiamondShopPopup BuildShop(Scene scene)
    {
        var manager = scene.Service<ScreenStack>();
        var popup = UiFactory.Popup(scene, "ShopDiamond", new DiamondShopPopup(manager, scene.Service<RewardOffers>(),
            scene.Service<TrackingManager>(), scene.Service<Progress.Wallet>()));
        // The panel is the part that Screen slides and scales. Everything placed under it moves as
        // one, while the dim background only fades.
        var panel = popup.MovablePanel!.Node;

        var card = UiFactory.Card(panel, "Card", Cream, new Vector2(0, 20), new Vector2(1240, 1400)).Node;
        // The ribbon reaches from 540 to 740 above the card's centre, and the card ends at 700, so
        // it overhangs the top edge by 40.
        var ribbon = UiFactory.Image(card, "Ribbon", UiShape.Pill, GemDeep, new Vector2(0, 640), new Vector2(860, 200));
        ribbon.ShadowDepth = 16f;
        UiFactory.Text(ribbon.Node, "TxtTitle", "DIAMONDS", 118, White, new Vector2(0, 8), new Vector2(760, 170));

        // the treasure: rays and a glow behind a heap of three gems with sparkles
        var art = UiFactory.Rect(card, "Treasure", new Vector2(0, 200), new Vector2(700, 700)).Node;
        UiFactory.Image(art, "Rays", UiShape.Star, UiFactory.Gold.WithAlpha(0.28f), Vector2.Zero, new Vector2(820, 820));
        UiFactory.Image(art, "Glow", UiShape.Glow, GemLight.WithAlpha(0.9f), Vector2.Zero, new Vector2(760, 760));
        UiFactory.Image(art, "GemLeft", UiShape.Diamond, GemDeep, new Vector2(-190, -90), new Vector2(230, 230)).Node.LocalEulerAngles = new Vector3(0, 0, 14f);
        UiFactory.Image(art, "GemRight", UiShape.Diamond, GemDeep, new Vector2(190, -90), new Vector2(230, 230)).Node.LocalEulerAngles = new Vector3(0, 0, -14f);
        // Added after the two side gems so that it covers their inner edges and the three read as
        // one heap.
        UiFactory.Image(art, "GemBig", UiShape.Diamond, UiFactory.Gem, new Vector2(0, 10), new Vector2(360, 360));
        UiFactory.Image(art, "Sparkle1", UiShape.Star, White, new Vector2(-120, 150), new Vector2(90, 90));
        UiFactory.Image(art, "Sparkle2", UiShape.Star, UiFactory.Gold, new Vector2(250, 160), new Vector2(70, 70));
        UiFactory.Image(art, "Sparkle3", UiShape.Star, White, new Vector2(230, -230), new Vector2(56, 56));

        var offer = UiFactory.Text(card, "TxtOffer", "Watch a short video for free diamonds", 62, UiFactory.Ink, new Vector2(0, -250), new Vector2(1120, 110)).Node;
        // Its box runs from -530 to -230 and overlaps both the offer line and the video row. It
        // starts hidden, and showing it calls for hiding those two.
        var note = UiFactory.Text(card, "TxtNoVideo", "Collect diamonds on the board,\nfrom the daily quests, the daily gift\nand the lucky wheel",
            62, UiFactory.Ink, new Vector2(0, -380), new Vector2(1120, 300));
        note.Node.SetActive(false);

        // the video offer, once per opening
        var row = UiFactory.Image(card, "RewardedVideoPart", UiShape.RoundedRect, RowFace, new Vector2(0, -480), new Vector2(1080, 260));
        row.CornerRadius = 60f;
        row.ShadowDepth = 14f;
        UiFactory.Image(row.Node, "ImgDiamond", UiShape.Diamond, UiFactory.Gem, new Vector2(-400, 8), new Vector2(150, 150));
        var videoDiamond = UiFactory.Text(row.Node, "TxtVideoDiamond", "100", 130, GemDeep, new Vector2(-170, 8), new Vector2(300, 170));
        var watch = UiFactory.Button(row.Node, "ButtonWatch", "FREE", UiShape.Video, UiFactory.Green,
            "DiamondVideoWatch", popup.OnFreeDiamondVideoClicked, new Vector2(270, 12), new Vector2(440, 190), fontSize: 88);
        // When the offer is gone, RewardButton makes only this button invisible and untouchable.
        // The row and its amount stay visible, which is why the popup also receives the row's
        // node.
        RewardButton.Attach(watch, AdsPlacements.FreeDiamond);

        // Takes the same spot as the video row, so only one of the two should be active at a time;
        // the row is the one that starts active.
        var thanks = UiFactory.Text(card, "TxtThanks", "Enjoy your diamonds!", 84, UiFactory.Green, new Vector2(0, -480), new Vector2(1080, 160));
        thanks.Node.SetActive(false);

        var close = UiFactory.CloseButton(card, manager, new Vector2(560, 640), UiFactory.Red);
        // Starts hidden, so the popup opens without a close button until its node, handed over
        // below, is activated.
        close.Node.SetActive(false);
        // The button was given its handler before these views existed. That works because building
        // only stores the handler, but the views must be attached before the popup is shown.
        popup.Attach(new DiamondShopViews
        {
            RewardedVideoPart = row.Node,
            VideoDiamondText = videoDiamond,
            CloseButton = close.Node,
            ThanksNote = thanks.Node,
            OfferText = offer,
            NoVideoNote = note.Node,
        });
        return popup;
    }

    // ---- the praise popup ----

    private static PraisePopup BuildCompliment(Scene scene)
    {
        // Both block tiles below share this skin manager, so the flying copy and the resting block
        // take their look from the same source.
        var skins = scene.Service<Progress.SkinManager>();
        var popup = UiFactory.Popup(scene, "Compliment", new PraisePopup(scene.Service<ScreenStack>(), scene.Service<Play.GameManager>(),
            scene.Service<Progress.Wallet>(), scene.Service<RewardOffers>(), scene.Service<RemoteConfig>(), scene.Service<TrackingManager>(),
            skins, scene.Service<Progress.DailyQuestManager>(), scene.Service<PromptTimers>()));
        var panel = popup.MovablePanel!.Node;

        var compliment = UiFactory.Text(panel, "TxtCompliment", "", 128, White, new Vector2(0, 860), new Vector2(1340, 220));
        var subtitle = UiFactory.Text(panel, "TxtNewBlock", "A new highest block!", 66, White.WithAlpha(0.85f), new Vector2(0, 700), new Vector2(1200, 110));

        var blockPos = new Vector2(0, 250);
        // The second star is a child of this one, so turning or hiding these rays affects both and
        // keeps the 36° offset, half the 72° between a star's five points.
        var rays = UiFactory.Image(panel, "ImgRays", UiShape.Star, UiFactory.Gold.WithAlpha(0.2f), blockPos, new Vector2(1300, 1300));
        // a second star between the first one's points: ten rays in all
        UiFactory.Image(rays.Node, "ImgRays2", UiShape.Star, UiFactory.Gold.WithAlpha(0.14f), Vector2.Zero, new Vector2(1300, 1300))
            .Node.LocalEulerAngles = new Vector3(0, 0, 36f);
        var glow = UiFactory.Image(panel, "ImgGlow", UiShape.Glow, UiFactory.Gold.WithAlpha(0.6f), blockPos, new Vector2(980, 980));
        // Two nested nodes split the work: the holder fixes the position and is switched on and
        // off, while the inner node carries the tile and its fade. Changing one leaves the other's
        // state alone.
        var holder = UiFactory.Rect(panel, "BlockUI3DCamera", blockPos, new Vector2(540, 540)).Node;
        var blockNode = UiFactory.Rect(holder, "BlockUI3D", Vector2.Zero, new Vector2(540, 540)).Node;
        var body = blockNode.AddComponent(new UiImage { Shape = UiShape.Block, Color = UiFactory.Gold, RaycastTarget = false });
        var number = UiFactory.Text(blockNode, "TxtNumber", "2048", 170, White, new Vector2(0, 22), new Vector2(470, 300));
        var block = blockNode.AddComponent(new BlockTile3D { BodyImage = body, NumberTexts = [number], Skins = skins });
        // The group is there for fading only; it takes no input, so the block cannot catch touches
        // meant for the buttons.
        var blockFade = blockNode.AddComponent(new CanvasGroup { Interactable = false, BlocksRaycasts = false });
        holder.SetActive(false);

        // what the player gets
        var reward = UiFactory.Rect(panel, "Reward", new Vector2(0, -200), new Vector2(600, 170)).Node;
        UiFactory.Image(reward, "ImgDiamond", UiShape.Diamond, UiFactory.Gem, new Vector2(-110, 0), new Vector2(130, 130));
        var rewardText = UiFactory.Text(reward, "TxtReward", "+15", 120, UiFactory.Gold, new Vector2(70, 0), new Vector2(300, 160));

        var triple = UiFactory.Button(panel, "ButtonTriple", "+120", UiShape.Video, UiFactory.Green,
            "OnTripleClick", popup.OnTripleClicked, new Vector2(0, -480), new Vector2(960, 250), fontSize: 104);
        RewardButton.Attach(triple, AdsPlacements.TripleCoin);
        var tripleParts = ButtonParts.Of(triple);
        // Placed on the button's face rather than on the panel, so it greys out or disappears
        // together with the button when RewardButton changes the group's opacity.
        UiFactory.Image(tripleParts.Face.Node, "ImgDiamond", UiShape.Diamond, UiFactory.Gem, new Vector2(330, UiFactory.ButtonDepth / 2f), new Vector2(110, 110));

        // Has no RewardButton, so it does not follow video availability and is not greyed out when
        // the button above is.
        UiFactory.Button(panel, "ButtonOk", "CLAIM", null, UiFactory.Gold,
            "OnOKClick", popup.OnOkClicked, new Vector2(0, -780), new Vector2(640, 200), fontSize: 96, labelColour: UiFactory.Ink);

        // the copy of the praised block that flies in from the board, over the whole card
        var copy = UiFactory.Rect(popup.Node, "PraisedBlockCopy", Vector2.Zero, new Vector2(540, 540)).Node;
        // Size, shape, colour, font size and number offset repeat those of the resting block.
        // Change both together, or the block will appear to jump when the copy reaches it.
        var copyBody = copy.AddComponent(new UiImage { Shape = UiShape.Block, Color = UiFactory.Gold, RaycastTarget = false });
        var copyNumber = UiFactory.Text(copy, "TxtNumber", "2048", 170, White, new Vector2(0, 22), new Vector2(470, 300));
        var copyTile = copy.AddComponent(new BlockTile3D { BodyImage = copyBody, NumberTexts = [copyNumber], Skins = skins });
        // The target is the holder's rectangle, which keeps its place while the holder is
        // inactive, so the flight has a destination before the resting block is shown.
        var flight = copy.AddComponent(new PraiseFlight { Copy = copyTile, Target = holder.GetRequired<RectTransform>() });
        copy.SetActive(false);
        popup.Attach(new PraiseViews
        {
            ComplimentText = compliment,
            Texts = [compliment, subtitle],
            Block = block,
            BlockHolder = holder,
            RewardText = rewardText,
            VideoRewardText = tripleParts.RequiredLabel,
            Rays = rays,
            Glow = glow,
            Flight = flight,
            BlockFade = blockFade,
        });
        return popup;
    }
}
