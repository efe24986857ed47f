/*
 * Gathers the shared services in Build, then creates, fills and registers each popup in turn. The
 * builders keep one order: the popup object comes first, because the buttons bind their clicks to
 * its methods; the widgets are then placed under its movable panel; last, Attach hands over the
 * parts the popup needs to reach later. Layout, starting texts and starting visibility are decided
 * here, while the click handlers live in the popup classes. DiamondButton and RoundButton make the
 * repeated buttons and return the part their caller passes on. Build ends by connecting the game's
 * reward hook to the ads service.
 */
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;

namespace Cubelore.Screens;

/// <summary>
/// Builds the popups of the end of a game: the continue offer "Continue", the end screen "End" and
/// the double-chance offer "DoubleChance", and registers them with the screen manager. Contents are
/// placed on the 1440 × 2560 canvas relative to its centre, leaving the top bar's strip free.
/// </summary>
internal static class EndScreensBuilder
{
    private static readonly Color White = Color.White;
    /// <summary>
    /// Shared by the diamond buttons of the continue offer and the mail button of the end screen,
    /// so a new value recolours both popups.
    /// </summary>
    private static readonly Color DiamondFace = Color.Hex("#3FA9F5");
    private static readonly Color PiggyFace = Color.Hex("#FF8FB1");
    private static readonly Color HomeFace = Color.Hex("#8E7CFF");
    private static readonly Color LeaderboardFace = Color.Hex("#6C7CFF");
    private static readonly Color RateFace = Color.Hex("#FFB020");
    private static readonly Color ShareFace = Color.Hex("#F062C0");

    /// <summary>The services the end popups share, fetched once.</summary>
    private sealed record EndServices(Scene Scene, ScreenStack Manager, GameManager Game, Progress.GameData Data, Progress.SkinManager Skins,
        AdsManager Ads, RewardOffers Offers, Services.GameEventLog Events, Services.MotionSettings Motion);

    /// <summary>
    /// The services must be in the scene before this runs: those fetched here, and those the
    /// builders fetch for a single popup, such as Purchases or PromptTimers. The popups take them
    /// as constructor arguments.
    /// </summary>
    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        var s = new EndServices(scene, scene.Service<ScreenStack>(), scene.Service<GameManager>(), scene.Service<Progress.GameData>(),
            scene.Service<Progress.SkinManager>(), scene.Service<AdsManager>(), scene.Service<RewardOffers>(), scene.Service<Services.GameEventLog>(),
            scene.Service<Services.MotionSettings>());
        s.Manager.RegisterPopup(BuildContinue(s));
        s.Manager.RegisterPopup(BuildEnd(s));
        s.Manager.RegisterPopup(BuildDoubleChance(s));

        // the double chance is offered only while a rewarded video is ready
        s.Game.Hooks.IsRewardAvailable = s.Ads.IsRewardAvailable;
    }

    // ---- the continue offer ----

    private static ContinuePopup BuildContinue(EndServices s)
    {
        var scene = s.Scene;
        var popup = UiFactory.Popup(scene, "Continue", new ContinuePopup(s.Manager, s.Game, s.Data, scene.Service<Progress.Purchases>(), s.Offers, s.Skins,
            s.Events, s.Motion));
        // The "!" relies on UiFactory.Popup having given the popup its movable panel. The contents
        // hang under this node, so their positions are relative to it.
        var panel = popup.MovablePanel!.Node;

        var title = UiFactory.Text(panel, "TxtContinue", "CONTINUE?", 150, White, new Vector2(0, 840), new Vector2(1200, 200));
        // the offer sits on a card under the title, from the ring down to "No thanks"
        UiFactory.Card(panel, "Card", MenuPieces.Card, new Vector2(0, -125), new Vector2(1160, 1630));

        var ring = UiFactory.Rect(panel, "Ring", new Vector2(0, 340), new Vector2(620, 620)).Node;
        // A faint full ring behind the segments, so the track stays visible where segments are no
        // longer shown.
        var ringBack = UiFactory.Image(ring, "RingBack", UiShape.Ring, White.WithAlpha(0.18f), Vector2.Zero, new Vector2(620, 620));
        // The popup's own constant sets the length, so the builder and the popup agree on the
        // number of segments. The index carries meaning too: 0 is the top one and the rest follow
        // clockwise.
        var segments = new UiImage[ContinuePopup.RingSegmentCount];
        // Distance from the ring's centre to a segment's centre. With segments 54 wide the outer
        // edge lies at 279 + 27 = 306, just inside the ring's half size of 310.
        const float radius = 279f;
        for (int i = 0; i < segments.Length; i++)
        {
            // clockwise from the top, so the ring empties the way a clock hand runs
            float angle = MathF.PI / 2f - i * (2f * MathF.PI / segments.Length);
            // Y points up here. Segment 0 has the angle π/2 and lands at (0, 279); the segment a
            // quarter of the way through the array has the angle 0 and lands at (279, 0), on the
            // right.
            var pos = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            segments[i] = UiFactory.Image(ring, "Segment" + i, UiShape.Circle, White, pos, new Vector2(54, 54));
        }
        UiFactory.Text(ring, "TxtScoreLabel", "SCORE", 64, White.WithAlpha(0.8f), new Vector2(0, 120), new Vector2(420, 90));
        var count = UiFactory.Text(ring, "TxtCount", "0", 150, White, new Vector2(0, -20), new Vector2(460, 200));

        // the first three offers of a game: video or diamonds
        var part1 = UiFactory.Panel(panel, "Part1", Vector2.Zero, Vector2.One).Node;
        var playOn = UiFactory.Button(part1, "ButtonPlayOn", "PLAY ON", UiShape.Video, UiFactory.Green,
            "OnPlayOnClicked", popup.OnPlayOnClicked, new Vector2(0, -230), new Vector2(960, 230), fontSize: 96);
        // Ties the button to its ad placement; the click itself still goes to the popup's handler
        // given above.
        RewardButton.Attach(playOn, AdsPlacements.PlayOn);
        var playOnParts = ButtonParts.Of(playOn);
        // Only the price label is kept, because the popup receives it as EarlyPriceText; the late
        // offer has a button and label of its own.
        var earlyPrice = DiamondButton(part1, "ButtonContinueWithCoin", popup, new Vector2(0, -520), new Vector2(960, 210));

        // from the fourth offer on: diamonds only
        var part2 = UiFactory.Panel(panel, "Part2", Vector2.Zero, Vector2.One).Node;
        UiFactory.Text(part2, "TxtKeepBoard", "Keep your board for", 76, White.WithAlpha(0.85f), new Vector2(0, -190), new Vector2(1200, 120));
        var latePrice = DiamondButton(part2, "ButtonContinueWithCoin", popup, new Vector2(0, -400), new Vector2(960, 240));
        // Both offers fill the same area below the ring, so only one may be active at a time. The
        // early one is the starting state, and the popup gets both nodes to switch between them.
        part2.SetActive(false);

        var noThanks = UiFactory.TextButton(panel, "ButtonClose", "No thanks", "OnNothanksClicked", popup.OnNoThanksClicked,
            new Vector2(0, -830), new Vector2(700, 160), 80);
        var noThanksText = noThanks.Node.GetComponentInChildren<UiText>()!;
        // Starts hidden. The popup receives the node to reveal it and the text inside it as
        // separate views.
        noThanks.Node.SetActive(false);
        // Comes last because the views are required to be complete: every node, text and image
        // named here must exist by now.
        popup.Attach(new ContinueViews
        {
            EarlyOffer = part1,
            LateOffer = part2,
            EarlyPriceText = earlyPrice,
            LatePriceText = latePrice,
            NoThanksButton = noThanks.Node,
            NoThanksText = noThanksText,
            TitleText = title,
            RingBack = ringBack,
            RingSegments = segments,
            CountText = count,
            PlayOnFace = playOnParts.Face,
            PlayOnIcon = playOnParts.RequiredIcon,
            PlayOnLabel = playOnParts.RequiredLabel,
        });
        return popup;
    }

    /// <summary>
    /// Makes the button that continues for diamonds, once for each offer. Both carry the same name
    /// and handler, so they differ only in parent, position and size. The returned label starts as
    /// "100" and is handed to the popup as the price text.
    /// </summary>
    private static UiText DiamondButton(Node parent, string name, ContinuePopup popup, Vector2 position, Vector2 size)
    {
        var button = UiFactory.Button(parent, name, "100", UiShape.Diamond, DiamondFace,
            "OnContinueWithCoinClicked", popup.OnContinueWithCoinClicked, position, size, fontSize: 100);
        var parts = ButtonParts.Of(button);
        // The icon gets the gem colour in place of the one the factory gave it, to stand out from
        // the button's own face.
        parts.RequiredIcon.Color = UiFactory.Gem;
        return parts.RequiredLabel;
    }

    // ---- the end screen ----

    private static EndPopup BuildEnd(EndServices s)
    {
        var scene = s.Scene;
        var popup = UiFactory.Popup(scene, "End", new EndPopup(s.Manager, s.Game, s.Data, s.Skins, s.Ads, scene.Service<Services.TrackingManager>(),
            scene.Service<Progress.Wallet>(), s.Events, s.Motion, s.Offers, scene.Service<RatingController>()));
        var panel = popup.MovablePanel!.Node;

        var contentsNode = UiFactory.Panel(panel, "Contents", Vector2.Zero, Vector2.One).Node;
        // One group over all the contents lets the popup treat them as a whole. The view-board
        // catcher is made under the panel instead, so it stays outside this group.
        var contents = contentsNode.AddComponent<CanvasGroup>();
        var c = contentsNode;

        var gameOver = UiFactory.Text(c, "TxtGameOver", "GAME OVER", 150, White, new Vector2(0, 960), new Vector2(1200, 200));
        // the score and the best sit on a card of their own, wide enough for the new-best stamp
        UiFactory.Card(c, "ScoreCard", MenuPieces.Card, new Vector2(0, 445), new Vector2(1240, 770));
        // Starts fully transparent but active, so raising its alpha is enough to show it. It
        // shares the score's centre at y 530.
        var newBestGlow = UiFactory.Image(c, "ImgNewBestGlow", UiShape.Glow, UiFactory.Gold.WithAlpha(0f), new Vector2(0, 530), new Vector2(1300, 520));
        newBestGlow.Node.AddComponent<OwnColour>();
        var scoreLabel = UiFactory.Text(c, "TxtScoreLabel", "SCORE", 84, White, new Vector2(0, 700), new Vector2(800, 120));
        var score = UiFactory.Text(c, "TxtScore", "0", 240, White, new Vector2(0, 530), new Vector2(1300, 280));
        var crown = UiFactory.Image(c, "ImgCrown", UiShape.Crown, UiFactory.Gold, new Vector2(-150, 320), new Vector2(110, 90));
        var bestLabel = UiFactory.Text(c, "TxtBestLabel", "BEST", 84, White, new Vector2(40, 320), new Vector2(300, 120));
        var best = UiFactory.Text(c, "TxtBest", "0", 150, UiFactory.Gold, new Vector2(0, 180), new Vector2(1200, 190));

        // the stamp of a new best, over the score's top right
        var stamp = UiFactory.Image(c, "NewBestStamp", UiShape.Pill, UiFactory.Gold, new Vector2(380, 720), new Vector2(460, 130)).Node;
        stamp.AddComponent<OwnColour>();
        // A child of the stamp, so it is placed relative to it and is hidden and shown with it.
        // The stamp spans x 150 to 610, which keeps it inside the card's right edge at 620.
        var stampText = UiFactory.Text(stamp, "TxtNewBest", "NEW BEST!", 76, UiFactory.Ink, Vector2.Zero, new Vector2(440, 120));
        stampText.Node.AddComponent<OwnColour>();
        stamp.SetActive(false);

        var replay = UiFactory.Button(c, "ButtonReplay", "PLAY AGAIN", UiShape.Replay, UiFactory.Green,
            "PlaySoundButtonPlay", popup.PlayReplaySound, new Vector2(0, -190), new Vector2(960, 260), fontSize: 96);
        // A second handler beside the sound given at creation: one press both plays the replay
        // sound and starts the replay.
        replay.OnClick("OnReplayClicked", popup.OnReplayClicked);
        var replayFace = ButtonParts.Of(replay).Face;

        // Collects the icons the popup receives as one set: the five round buttons add theirs
        // through RoundButton and the piggy bank's is added by hand. The replay and free-diamond
        // icons stay out. The list is copied at Attach, so later additions would not reach the
        // popup.
        var icons = new List<UiImage>();
        // The buttons are 220 wide and 240 apart, which leaves gaps of 20 and a row from x -590 to
        // 590. The home button's face is not kept, as EndViews gets no face for it.
        RoundButton(c, "ButtonHome", UiShape.Home, HomeFace, "OnHomeClicked", popup.OnHomeClicked, new Vector2(-480, -510), icons);
        var leaderboardFace = RoundButton(c, "ButtonLeaderBoard", UiShape.Chart, LeaderboardFace, "OnLeaderBoardClicked", popup.OnLeaderboardClicked, new Vector2(-240, -510), icons);
        var rateFace = RoundButton(c, "ButtonRate", UiShape.Star, RateFace, "OnRatingClicked", popup.OnRatingClicked, new Vector2(0, -510), icons);
        var mailFace = RoundButton(c, "ButtonMail", UiShape.Mail, DiamondFace, "OnMailClick", popup.OnMailClicked, new Vector2(240, -510), icons);
        var shareFace = RoundButton(c, "ButtonShare", UiShape.Heart, ShareFace, "ShareFacebook", popup.OnShareClicked, new Vector2(480, -510), icons);

        var free = UiFactory.Button(c, "ButtonFreeDiamond", "+100", UiShape.Video, UiFactory.Gem,
            "OnFreeDiamondClicked", popup.OnFreeDiamondClicked, new Vector2(-130, -820), new Vector2(720, 210), fontSize: 92,
            labelColour: UiFactory.Ink);
        RewardButton.Attach(free, AdsPlacements.FreeDiamondEnd);
        var piggy = UiFactory.Button(c, "ButtonPiggyBank", "", UiShape.Piggy, PiggyFace,
            "OnPiggyBankClicked", popup.OnPiggyBankClicked, new Vector2(420, -820), new Vector2(210, 210));
        var piggyIcon = ButtonParts.Of(piggy).RequiredIcon;
        // Decorate returns the piggy bank part that the popup receives in its views.
        var piggyBank = PiggyBankScreensBuilder.Decorate(piggy);
        icons.Add(piggyIcon);

        UiFactory.TextButton(c, "ButtonViewBoard", "VIEW BOARD", "StartViewBoard", popup.StartViewBoard,
            new Vector2(-320, -1050), new Vector2(620, 130), 64);
        UiFactory.TextButton(c, "ButtonShareCard", "SHARE CARD", "OnShareCardClicked", popup.OnShareCardClicked,
            new Vector2(320, -1050), new Vector2(620, 130), 64);

        // while the board is shown, a tap anywhere brings the screen back
        var catcher = UiFactory.Overlay(panel, "ViewBoardCatcher", Color.Clear).Node;
        catcher.AddComponent<UiButton>().OnClick(nameof(EndPopup.ExitViewBoard), popup.ExitViewBoard);
        // -1280 is the bottom edge of the canvas, half of 2560 below the centre, so the line is
        // centred in the banner band. A band 200 high, for example, would put it at y -1180.
        UiFactory.Text(catcher, "TxtTapToReturn", "Tap to go back", 72, White.WithAlpha(0.9f), new Vector2(0, -1280 + PlayLayout.BannerBand / 2f), new Vector2(1000, 120));
        // Must start inactive: it covers the whole panel and would otherwise take the taps meant
        // for the buttons.
        catcher.SetActive(false);

        popup.Attach(new EndViews
        {
            PiggyBank = piggyBank,
            ScoreText = score,
            BestText = best,
            GameOverText = gameOver,
            LabelTexts = [scoreLabel, bestLabel],
            BestCrown = crown,
            ReplayFace = replayFace,
            Icons = icons.ToArray(),
            LeaderboardFace = leaderboardFace,
            RateFace = rateFace,
            MailFace = mailFace,
            ShareFace = shareFace,
            NewBestStamp = stamp,
            NewBestGlow = newBestGlow,
            Contents = contents,
            ViewBoardCatcher = catcher,
        });
        return popup;
    }

    // ---- the double-chance offer ----

    private static DoubleChancePopup BuildDoubleChance(EndServices s)
    {
        var scene = s.Scene;
        var popup = UiFactory.Popup(scene, "DoubleChance", new DoubleChancePopup(s.Manager, s.Game, s.Offers, scene.Service<PromptTimers>()));
        var panel = popup.MovablePanel!.Node;

        UiFactory.Text(panel, "TxtTitle", "DOUBLE CHANCE!", 140, UiFactory.Gold, new Vector2(0, 900), new Vector2(1300, 200));
        // the block, the line and the choices sit on a card under the title
        UiFactory.Card(panel, "Card", MenuPieces.Card, new Vector2(0, -105), new Vector2(1160, 1520));
        // Centred on the block at y 330 and nearly twice its size, so the light shows all round
        // it.
        var glow = UiFactory.Image(panel, "ImgGlow", UiShape.Glow, UiFactory.Gold.WithAlpha(0.55f), new Vector2(0, 330), new Vector2(1000, 1000));

        var holder = UiFactory.Rect(panel, "BlockUI3DCamera", new Vector2(0, 330), new Vector2(520, 520)).Node;
        var blockNode = UiFactory.Rect(holder, "BlockUI3D", Vector2.Zero, new Vector2(520, 520)).Node;
        // The block is only a picture here, so it does not catch presses.
        var body = blockNode.AddComponent(new UiImage { Shape = UiShape.Block, Color = UiFactory.Gold, RaycastTarget = false });
        var number = UiFactory.Text(blockNode, "TxtNumber", "2048", 170, White, new Vector2(0, 22), new Vector2(460, 300));
        // The tile is given its body image and number text directly, so both have to be made
        // before it. "2048" is just the starting text.
        var block = blockNode.AddComponent(new BlockTile3D { BodyImage = body, NumberTexts = [number], Skins = s.Skins });
        // Hides the block and its number together; the popup receives the holder as well as the
        // tile, so it can show them when the offer opens.
        holder.SetActive(false);

        // the message stays inside the card (1160 wide); a long one shrinks to fit
        var message = UiFactory.Text(panel, "TxtLine1", "", 84, White, new Vector2(0, -90), new Vector2(1060, 170));

        var ok = UiFactory.Button(panel, "ButtonOk", "DOUBLE IT!", UiShape.Video, UiFactory.Green,
            "OnOkClicked", popup.OnOkClicked, new Vector2(0, -380), new Vector2(960, 240), fontSize: 96);
        RewardButton.Attach(ok, AdsPlacements.OkDouble);

        UiFactory.TextButton(panel, "ButtonBack", "No thanks", "Back", popup.Back, new Vector2(0, -720), new Vector2(700, 160), 80);
        // Only the parts that vary are handed over. The title, card and buttons keep what was set
        // here.
        popup.Attach(new DoubleChanceViews
        {
            Block = block,
            BlockHolder = holder,
            MessageText = message,
            Glow = glow,
        });
        return popup;
    }

    // ---- pieces ----

    /// <summary>A round icon button; its icon joins <paramref name="icons"/> and its face is returned.</summary>
    private static UiImage RoundButton(Node parent, string name, UiShape icon, Color face, string handler, Action action, Vector2 position, List<UiImage> icons)
    {
        var button = UiFactory.Button(parent, name, "", icon, face, handler, action, position, new Vector2(220, 220));
        var parts = ButtonParts.Of(button);
        // Adding to the caller's list makes the order of the calls the order of the icons.
        icons.Add(parts.RequiredIcon);
        return parts.Face;
    }
}
