/*
 * Runs a whole headless game on a hand-moved clock and checks how the series of reminders is
 * planned, stored, delivered and cancelled. The Start helper hands a test the game, its
 * NotificationManager, the clock and a recording notifier. The test plans a series, moves the
 * clock, and then steps frames or calls DeliverDueReminders so that due entries reach the
 * recorder. The remote switch has to be set before planning, because planning is what reads it.
 * The last test needs no game and drives DesktopNotifier directly.
 */
using Cubelore.Desktop.Platform;
using Cubelore.Engine;
using Cubelore.Services;
using Cubelore.Tests.Screens;
using static Cubelore.Tests.Screens.MenuFixture;

namespace Cubelore.Tests.Services;

/// <summary>
/// Keeps each message in the order it was delivered, so a test can check the count and the order as
/// well as the text.
/// </summary>
internal sealed class RecordingNotifier : IReminderNotifier
{
    public List<(string Title, string Text)> Shown { get; } = new();
    public void Show(string title, string text) => Shown.Add((title, text));
}

public class ReminderTests
{
    private static readonly DateTime Start0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private static (TestGame Game, NotificationManager Reminders, ManualUtcClock Clock, RecordingNotifier Shown) Start(IPreferenceStore? prefs = null, bool switchOn = true)
    {
        // TestGame.Start sets the tutorial flag just on a store it makes itself, so a store made
        // here needs the flag too. A store passed in by the caller is used as it stands.
        if (prefs == null)
        {
            prefs = new MemoryPreferenceStore();
            prefs.SetInt("finishTutorial", 1);
        }
        var clock = new ManualUtcClock(Start0);
        var shown = new RecordingNotifier();
        var t = TestGame.Start(prefs: prefs, host: new TestHost(Clock: clock, Reminders: shown));
        // The built-in switch is 0, so the game's own start plans nothing. Setting the switch here
        // affects only later planning, which is why the tests call PlanReminders themselves.
        t.Scene.Service<RemoteConfig>().Set(RemoteConfig.RemindersEnabledKey, switchOn ? 1 : 0);
        return (t, t.Scene.Service<NotificationManager>(), clock, shown);
    }

    [Fact]
    public void Planning_twice_leaves_one_series_of_five_with_the_fixed_delays_and_texts_kept_in_the_store()
    {
        var (t, reminders, clock, _) = Start();
        reminders.PlanReminders();
        // The gap tells the two plans apart: a series from the second call has its first entry due
        // at 1 March 12:00 plus 5 hours plus 1 day, which is 2 March 17:00. Leftovers of the first
        // series would show as extra entries.
        clock.Advance(TimeSpan.FromHours(5));
        reminders.PlanReminders();
        Assert.Equal(
            [
                (1, "Can you set a new record today?"),
                (3, "Get higher score today with Cubelore "),
                (7, "One guy gets 50000 scores at Cubelore.  Login to fight back now "),
                (14, "500, 10000, 20000 points... WOWW You get a great scores Go inside and reach higher score more"),
                (30, "Time rush, Time rush, More quickly Get higher, you can do it"),
            ],
            t.App.Status.Reminders.Select(r => (r.DelayDays, r.Text)));
        Assert.All(t.App.Status.Reminders, r => Assert.Equal("Cubelore", r.Title));
        Assert.Equal(Start0.AddHours(5).AddDays(1), reminders.Planned[0].Due);
        string stored = t.Scene.Service<IPreferenceStore>().GetString(NotificationManager.ScheduleKey);
        Assert.Contains("\"delayDays\":30", stored);
        Assert.Contains("2026-03-02T17:00:00.0000000Z", stored);
    }

    [Fact]
    public void With_the_remote_switch_off_planning_cancels_the_series_and_plans_none()
    {
        var (t, reminders, _, _) = Start();
        reminders.PlanReminders();
        t.Scene.Service<RemoteConfig>().Set(RemoteConfig.RemindersEnabledKey, 0);
        reminders.PlanReminders();
        Assert.Empty(reminders.Planned);
        // Cancelling also overwrites the stored series with an empty array, so the next start
        // finds no old entries.
        Assert.Equal("[]", t.Scene.Service<IPreferenceStore>().GetString(NotificationManager.ScheduleKey));
    }

    [Theory]
    [InlineData("{\"data\":[\"a\",\"b\",\"c\",\"d\",\"e\",\"f\"]}", "a,b,c,d,e")]
    [InlineData("{\"data\":[\"a\",\"b\",3]}", "a,b,3")]
    [InlineData("{\"data\":\"a\"}", "")]
    [InlineData("not json", "")]
    public void The_remote_texts_decide_the_series_which_stops_at_the_first_missing_text(string json, string planned)
    {
        var (_, reminders, _, _) = Start();
        // Texts are paired with the five delays by position, so a sixth text has no delay and is
        // left out. The number 3 is taken as the text "3". When data is not an array, or the JSON
        // cannot be read, the series is empty and does not fall back to the earlier texts.
        reminders.UpdateReminderTexts(json);
        reminders.PlanReminders();
        Assert.Equal(planned, string.Join(",", reminders.Planned.Select(r => r.Text)));
    }

    [Fact]
    public void A_reminder_that_falls_due_while_the_game_runs_is_shown_once_and_leaves_the_series()
    {
        var (t, reminders, clock, shown) = Start();
        reminders.PlanReminders();
        // One second short of the first delay, to show that nothing is delivered early.
        clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromSeconds(1));
        t.Driver.Frames(2);
        Assert.Empty(shown.Shown);
        // Now exactly one day has passed, and an entry due at this very moment counts as due. The
        // two frames that follow show that it is delivered once and not again on the second frame.
        clock.Advance(TimeSpan.FromSeconds(1));
        t.Driver.Frames(2);
        Assert.Equal([("Cubelore", "Can you set a new record today?")], shown.Shown);
        Assert.Equal(4, reminders.Planned.Count);

        // minimised, the host delivers: everything due by now, in order
        clock.Advance(TimeSpan.FromDays(13));
        // The clock stands at 14 days after planning, so the entries for days 3, 7 and 14 are
        // delivered in one call. With the one shown earlier that makes four, and day 30 stays
        // planned.
        t.App.DeliverDueReminders();
        Assert.Equal(4, shown.Shown.Count);
        Assert.Equal([30], reminders.Planned.Select(r => r.DelayDays));
    }

    [Fact]
    public void Every_start_plans_afresh_for_a_player_who_accepted_and_drops_a_stored_series_otherwise()
    {
        var (t, reminders, _, _) = Start();
        var prefs = t.Scene.Service<IPreferenceStore>();
        // No answer has been stored under activeNoti yet, so the next start has to replace this
        // entry with an empty series without needing to understand it.
        prefs.SetString(NotificationManager.ScheduleKey, "[{\"stale\":true}]");
        var again = TestGame.Start(prefs: prefs);
        Assert.Empty(again.App.Status.Reminders);
        Assert.Equal("[]", prefs.GetString(NotificationManager.ScheduleKey));

        prefs.SetInt("activeNoti", 1);
        var later = TestGame.Start(prefs: prefs, host: new TestHost(Clock: new ManualUtcClock(Start0.AddDays(40))));
        // the built-in remote switch is off, so the fresh series is empty too; switched on it starts from this start
        Assert.Empty(later.App.Status.Reminders);
        later.Scene.Service<RemoteConfig>().Set(RemoteConfig.RemindersEnabledKey, 1);
        // Turning the switch on plans nothing by itself, so Start is called again. The clock
        // stands at day 40 and the first delay is one day, hence the due time on day 41.
        later.Scene.Service<NotificationManager>().Start(accepted: true);
        Assert.Equal(Start0.AddDays(41), later.App.Status.Reminders[0].Due);
    }

    [Fact]
    public void The_prompt_opens_once_after_the_second_finished_game_and_OK_plans_and_keeps_the_answer()
    {
        var (t, _, _, _) = Start();
        MenuFixture.WithMenus(t);
        Open(t, "End");
        // The wait gives a prompt time to open, so its absence after the first finished game means
        // that it was held back and not merely late.
        t.Driver.Wait(2);
        Assert.Equal("End", Stack(t));
        Manager(t).ExitPopUpAll();
        t.Driver.Wait(Settle);
        Open(t, "End");
        t.Driver.Wait(2);
        Assert.Equal("End,Noti", Stack(t));
        Press(t, "Noti", "OnOKClicked");
        t.Driver.Wait(Settle);
        Assert.Equal(1, t.Scene.Service<IPreferenceStore>().GetInt("activeNoti"));
        Assert.Equal(5, t.App.Status.Reminders.Count);

        Manager(t).ExitPopUpAll();
        t.Driver.Wait(Settle);
        // A third finished game: the stored answer keeps the prompt closed from here on.
        Open(t, "End");
        t.Driver.Wait(2);
        Assert.Equal("End", Stack(t));
    }

    [Fact]
    public async Task Without_a_session_bus_the_desktop_notifier_says_so_once_and_shows_nothing()
    {
        var log = new MemoryLog();
        using var notifier = new DesktopNotifier(log, null);
        notifier.Show("Cubelore", "one");
        // Show returns before the delivery has ended, so the test waits for LastDelivery before it
        // reads the log. The time limit turns a hanging delivery into a failed test.
        await notifier.LastDelivery.WaitAsync(TimeSpan.FromSeconds(10));
        notifier.Show("Cubelore", "two");
        await notifier.LastDelivery.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Info, log.Lines[0].Level);
        Assert.Contains("reminders are not shown", log.Lines[0].Message);
    }
}
