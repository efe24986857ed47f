/*
 * Checks the menu popups that ask or tell the player something: rating, feedback mail,
 * achievement, records and reminders. Each test starts a game through MenuFixture, opens a popup
 * by name, presses a button by its handler's name and waits for the closing to settle. Results are
 * read from the screen stack, the preference store and a recording opener in place of a real
 * browser. The last test covers the cost of leaving any of these popups open.
 */
using Cubelore.Engine;
using Cubelore.Screens;
using Cubelore.Services;
using static Cubelore.Tests.Screens.MenuFixture;

namespace Cubelore.Tests.Screens;

public class PromptTests
{
    // ---- rating ----

    private static TestGame WithPraiseStandIn(TestGame t)
    {
        // Registers an empty screen under the praise popup's name when there is none yet, so that
        // the prompt has something to hand over to when it closes.
        if (Manager(t).FindPopupByName("Compliment") == null)
            Manager(t).RegisterPopup(UiFactory.Popup(t.Scene, "Compliment", new Screen()));
        return t;
    }

    [Fact]
    public void Rate_opens_the_store_page_ends_the_prompts_for_good_and_the_praise_follows()
    {
        var t = WithPraiseStandIn(MenuFixture.Start());
        var manager = Manager(t);
        // Far beyond any waiting time, so that the prompt is due; after rating, the same timer
        // value must no longer make it due.
        t.Timers.DurationFromRating = 1e6f;
        Assert.True(t.Timers.CanShowRating());
        Open(t, "RateUs");
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        // A high value makes the reset visible: the timer must be back near 0 after the prompt
        // closes. The range up to 1 leaves room for the time spent settling.
        t.Timers.DurationFromAdBreak = 200f;

        Press(t, "RateUs", "OnRateClicked");
        t.Driver.Wait(Settle);

        Assert.Equal(["https://cubelore.games/"], Opener(t).Opened);
        Assert.True(Data(t).IsRated());
        Assert.False(t.Timers.CanShowRating());
        Assert.Equal("Compliment", Stack(t));
        Assert.InRange(t.Timers.DurationFromAdBreak, 0f, 1f);

        // rating again opens the store again and leaves the mark as it is
        t.Scene.Service<RatingController>().Rate();
        Assert.Equal(2, Opener(t).Opened.Count);
        // The stored mark is still 1 after rating twice, so it is a flag and not a count.
        Assert.Equal(1, t.Scene.Service<IPreferenceStore>().GetInt("rate"));
    }

    [Theory]
    [InlineData("later")]
    [InlineData("back control")]
    public void Leaving_the_prompt_without_rating_also_brings_the_praise_and_keeps_the_prompts(string how)
    {
        var t = WithPraiseStandIn(MenuFixture.Start());
        Open(t, "RateUs");
        t.Timers.DurationFromAdBreak = 200f;

        // With a popup open, the bar's pause button acts as the back control, so both ways must
        // end alike.
        if (how == "later") Press(t, "RateUs", "Back");
        else Manager(t).GameBarController!.OnPauseClicked();
        t.Driver.Wait(Settle);

        Assert.Empty(Opener(t).Opened);
        Assert.False(Data(t).IsRated());
        Assert.Equal("Compliment", Stack(t));
        Assert.InRange(t.Timers.DurationFromAdBreak, 0f, 1f);
    }

    [Fact]
    public void A_tap_beside_the_prompt_does_not_dismiss_it_while_it_offers_to_rate_later()
    {
        var t = WithPraiseStandIn(MenuFixture.Start());
        Open(t, "RateUs");
        var rate = Popup<RatingPrompt>(t, "RateUs");

        // The tap is ignored while the later button is showing; once that button is hidden below,
        // the same tap closes the prompt and the praise follows.
        rate.Background!.Node.GetRequired<UiButton>().Click();
        t.Driver.Wait(Settle);
        Assert.Equal("RateUs", Stack(t));

        rate.Views.LaterButton.SetActive(false);
        rate.Background.Node.GetRequired<UiButton>().Click();
        t.Driver.Wait(Settle);
        Assert.Equal("Compliment", Stack(t));
    }

    // ---- the feedback mail ----

    [Theory]
    [InlineData("Home", "OnMailUsClicked")]
    [InlineData("Pause", "OnMailClicked")]
    public void The_feedback_mail_goes_to_the_configured_address_with_every_blank_as_percent_20(string popup, string handler)
    {
        var t = MenuFixture.Start();
        t.Scene.SetService(new AppSettings { SupportMailAddress = "help@example.org" });
        // The user id holds a plus sign on purpose: it has to arrive as %2B, so "u+1" ends the
        // address as "u%2B1".
        t.Scene.SetService(new AppFacts("Cubelore", "1.0", "English (United States)", "Desk Top", "Linux 6", "u+1"));
        Open(t, popup);

        Press(t, popup, handler);

        var address = Assert.Single(Opener(t).Opened);
        Assert.StartsWith("mailto:help@example.org?subject=Cubelore%203D%20-%20Feedback&body=%0A%0A%0A%0A%0AApp%20name%3A%20Cubelore%0A", address);
        Assert.Contains("Language%3A%20English%20%28United%20States%29%0AModel%3A%20Desk%20Top%0A", address);
        Assert.EndsWith("User%20ID%3A%20u%2B1", address);
        // Form encoding would write a blank as "+", which mail programs show literally in a mailto
        // address.
        Assert.DoesNotContain("+", address);
        Assert.DoesNotContain(" ", address);
    }

    // ---- achievement and records ----

    [Fact]
    public void The_achievement_for_a_16384_block_shows_the_cleared_2_and_the_new_top_128_and_stops_time()
    {
        var t = MenuFixture.Start();
        // Index 14 is 2 to the power of 14, 16384. Reporting it moves the value range, so the 2 is
        // cleared and 128, index 7, becomes the highest block on offer.
        t.Game.Round.HighestIndex = 14;
        Assert.True(t.Shooter.OnHighestNumberChange());
        var bar = Manager(t).GameBarController!;

        Open(t, "Archivement");
        var popup = Popup<AchievementPopup>(t, "Archivement");

        Assert.Equal("2", popup.Views.ClearedBlock.NumberText!.Text);
        Assert.Equal("128", popup.Views.HighestBlock.NumberText!.Text);
        Assert.Equal(0f, t.Scene.Clock.TimeScale);
        Assert.False(bar.Views.ShopHitArea!.RaycastTarget);
        Assert.Contains(SoundNames.Ding1, t.Sound.Played);

        Press(t, "Archivement", "Back");
        t.Driver.Wait(Settle);
        Assert.Equal("", Stack(t));
        Assert.True(bar.Views.ShopHitArea.RaycastTarget);
    }

    [Fact]
    public void The_records_show_each_modes_bests_and_the_big_blocks_made()
    {
        var t = MenuFixture.Start();
        var prefs = t.Scene.Service<IPreferenceStore>();
        // Written straight to the store under the keys the popup reads. The best block of the time
        // mode is left out, so its text must fall back to "-".
        prefs.SetString("highscoreClassic", "123456");
        prefs.SetString("highscoreTime", "789");
        prefs.SetString("highNumberClassic", "16384");
        var data = Data(t);
        data.SaveBigBlock(512);
        data.SaveBigBlock(512);
        data.SaveBigBlock(2048);

        Open(t, "Record");
        var record = Popup<RecordsPopup>(t, "Record");

        Assert.Equal("123456", record.Views.BestClassicText.Text);
        Assert.Equal("789", record.Views.BestTimeText.Text);
        Assert.Equal("16K", record.Views.BestBlockClassicText.Text);
        Assert.Equal("-", record.Views.BestBlockTimeText.Text);
        Assert.Equal("512", record.Views.BigBlocks[0].NumberText!.Text);
        // The counts stand in the order 512, 1024, 2048: two were saved, none, and one.
        Assert.Equal(["× 2", "× 0", "× 1"], record.Views.BigBlockCountTexts.Take(3).Select(c => c.Text));
        // blocks never made are drawn grey
        Assert.Equal([false, true, false, true], record.Views.BigBlocks.Take(4).Select(b => b.IsGray));
        Assert.Equal("1024", record.Views.BigBlocks[1].NumberText!.Text);
    }

    // ---- reminders ----

    [Fact]
    public void The_reminder_prompt_remembers_an_ok_and_closes_either_way()
    {
        var t = MenuFixture.Start();
        var prefs = t.Scene.Service<IPreferenceStore>();
        Open(t, "Noti");
        Press(t, "Noti", "OnCancelClicked");
        t.Driver.Wait(Settle);
        Assert.Equal("", Stack(t));
        // Cancelling writes no key at all, not a 0, so a refusal looks the same as never having
        // been asked.
        Assert.False(prefs.HasKey("activeNoti"));

        Open(t, "Noti");
        Press(t, "Noti", "OnOKClicked");
        t.Driver.Wait(Settle);
        Assert.Equal("", Stack(t));
        Assert.Equal(1, prefs.GetInt("activeNoti"));
    }

    // ---- idle ----

    [Theory]
    [InlineData("Home")]
    [InlineData("Pause")]
    [InlineData("ChooseMode")]
    [InlineData("Record")]
    [InlineData("Archivement")]
    [InlineData("RateUs")]
    [InlineData("Noti")]
    public void An_open_menu_popup_that_has_settled_allocates_nothing_per_frame(string popup)
    {
        var t = MenuFixture.Start();
        Open(t, popup);
        t.Driver.Wait(1);
        // Makes sure the popup is still open, since otherwise the frames measured would be those
        // of the bare game.
        Assert.Equal(popup, Manager(t).CurrentPopupName());

        Assert.Equal(0, Allocations.OverFrames(t, 300));
    }
}
