/*
 * Builds the whole user interface of the game scene in one pass and ties it to the play
 * controller. Build gathers the scene's services and creates the ScreenStack first, because the
 * in-game screen and the top bar take it in their constructors. BuildGame and BuildBar each lay
 * out a canvas, hand its elements to a controller in one views object and put the controller on
 * the canvas node. The stack then receives both with the shield, joins the scene, and the popup
 * builders run. The gm.Hooks delegates and a last theme pass close the sequence, so the order of
 * the calls in Build matters.
 */
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// Creates the screens of the game scene: the in-game screen "Game" with its touch panel and overlays,
/// the top bar, the danger sign on the board, the touch shield and the screen manager, and connects
/// the play controller to them. Popups are added with <see cref="ScreenStack.RegisterPopup"/>.
/// </summary>
internal static class ScreenBuilder
{
    /// <summary>
    /// The anchor has y pointing up, so (0, 1) is the top-left corner, and an offset of (250, -100)
    /// from it means 250 to the right and 100 down.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    /// <summary>Where the diamond counter sits, from the top-left corner of the canvas.</summary>
    private static readonly Vector2 CounterPos = new(250f, -100f);

    /// <summary>
    /// Everything fetched here with Service must already be registered in the scene; the method
    /// itself adds the host ports, the rating controller and the screen-side objects.
    /// </summary>
    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        // laid out in the base look; the screen manager paints the skin in use once everything is built
        var skin = SkinPainter.BaseSkin;

        // the screens and the bar are built with the stack, which takes them before it joins the scene
        var gm = scene.Service<GameManager>();
        var ads = scene.Service<Ads.AdsManager>();
        var data = scene.Service<GameData>();
        var pause = scene.Service<Services.PauseControl>();
        // One HostPorts instance is shared: the scene, the rating controller and, through
        // ScreenServices, every screen get the same object, so it is created before all of them.
        var host = new HostPorts(scene);
        scene.SetService(host);
        scene.SetService(new RatingController(data, host));
        var skins = scene.Service<SkinManager>();
        // Motion settings are asked for with GetService because a game may be built without them;
        // ScreenServices accepts null in that place and in no other.
        var screenServices = new ScreenServices(scene.Service<Services.AudioSystem>(), ads, host, skins, scene.GetService<Services.MotionSettings>());
        var stack = new ScreenStack(pause, gm, scene.Service<BackKey>(), skins, screenServices);
        var game = BuildGame(app, skin, stack);
        var bar = BuildBar(scene, skin, stack);
        // The piggy-bank offer is created inside BuildGame, before the bar exists, so it gets the
        // gem effects here. BuildBar must have returned, since the effects are part of the views
        // attached there.
        game.PiggyOffer.UseGems(bar.Views.Gems);
        var alert = SceneBuilder.Register(scene, BuildAlertSign(scene));

        // The shield's order of 5000 lies above the bar's 1000 and the popups' 100, 110, 120 and
        // so on. It starts with its raycast flag off and lets touches through; the stack raises
        // the flag while a popup opens or closes and lowers it about 0.4 real seconds later.
        var shieldCanvas = UiFactory.Canvas(scene, "Shield", ScreenStack.ShieldOrder);
        var shield = UiFactory.Overlay(shieldCanvas, "ImgShield", Color.Clear, raycast: false);

        // Attach comes before the stack joins its node because Awake works on the attached
        // screens: it prepares them, makes "Game" the current screen and starts its entry. That
        // entry waits one frame, so the hooks set further down are in place when the screen
        // appears.
        stack.Attach(game, bar, shield);
        var managerNode = scene.CreateNode("StateManager");
        var manager = managerNode.AddComponent(stack);
        SceneBuilder.Register(scene, manager);
        // The clocks live on the same node as the stack but are a component of their own; gm
        // reaches them through the rating and ad-break hooks set at the end of this method.
        var timers = SceneBuilder.Register(scene, managerNode.AddComponent(
            new PromptTimers(data, scene.Service<Services.RemoteConfig>(), gm, scene.Service<Ads.AdBreakTimer>())));
        // The popup builders can run after the stack has joined the scene because RegisterPopup
        // initialises and hides each popup itself. LoadPopup finds a popup by its node name, so
        // renaming a node also means changing the callers that open it.
        EndScreensBuilder.Build(app);
        RewardScreensBuilder.Build(app);
        MenuScreensBuilder.Build(app);
        ControlsScreenBuilder.Build(app);
        SkinScreensBuilder.Build(app);
        AdScreensBuilder.Build(app);
        SocialScreensBuilder.Build(app);
        DailyScreensBuilder.Build(app);

        // BuildGame created the side buttons; they are connected only here, once the stack is on
        // its node and the popup builders have run.
        SideButtonsBuilder.Connect(app, manager, game);
        scene.Input.Intents = new KeyIntents(scene, manager, gm, pause, data);

        // The screens receive gm in their constructors, so gm exists before them and cannot take
        // them the same way. These hooks are the way back from play to the screens.
        gm.Hooks.Screens = new PlayScreens(manager, game, bar, alert, ads);
        // The delegate ignores a popup that is already showing and logs an error for an unknown
        // name, so a mistyped name in a caller opens nothing.
        gm.Hooks.OpenPopup = manager.LoadPopup;
        // Does nothing unless an interstitial is ready; otherwise it opens the popup "AdBreak",
        // and lowers the shield again if that popup cannot be opened.
        gm.Hooks.CheckAndShowAdBreak = manager.CheckAndShowAdBreak;
        gm.Hooks.TapToPlay = game.OnTapToPlay;
        gm.Hooks.CanShowRating = timers.CanShowRating;
        gm.Hooks.ResetRatingTime = timers.ResetRatingTime;
        gm.Hooks.ResetAdBreakTime = timers.ResetAdBreakTime;
        // Must stay after the last builder: the painter learns the base colours of the bar, the
        // screens and the registered popups, then applies the skin in use. A popup added later
        // keeps the base look until the theme is next updated.
        manager.UpdateTheme();
    }

    // ---- the in-game screen ----

    private static GameScreen BuildGame(GameApp app, SkinProperty skin, ScreenStack stack)
    {
        var scene = app.Scene;
        var gm = scene.Service<GameManager>();
        var offer = new PiggyBankOffer(scene.Service<PiggyBank>(), scene.Service<Ads.RewardOffers>(), scene.Service<RewardRandom>(),
            stack, app.Camera, scene.Service<Services.AudioSystem>(), scene.Service<Services.ObjectPool>());
        // The stack looks the in-game screen up by this node name, which equals
        // ScreenStack.DefaultScreenName. Order 0 keeps the canvas below the lowest popup, at 100.
        var root = UiFactory.Canvas(scene, "Game", 0);

        // the touch panel: skipped by the canvas hit test, it takes every press no UI element takes
        var panelImage = UiFactory.Overlay(root, "PanelTouch", Color.Clear, raycast: true);
        panelImage.Node.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        scene.Input.TouchPanel = panelImage.Node.AddComponent(new PanelTouch(gm));

        // the booster and piggy-bank buttons beside the board, under the overlays
        var side = SideButtonsBuilder.Build(root, offer);

        var dim = UiFactory.Overlay(root, "ImgBG", skin.GameTapToPlayBackground.WithAlpha(0f), raycast: false);
        dim.Node.SetActive(false);

        // tap to play: touches pass through to the panel
        var tap = UiFactory.Panel(root, "PartTapToPlay", Vector2.Zero, Vector2.One);
        var tapGroup = tap.Node.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        var tapBg = UiFactory.Image(tap.Node, "ImgTapToPlayBG", UiShape.Glow, UiFactory.Gold, new Vector2(0, -560), new Vector2(560, 560));
        var tapText = UiFactory.Text(tap.Node, "TxtTapToPlay", "TAP TO PLAY", 140f, skin.GameTapToPlayForeground, new Vector2(0, -120), new Vector2(1300, 220));
        UiFactory.Text(tap.Node, "TxtTapToPlayHint", "Shoot a block and merge equal numbers", 60f, skin.GameTapToPlayForeground.WithAlpha(0.85f), new Vector2(0, -270), new Vector2(1300, 110));
        var hand = UiFactory.Image(tap.Node, "ImgTapToPlayFG", UiShape.Hand, skin.GameTapToPlayForeground, new Vector2(0, -580), new Vector2(280, 280));
        // Inactive, with a group alpha of 0 as well, so the part is hidden in both ways until the
        // game screen, which gets the group in its views, brings it up.
        tap.Node.SetActive(false);

        // start-from picker
        var pick = UiFactory.Panel(root, "PartStartFrom", Vector2.Zero, Vector2.One);
        var pickGroup = pick.Node.AddComponent(new CanvasGroup { Alpha = 0f });
        var card = UiFactory.Card(pick.Node, "Card", skin.DailyElementBackground, new Vector2(0, 60), new Vector2(1300, 1240)).Node;
        UiFactory.Text(card, "Title", "START FROM", 124f, UiFactory.Gold, new Vector2(0, 480), new Vector2(1100, 170));
        UiFactory.Text(card, "Subtitle", "Begin a new game with a bigger block", 60f, Color.White, new Vector2(0, 355), new Vector2(1180, 100));
        // Created in the middle of the layout because the click handlers below need the instance.
        // Its elements do not all exist yet, so it gets them later through Attach.
        var game = new GameScreen(offer, stack, gm, scene.Service<GameData>(), scene.Service<Wallet>(), scene.Service<SkinManager>(),
            scene.Service<Purchases>(), scene.Service<Services.TrackingManager>());
        // The number of options comes from StartFromIndex, and the three arrays share its index:
        // entry i of each one belongs to option i.
        int options = GameScreen.StartFromIndex.Count;
        var blocks = new BlockTile[options];
        var borders = new UiImage[options];
        var slots = new RectTransform[options];
        for (int i = 0; i < options; i++)
        {
            // A for loop has one variable for all its passes, so the click handler needs its own
            // copy. Capturing i directly would make every block send the final value, 4 with four
            // options.
            int option = i;
            // Centres the row on the card for any number of options: with four, the factors are
            // -1.5, -0.5, 0.5 and 1.5 times the spacing. Dividing by 2f keeps the halves that an
            // integer division would drop.
            var slot = UiFactory.Rect(card, "Option" + i, new Vector2((i - (options - 1) / 2f) * GameScreen.OptionSpacing, 120f), new Vector2(232, 232));
            slots[i] = slot;
            var border = UiFactory.Image(slot.Node, "Border", UiShape.RoundedRect, UiFactory.Gold.WithAlpha(0f), Vector2.Zero, new Vector2(232, 232));
            border.CornerRadius = 56f;
            borders[i] = border;
            // The colour index starts one past the option's and wraps at the end of the palette,
            // so a short palette repeats instead of overrunning: with three colours, option 2
            // takes colour 0.
            var block = UiFactory.Image(slot.Node, "Block", UiShape.RoundedRect, skin.BlockColors[(i + 1) % skin.BlockColors.Length].Background, new Vector2(0, 6), new Vector2(196, 196), raycast: true);
            block.CornerRadius = 44f;
            block.ShadowDepth = 14f;
            block.Node.AddComponent<UiButton>().OnClick("StartFromElementClicked" + i, () => game.StartFromElementClicked(option));
            block.Node.AddComponent(new GameButton(ButtonFeedback.For(scene)) { Graphic = block.Node.GetComponent<RectTransform>(), YOffset = 8f });
            blocks[i] = BlockTile.Attach(block, 70f);
        }
        // The word FREE and the gem with its price share the row at y -120 and would overlap if
        // shown together. They go into the views as separate elements so that each can be switched
        // alone.
        var okText = UiFactory.Text(card, "Ok", "FREE", 104f, UiFactory.Green, new Vector2(0, -120), new Vector2(600, 150));
        var gem = UiFactory.Image(card, "DiamondImage", UiShape.Diamond, UiFactory.Gem, new Vector2(-100, -120), new Vector2(118, 118));
        var priceText = UiFactory.Text(card, "Price", "", 110f, UiFactory.Gold, new Vector2(70, -120), new Vector2(300, 150));
        var noti = UiFactory.Text(card, "NotiText", "Not enough diamonds", 60f, UiFactory.Red, new Vector2(0, -230), new Vector2(1100, 100));
        UiFactory.Button(card, "ButtonPlay", "START", UiShape.Play, UiFactory.Green, "StartClicked", game.OnStartClicked,
            new Vector2(0, -390), new Vector2(760, 220), fontSize: 112f);
        UiFactory.Button(card, "ButtonCloseStartFrom", "", UiShape.Close, UiFactory.Red, "OnCloseClicked", game.OnCloseClicked,
            new Vector2(580, 550), new Vector2(150, 150));
        pick.Node.SetActive(false);

        // booster hint, slid in from the top while a booster is armed
        // above the top row, also in the closer booster view
        var hint = UiFactory.Rect(root, "BoosterInfo", new Vector2(0, -280), new Vector2(1240, 150), UiFactory.TopCenter);
        // The hint does not block raycasts, so a tap on it still reaches what lies below while the
        // player is choosing a block.
        var hintGroup = hint.Node.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        var hintCard = UiFactory.Image(hint.Node, "Card", UiShape.Pill, skin.DailyElementBackground.WithAlpha(0.92f), Vector2.Zero, new Vector2(1240, 150));
        // The hammer and spanner parts have the same place and size on the card; BoosterHint takes
        // them as two nodes, one for each booster.
        var hammerPart = UiFactory.Rect(hintCard.Node, "BoosterInfoHammer", Vector2.Zero, new Vector2(1240, 150)).Node;
        UiFactory.Image(hammerPart, "Icon", UiShape.Hammer, UiFactory.Gold, new Vector2(-500, 0), new Vector2(120, 120));
        UiFactory.Text(hammerPart, "Text", "TAP A BLOCK TO SMASH IT", 68f, Color.White, new Vector2(60, 0), new Vector2(1000, 120));
        var spannerPart = UiFactory.Rect(hintCard.Node, "BoosterInfoSpanner", Vector2.Zero, new Vector2(1240, 150)).Node;
        UiFactory.Image(spannerPart, "Icon", UiShape.Spanner, UiFactory.Gem, new Vector2(-500, 0), new Vector2(120, 120));
        UiFactory.Text(spannerPart, "Text", "TAP TWO BLOCKS TO SWAP THEM", 68f, Color.White, new Vector2(60, 0), new Vector2(1000, 120));

        var hints = new BoosterHint(gm, hint, hintGroup, hammerPart, spannerPart, side.HammerButton, side.SpannerButton);
        // Hands over all the elements in one go, before the screen joins the canvas node. A new
        // element needs a member in GameScreenViews and a line here.
        game.Attach(new GameScreenViews
        {
            TouchPanel = panelImage,
            Dim = dim,
            TapToPlay = tapGroup,
            TapToPlayGlow = tapBg,
            TapToPlayHand = hand,
            TapToPlayText = tapText,
            StartFrom = pickGroup,
            OptionBlocks = blocks,
            OptionBorders = borders,
            OptionSlots = slots,
            FreeLabel = okText.Node,
            PriceGem = gem,
            Price = priceText,
            NotEnoughDiamonds = noti,
            HammerBox = side.HammerBox,
            SpannerBox = side.SpannerBox,
            UndoBox = side.UndoBox,
            UndoButton = side.UndoButton,
            PiggyButton = side.PiggyButton,
            BoosterHint = hints,
        });
        root.AddComponent(offer);
        root.AddComponent(hints);
        // The screen sits on the canvas node itself, which is why its Node.Name is "Game"; the
        // offer and the hints are components of the same node.
        return root.AddComponent(game);
    }

    // ---- the top bar ----

    private static GameBarController BuildBar(Scene scene, SkinProperty skin, ScreenStack stack)
    {
        var wallet = scene.Service<Wallet>();
        var pause = scene.Service<Services.PauseControl>();
        // The counter is made before the controller, which takes it in its constructor; both join
        // the canvas node at the end of the method, the counter first.
        var counter = new DiamondCounter(wallet, scene.Service<BoosterStock>(), pause, scene.Service<Services.AudioSystem>());
        var controller = new GameBarController(counter, stack, wallet, pause,
            scene.Service<SkinManager>(), scene.Service<Ads.RewardOffers>(), scene.Service<Services.TrackingManager>());
        var root = UiFactory.Canvas(scene, "GameBar", ScreenStack.BarOrder);

        // the reward effect, drawn under the counter
        var effect = UiFactory.Panel(root, "DiamondEffect", Vector2.Zero, Vector2.One);
        var effectGroup = effect.Node.AddComponent(new CanvasGroup { Alpha = 0f });
        UiFactory.Overlay(effect.Node, "ImgFade", Color.Black, raycast: true);
        // The glow, the star and the inner glow share CounterPos and the top-left anchor, so they
        // stay concentric around the counter, at 980, 820 and 560 units.
        UiFactory.Image(effect.Node, "ImgDiamondEffectBackgroud", UiShape.Glow, UiFactory.Gem.WithAlpha(0.6f), CounterPos, new Vector2(980, 980), TopLeft);
        var shadow = UiFactory.Image(effect.Node, "ImgShadow", UiShape.Star, UiFactory.Gold.WithAlpha(0.85f), CounterPos, new Vector2(820, 820), TopLeft);
        var glow = UiFactory.Image(effect.Node, "ImgGlow", UiShape.Glow, Color.White.WithAlpha(0.95f), CounterPos, new Vector2(560, 560), TopLeft);

        // free booster rewards, shown over the dim
        var hammer = UiFactory.Image(root, "Hammer", UiShape.Hammer, UiFactory.Gold, new Vector2(-260, 0), new Vector2(340, 340));
        var hammerText = UiFactory.Text(root, "HammerVolume", "", 120f, Color.White, new Vector2(-260, -260), new Vector2(420, 160));
        var spanner = UiFactory.Image(root, "Spanner", UiShape.Spanner, UiFactory.Gem, new Vector2(260, 0), new Vector2(340, 340));
        var spannerText = UiFactory.Text(root, "SpannerVolume", "", 120f, Color.White, new Vector2(260, -260), new Vector2(420, 160));

        // The anchors run from the left to the right end of the top edge, so the width of 0 adds
        // nothing to the full canvas width; only the height of 170 is fixed.
        var bar = UiFactory.Panel(root, "Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -100), new Vector2(0, 170)).Node;

        // the shop button is the diamond counter: tab, gem, number and plus sign
        var shop = UiFactory.Rect(bar, "ShopDiamondButton", new Vector2(-470, 0), new Vector2(440, 130));
        // A clear image on the button's root gives it a press area of its own, while the visible
        // parts hang under the child "Graphic", the node GameButton is given to move.
        var shopHit = shop.Node.AddComponent(new UiImage { Shape = UiShape.Pill, Color = Color.Clear });
        var shopButton = shop.Node.AddComponent<UiButton>().OnClick("OnShopDiamondClicked", controller.OnShopDiamondClicked);
        var shopFace = scene.CreateNode("Graphic", shop.Node).AddComponent<RectTransform>().Stretch();
        var tab = UiFactory.Image(shopFace.Node, "Tab", UiShape.Pill, skin.GameBarDiamondTab, Vector2.Zero, new Vector2(440, 130));
        tab.ShadowDepth = 12f;
        var gem = UiFactory.Image(shopFace.Node, "Diamond", UiShape.Diamond, UiFactory.Gem, new Vector2(-160, 6), new Vector2(100, 100));
        var value = UiFactory.Text(shopFace.Node, "TxtDiamondValue", "0", 78f, Color.White, new Vector2(10, 6), new Vector2(230, 110));
        var plus = UiFactory.Image(shopFace.Node, "Plus", UiShape.Plus, skin.GameBarDiamondPlus, new Vector2(170, 6), new Vector2(72, 72));
        shop.Node.AddComponent(new GameButton(ButtonFeedback.For(scene)) { Graphic = shopFace, YOffset = 10f });

        // A child of the shop button, so it keeps its place beside it: the shop ends 220 right of
        // its centre and this button begins at 360 - 120 = 240. The "+100" is fixed text, not read
        // from the reward.
        var free = UiFactory.Button(shop.Node, "FreeDiamondButton", "+100", UiShape.Video, UiFactory.Green,
            "OnFreeDiamondClicked", controller.OnFreeDiamondClicked, new Vector2(360, 0), new Vector2(240, 130), fontSize: 58f);
        RewardButton.Attach(free, AdsPlacements.FreeDiamondGame);

        var pauseButton = UiFactory.Button(bar, "ButtonPause", "", UiShape.Pause, skin.GameBarThemeAnimation2,
            "OnPauseClicked", controller.OnPauseClicked, new Vector2(598, 0), new Vector2(150, 150));

        var amount = UiFactory.Text(root, "DiamondVolume", "", 96f, UiFactory.Gold, CounterPos + new Vector2(0, -170), new Vector2(420, 140), TopLeft);

        // the gem fan flies over everything else on the bar's canvas
        var gems = SceneBuilder.Register(scene, RewardScreensBuilder.BuildGemEffects(root));

        controller.Attach(new GameBarViews
        {
            ShopButton = shopButton,
            ShopTab = tab,
            ShopPlus = plus,
            ShopHitArea = shopHit,
            FreeDiamondButton = free,
            PauseButton = pauseButton,
            PauseFace = ButtonParts.Of(pauseButton).Face,
            DiamondValueText = value,
            Diamond = gem.Node.GetRequired<RectTransform>(),
            GrantAmountText = amount,
            Hammer = hammer.Node.GetRequired<RectTransform>(),
            HammerAmountText = hammerText,
            Spanner = spanner.Node.GetRequired<RectTransform>(),
            SpannerAmountText = spannerText,
            EffectGroup = effectGroup,
            Glow = glow,
            Burst = shadow,
            Gems = gems,
        });
        root.AddComponent(counter);
        return root.AddComponent(controller);
    }

    // ---- the danger sign ----

    /// <summary>The danger sign's width and its centre's x: just right of the last lane (its centre 2.24, half a lane 0.53).</summary>
    internal const float AlertSignSize = 0.62f, AlertSignX = 2.24f + 0.53f + 0.04f + AlertSignSize / 2f;

    private static AlertSignController BuildAlertSign(Scene scene)
    {
        // beside the board's right edge, on the line a block must not sink past: it never covers a block
        var node = scene.CreateNode("AlertSign");
        // AlertSignX comes to 2.24 + 0.53 + 0.04 + 0.31 = 3.12, which puts the sign's left edge at
        // 2.81, just outside the board's edge at 2.77. The height is read from BoardModel, so the
        // sign follows the line if it is moved.
        node.LocalPosition = new Vector3(AlertSignX, Play.BoardModel.EndLine, 0f);
        var sprite = node.AddComponent(new SpriteVisual { Shape = SpriteShape.Diamond, Size = new Vector2(AlertSignSize, AlertSignSize), Color = Color.Hex("#FF4D4D"), SortingOrder = 40 });
        var markNode = scene.CreateNode("Mark", node);
        // The mark is a child and moves with the sign; the small z offset keeps it from sharing
        // the diamond's depth.
        markNode.LocalPosition = new Vector3(0f, 0f, -0.02f);
        var mark = markNode.AddComponent(new TextVisual { Text = "!", FontSize = 4.6f, Color = Color.White });
        return node.AddComponent(new AlertSignController(sprite, mark, scene.Service<Services.AudioSystem>(), scene.GetService<Services.MotionSettings>()));
    }
}
