/*
 * Builds the node trees of two menu popups in code. Each build method creates its popup first,
 * because the buttons are bound to that popup's own methods, then hangs the controls under the
 * popup's movable panel. Controls whose look changes later are gathered on the way and handed over
 * in one views object through Attach, just before the popup is returned. The private helpers at
 * the end shape single buttons: a badge, a price tag for a locked mode, a tick for a chosen one.
 */
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Progress;
using static Cubelore.Screens.MenuPieces;

namespace Cubelore.Screens;

/// <summary>
/// Builds home "Home" and the mode popup "ChooseMode": the ways to play, the side screens' buttons
/// and the Time mode's lock and price.
/// </summary>
internal sealed class HomeScreensBuilder
{
    /// <summary>
    /// Services are looked up here while a popup is being built, so those the build methods ask for
    /// have to be registered before the call.
    /// </summary>
    private readonly Scene _scene;
    /// <summary>
    /// Read only for the faces of the two mode buttons in the mode popup; home's colours do not
    /// come from it.
    /// </summary>
    private readonly SkinProperty _skin;

    public HomeScreensBuilder(Scene scene, SkinProperty skin)
    {
        _scene = scene;
        _skin = skin;
    }

    // ---- home ----

    public HomePopup BuildHome()
    {
        var popup = UiFactory.Popup(_scene, "Home", new HomePopup(_scene.Service<ScreenStack>(), _scene.Service<Play.GameManager>(),
            _scene.Service<Wallet>(), _scene.Service<Purchases>(), _scene.Service<RewardOffers>(), _scene.Service<Services.TrackingManager>()), UiFactory.OpaqueDim);
        var panel = popup.MovablePanel!.Node;
        // Handed to LinkToPopup for each side button and copied to an array in Attach, so a link
        // has to be added before that copy.
        var links = new List<PopupLink>();

        // the title: a few blocks and the name
        var logo = UiFactory.Rect(panel, "Logo", new Vector2(0, 830), new Vector2(1200, 420)).Node;
        // Runs in step with logoValues: the loop takes colour and number by the same index up to
        // 4, so both arrays need four entries.
        Color[] logoColours = [Color.Hex("#FF5A7A"), Color.Hex("#FFD23F"), Color.Hex("#3DDC84"), Blue];
        string[] logoValues = ["2", "4", "8", "16"];
        for (int i = 0; i < 4; i++)
        {
            // Subtracting 1.5 centres four blocks on the logo: x is -285, -95, 95 and 285, which
            // leaves 20 units between blocks 170 wide. Odd blocks sit 24 higher, for a staggered
            // row.
            var pos = new Vector2((i - 1.5f) * 190f, 110f + (i % 2 == 0 ? 0f : 24f));
            var block = UiFactory.Image(logo, "LogoBlock" + i, UiShape.Block, logoColours[i], pos, new Vector2(170, 170));
            UiFactory.Text(block.Node, "Value", logoValues[i], 76, i == 1 ? UiFactory.Ink : White, new Vector2(0, 10), new Vector2(150, 110));
        }
        UiFactory.Text(logo, "TxtTitle", "CUBELORE", 170, White, new Vector2(0, -110), new Vector2(1200, 210));

        // the two ways to play
        UiFactory.Button(panel, "ButtonPlay", "PLAY", UiShape.Play, UiFactory.Green, "OnPlayClicked", popup.OnPlayClicked,
            new Vector2(0, 300), new Vector2(1000, 280), fontSize: 130);
        UiFactory.Text(panel, "TxtClassic", "Classic", 56, White.WithAlpha(0.7f), new Vector2(0, 125), new Vector2(800, 80));

        // Shares its place and size with the locked button below. Just one of the two may be
        // active, which ShowTimeControl sees to; move or resize them together.
        var timeOpen = UiFactory.Button(panel, "ButtonTimeMode", "TIME RUSH", UiShape.Clock, Orange,
            "OnChallengeUnlockClicked", popup.OnChallengeUnlockClicked, new Vector2(0, -50), new Vector2(1000, 220), fontSize: 96).Node;
        var timeLocked = UiFactory.Button(panel, "ButtonTimeModeLock", "TIME RUSH", UiShape.Lock, LockGrey,
            "OnChallengeLockClicked", popup.OnChallengeLockClicked, new Vector2(0, -50), new Vector2(1000, 220), fontSize: 96);
        // The returned price text is dropped, so home's price stays as written at build time; the
        // mode popup keeps its own in the views.
        LockedLook(timeLocked);
        // home shows the control that fits whenever it opens and right after a purchase
        var data = _scene.Service<GameData>();
        // Reads the lock afresh on each call and sets the two buttons to opposite states, so they
        // cannot both show or both vanish after it. Building does not call it; the first run comes
        // with Entered.
        void ShowTimeControl()
        {
            bool locked = ModePopup.IsTimeModeLocked(data);
            timeOpen.SetActive(!locked);
            timeLocked.Node.SetActive(locked);
        }
        popup.Entered += ShowTimeControl;
        // Added after the popup's own click handler because it needs the lock state that handler
        // leaves; reading earlier would give the state from before a purchase.
        timeLocked.OnClick("ShowTimeControl", ShowTimeControl);

        // side screens: two rows of round buttons with a caption
        var grid = UiFactory.Rect(panel, "SideButtons", new Vector2(0, -470), new Vector2(1300, 560)).Node;
        // Filled in the loop by matching button names. Attach passes them on with the null check
        // silenced, so renaming one of those table rows without its check would hand a null to the
        // views.
        Node? questBadge = null, spinBadge = null;
        ButtonPiggyBank? piggyBank = null;
        (string name, string caption, UiShape icon, Color face, string handler, Action action, string? popupName)[] side =
        [
            ("ButtonShop", "SHOP", UiShape.Diamond, Blue, "OnShopClicked", popup.OnShopClicked, "ShopDiamond"),
            ("ButtonQuest", "QUESTS", UiShape.Tick, UiFactory.Green, "OnQuestClicked", popup.OnQuestClicked, "DailyGoal"),
            ("ButtonSpinwheel", "SPIN", UiShape.Star, UiFactory.Gold, "OnSpinwheelClicked", popup.OnSpinWheelClicked, "Spinwheel"),
            ("ButtonTheme", "SKINS", UiShape.Palette, Purple, "OnThemeClicked", popup.OnThemeClicked, "ChooseSkin"),
            ("ButtonRecord", "RECORDS", UiShape.Trophy, Orange, "RecordClicked", popup.OnRecordClicked, "Record"),
            ("ButtonPiggyBank", "PIGGY", UiShape.Piggy, PiggyBankScreensBuilder.PiggyFace, "OnPiggyBankClicked", popup.OnPiggyBankClicked, "PiggyBank"),
            ("ButtonLeaderboard", "RANKING", UiShape.Chart, Indigo, "OnLeaderboardClicked", popup.OnLeaderboardClicked, null),
            ("ButtonMailUs", "MAIL US", UiShape.Mail, Teal, "OnMailUsClicked", popup.OnMailUsClicked, ""),
        ];
        for (int i = 0; i < side.Length; i++)
        {
            var (name, caption, icon, face, handler, action, popupName) = side[i];
            // Four columns, two rows: x is -465, -155, 155 or 465. Entry 5 has 5 % 4 = 1, so it
            // lands at (-155, -140). There is room for eight; a ninth would cover entry 4.
            var pos = new Vector2((i % 4 - 1.5f) * 310f, i < 4 ? 150f : -140f);
            var button = IconButton(grid, name, caption, icon, face, handler, action, pos, out var captionText);
            // The condition is passed as a function, so ShowLeaderboards is read when it is called
            // and not at this moment, when the popup has only just been created.
            LinkToPopup(button, popupName, () => popup.ShowLeaderboards != null, links);
            if (name == "ButtonQuest") questBadge = Badge(button.Node);
            if (name == "ButtonSpinwheel") spinBadge = Badge(button.Node);
            if (name == "ButtonPiggyBank")
            {
                piggyBank = PiggyBankScreensBuilder.Decorate(button);
                // the amount tag sits under the face, so the caption goes a little lower
                var captionRect = captionText.Node.GetRequired<RectTransform>();
                // Added to the place IconButton chose instead of replacing it, so a change to the
                // caption's place there carries over.
                captionRect.AnchoredPosition += new Vector2(0, -28);
            }
        }

        var free = UiFactory.Button(panel, "ButtonFreeDiamond", "+100", UiShape.Video, UiFactory.Gem,
            "OnFreeDiamondClicked", popup.OnFreeDiamondClicked, new Vector2(0, -960), new Vector2(620, 190), fontSize: 88,
            labelColour: UiFactory.Ink);
        RewardButton.Attach(free, AdsPlacements.FreeDiamondHome);

        // Comes after the loop, since the badges, the piggy bank and the links exist only once it
        // has run.
        popup.Attach(new HomeViews
        {
            PiggyBank = piggyBank!,
            DailyQuestBadge = questBadge!,
            SpinBadge = spinBadge!,
            Links = links.ToArray(),
        });
        return popup;
    }

    // ---- mode popup ----

    public ModePopup BuildChooseMode()
    {
        var manager = _scene.Service<ScreenStack>();
        var popup = UiFactory.Popup(_scene, "ChooseMode", new ModePopup(manager, _scene.Service<Play.GameManager>(),
            _scene.Service<GameData>(), _scene.Service<Purchases>(), _scene.Service<SkinManager>()));
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", Card, new Vector2(0, 60), new Vector2(1240, 1200)).Node;
        UiFactory.Text(card, "TxtTitle", "GAME MODE", 130, UiFactory.Gold, new Vector2(0, 460), new Vector2(1100, 180));

        var classic = UiFactory.Button(card, "ButtonClassic", "CLASSIC", UiShape.BlockStack, _skin.ModeClassicButton,
            "OnClassicClicked", popup.OnClassicClicked, new Vector2(0, 230), new Vector2(1000, 250), fontSize: 104);
        UiFactory.Text(card, "TxtClassicHint", "Fill no column to the bottom", 52, White.WithAlpha(0.75f), new Vector2(0, 65), new Vector2(1000, 80));
        // Kept in a variable because the tick is built on these parts and the views take the same
        // face and label.
        var classicParts = ButtonParts.Of(classic);
        var classicTick = Tick(classicParts);

        var unlock = UiFactory.Button(card, "ButtonTime", "TIME RUSH", UiShape.Clock, _skin.ModeTimeButton,
            "OnTimeClicked", popup.OnTimeClicked, new Vector2(0, -150), new Vector2(1000, 250), fontSize: 104);
        var timeParts = ButtonParts.Of(unlock);
        var timeTick = Tick(timeParts);

        // Lies exactly over the open Time button. Neither is hidden here; both nodes go into the
        // views as TimeLocked and TimeOpen.
        var locked = UiFactory.Button(card, "ButtonTimeLock", "TIME RUSH", UiShape.Lock, LockGrey,
            "OnTimeLockClicked", popup.OnTimeLockClicked, new Vector2(0, -150), new Vector2(1000, 250), fontSize: 104);
        var timePrice = LockedLook(locked);
        UiFactory.Text(card, "TxtTimeHint", "The board sinks: merge to push it back", 52, White.WithAlpha(0.75f), new Vector2(0, -315), new Vector2(1100, 80));

        // the sparkle over the Time button when it is bought
        var burstNode = UiFactory.Rect(card, "PsUnlockTimeMode", new Vector2(0, -150), new Vector2(10, 10)).Node;
        var sparkles = new UiImage[10];
        var targets = new Vector2[10];
        for (int i = 0; i < sparkles.Length; i++)
        {
            // Ten stars divide the full turn into steps of 36 degrees.
            float a = i * MathF.Tau / sparkles.Length;
            // A flat ellipse that suits the wide button: star 0 ends at (560, 0), 60 units past
            // the button's edge at 500, and star 5 at (-560, 0).
            targets[i] = new Vector2(MathF.Cos(a) * 560f, MathF.Sin(a) * 200f);
            // Each star starts at the centre of the burst node, and targets are offsets from that
            // same centre. Star and target share an index, so the arrays must keep the same order
            // and length.
            sparkles[i] = UiFactory.Image(burstNode, "Sparkle" + i, UiShape.Star, i % 2 == 0 ? UiFactory.Gold : White, Vector2.Zero, new Vector2(90, 90));
        }
        var burst = burstNode.AddComponent(new UnlockBurst { Sparkles = sparkles, Targets = targets });

        UiFactory.CloseButton(card, manager, new Vector2(540, 520), UiFactory.Red);
        UiFactory.Text(card, "TxtSaved", "Each mode keeps its own game", 50, White.WithAlpha(0.6f), new Vector2(0, -460), new Vector2(1100, 80));
        popup.Attach(new ModeViews
        {
            TimeLocked = locked.Node,
            TimeOpen = unlock.Node,
            TimePriceText = timePrice,
            UnlockBurst = burst,
            ClassicTick = classicTick,
            TimeTick = timeTick,
            ClassicFace = classicParts.Face,
            TimeFace = timeParts.Face,
            ClassicLabel = classicParts.RequiredLabel,
            TimeLabel = timeParts.RequiredLabel,
        });
        return popup;
    }

    // ---- pieces ----

    /// <summary>A red dot with "!" at a button's top-right corner; hidden until its screen shows it.</summary>
    private static Node Badge(Node button)
    {
        var dot = UiFactory.Image(button, "ImgNoti", UiShape.Circle, UiFactory.Red, new Vector2(76, 80), new Vector2(72, 72));
        UiFactory.Text(dot.Node, "TxtMark", "!", 56, White, new Vector2(0, 4), new Vector2(60, 64));
        // Only the dot's node is switched, which takes the mark with it as its child; the returned
        // node is the one to activate.
        dot.Node.SetActive(false);
        return dot.Node;
    }

    /// <summary>A locked mode button: its label moves left to make room for the price tag at the right end; the price text is returned.</summary>
    private static UiText LockedLook(UiButton button)
    {
        var parts = ButtonParts.Of(button);
        var label = parts.RequiredLabel.Node.GetRequired<RectTransform>();
        // Only x and the width change, the height stays as the factory set it. Centred at -90 and
        // 440 wide, the label ends at 130, while the tag, centred at 320 and 280 wide, begins at
        // 180.
        label.AnchoredPosition = new Vector2(-90, label.AnchoredPosition.Y);
        label.SizeDelta = new Vector2(440, label.SizeDelta.Y);
        return PriceTag(parts.Face.Node, new Vector2(320, 9));
    }

    /// <summary>A gem and the price on the right end of a button face; the price text is returned.</summary>
    private static UiText PriceTag(Node face, Vector2 position)
    {
        // The gem and the price are children of the pill and placed from its centre: the gem spans
        // -126 to -50 and the price box -55 to 135, inside the pill's half width of 140.
        var tag = UiFactory.Image(face, "ImgPrice", UiShape.Pill, Color.Black.WithAlpha(0.28f), position, new Vector2(280, 120));
        UiFactory.Image(tag.Node, "ImgDiamond", UiShape.Diamond, UiFactory.Gem, new Vector2(-88, 0), new Vector2(76, 76));
        // The invariant culture keeps the digits the same whatever the machine's regional
        // settings. The price is read once, when the tag is built.
        return UiFactory.Text(tag.Node, "TxtPrice", PriceList.TimeModeUnlock.ToString(System.Globalization.CultureInfo.InvariantCulture), 64, White,
            new Vector2(40, 0), new Vector2(190, 100));
    }

    /// <summary>The tick in a mode button's face, at its right end (the label moves left to make room).</summary>
    private static UiImage Tick(ButtonParts button)
    {
        var face = button.Face.Node;
        var label = button.RequiredLabel.Node.GetRequired<RectTransform>();
        // The label then ends at 190 and the ring begins at 335, so the two stay apart.
        label.AnchoredPosition = new Vector2(-40, label.AnchoredPosition.Y);
        label.SizeDelta = new Vector2(460, label.SizeDelta.Y);
        var ring = UiFactory.Image(face, "ImgTickBack", UiShape.Circle, Color.Black.WithAlpha(0.25f), new Vector2(400, 9), new Vector2(130, 130));
        // Returns the tick and not the ring behind it, so hiding the returned image alone leaves
        // the empty ring on the button.
        return UiFactory.Image(ring.Node, "ImgTick", UiShape.Tick, White, Vector2.Zero, new Vector2(100, 100));
    }
}
