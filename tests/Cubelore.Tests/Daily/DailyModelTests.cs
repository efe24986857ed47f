/*
 * Tests the daily quests, wheel spins and gifts as plain models, with no game running. Each test
 * builds its own Models, moves the clock by hand and reads the results from the models, the store
 * or the log. The models share one store, one clock and one set of game data, so a spin can be
 * seen in the diamonds, the hammers and the quest progress alike.
 */
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Tests.Daily;

/// <summary>The daily models on their own: built from a store, a hand-set clock and each other, as the game builds them, with no screens.</summary>
public class DailyModelTests
{
    private static readonly DateTime Noon = DailyFixture.Noon;

    private sealed class Models
    {
        public readonly MemoryPreferenceStore Prefs = new();
        public readonly ManualUtcClock Clock;
        public readonly MemoryLog Log = new();
        public readonly RewardRandom Random = new(1);
        public readonly GameData Data;
        public readonly Wallet Wallet;
        public readonly BoosterStock Boosters;
        public readonly StampStore Stamps;
        public readonly DailyQuestManager Quests;
        public readonly SpinWheelSchedule Spins;
        public readonly DailyGifts Gifts;

        /// <summary>
        /// The order matters: each model takes the ones built before it, and the quests are
        /// initialised before the wheel, which reports its spins to them, is built.
        /// </summary>
        public Models(DateTime at, bool adFree = false)
        {
            Clock = new ManualUtcClock(at);
            // the tracking records its events on a scene; the models themselves never see it
            var scene = new Scene(new Random(1), Log);
            var tracking = TrackingManager.Install(scene, new ServiceGate(Log));
            Data = new GameData(Prefs, tracking, new GameEventLog(tracking), Log);
            Wallet = new Wallet(Data);
            Boosters = new BoosterStock(Data);
            Stamps = new StampStore(Prefs, Clock, Log);
            Quests = new DailyQuestManager(Prefs, Stamps, Data, Wallet, tracking, new RemoteConfig(Log), Random, adFree, Log, () => 0);
            Quests.Init();
            Spins = new SpinWheelSchedule(Prefs, Stamps, Data, Wallet, Boosters, Quests);
            Gifts = new DailyGifts(Prefs, Stamps, Data, Wallet, Boosters);
        }
    }

    [Fact]
    public void The_quests_check_for_a_new_day_three_real_seconds_in_and_then_every_ten()
    {
        var m = new Models(Noon);
        int replaced = 0;
        m.Quests.ListReplaced += () => replaced++;
        m.Quests.OnMerge(5);
        m.Clock.UtcNow = Noon.AddDays(1);

        // The day has already changed, yet a tick just short of the first delay must leave the old
        // list and its progress of 5. The next tick passes the delay by 0.1 and brings a new list
        // with progress 0.
        m.Quests.Tick(DailyQuestManager.FirstCheckDelay - 0.1f);
        Assert.Equal((0, 5), (replaced, m.Quests.MergeXTimes.Progress));
        m.Quests.Tick(0.2f);
        Assert.Equal((1, 0), (replaced, m.Quests.MergeXTimes.Progress));

        m.Clock.UtcNow = Noon.AddDays(2);
        // Counted from the last check, this stops 0.2 short of the interval and the following tick
        // completes it.
        m.Quests.Tick(DailyQuestManager.CheckInterval - 0.2f);
        Assert.Equal(1, replaced);
        m.Quests.Tick(0.2f);
        Assert.Equal(2, replaced);
        Assert.Equal(EventStamp.ToText(Noon.AddDays(2)), m.Prefs.GetString(DailyQuestManager.DailyQuestKey, ""));
    }

    [Theory]
    [InlineData(false, 0.9, QuestType.VideoSpin)]
    [InlineData(false, 0.1, QuestType.WatchVideo)]
    [InlineData(true, 0.1, QuestType.VideoSpin)] // no video to watch without ads
    public void The_fifth_quest_is_a_spin_or_a_video_and_never_a_video_without_ads(bool adFree, double draw, QuestType fifth)
    {
        var m = new Models(Noon, adFree);
        // The first draw goes to the fourth quest and only the second decides the fifth. With ads,
        // 0.9 gives a spin and 0.1 a video; without ads, 0.1 gives a spin too.
        m.Random.Fixed.Enqueue(0.9);
        m.Random.Fixed.Enqueue(draw);
        m.Quests.StartNewDailyQuest();
        Assert.Equal(fifth, m.Quests.DailyQuests[4].Type);
    }

    [Fact]
    public void A_landed_spin_pays_its_sector_counts_for_the_quests_and_the_fourth_of_a_day_pays_nothing()
    {
        var m = new Models(Noon);
        var gems = new SpinWheelSector(PrizeType.Gem, 10, Color.White, Color.White, 1f);
        var hammer = gems with { Type = PrizeType.Hammer, Quantity = 2 };
        int hammers = m.Data.GetFreeHammer();

        // Finish returns null once the day's spins are used up. The null-conditional access turns
        // that into a failed comparison here instead of an exception.
        Assert.Equal(2, m.Spins.Finish(gems)?.SpinsLeft);
        Assert.Equal(1, m.Spins.Finish(hammer)?.SpinsLeft);
        Assert.Equal(0, m.Spins.Finish(gems)?.SpinsLeft);
        Assert.Null(m.Spins.Finish(gems));
        // Two gem spins of 10 make 20 and the hammer spin adds 2. The refused fourth spin adds
        // neither a prize nor quest progress, which stays at 3.
        Assert.Equal((20, hammers + 2, 3), (m.Data.GetDiamond(), m.Data.GetFreeHammer(), m.Quests.VideoSpin.Progress));

        m.Clock.UtcNow = Noon.AddHours(12); // 00:00 UTC: the day's spins are back
        Assert.True(m.Spins.CanSpin);
    }

    [Fact]
    public void A_gift_is_claimed_once_per_UTC_day_and_the_next_day_pays_the_next_gift()
    {
        var m = new Models(Noon);
        // Days count from 0, so the first gift is day 0 and the one after midnight is day 1.
        Assert.Equal(0, m.Gifts.Claim(doubled: false)?.Day);
        Assert.Null(m.Gifts.Claim(doubled: true));
        // From noon, 11.99 hours lead to 23:59:24 of the same UTC day; the full 12 hours used
        // below land exactly on midnight, when the next gift is ready.
        m.Clock.UtcNow = Noon.AddHours(11.99);
        Assert.False(m.Gifts.IsReady);

        m.Clock.UtcNow = Noon.AddHours(12);
        var second = m.Gifts.Claim(doubled: true);
        Assert.Equal((1, true), (second?.Day, second?.Doubled));
        Assert.Equal([new Reward { Type = RewardType.Hammer, Amount = 2 }], second?.Paid);
        Assert.Equal(2, m.Gifts.ClaimedCount);
    }

    [Fact]
    public void A_faulty_count_is_warned_about_once_however_often_it_is_read()
    {
        var m = new Models(Noon);
        // Text that is no number reads as a count of 0, so the first gift is still on offer. The
        // count is read several times below, and the log must still hold a single warning.
        m.Prefs.SetString(DailyGifts.ClaimedCountKey, "many");
        Assert.Equal((0, 0), (m.Gifts.ClaimedCount, m.Gifts.Today));
        Assert.True(m.Gifts.IsReady);
        Assert.Single(m.Log.Lines, l => l.Level == LogLevel.Warning);
    }
}
