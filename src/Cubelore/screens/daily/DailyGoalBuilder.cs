/*
 * Assembles the node tree of the daily-quest popup and hands its parts to the components that run
 * it. Build makes the popup component first, because the rows need its RefreshUI as their callback
 * and the claim buttons need its click handlers. BuildRow then makes each quest row and BuildPanel
 * the completion panel, and Attach gives both to the popup at the end. Texts, fills and alphas set
 * here are only starting values; DailyQuestRow and DailyGoalPopup write the real ones when the
 * popup is shown.
 */
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>Builds the daily-quest popup "DailyGoal": a card of five quest rows and the completion panel over them.</summary>
internal static class DailyGoalBuilder
{
    private static readonly Color White = Color.White;
    private static readonly Color Done = Color.Hex("#3DDC84");
    /// <summary>
    /// Distance between row centres: rows are 280 high, so 310 leaves a gap of 30.
    /// </summary>
    private const float RowPitch = 310f;

    /// <summary>
    /// Returns a popup that already has its views. The scene must offer a SkinManager service,
    /// since every row colours its icon by the current skin.
    /// </summary>
    public static DailyGoalPopup Build(Scene scene, DailyQuestManager quests, ScreenStack manager, RewardOffers offers, TrackingManager tracking)
    {
        var popup = UiFactory.Popup(scene, "DailyGoal", new DailyGoalPopup(quests, manager, offers, tracking));
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", DailyScreensBuilder.Card, new Vector2(0, -20), new Vector2(1320, 2020)).Node;
        var ribbon = UiFactory.Image(card, "Ribbon", UiShape.Pill, UiFactory.Green, new Vector2(0, 930), new Vector2(900, 190));
        ribbon.ShadowDepth = 16f;
        UiFactory.Text(ribbon.Node, "TxtTitle", "DAILY QUESTS", 104, White, new Vector2(0, 8), new Vector2(820, 160));
        UiFactory.Text(card, "TxtHint", "New quests every day at 00:00 UTC", 48, White.WithAlpha(0.9f), new Vector2(0, 790), new Vector2(1200, 80));
        UiFactory.CloseButton(card, manager, new Vector2(600, 960), UiFactory.Red);

        // Row order matters: the popup treats row 0 as the all-quests quest and checks it after
        // the others.
        var rows = new DailyQuestRow[DailyQuestManager.QuestCount];
        // Only the delegate is made here. RefreshUI reads the popup's Views, so it must not run
        // before Attach below.
        Action refresh = popup.RefreshUI;
        var skins = scene.Service<SkinManager>();
        // Centres step down from 560: row 0 at 560, row 1 at 250, row 4 at -680.
        for (int i = 0; i < rows.Length; i++)
            rows[i] = BuildRow(card, i, new Vector2(0, 560 - i * RowPitch), quests, skins, refresh);
        // BuildPanel runs after the rows because its views object carries them along with the
        // panel's own parts.
        popup.Attach(BuildPanel(panel, popup, rows));
        return popup;
    }

    private static DailyQuestRow BuildRow(Node card, int i, Vector2 pos, DailyQuestManager quests, SkinManager skins, Action refresh)
    {
        // Row 0 gets the lit face to stand out as the all-quests quest. The face accepts raycasts
        // because the row's button sits on this same node.
        var face = UiFactory.Image(card, "Quest" + i, UiShape.RoundedRect, i == 0 ? SkinPainter.LitFace : DailyScreensBuilder.RowFace,
            pos, new Vector2(1220, 280), raycast: true);
        face.CornerRadius = 56f;
        face.ShadowDepth = 12f;
        var node = face.Node;

        // Centred on the icon disc at x -480, so the rays turn around the icon. They stay
        // transparent and inactive until PlayCompleteFlourish switches them on, and its end
        // callback switches them off again.
        var light = UiFactory.Image(node, "Light", UiShape.Star, UiFactory.Gold.WithAlpha(0f), new Vector2(-480, 0), new Vector2(420, 420));
        light.Node.SetActive(false);
        var glow = UiFactory.Image(node, "DiamondAdditive", UiShape.Glow, UiFactory.Gold.WithAlpha(0f), Vector2.Zero, new Vector2(1300, 420));
        glow.Node.SetActive(false);

        var disc = UiFactory.Image(node, "ImgIconBack", UiShape.Circle, Color.Black.WithAlpha(0.22f), new Vector2(-480, 0), new Vector2(200, 200));
        var icon = UiFactory.Image(disc.Node, "Icon", UiShape.Star, UiFactory.Gold, Vector2.Zero, new Vector2(140, 140));
        // Shares the disc with the icon. UpdateDisplay turns both off and then one on: the block
        // for the ReachY quest, the icon for the rest.
        var block = BlockTile.Create(disc.Node, "BlockUI", Vector2.Zero, 150, 52);
        var description = UiFactory.Text(node, "TxtDescription", "", 60, White, new Vector2(-40, 60), new Vector2(640, 90), align: TextAnchor.Left);

        var bar = UiFactory.Image(node, "ProgressTrack", UiShape.Pill, DailyScreensBuilder.Track, new Vector2(-40, -50), new Vector2(640, 64));
        // Same size as the track, so a fill amount of 1 covers it fully; progress 3 of 12 gives
        // 0.25.
        var fill = UiFactory.Image(bar.Node, "ProgressFill", UiShape.Pill, UiFactory.Gold, Vector2.Zero, new Vector2(640, 64));
        fill.FillAmount = 0f;
        var progress = UiFactory.Text(bar.Node, "TxtProgress", "0/1", 46, White, new Vector2(0, 2), new Vector2(600, 60));

        // Lies in the same place and size as the taken pill below; UpdateDisplay shows one of the
        // two by IsReceived.
        var reward = UiFactory.Image(node, "NotReceivedPart", UiShape.Pill, Color.Black.WithAlpha(0.25f), new Vector2(445, 0), new Vector2(280, 130));
        UiFactory.Image(reward.Node, "ImgDiamond", UiShape.Diamond, UiFactory.Gem, new Vector2(-80, 0), new Vector2(90, 90));
        var amount = UiFactory.Text(reward.Node, "TxtReward", "0", 70, White, new Vector2(40, 0), new Vector2(170, 100));

        var taken = UiFactory.Image(node, "RecievedPart", UiShape.Pill, Done, new Vector2(445, 0), new Vector2(280, 130));
        UiFactory.Image(taken.Node, "ImgTick", UiShape.Tick, White, new Vector2(-80, 0), new Vector2(80, 80));
        UiFactory.Text(taken.Node, "TxtDone", "DONE", 60, White, new Vector2(35, 0), new Vector2(180, 100));
        // Hidden at first so the two pills do not show together before the row has a quest.
        taken.Node.SetActive(false);

        var views = new DailyQuestRowViews
        {
            Icon = icon, Block = block, Description = description, Reward = amount, ProgressFill = fill, ProgressText = progress,
            Unclaimed = reward.Node, Claimed = taken.Node, Glow = glow, Rays = light,
        };
        // The refresh callback runs after a tap has claimed a reward, so the popup redraws the
        // rows and restarts its check.
        var row = node.AddComponent(new DailyQuestRow(views, quests, skins, refresh));
        // The button can stay enabled at all times, because OnClicked ignores a row with no quest,
        // an incomplete one or one already taken.
        node.AddComponent<UiButton>().OnClick("OnClicked", row.OnClicked);
        return row;
    }

    /// <summary>The completion panel: a dim that takes every touch of the popup, the quest, its reward and the two claims.</summary>
    private static DailyGoalViews BuildPanel(Node panel, DailyGoalPopup popup, DailyQuestRow[] rows)
    {
        var root = UiFactory.Panel(panel, "Transparent", Vector2.Zero, Vector2.One);
        // Starts closed. The popup reads BlocksRaycasts as IsPanelOpen, so a group that began with
        // it true would count as an open panel and cover the rows.
        var group = root.Node.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false, Interactable = false });
        UiFactory.Overlay(root.Node, "ImgDim", Color.Black.WithAlpha(0.7f));
        // the gems of the reward show over the picture (the fan opens a little above the canvas centre)
        var box = UiFactory.Card(root.Node, "Card", DailyScreensBuilder.Card, new Vector2(0, -60), new Vector2(1180, 1580)).Node;
        UiFactory.Text(box, "TxtComplete", "QUEST COMPLETE!", 100, UiFactory.Gold, new Vector2(0, 640), new Vector2(1100, 150));
        UiFactory.Image(box, "ImgRays", UiShape.Star, UiFactory.Gold.WithAlpha(0.25f), new Vector2(0, 240), new Vector2(760, 760));
        UiFactory.Image(box, "ImgGlow", UiShape.Glow, UiFactory.Gold.WithAlpha(0.5f), new Vector2(0, 240), new Vector2(600, 600));
        var icon = UiFactory.Image(box, "ImgQuest", UiShape.Trophy, UiFactory.Gold, new Vector2(0, 240), new Vector2(300, 300));
        // Same centre as the trophy picture; ShowPanelContent activates one of them by quest type.
        var block = BlockTile.Create(box, "BlockUI", new Vector2(0, 240), 280, 96);
        var description = UiFactory.Text(box, "TxtDescription", "", 60, White, new Vector2(0, -240), new Vector2(1080, 90));

        var reward = UiFactory.Rect(box, "Reward", new Vector2(0, -360), new Vector2(500, 130)).Node;
        UiFactory.Image(reward, "ImgDiamond", UiShape.Diamond, UiFactory.Gem, new Vector2(-100, 0), new Vector2(110, 110));
        var amount = UiFactory.Text(reward, "TxtReward", "+0", 100, White, new Vector2(60, 0), new Vector2(280, 130));

        // Each claim sits in its own root with its own group, so the two can fade in at different
        // times: this one after 0.3 seconds, the plain claim after 1.0.
        var videoRoot = UiFactory.Rect(box, "VideoRewardButton", new Vector2(0, -550), new Vector2(900, 200)).Node;
        var videoGroup = videoRoot.AddComponent(new CanvasGroup { Alpha = 0f });
        // The label is a placeholder; ShowPanelContent replaces it with the multiplied amount
        // through VideoClaimLabel.
        var video = UiFactory.Button(videoRoot, "ButtonVideoReward", "CLAIM ×3", UiShape.Video, UiFactory.Green,
            "OnMultipleClicked", popup.OnMultipleClicked, Vector2.Zero, new Vector2(900, 200), fontSize: 84);
        // The placement must match the one DailyGoalPopup polls in Update and requests in
        // OnMultipleClicked, or the button's state and the offer would belong to different
        // placements.
        RewardButton.Attach(video, AdsPlacements.MultiDailyQuestReward);

        var claimRoot = UiFactory.Rect(box, "ClaimButton", new Vector2(0, -720), new Vector2(600, 130)).Node;
        var claimGroup = claimRoot.AddComponent(new CanvasGroup { Alpha = 0f });
        UiFactory.Button(claimRoot, "ButtonClaim", "CLAIM", null, UiFactory.Gold, "OnClaimClicked", popup.OnClaimClicked,
            Vector2.Zero, new Vector2(600, 130), fontSize: 72, labelColour: UiFactory.Ink);

        // The groups are passed for fading and the video button itself for its Interactable flag,
        // which the popup updates as the offer becomes ready or not.
        return new DailyGoalViews
        {
            Rows = rows, Panel = group, VideoClaim = videoGroup, VideoClaimButton = video,
            VideoClaimLabel = ButtonParts.Of(video).RequiredLabel, Claim = claimGroup,
            PanelIcon = icon, PanelBlock = block, PanelDescription = description, PanelReward = amount,
        };
    }
}
