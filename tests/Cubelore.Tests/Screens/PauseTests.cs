/*
 * Runs the pause popup against a started game whose time moves only when the test driver is told
 * to wait or run frames. A typical test sets the round's figures directly, opens popups by name,
 * presses a handler by its method name, waits out the matching delay plus a small margin, and then
 * reads the round, the popup stack, the preferences or the ads adapter. The waits are built from
 * the popup's own constants, so changed timings carry over. Restart tests depend on the round's
 * highest index being set before Replay is pressed, because it decides whether a confirmation
 * comes first.
 */
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Screens;
using Cubelore.Services;
using Cubelore.Tests.Ads;
using static Cubelore.Tests.Screens.MenuFixture;

namespace Cubelore.Tests.Screens;

public class PauseTests
{
    /// <summary>
    /// Block values are powers of two of the index: 8 is 256 and restarts directly, 9 is 512 and
    /// raises the confirmation.
    /// </summary>
    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void Replay_restarts_at_once_below_a_512_block_and_asks_first_from_there_on(int highestIndex, bool asks)
    {
        var t = MenuFixture.Start();
        var ads = FakeAdsAdapter.InstallWithVideo(t.Scene);
        t.WithBoard("3 5 . . .", preview: 2);
        t.Game.Round.Score = 100;
        // Set by hand because the board holds nothing above index 5. The question follows the
        // round's record, not the blocks now lying on the board.
        t.Game.Round.HighestIndex = highestIndex;
        Open(t, "Pause");
        var pause = Popup<PausePopup>(t, "Pause");

        Press(t, "Pause", "OnReplayClicked");
        t.Driver.Wait(PausePopup.ConfirmSlide + 0.1);

        Assert.Equal(asks, pause.IsRestartConfirmUp);
        // While the question is up nothing may be lost yet: score, board and popup are as before,
        // and only Yes starts the restart.
        if (asks)
        {
            Assert.Equal(100, t.Game.Round.Score);
            Assert.Equal(3, t.IndexAt(0, 0));
            Assert.Equal("Pause", Stack(t));
            Press(t, "Pause", "OnRestartConfirmYesClick");
            t.Driver.Wait(2 * PausePopup.ReplayDelay + 0.05);
        }
        t.Driver.Wait(Screen.ExitDuration + 0.1);

        Assert.Equal(0, t.Game.Round.Score);
        Assert.Equal(0, t.Game.Board.Count);
        // Index 7 is where a fresh round stands, so neither the 8 nor the 9 set above has survived
        // the restart.
        Assert.Equal(7, t.Game.Round.HighestIndex);
        Assert.Equal("", Stack(t));
        Assert.False(pause.IsRestartConfirmUp);
        Assert.Contains(AdsPlacements.ChangeState, ads.InterstitialReasons);
        // The saved game must be gone too, or the abandoned board could be brought back later.
        Assert.Equal("", Data(t).GetGameData());
    }

    /// <summary>
    /// Index 10 is above the limit of 9, so Replay raises the question. No must take away only that
    /// question.
    /// </summary>
    [Fact]
    public void Declining_the_restart_keeps_the_game_and_the_popup()
    {
        var t = MenuFixture.Start();
        t.WithBoard("3 . . . .", preview: 2);
        t.Game.Round.Score = 100;
        t.Game.Round.HighestIndex = 10;
        Open(t, "Pause");
        Press(t, "Pause", "OnReplayClicked");
        t.Driver.Wait(PausePopup.ConfirmSlide + 0.1);

        Press(t, "Pause", "OnRestartConfirmNoClick");
        t.Driver.Wait(PausePopup.ConfirmSlide + 0.1);

        Assert.False(Popup<PausePopup>(t, "Pause").IsRestartConfirmUp);
        Assert.Equal("Pause", Stack(t));
        Assert.Equal(100, t.Game.Round.Score);
        // The popup's own close button has to take presses once the question is gone, or the
        // player could not leave pause by it.
        Assert.True(Button(t, "Pause", "OnCloseClicked").IsInteractable());
    }

    [Fact]
    public void A_support_override_for_this_device_restarts_with_its_block_and_score_and_tap_to_play()
    {
        var t = MenuFixture.Start();
        // The last fact, user-7, is compared with the first word of the custom data. The other two
        // words become the block index 12 and the score 3400.
        t.Scene.SetService(new AppFacts("Cubelore", "1", "English", "Desk", "Linux", "user-7"));
        t.Scene.Service<RemoteConfig>().Set(RemoteConfig.CustomDataKey, "user-7 12 3400");
        // a player past 2048 would normally pick a start block
        Data(t).SetHighNum(4096);
        Open(t, "Pause");

        Press(t, "Pause", "OnReplayClicked");
        // No wait for a confirmation is needed here, since this round's highest index was never
        // raised to 9.
        t.Driver.Wait(PausePopup.ReplayDelay + Screen.ExitDuration + 0.1);

        Assert.Equal(3400, t.Game.Round.Score);
        Assert.Equal(12, t.Game.Round.HighestIndex);
        Assert.Equal(GameOverlay.TapToPlay, Manager(t).GameScreen!.Overlay);
        // The flag must be down after the restart, so that the override does not stay pending for
        // the next one.
        Assert.False(t.Game.Round.RestartWithCustomData);
    }

    /// <summary>
    /// The text needs an id equal to the user's, a whole number and a score, parted by single
    /// spaces. A missing part, a word in place of the number or a doubled space makes the match
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("user-7 12 3400", "user-7", true)]
    [InlineData("user-7 12 3400", "user-8", false)]
    [InlineData("0 0 0", "", false)]
    [InlineData("user-7 12", "user-7", false)]
    [InlineData("user-7 twelve 3400", "user-7", false)]
    [InlineData("user-7  12 3400", "user-7", false)]
    public void The_support_override_matches_only_this_user_with_three_numbers(string customData, string userId, bool matches)
    {
        Assert.Equal(matches, PausePopup.MatchCustomData(customData, userId, out int index, out double score));
        // The out values are checked on a match only. After a failed match they carry no promise.
        if (matches) Assert.Equal((12, 3400.0), (index, score));
    }

    /// <summary>
    /// The two keys run in opposite senses: "mute" is 1 when sound is off, while "vibrate" is 1
    /// when vibration is on.
    /// </summary>
    [Fact]
    public void Sound_and_vibration_are_stored_the_moment_they_are_toggled()
    {
        var t = MenuFixture.Start();
        var prefs = t.Scene.Service<IPreferenceStore>();
        var haptics = new RecordingHaptics();
        t.Scene.SetService<IHaptics>(haptics);
        Open(t, "Pause");
        var pause = Popup<PausePopup>(t, "Pause");
        // Taking the log here discards the sounds of opening the popup, so the checks below see
        // only what the toggle plays.
        t.Sound.TakePlayed();

        Press(t, "Pause", "OnSoundButtonClicked");
        Assert.Equal(1, prefs.GetInt("mute"));
        Assert.Empty(t.Sound.TakePlayed());
        Assert.Equal(UiShape.SoundOff, pause.Views.Sound.Icon.Shape);

        Press(t, "Pause", "OnSoundButtonClicked");
        Assert.Equal(0, prefs.GetInt("mute"));
        Assert.Equal([SoundNames.Button2], t.Sound.TakePlayed());
        Assert.Equal(UiShape.SoundOn, pause.Views.Sound.Icon.Shape);

        haptics.Played.Clear();
        Press(t, "Pause", "OnVibrateButtonClicked");
        // The fallback passed is 1, so reading 0 proves that the press really stored a value.
        Assert.Equal(0, prefs.GetInt("vibrate", 1));
        Assert.Empty(haptics.Played);
        Assert.True(pause.Views.VibrationOffMark.ActiveSelf);

        Press(t, "Pause", "OnVibrateButtonClicked");
        Assert.Equal(1, prefs.GetInt("vibrate", 1));
        Assert.Equal([(int)HapticTypes.LightImpact], haptics.Played);
        Assert.False(pause.Views.VibrationOffMark.ActiveSelf);
    }

    // ---- the top bar's back control over the menu popups ----

    [Theory]
    [InlineData("Pause", "")]
    [InlineData("Pause,ChooseMode", "Pause")]
    [InlineData("Pause,Record", "Pause")]
    [InlineData("Home", "")]
    [InlineData("Home,Record", "Home")]
    [InlineData("Archivement", "")]
    [InlineData("Noti", "")]
    public void The_back_control_closes_the_top_menu_popup(string before, string after)
    {
        var t = MenuFixture.Start();
        Open(t, before);
        // One call removes one layer: "Pause,ChooseMode" becomes "Pause", and a lone "Pause"
        // leaves no popup.
        Manager(t).GameBarController!.OnPauseClicked();
        t.Driver.Wait(Settle);
        Assert.Equal(after, Stack(t));
    }

    [Fact]
    public void Over_a_raised_restart_confirmation_the_back_control_first_hides_only_the_confirmation()
    {
        var t = MenuFixture.Start();
        t.Game.Round.HighestIndex = 9;
        Open(t, "Pause");
        Press(t, "Pause", "OnReplayClicked");
        t.Driver.Wait(PausePopup.ConfirmSlide + 0.1);
        var bar = Manager(t).GameBarController!;

        // The first call is used up by the confirmation. Only the second one, made when no
        // question is up, closes pause itself.
        bar.OnPauseClicked();
        t.Driver.Wait(PausePopup.ConfirmSlide + 0.1);
        Assert.False(Popup<PausePopup>(t, "Pause").IsRestartConfirmUp);
        Assert.Equal("Pause", Stack(t));

        bar.OnPauseClicked();
        t.Driver.Wait(Settle);
        Assert.Equal("", Stack(t));
    }

    [Fact]
    public void Home_from_pause_closes_pause_and_opens_home()
    {
        var t = MenuFixture.Start();
        Open(t, "Pause");
        Press(t, "Pause", "OnHomeClicked");
        t.Driver.Wait(Settle);
        Assert.Equal("Home", Stack(t));
    }

    [Theory]
    [InlineData("OnHomeClicked", "Home")]
    [InlineData("OnReplayClicked", "")]
    public void Leaving_the_game_from_pause_takes_the_piggy_bank_offer_away_at_once_without_filling_the_bank(string handler, string after)
    {
        var (game, _) = PiggyBankFixture.Start();
        var t = WithMenus(game);
        PiggyBankFixture.OpenOffer(t);
        // Read after the offer has opened, so any later difference could come only from leaving
        // the game.
        int bank = PiggyBankFixture.Amount(t);
        Open(t, "Pause");

        Press(t, "Pause", handler);

        // Checked with no wait after the press: the offer and its countdown must stop within the
        // handler, not after the popup's animation.
        var screen = Manager(t).GameScreen!;
        Assert.False(screen.PiggyOffer.IsPiggyOfferOpen);
        Assert.False(screen.PiggyOffer.PiggyBankStartCountDown);
        // This wait gives a late payout or a stray flying diamond time to show up before the bank
        // is compared.
        t.Driver.Wait(PausePopup.ReplayDelay + Settle);
        Assert.Equal(after, Stack(t));
        Assert.Equal(bank, PiggyBankFixture.Amount(t));
        Assert.Equal(0, PiggyBankFixture.FlyingDiamonds(t));
    }

    /// <summary>
    /// The limit is 30 seconds and is exclusive: exactly 30 asks for nothing, 30.5 does.
    /// </summary>
    [Theory]
    [InlineData(30f, false)]
    [InlineData(30.5f, true)]
    public void Closing_pause_asks_for_an_interstitial_only_once_the_cooldown_has_strictly_passed(float sinceAdBreak, bool asks)
    {
        var t = MenuFixture.Start();
        var ads = FakeAdsAdapter.InstallWithVideo(t.Scene);
        Open(t, "Pause");
        // Set once the popup is open, so nothing done while opening can shift the value under
        // test.
        t.Timers.DurationFromAdBreak = sinceAdBreak;

        Press(t, "Pause", "OnCloseClicked");
        t.Driver.Wait(Settle);

        Assert.Equal("", Stack(t));
        Assert.Equal(asks, ads.InterstitialReasons.Contains(AdsPlacements.PauseExit));
        Assert.DoesNotContain(AdsPlacements.ChangeState, ads.InterstitialReasons);
    }

    [Fact]
    public void The_sound_and_vibration_switches_show_their_labels_at_one_size_that_fits_every_state()
    {
        var t = MenuFixture.Start();
        Open(t, "Pause");
        var pause = Popup<PausePopup>(t, "Pause");
        Assert.Equal(pause.Views.Sound.Label.FontSize, pause.Views.Vibration.Label.FontSize);
        Assert.True(pause.Views.Sound.Label.FontSize >= 44f, $"labels at {pause.Views.Sound.Label.FontSize:F0}");
        foreach (var label in new[] { pause.Views.Sound.Label, pause.Views.Vibration.Label })
        {
            // Width times font size gives the drawn width. Both boxes are tried with every
            // possible label, not just the one showing, with half a unit of tolerance.
            float box = label.Node.GetRequired<RectTransform>().SizeDelta.X;
            foreach (var text in PausePopup.SwitchLabels)
                Assert.True(Cubelore.Engine.TextMetrics.Width(text) * label.FontSize <= box + 0.5f, $"{text} overflows its box");
        }
        // switching changes the words, not the size
        Press(t, "Pause", "OnVibrateButtonClicked");
        Assert.Equal("VIBRATION OFF", pause.Views.Vibration.Label.Text);
        Assert.Equal(pause.Views.Sound.Label.FontSize, pause.Views.Vibration.Label.FontSize);
    }
}
