/*
 * Builds the sign-in, leaderboard, toast and privacy policy nodes, and joins the leaderboard and
 * share services to the screens by assigning delegates. Build looks up the Home, Pause, End,
 * Record and Compliment popups by name, so they must be registered before it runs; one that is not
 * found is skipped and its buttons stay unconnected. The private builders each create a node tree,
 * attach the views to its controller and return it. ReminderPrompt is called when a game finishes
 * and decides from stored counters whether to open "Noti", while LeaderboardPump drives the
 * leaderboard manager every frame.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Builds the popups of the leaderboards, the sign-in name field "SignIn" and the boards "Leaderboard",
/// registers them with the screen manager and connects the leaderboard buttons of home, the pause
/// popup and the end screen, and the play controller's posting of results.
/// </summary>
internal static class SocialScreensBuilder
{
    private static readonly Color White = Color.White;
    private static readonly Color Card = Color.Hex("#2E3266");
    private static readonly Color Field = SkinPainter.SunkFace;

    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        var manager = scene.Service<ScreenStack>();
        var boards = scene.Service<LeaderboardManager>();
        var (gm, data, skins) = (scene.Service<GameManager>(), scene.Service<Progress.GameData>(), scene.Service<Progress.SkinManager>());
        manager.RegisterPopup(BuildSignIn(scene, manager, boards));
        manager.RegisterPopup(BuildLeaderboard(scene, manager, boards));
        // The pump sits on a node of its own, not under a popup, so hiding a popup does not stop
        // it.
        scene.CreateNode("LeaderboardPump").AddComponent(new LeaderboardPump(boards));

        // The popups are named here and looked up on each call, so these strings must match the
        // names given in BuildLeaderboard and BuildSignIn.
        boards.OpenBoards = () => manager.LoadPopup("Leaderboard");
        boards.OpenSignIn = () => manager.LoadPopup("SignIn");
        // The type test covers both a missing popup and one of another type: in either case
        // nothing is assigned and Build goes on.
        if (manager.FindPopupByName("Home") is HomePopup home) home.ShowLeaderboards = boards.OpenLeaderboards;
        if (manager.FindPopupByName("Pause") is PausePopup pause) pause.ShowLeaderboards = boards.OpenLeaderboards;
        if (manager.FindPopupByName("End") is EndPopup end) end.ShowLeaderboards = boards.OpenLeaderboards;
        gm.Hooks.PostScores = boards.PostGame;

        // score sharing: the pictures, the toast and the share buttons
        var share = scene.Service<ShareController>();
        // The cast gives null when there is no "Record" popup; ShareCards is still created,
        // because the score card is handed to the share controller either way.
        var cards = new ShareCards(scene, gm, data, skins, manager.FindPopupByName("Record") as RecordsPopup);
        scene.SetService(cards);
        share.RecordsPicture = cards.RecordsArea;
        share.ScoreCard = cards.ScoreCard;
        share.Toast = BuildToast(scene).Show;
        if (manager.FindPopupByName("Record") is RecordsPopup record)
        {
            record.ShareRecords = share.OnRecordShare;
            var card = record.Views.Card;
            var shareButton = UiFactory.Button(card, "ButtonShare", "", UiShape.Heart, Color.Hex("#3FA9F5"), "OnShareClicked", record.OnShareClicked,
                new Vector2(-590, 910), new Vector2(150, 150)).Node;
            var closeButton = record.Views.CloseButton;
            // One delegate switches the share and close buttons together, so the two cannot get
            // out of step. It captures both nodes, which is why it is assigned only after the
            // share button has been made.
            share.ShowRecordsButtons = shown =>
            {
                shareButton.SetActive(shown);
                closeButton.SetActive(shown);
            };
        }
        if (manager.FindPopupByName("End") is EndPopup end2)
        {
            // Only this delegate holds the ReminderPrompt. That is enough, since its count and its
            // "asked" mark live in the preference store and not in the object.
            end2.GameFinished = new ReminderPrompt(scene, scene.Service<IPreferenceStore>(), data, manager).OnGameFinished;
            end2.ShareText = share.Share;
            end2.ShareCard = share.LayoutAndCapture;
        }
        // Built even when there is no pause popup to open it from, because BuildPolicy also
        // registers the controller as a scene service.
        var policy = BuildPolicy(scene, manager, skins);
        if (manager.FindPopupByName("Pause") is PausePopup pauseMenu && pauseMenu.MovablePanel != null)
        {
            UiFactory.TextButton(pauseMenu.MovablePanel.Node, "ButtonPrivacy", "Privacy policy", "ShowPolicy", policy.ShowPolicy,
                new Vector2(0, -955), new Vector2(640, 100), 52);
            // the restart question stays over everything on the page, the link too
            pauseMenu.Views.RestartConfirm.Node.SetAsLastSibling();
        }
        if (manager.FindPopupByName("Compliment") is PraisePopup praise && praise.MovablePanel != null)
            // a button of its own under the claim button, clear of the piggy bank in the corner
            UiFactory.Button(praise.MovablePanel.Node, "ButtonShareCard", "SHARE", UiShape.Heart, Color.Hex("#F062C0"), "CaptureAndShare", share.CaptureAndShare,
                new Vector2(0, -1010), new Vector2(440, 150), fontSize: 64);
    }

    // ---- the privacy policy ----

    private static PolicyController BuildPolicy(Scene scene, ScreenStack manager, Progress.SkinManager skins)
    {
        // The page's canvas order is 10 above the shield and the toast's is 10 below it, which
        // puts the policy 20 above the toast.
        var root = UiFactory.Canvas(scene, "Policy", ScreenStack.ShieldOrder + 10);
        var page = UiFactory.Overlay(root, "ImgPage", SkinPainter.BaseSkin.BackgroundColor);
        var policy = root.AddComponent(new PolicyController(manager, scene.Service<HostPorts>(), skins,
            scene.GetService<SharePaths>()));
        page.Node.AddComponent(new PolicyScroller(policy));
        // Created before the close bar, so that the bar, a later sibling, is drawn over it. The
        // height of 10 is only a starting size.
        var contents = UiFactory.Rect(root, "Contents", new Vector2(0, -PolicyController.TopMargin), new Vector2(PolicyController.PageWidth, 10), UiFactory.TopCenter);

        // the close bar stays on top of the page as it scrolls under it
        var bar = UiFactory.Image(root, "PanelClosePolicy", UiShape.Rect, Color.Hex("#2E3266"), new Vector2(0, -PolicyController.TopMargin / 2),
            new Vector2(Canvas.DefaultReferenceSize.X, PolicyController.TopMargin), UiFactory.TopCenter, raycast: true).Node;
        UiFactory.Text(bar, "TxtTitle", "PRIVACY POLICY", 64, UiFactory.Gold, new Vector2(-200, 0), new Vector2(900, 120), align: TextAnchor.Left);
        UiFactory.Button(bar, "ButtonClose", "CLOSE", UiShape.Close, UiFactory.Red, "HidePolicy", policy.HidePolicy,
            new Vector2(480, 6), new Vector2(400, 140), fontSize: 60);
        policy.Attach(new PolicyViews { CloseBar = bar, Contents = contents });
        // The page starts hidden, and is switched off only after the controller has its views.
        root.SetActive(false);
        scene.SetService(policy);
        return policy;
    }

    private static Toast BuildToast(Scene scene)
    {
        var root = UiFactory.Canvas(scene, "Toast", ScreenStack.ShieldOrder - 10);
        var pill = UiFactory.Image(root, "ImgToast", UiShape.Pill, Color.Black.WithAlpha(0.78f), new Vector2(0, -900), new Vector2(1300, 220));
        var text = UiFactory.Text(pill.Node, "TxtToast", "", 46, White, Vector2.Zero, new Vector2(1240, 200));
        var toast = root.AddComponent(new Toast(pill.Node, text));
        // Only the pill is hidden. The root stays active, so the Toast component on it remains on
        // an active node.
        pill.Node.SetActive(false);
        return toast;
    }

    // ---- sign-in ----

    private static SignInPopup BuildSignIn(Scene scene, ScreenStack manager, LeaderboardManager boards)
    {
        // The suggested name is derived from the system account's user name, passed through
        // PlayerNames.Suggest first.
        var popup = UiFactory.Popup(scene, "SignIn", new SignInPopup(manager, boards,
            scene.Service<TextEntry>(), PlayerNames.Suggest(Environment.UserName)));
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", Card, new Vector2(0, 120), new Vector2(1240, 1160)).Node;
        UiFactory.Image(card, "ImgChart", UiShape.Chart, UiFactory.Gold, new Vector2(0, 420), new Vector2(180, 180));
        UiFactory.Text(card, "TxtTitle", "YOUR NAME", 110, White, new Vector2(0, 250), new Vector2(1100, 150));
        UiFactory.Text(card, "TxtAsk", "The leaderboards show it beside your results.", 52, White.WithAlpha(0.8f), new Vector2(0, 140), new Vector2(1100, 90));
        // The box takes the presses, while the TextField added to it shows its text in the label
        // inside.
        var box = UiFactory.Image(card, "FieldName", UiShape.RoundedRect, Field, new Vector2(0, 10), new Vector2(1000, 150), raycast: true).Node;
        var label = UiFactory.Text(box, "TxtName", "", 84, White, new Vector2(30, 0), new Vector2(920, 130), align: TextAnchor.Left);
        var field = box.AddComponent(new TextField(label));
        var message = UiFactory.Text(card, "TxtMessage", "", 50, UiFactory.Gold, new Vector2(0, -120), new Vector2(1100, 90));
        UiFactory.Button(card, "ButtonOk", "OK", UiShape.Tick, UiFactory.Green,
            "OnOkClicked", popup.OnOkClicked, new Vector2(0, -280), new Vector2(760, 200), fontSize: 100);
        UiFactory.TextButton(card, "ButtonLater", "Not now", "OnCancelClicked", popup.OnCancelClicked,
            new Vector2(0, -460), new Vector2(600, 140), 72);
        // The buttons above already refer to the popup's handlers, but those run only on a press,
        // so attaching the views last is early enough.
        popup.Attach(new SignInViews { Field = field, MessageText = message });
        return popup;
    }

    // ---- the boards ----

    private static LeaderboardPopup BuildLeaderboard(Scene scene, ScreenStack manager, LeaderboardManager boards)
    {
        var popup = UiFactory.Popup(scene, "Leaderboard", new LeaderboardPopup(boards));
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", Card, new Vector2(0, -20), new Vector2(1340, 2160)).Node;
        UiFactory.Image(card, "ImgChart", UiShape.Chart, UiFactory.Gold, new Vector2(-330, 960), new Vector2(120, 120));
        UiFactory.Text(card, "TxtTitle", "RANKING", 120, UiFactory.Gold, new Vector2(0, 960), new Vector2(800, 150));
        UiFactory.CloseButton(card, manager, new Vector2(600, 1010), UiFactory.Red);

        // As built, the scores tab has the brighter colour and the title reads "BEST SCORES", so
        // the layout starts out on the score board. Keep the three in step when changing one.
        var scoreTab = UiFactory.Button(card, "ButtonScores", "SCORES", null, Color.Hex("#6C7CFF"),
            "OnScoreTabClicked", popup.OnScoreTabClicked, new Vector2(-300, 800), new Vector2(560, 140), fontSize: 64);
        var numberTab = UiFactory.Button(card, "ButtonBlocks", "BLOCKS", null, Color.Hex("#3A3F7A"),
            "OnNumberTabClicked", popup.OnNumberTabClicked, new Vector2(300, 800), new Vector2(560, 140), fontSize: 64);
        var boardTitle = UiFactory.Text(card, "TxtBoard", "BEST SCORES", 60, White.WithAlpha(0.8f), new Vector2(0, 680), new Vector2(1200, 90));

        // The row count comes from the popup, so the array always has as many lines as
        // LeaderboardPopup.Rows says.
        int rows = LeaderboardPopup.Rows;
        var lines = new LeaderboardLine[rows];
        const float rowHeight = 68f;
        for (int i = 0; i < rows; i++)
        {
            // Rows go down from 600 in steps of 68: row 0 is at 600, row 1 at 532, row 3 at 396.
            // The highlight is 62 high, which leaves 6 between neighbouring marks.
            var y = 600f - i * rowHeight;
            var row = UiFactory.Rect(card, "Row" + i, new Vector2(0, y), new Vector2(1260, rowHeight)).Node;
            lines[i] = Line(row);
        }
        var empty = UiFactory.Text(card, "TxtEmpty", "", 56, White.WithAlpha(0.9f), new Vector2(0, 300), new Vector2(1200, 90));

        // The player's own row sits 40 below the place where one more row would go, and so moves
        // with the row count. With 10 rows the last is centred at -12 and this one at 600 - 680 -
        // 40 = -120; the dots, 58 higher at -62, fall between them.
        var own = UiFactory.Rect(card, "OwnRow", new Vector2(0, 600f - rows * rowHeight - 40f), new Vector2(1260, rowHeight + 20)).Node;
        UiFactory.Text(own, "TxtDots", "· · ·", 50, White.WithAlpha(0.6f), new Vector2(0, 58), new Vector2(300, 50));
        var ownLine = Line(own);
        // The highlight of this line is set once here, whereas the board's rows start with a clear
        // one.
        ownLine.Highlight.Color = LeaderboardPopup.Highlight.WithAlpha(0.35f);
        own.SetActive(false);
        popup.Attach(new LeaderboardViews
        {
            BoardTitleText = boardTitle,
            EmptyText = empty,
            ScoreTab = ButtonParts.Of(scoreTab),
            NumberTab = ButtonParts.Of(numberTab),
            Lines = lines,
            OwnRow = own,
            OwnLine = ownLine,
        });
        return popup;
    }

    /// <summary>
    /// Makes the columns of one line, used for the board's rows and for the own row so that both
    /// align. Measured from the row's centre, rank spans -620 to -520, name -510 to -10, value 5 to
    /// 335 and date 350 to 610. They do not overlap and stay within the row's width of 1260;
    /// widening one means moving its neighbours.
    /// </summary>
    private static LeaderboardLine Line(Node row)
    {
        // Created first, so that the texts are drawn over it.
        var mark = UiFactory.Image(row, "ImgHighlight", UiShape.RoundedRect, Color.Clear, Vector2.Zero, new Vector2(1240, 62));
        var rank = UiFactory.Text(row, "TxtRank", "", 48, White.WithAlpha(0.9f), new Vector2(-570, 0), new Vector2(100, 60));
        var name = UiFactory.Text(row, "TxtName", "", 48, White, new Vector2(-260, 0), new Vector2(500, 60), align: TextAnchor.Left);
        var value = UiFactory.Text(row, "TxtValue", "", 48, UiFactory.Gold, new Vector2(170, 0), new Vector2(330, 60), align: TextAnchor.Right);
        var date = UiFactory.Text(row, "TxtDate", "", 40, White.WithAlpha(0.9f), new Vector2(480, 0), new Vector2(260, 60));
        return new LeaderboardLine(mark, rank, name, value, date);
    }
}

/// <summary>
/// When the reminder prompt opens: once, after the player's second finished game. Its answer is kept
/// ("activeNoti" 1 for OK); whatever the answer, it does not open again.
/// </summary>
internal sealed class ReminderPrompt
{
    /// <summary>
    /// The key names are part of the stored data: renaming this one starts the count again, and
    /// renaming AskedKey lets the prompt open once more.
    /// </summary>
    public const string GamesFinishedKey = "gamesFinished";
    public const string AskedKey = "notiAsked";
    public const int AfterGames = 2;
    /// <summary>Real seconds after the end screen opens.</summary>
    public const float Delay = 1.2f;

    private readonly Scene _scene;
    private readonly IPreferenceStore _prefs;
    private readonly Progress.GameData _data;
    private readonly ScreenStack _stack;
    /// <summary>
    /// Made once in the constructor and handed to the delayed call.
    /// </summary>
    private readonly Action _ask;

    public ReminderPrompt(Scene scene, IPreferenceStore prefs, Progress.GameData data, ScreenStack stack)
    {
        (_scene, _prefs, _data, _stack) = (scene, prefs, data, stack);
        _ask = () => _stack.LoadPopup("Noti");
    }

    /// <summary>
    /// Counts the game, then decides on the prompt. From a stored count of 0, the first game gives
    /// 1 and returns, the second gives 2 and schedules the prompt, and the third returns because
    /// the asked mark is 1.
    /// </summary>
    public void OnGameFinished()
    {
        int finished = _prefs.GetInt(GamesFinishedKey) + 1;
        // Stored before the checks, so games count even when no prompt follows.
        _prefs.SetInt(GamesFinishedKey, finished);
        // The count is compared with "less than", not "equal", so a later game can still bring the
        // prompt if it was not asked at the second. When reminders are already accepted it returns
        // without setting the asked mark.
        if (finished < AfterGames || _prefs.GetInt(AskedKey) == 1 || _data.AreRemindersAccepted()) return;
        // The mark is set when the prompt is scheduled, not when it opens, so another game
        // finished within the delay cannot schedule a second one.
        _prefs.SetInt(AskedKey, 1);
        // Runs on real time, so a popup that stops the game's time does not hold the prompt back.
        _scene.Tweens.DelayedCall(Delay, _ask, realTime: true);
    }
}

/// <summary>Hands the leaderboard server's answers to the game once per frame.</summary>
internal sealed class LeaderboardPump : Component, IUpdate
{
    private readonly LeaderboardManager _boards;

    public LeaderboardPump(LeaderboardManager boards) => _boards = boards;

    /// <summary>
    /// Lends the frame loop to the manager, which is a service and not a component on this node.
    /// </summary>
    public void Update() => _boards.Pump();
}
