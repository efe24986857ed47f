using System.Globalization;
using System.Text;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Progress;

/// <summary>
/// Today's five daily quests: all-quests, reach a block, merges, the hammer or the spanner, a spin or
/// a video. Play advances them through the progress hooks; each stored change is written at once
/// under "DailyQuestProgress" ("kind,progress,taken " per quest, in list order, each entry ending in a
/// space). The list is made anew on the first check of a new UTC day (at start, then every 10 s of
/// real time). A stored list that cannot be read gives a fresh list for today, with one warning,
/// keeping the taken rewards of what could be read. One per game; the game's frames hand it real time
/// through <see cref="Tick"/>.
/// </summary>
public sealed class DailyQuestManager
{
    public const string DailyQuestKey = "DailyQuest";
    public const string DailyQuestProgressKey = "DailyQuestProgress";
    public const string ReachYKey = "DailyQuestReachY";
    public const int QuestCount = 5;
    /// <summary>Real seconds before the first day check, then between checks.</summary>
    public const float FirstCheckDelay = 3f;
    public const float CheckInterval = 10f;

    private readonly DailyQuestData[] _byKind = DailyQuestContent.Create();
    private readonly List<DailyQuestData> _dailyQuests = new(QuestCount);
    private readonly StringBuilder _text = new();
    private float _untilCheck = FirstCheckDelay;
    private readonly IPreferenceStore _prefs;
    private readonly StampStore _stamps;
    private readonly GameData _data;
    private readonly Wallet _wallet;
    private readonly TrackingManager _tracking;
    private readonly RemoteConfig _remote;
    private readonly RewardRandom _random;
    private readonly bool _adFree;
    private readonly ILog _log;
    private readonly Func<int> _highestIndex;

    /// <summary>
    /// The quests over the store, paying through <paramref name="wallet"/>; the two drawn kinds come from
    /// <paramref name="random"/>, and an <paramref name="adFree"/> game never lists the video quest.
    /// <paramref name="highestIndex"/> tells the highest block's value index on the board (0 while there
    /// is no game yet): the reach quest names a block above it, or the remote praise threshold when that
    /// is larger. Call <see cref="Init"/> to set today's list up.
    /// </summary>
    public DailyQuestManager(IPreferenceStore prefs, StampStore stamps, GameData data, Wallet wallet, TrackingManager tracking,
        RemoteConfig remote, RewardRandom random, bool adFree, ILog log, Func<int> highestIndex)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(stamps);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(tracking);
        ArgumentNullException.ThrowIfNull(remote);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(highestIndex);
        (_prefs, _stamps, _data, _wallet, _tracking) = (prefs, stamps, data, wallet, tracking);
        (_remote, _random, _adFree, _log, _highestIndex) = (remote, random, adFree, log, highestIndex);
    }

    /// <summary>Today's quests in list order.</summary>
    public IReadOnlyList<DailyQuestData> DailyQuests => _dailyQuests;

    /// <summary>Raised when a new list replaces the old one (the popup's rows forget what they showed).</summary>
    public event Action? ListReplaced;

    /// <summary>Raised after every change of progress or of a taken reward.</summary>
    public event Action? Changed;

    public DailyQuestData CompleteAll => _byKind[(int)QuestType.All];
    public DailyQuestData ReachY => _byKind[(int)QuestType.ReachY];
    public DailyQuestData MergeXTimes => _byKind[(int)QuestType.MergeXTimes];
    public DailyQuestData UseHammer => _byKind[(int)QuestType.UseHammer];
    public DailyQuestData UseSpanner => _byKind[(int)QuestType.UseSpanner];
    public DailyQuestData VideoSpin => _byKind[(int)QuestType.VideoSpin];
    public DailyQuestData WatchVideo => _byKind[(int)QuestType.WatchVideo];

    public DailyQuestData Get(QuestType type) => _byKind[(int)type];

    /// <summary>Today's list from the store, or a new one on a new day or when none is stored.</summary>
    public void Init()
    {
        ResetPrivateData();
        _dailyQuests.Clear();
        if (NeedsNewList())
        {
            StartNewDailyQuest();
            return;
        }
        LoadDailyQuestData();
        SaveDailyQuest();
        if (!_prefs.HasKey(ReachYKey)) _prefs.SetInt(ReachYKey, ReachYExponent());
    }

    private bool NeedsNewList() =>
        _stamps.IsNewDaySince(DailyQuestKey) || !_prefs.HasKey(DailyQuestProgressKey);

    /// <summary>Counts real seconds toward the next day check; a check that finds a new day makes a new list.</summary>
    public void Tick(float realSeconds)
    {
        _untilCheck -= realSeconds;
        if (_untilCheck > 0f) return;
        _untilCheck += CheckInterval;
        if (NeedsNewList()) StartNewDailyQuest();
    }

    // ---- progress hooks ----

    public void OnMerge(int amount) => IncreaseProgress(QuestType.MergeXTimes, amount);

    /// <summary>
    /// A settled chain's merges, counted as if one by one (so a chain that passes the target still
    /// reaches it on its way) and stored once.
    /// </summary>
    public void OnMerges(int merges)
    {
        if (merges <= 0) return;
        var d = Get(QuestType.MergeXTimes);
        int before = d.Progress;
        d.Progress += merges;
        if (before < d.Max && d.Progress >= d.Max) _tracking.TrackEvent("dailyQuestCompleteOne");
        ProgressChanged();
    }
    public void OnUseHammer() => IncreaseProgress(QuestType.UseHammer, 1);
    public void OnUseSpanner() => IncreaseProgress(QuestType.UseSpanner, 1);
    public void OnWatchVideoReward() => IncreaseProgress(QuestType.WatchVideo, 1);
    public void OnWatchVideoRewardToSpin() => IncreaseProgress(QuestType.VideoSpin, 1);
    public void OnCompliment() => IncreaseProgress(QuestType.ReachY, 1);
    public void OnReachY() => IncreaseProgress(QuestType.ReachY, 1);

    /// <summary>
    /// Counts progress of a kind, listed today or not (a kind not listed is counted in memory only),
    /// then recounts the all-quests quest and stores the list.
    /// </summary>
    public void IncreaseProgress(QuestType t, int amount)
    {
        if (t != QuestType.All && IsKind(t))
        {
            var d = Get(t);
            d.Progress += amount;
            // a jump past the target in one step does not count as reaching it
            if (d.Progress == d.Max) _tracking.TrackEvent("dailyQuestCompleteOne");
        }
        ProgressChanged();
    }

    // the all-quests count follows, the list is stored and the views are told
    private void ProgressChanged()
    {
        CompleteAll.Progress = AllDailyQuestProgress();
        SaveDailyQuest();
        Changed?.Invoke();
    }

    /// <summary>Marks the quest of that kind as taken.</summary>
    public void ReceiveReward(QuestType t)
    {
        if (!IsKind(t)) return;
        Get(t).IsReceived = true;
        _tracking.TrackEvent("dailyQuestRecieve");
        SaveDailyQuest();
        Changed?.Invoke();
    }

    /// <summary>
    /// Pays the reward of a complete quest whose reward is waiting (<paramref name="times"/> over) and
    /// marks it taken, as one action; answers the diamonds paid, 0 (nothing paid) for a quest not complete
    /// or already taken.
    /// </summary>
    public int ClaimReward(QuestType t, int times = 1, GrantLook look = GrantLook.Fan, bool playSound = true)
    {
        if (!IsKind(t)) return 0;
        var d = Get(t);
        if (!d.IsComplete || d.IsReceived) return 0;
        using var action = _data.BeginAction();
        // marked taken before it is paid, so a reward never pays twice
        ReceiveReward(t);
        int amount = d.Reward * times;
        _wallet.Grant(amount, look, playSound);
        return amount;
    }

    /// <summary>The number of today's quests, the all-quests one included, whose progress has reached the target.</summary>
    public int AllDailyQuestProgress()
    {
        int n = 0;
        for (int i = 0; i < _dailyQuests.Count; i++) if (_dailyQuests[i].IsComplete) n++;
        return n;
    }

    /// <summary>True when one of today's quests is complete and its reward not taken.</summary>
    public bool SomethingToReceive()
    {
        for (int i = 0; i < _dailyQuests.Count; i++)
            if (_dailyQuests[i].IsComplete && !_dailyQuests[i].IsReceived) return true;
        return false;
    }

    // ---- the list ----

    /// <summary>A new list for today: progress forgotten, the block target worked out again, the moment stamped.</summary>
    public void StartNewDailyQuest()
    {
        ResetPrivateData();
        ListReplaced?.Invoke();
        _prefs.DeleteKey(ReachYKey);
        _prefs.DeleteKey(DailyQuestProgressKey);
        _stamps.Stamp(DailyQuestKey);
        CreateDailyQuest();
        SaveDailyQuest();
        Changed?.Invoke();
    }

    /// <summary>All, reach, merges, then the hammer when a draw is above one half (else the spanner), then a spin the same way (else a video; never without ads).</summary>
    public void CreateDailyQuest(QuestType? fourth = null, QuestType? fifth = null)
    {
        var random = _random;
        _dailyQuests.Clear();
        _dailyQuests.Add(CompleteAll);
        _dailyQuests.Add(ReachY);
        _dailyQuests.Add(MergeXTimes);
        _dailyQuests.Add(Get(fourth ?? (random.NextDouble() > 0.5 ? QuestType.UseHammer : QuestType.UseSpanner)));
        // a game without ads shows no video to watch, so its fifth quest is always the spin
        bool spin = random.NextDouble() > 0.5 || _adFree;
        _dailyQuests.Add(Get(fifth ?? (spin ? QuestType.VideoSpin : QuestType.WatchVideo)));
    }

    public void SaveDailyQuest()
    {
        _text.Clear();
        foreach (var d in _dailyQuests)
        {
            _text.Append((int)d.Type).Append(',').Append(d.Progress).Append(',').Append(d.IsReceived ? "True" : "False").Append(' ');
        }
        _prefs.SetString(DailyQuestProgressKey, _text.ToString());
    }

    /// <summary>
    /// Reads today's list. A list that does not have the five kinds in their places, or an entry that does
    /// not parse, is a fault of the stored data: a fresh list for today comes instead, with one warning,
    /// keeping the taken rewards of the entries that could be read.
    /// </summary>
    public void LoadDailyQuestData()
    {
        string stored = _prefs.GetString(DailyQuestProgressKey, "0");
        var read = new List<(QuestType Type, int Progress, bool Taken)>(QuestCount);
        bool fault = false;
        foreach (var piece in stored.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = piece.Split(',');
            if (fields.Length == 3
                && int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out int kind) && IsKind((QuestType)kind)
                && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int progress)
                && bool.TryParse(fields[2], out bool taken))
                read.Add(((QuestType)kind, progress, taken));
            else fault = true;
        }
        if (fault || !IsListShape(read))
        {
            _log.Warning($"Saved value \"{DailyQuestProgressKey}\" is not a list of five daily quests (\"{Shorten(stored)}\"); starting today's quests afresh.");
            StartAfresh(read);
            return;
        }
        _dailyQuests.Clear();
        foreach (var (type, progress, taken) in read)
        {
            var d = Get(type);
            d.Progress = progress;
            d.IsReceived = taken;
            _dailyQuests.Add(d);
        }
    }

    private static bool IsListShape(List<(QuestType Type, int Progress, bool Taken)> read) =>
        read.Count == QuestCount
        && read[0].Type == QuestType.All && read[1].Type == QuestType.ReachY && read[2].Type == QuestType.MergeXTimes
        && read[3].Type is QuestType.UseHammer or QuestType.UseSpanner
        && read[4].Type is QuestType.VideoSpin or QuestType.WatchVideo;

    /// <summary>A fresh list for today that keeps the kinds read for the two drawn places and the rewards already taken.</summary>
    private void StartAfresh(List<(QuestType Type, int Progress, bool Taken)> read)
    {
        QuestType? fourth = null, fifth = null;
        foreach (var r in read)
        {
            if (r.Type is QuestType.UseHammer or QuestType.UseSpanner) fourth ??= r.Type;
            if (r.Type is QuestType.VideoSpin or QuestType.WatchVideo) fifth ??= r.Type;
        }
        ResetPrivateData();
        ListReplaced?.Invoke();
        _prefs.DeleteKey(ReachYKey);
        _stamps.Stamp(DailyQuestKey);
        CreateDailyQuest(fourth, fifth);
        foreach (var r in read)
        {
            var d = Get(r.Type);
            if (!r.Taken || !_dailyQuests.Contains(d)) continue;
            d.IsReceived = true;
            d.Progress = d.Max;
        }
        CompleteAll.Progress = AllDailyQuestProgress();
        SaveDailyQuest();
    }

    /// <summary>Progress 0 and nothing taken on every quest.</summary>
    public void ResetPrivateData()
    {
        foreach (var d in _byKind) d.Reset();
    }

    private static bool IsKind(QuestType t) => t >= QuestType.All && t <= QuestType.VideoSpin;

    private static string Shorten(string text) => GameData.Shorten(text, 60);

    // ---- the block to reach ----

    /// <summary>
    /// The exponent of the block the reach quest names: one step above the highest block, or the praise
    /// threshold when that is larger.
    /// </summary>
    public int ReachYExponent()
    {
        int h = _highestIndex();
        double threshold = _remote.NumberToShowCompliment;
        return (int)Math.Floor(Math.Log2(Math.Max(Math.Pow(2, h + 1), threshold)));
    }

    /// <summary>The exponent the reach quest names now, as the row shows it: stored when missing, raised while the quest is not complete.</summary>
    public int UpdateReachYTarget()
    {
        int e = ReachYExponent();
        if (!_prefs.HasKey(ReachYKey)) _prefs.SetInt(ReachYKey, e);
        else if (_prefs.GetInt(ReachYKey) < e && !ReachY.IsComplete) _prefs.SetInt(ReachYKey, e);
        return _prefs.GetInt(ReachYKey);
    }
}
