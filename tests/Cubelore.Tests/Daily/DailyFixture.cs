/*
 * Starts a game on a hand-moved UTC clock and gives the daily tests short ways to its services,
 * store and events. A test calls Start first, then passes the game it got to the other helpers and
 * moves the returned clock to change the day.
 */
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;
using Cubelore.Tests.Screens;

namespace Cubelore.Tests.Daily;

/// <summary>A game in play whose UTC clock the test moves, with helpers for the daily popups.</summary>
internal static class DailyFixture
{
    public static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Without a store, a fresh one is made with the tutorial marked finished. A store passed in is
    /// used as it stands, so the caller must set that mark if the test needs it.
    /// </summary>
    public static (TestGame t, ManualUtcClock clock) Start(DateTime? at = null, IPreferenceStore? prefs = null)
    {
        var clock = new ManualUtcClock(at ?? Noon);
        if (prefs == null)
        {
            prefs = new MemoryPreferenceStore();
            prefs.SetInt("finishTutorial", 1);
        }
        var t = TestGame.Start(prefs: prefs, host: new TestHost(Clock: clock));
        t.Scene.Service<TrackingManager>().TakeRecent();
        return (t, clock);
    }

    public static DailyQuestManager Quests(TestGame t) => t.Scene.Service<DailyQuestManager>();
    public static IPreferenceStore Prefs(TestGame t) => t.Scene.Service<IPreferenceStore>();
    public static int Diamonds(TestGame t) => t.Scene.Service<GameData>().GetDiamond();
    public static string Stored(TestGame t) => Prefs(t).GetString(DailyQuestManager.DailyQuestProgressKey, "");
    public static string[] Kinds(TestGame t) => Quests(t).DailyQuests.Select(q => q.Type.ToString()).ToArray();
    /// <summary>
    /// Reading also empties the list, so a second call returns only events sent since the first.
    /// </summary>
    public static string[] Events(TestGame t) => t.Scene.Service<TrackingManager>().TakeRecent().Select(e => e.Name).ToArray();

    /// <summary>A new list with the two draws given.</summary>
    public static void NewList(TestGame t, double fourth, double fifth)
    {
        // Queued draws are used in order, so both must be waiting, the fourth quest's first,
        // before the list is made.
        var random = t.Scene.Service<RewardRandom>();
        random.Fixed.Enqueue(fourth);
        random.Fixed.Enqueue(fifth);
        Quests(t).StartNewDailyQuest();
    }

    public static void Open(TestGame t, string name) => RewardFixture.Open(t, name);
}
