/*
 * Assembles the daily-gifts popup: a calendar of day cells in two rows, with the claim buttons and
 * a received note beneath. Build creates the popup component before the buttons, which need its
 * click handlers, and passes the finished parts to Attach last. BuildCell makes one day, using
 * Look for its three alternative faces and Fixed for prize pictures that must not be recoloured.
 * The faces and the note start inactive, so what shows depends on the components that receive
 * them.
 */
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>Builds the seven-day gifts "DailyReward": a card with the calendar's cells, the two claims and the received note.</summary>
internal static class DailyRewardBuilder
{
    private static readonly Color White = Color.White;
    private static readonly Color Future = Color.Hex("#3A3F7A");
    private static readonly Color Today = SkinPainter.LitFace;
    private static readonly Color Past = SkinPainter.SunkFace;

    /// <summary>
    /// The click handlers are bound while the popup still has no views; they can be pressed only
    /// once Attach has supplied them.
    /// </summary>
    public static DailyRewardPopup Build(Scene scene, DailyGifts gifts, ScreenStack manager, RewardOffers offers, TrackingManager tracking)
    {
        var popup = UiFactory.Popup(scene, "DailyReward", new DailyRewardPopup(gifts, manager, offers, tracking));
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", DailyScreensBuilder.Card, new Vector2(0, 0), new Vector2(1320, 1760)).Node;
        var ribbon = UiFactory.Image(card, "Ribbon", UiShape.Pill, UiFactory.Red, new Vector2(0, 800), new Vector2(900, 190));
        ribbon.ShadowDepth = 16f;
        UiFactory.Text(ribbon.Node, "TxtTitle", "DAILY GIFTS", 104, White, new Vector2(0, 8), new Vector2(820, 160));
        UiFactory.Text(card, "TxtHint", "Come back every day for a bigger gift", 52, White.WithAlpha(0.9f), new Vector2(0, 650), new Vector2(1200, 80));
        UiFactory.CloseButton(card, manager, new Vector2(600, 830), UiFactory.Red);

        // The positions below are worked out for seven days, four above and three beneath; another
        // count needs a new layout.
        var items = new DailyRewardItem[DailyRewardContent.Days];
        for (int i = 0; i < items.Length; i++)
        {
            // The last day is the chest, which is drawn wider and with different contents.
            bool last = i == items.Length - 1;
            // Columns are 305 apart. Days 1 to 4 stand at x -457.5, -152.5, 152.5 and 457.5; days
            // 5 and 6 repeat the first two. The last is centred at 305, midway between columns
            // three and four.
            var pos = i < 4 ? new Vector2((i - 1.5f) * 305f, 340f) : new Vector2(last ? 305f : (i - 5.5f) * 305f, -80f);
            // The chest's 590 is two cells of 285 plus the gap of 20, so it spans x 10 to 600 and
            // ends level with day 4 above.
            items[i] = BuildCell(card, i, pos, new Vector2(last ? 590f : 285f, 390f), last);
        }

        var doubled = UiFactory.Button(card, "ButtonMultiple", "CLAIM ×2", UiShape.Video, UiFactory.Green,
            "OnMultipleClick", popup.OnMultipleClicked, new Vector2(0, -450), new Vector2(900, 220), fontSize: 92);
        // Ties the button to the daily-reward placement, separate from the one used by the quest
        // popup.
        RewardButton.Attach(doubled, AdsPlacements.DailyRewardMultiple);
        var claim = UiFactory.Button(card, "ButtonClaim", "CLAIM", null, UiFactory.Gold,
            "OnClaimClick", popup.OnClaimClicked, new Vector2(0, -680), new Vector2(600, 160), fontSize: 84, labelColour: UiFactory.Ink);
        // Overlaps the area of both claim buttons, so it is meant to take their place and starts
        // hidden.
        var received = UiFactory.Rect(card, "ReceivedText", new Vector2(0, -560), new Vector2(1200, 300)).Node;
        UiFactory.Image(received, "ImgTick", UiShape.Tick, UiFactory.Green, new Vector2(0, 70), new Vector2(140, 140));
        UiFactory.Text(received, "TxtReceived", "Today's gift is yours!\nSee you tomorrow.", 64, White, new Vector2(0, -70), new Vector2(1150, 170));
        received.SetActive(false);
        popup.Attach(new DailyRewardViews { Days = items, DoubleClaim = doubled, Claim = claim, ReceivedNote = received });
        return popup;
    }

    /// <summary>
    /// The index counts from zero while the node name and label count from one: index 0 is "Day1"
    /// and "DAY 1".
    /// </summary>
    private static DailyRewardItem BuildCell(Node card, int i, Vector2 pos, Vector2 size, bool chest)
    {
        var cell = UiFactory.Rect(card, "Day" + (i + 1), pos, size).Node;
        // The three looks fill the same rectangle and are made before the picture and texts, which
        // are shared by all of them.
        var future = Look(cell, "NotClaim", Future, size, null);
        var today = Look(cell, "Claiming", Today, size, UiFactory.Gold);
        var past = Look(cell, "Claimed", Past, size, null);
        // A child of the past look, so the tick appears and disappears with it.
        UiFactory.Image(past, "ImgTick", UiShape.Tick, UiFactory.Green, new Vector2(0, -10), new Vector2(150, 150));
        UiFactory.Text(cell, "TxtDay", "DAY " + (i + 1), 54, White, new Vector2(0, size.Y / 2f - 50f), new Vector2(size.X - 20f, 70));

        // Both branches must set these two, since the cell's component takes one picture and one
        // amount whatever the day.
        UiImage picture;
        UiText amount;
        if (chest)
        {
            // the week's chest: a gift with the three things it holds
            picture = Fixed(UiFactory.Image(cell, "RewardIcon", UiShape.Gift, UiFactory.Red, new Vector2(-150, -10), new Vector2(180, 180)));
            var holds = UiFactory.Rect(cell, "Contents", new Vector2(120, -10), new Vector2(300, 260)).Node;
            UiFactory.Image(holds, "ImgDiamond", UiShape.Diamond, UiFactory.Gem, new Vector2(-70, 60), new Vector2(80, 80));
            Fixed(UiFactory.Image(holds, "ImgHammer", UiShape.Hammer, UiFactory.Gold, new Vector2(-70, -50), new Vector2(80, 80))).Node.LocalEulerAngles = new Vector3(0, 0, Prize.ToolAngle);
            Fixed(UiFactory.Image(holds, "ImgSpanner", UiShape.Spanner, Color.Hex("#9FD8FF"), new Vector2(60, -50), new Vector2(80, 80))).Node.LocalEulerAngles = new Vector3(0, 0, Prize.ToolAngle);
            // Stands beside the small diamond and is the chest's only text handed to the
            // component; the tools' "+1  +1" below is fixed text.
            amount = UiFactory.Text(holds, "QualityText", "0", 60, White, new Vector2(50, 60), new Vector2(160, 80));
            UiFactory.Text(holds, "TxtTools", "+1  +1", 44, White.WithAlpha(0.85f), new Vector2(0, -120), new Vector2(280, 60));
        }
        else
        {
            picture = Fixed(UiFactory.Image(cell, "RewardIcon", UiShape.Diamond, UiFactory.Gem, new Vector2(0, 10), new Vector2(150, 150)));
            amount = UiFactory.Text(cell, "QualityText", "0", 64, White, new Vector2(0, -130), new Vector2(size.X - 30f, 80));
        }
        return cell.AddComponent(new DailyRewardItem(picture, amount, future, today, past));
    }

    /// <summary>A prize's picture keeps its own colours in every skin.</summary>
    private static UiImage Fixed(UiImage picture)
    {
        picture.Node.AddComponent<OwnColour>();
        // Handing the same picture back lets callers wrap the creating call and go on using the
        // result.
        return picture;
    }

    private static Node Look(Node cell, string name, Color face, Vector2 size, Color? border)
    {
        var look = UiFactory.Rect(cell, name, Vector2.Zero, size).Node;
        // Made before the face and a quarter larger, so it shows as a rim: a 285 by 390 cell gets
        // a glow of 356.25 by 487.5. A null border makes none.
        if (border is { } b) UiFactory.Image(look, "ImgGlow", UiShape.Glow, b.WithAlpha(0.6f), Vector2.Zero, size * 1.25f);
        var image = UiFactory.Image(look, "ImgFace", UiShape.RoundedRect, face, Vector2.Zero, size);
        image.CornerRadius = 48f;
        image.ShadowDepth = 12f;
        // Starts off, so a new cell never shows several looks at once.
        look.SetActive(false);
        return look;
    }
}
