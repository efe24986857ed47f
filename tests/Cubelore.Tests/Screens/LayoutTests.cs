using System.Numerics;
using Cubelore.Ads;
using Cubelore.Desktop.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Screens;
using Cubelore.Services;
using static Cubelore.Tests.Screens.MenuFixture;

namespace Cubelore.Tests.Screens;

/// <summary>
/// Every screen and popup, opened as the player opens it, shows its labels and buttons whole on the screen,
/// no label over another, every label inside its face, and no button to press under the banner while it
/// shows. The canvas is the same 1440 × 2560 units at every window size (540 × 960, 1080 × 1920 or any other:
/// the window letterboxes it), so one look at each screen covers them all.
/// </summary>
public class LayoutTests
{
    /// <summary>The views reached from a popup by its own buttons: the popup, the handler pressed on it, and the start of a text the view then shows.</summary>
    private static readonly (string Popup, string Handler, string Shows)[] InnerViews =
    [
        ("Pause", "OnReplayClicked", "RESTART?"),
        ("Pause", "ShowPolicy", "PRIVACY POLICY"),
        ("End", "StartViewBoard", "Tap to go back"),
        ("Controls", "OnAssignShoot", "Press a key or pad button for"),
        ("Leaderboard", "OnNumberTabClicked", "BEST BLOCKS"),
        ("DailyGoal", "OnClicked", "QUEST COMPLETE!"),
    ];

    /// <summary>A game under way (a 2048 on the board, so a restart asks first) with every daily quest done, the banner shown or not.</summary>
    private static TestGame Start(bool banner)
    {
        var t = WithMenus(TestGame.Start(ads: banner ? new HouseAdSettings() : null).WithBoard("3 5 11 . .", 1));
        var quests = t.Scene.Service<Cubelore.Progress.DailyQuestManager>();
        foreach (var quest in quests.DailyQuests) quests.IncreaseProgress(quest.Type, 10_000);
        // the reminder prompt, which opens over the second end screen, has had its look above
        t.Scene.Service<IPreferenceStore>().SetInt(ReminderPrompt.AskedKey, 1);
        // the banner loads 1.7 s in
        t.Driver.Wait(2);
        Assert.Equal(banner, t.Scene.Roots.Any(r => r.Name == "HouseBanner" && r.ActiveSelf));
        return t;
    }

    private static void Check(TestGame t, string view, List<string> faults) =>
        faults.AddRange(LayoutCheck.Faults(t.Scene).Select(f => $"{view}: {f}"));

    /// <summary>Closes the policy page and every popup, and an interstitial that came with a change of screen.</summary>
    private static void CloseAll(TestGame t)
    {
        t.Scene.Service<PolicyController>().HidePolicy();
        Manager(t).ExitPopUpAll();
        t.Driver.Wait(0.6);
        if (t.AdView is { Shown.FullScreen: true })
        {
            t.Ads.CloseEarly();
            t.Driver.Wait(0.6);
        }
        Assert.False(t.AdView is { Shown.FullScreen: true });
    }

    /// <summary>The widest numbers and names a player can reach: a full wallet, a huge score and best, the longest name on the boards.</summary>
    private static void WithLongTexts(TestGame t)
    {
        var data = Data(t);
        data.IncreaseDiamond(99_999_999);
        Manager(t).GameBarController.Counter.SetDiamondText(data.GetDiamond());
        t.Game.Round.Score = 999_999_999_999_999;
        data.SetHighScore(999_999_999_999_999);
        var boards = t.Scene.Service<LeaderboardManager>();
        Assert.True(boards.TryChooseName(new string('W', PlayerNames.MaxLength), out var message), message);
        boards.PostScoreNormal(999_999_999_999_999);
        t.Driver.Frames(2);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Every_popup_and_the_game_lay_out_whole_apart_and_clear_of_the_banner(bool banner, bool longTexts)
    {
        var t = Start(banner);
        if (longTexts) WithLongTexts(t);
        var faults = new List<string>();
        Check(t, "Game", faults);
        foreach (var name in Manager(t).Popups.Select(p => p.Node.Name).ToList())
        {
            Open(t, name);
            Assert.Equal(name, Stack(t));
            Check(t, name, faults);
            CloseAll(t);
        }
        foreach (var (popup, handler, shows) in InnerViews)
        {
            Open(t, popup);
            var pressed = t.Driver.Press(popup, handler);
            Assert.True(pressed.Reached, $"{popup}.{handler} {pressed.Problem}");
            t.Driver.Wait(3);
            Assert.Contains(LayoutCheck.ShownTexts(t.Scene), text => text.StartsWith(shows, StringComparison.Ordinal));
            Check(t, $"{popup}.{handler}", faults);
            CloseAll(t);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_restart_question_hides_the_whole_pause_page_and_takes_its_presses()
    {
        var t = Start(banner: true);
        Open(t, "Pause");
        Press(t, "Pause", "OnReplayClicked");
        t.Driver.Wait(Settle);

        var shown = LayoutCheck.ShownTexts(t.Scene);
        Assert.Contains("RESTART?", shown);
        Assert.DoesNotContain("Privacy policy", shown);
        Assert.False(t.Driver.Press("Pause", "ShowPolicy").Reached);
        Assert.False(t.Scene.Service<PolicyController>().Node.ActiveSelf);
    }

    [Fact]
    public void The_game_in_Time_mode_and_the_first_launchs_guided_shots_lay_out_whole_and_apart()
    {
        var faults = new List<string>();
        var time = Start(banner: true);
        time.Driver.SwitchMode(GameMode.Time);
        time.TapToPlay();
        time.Driver.Wait(1);
        Assert.Equal((GameMode.Time, PlayState.Playing), (time.Game.Round.Mode, time.Game.Round.State));
        Check(time, "Time mode", faults);

        var tutorial = TestGame.Start(ads: new HouseAdSettings(), finishTutorial: false);
        tutorial.Driver.Wait(2);
        Check(tutorial, "Tutorial", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_full_screen_ads_and_the_give_up_question_lay_out_whole_and_apart()
    {
        var t = Start(banner: true);
        var ads = t.Scene.Service<AdsManager>();
        var faults = new List<string>();
        t.Driver.Wait(14);
        // the game's own ad break may have shown it already
        if (!t.Ads.Screen().FullScreen) ads.ShowInterstitial(_ => { }, AdsPlacements.ChangeState);
        t.Driver.Wait(4);
        Assert.Equal(HouseAdKind.Interstitial, t.Ads.Screen().Kind);
        Check(t, "Interstitial", faults);
        t.AdView!.OnAdCloseClicked();
        t.Driver.Wait(2);

        ads.ShowRewardVideo(_ => { }, AdsPlacements.FreeDiamondGame);
        t.Driver.Wait(2);
        Assert.Equal(HouseAdKind.RewardedVideo, t.Ads.Screen().Kind);
        Check(t, "Rewarded video", faults);
        t.AdView.OnAdCloseClicked();
        t.Driver.Frames(2);
        Assert.True(t.Ads.Screen().AskingGiveUp);
        Check(t, "Give-up question", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>A canvas over the game with one of each fault, and its twin laid out right.</summary>
    private static Node Fixture(TestGame t, bool faulty)
    {
        var root = UiFactory.Canvas(t.Scene, "Fixture", 4000);
        var card = UiFactory.Card(root, "Card", Color.Hex("#2E3266"), new Vector2(0, 200), new Vector2(1000, 1600)).Node;
        // a button whose lower edge dips into the banner band (the card's centre is 1480 up the canvas)
        UiFactory.Button(card, "ButtonLow", "OK", null, UiFactory.Green, "OnLow", () => { }, new Vector2(0, faulty ? -1300 : -1200), new Vector2(400, 160));
        // two lines of text stacked closer than their height
        UiFactory.Text(card, "TxtUpper", "FIRST LINE", 80, Color.White, new Vector2(0, 400), new Vector2(900, 100));
        UiFactory.Text(card, "TxtLower", "SECOND LINE", 80, Color.White, new Vector2(0, faulty ? 340 : 290), new Vector2(900, 100));
        // a label whose box is wider than its card
        UiFactory.Text(card, "TxtWide", "A RATHER LONG MESSAGE LINE", 80, Color.White, new Vector2(0, 100), new Vector2(faulty ? 1300 : 960, 100));
        // a label past the screen's top
        UiFactory.Text(root, "TxtTop", "HIGH", 80, Color.White, new Vector2(0, faulty ? 1270 : 1200), new Vector2(400, 100));
        // a label fully transparent, and one under an opaque picture, overlap nothing
        UiFactory.Text(card, "TxtGone", "GONE", 80, Color.White.WithAlpha(0f), new Vector2(0, 400), new Vector2(900, 100));
        UiFactory.Text(card, "TxtUnder", "UNDER", 60, Color.White, new Vector2(0, -300), new Vector2(300, 80));
        UiFactory.Image(card, "Cover", UiShape.RoundedRect, UiFactory.Red, new Vector2(0, -300), new Vector2(340, 120));
        UiFactory.Text(card, "TxtOver", "OVER", 60, Color.White, new Vector2(0, -300), new Vector2(300, 80));
        t.Driver.Frames(1);
        return root;
    }

    [Fact]
    public void The_check_finds_a_button_under_the_banner_overlapping_labels_a_label_wider_than_its_face_and_one_off_screen()
    {
        var t = Start(banner: true);
        var good = Fixture(t, faulty: false);
        Assert.DoesNotContain(LayoutCheck.Faults(t.Scene), f => f.StartsWith("Fixture", StringComparison.Ordinal));
        good.Destroy();
        t.Driver.Frames(1);

        Fixture(t, faulty: true);
        var faults = LayoutCheck.Faults(t.Scene);
        Assert.Contains(faults, f => f.StartsWith("Fixture/ButtonLow (OnLow) can be pressed under the banner", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.Contains("TxtUpper", StringComparison.Ordinal) && f.Contains("overlaps Fixture/Card/TxtLower", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("Fixture/Card/TxtWide \"A RATHER LONG MESSAGE LINE\" does not fit its face Card", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("Fixture/Fixture/TxtTop \"HIGH\" is cut off by the screen's edge", StringComparison.Ordinal));
        Assert.DoesNotContain(faults, f => f.Contains("TxtGone", StringComparison.Ordinal) || f.Contains("TxtUnder", StringComparison.Ordinal));
    }
}
