using System.Globalization;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Progress;

/// <summary>
/// The player's progress, settings and counters in the preference store. Values are read when
/// asked and written the moment they change; only the tutorial flag is kept in memory. Some
/// operations send one-time milestone events. One per game, kept as a scene service.
/// </summary>
public sealed class GameData
{
    internal const string DiamondKey = "diamond";
    internal const string Diamond500Key = "diamond500";
    internal const string Diamond1000Key = "diamond1000";
    internal const string FreeHammerKey = "freeHammer";
    internal const string FreeSpannerKey = "freeSpanner";
    internal const string FinishTutorialKey = "finishTutorial";
    internal const string ModeKey = "mode";
    internal const string HighscoreClassicKey = "highscoreClassic";
    internal const string HighscoreTimeKey = "highscoreTime";
    internal const string HighNumberClassicKey = "highNumberClassic";
    internal const string HighNumberTimeKey = "highNumberTime";
    internal const string GameDataClassicKey = "gameDataClassic";
    internal const string GameDataTimeKey = "gameDataTime";
    internal const string TimeModeUnlockedKey = "timeModeUnlocked";
    internal const string LegacyBlocksHandledKey = "infUpdate";
    internal const string MuteKey = "mute";
    internal const string VibrateKey = "vibrate";
    internal const string RateKey = "rate";
    internal const string RemindersAcceptedKey = "activeNoti";
    internal const string LeaderboardSignInKey = "isLoginLB";
    internal const string SessionKey = "session";
    internal const string HammerUsedTimeKey = "hammerUsedTime";
    internal const string SpannerUsedTimeKey = "spannerUsedTime";
    internal const string Merge1024Key = "merge1024";
    internal const string Merge2048Key = "merge2048";
    internal const string CompleteSpinKey = "completeSpin";
    internal const string CurrentSkinKey = "currentSkin";
    internal const string UnlockedSkinPrefix = "unlockedSkin";
    internal const string NewUnlockedSkinPrefix = "newUnlockedSkin";
    internal const string SkinsUnlockedKey = "skinsUnlocked";
    internal const string DefaultSkin = "Default";

    private readonly IPreferenceStore _prefs;
    private readonly TrackingManager _tracking;
    private readonly GameEventLog _events;
    private readonly ILog _log;
    private readonly HashSet<string> _warnedKeys = new();

    /// <summary>The tutorial has been completed; loaded when the game data is created.</summary>
    public bool IsTutorialFinished { get; private set; }

    public GameData(IPreferenceStore prefs, TrackingManager tracking, GameEventLog events, ILog log)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(tracking);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(log);
        _prefs = prefs;
        _tracking = tracking;
        _events = events;
        _log = log;
        IsTutorialFinished = IsFinishTutorialFromPlayerPref();
    }

    /// <summary>
    /// Opens one player action in the store: the writes until it is disposed are stored whole or not at
    /// all (a grant or spend together with what it pays for). Actions nest.
    /// </summary>
    public IDisposable BeginAction() => _prefs.BeginAction();

    // ---- wallet and boosters ----

    /// <summary>The balance; a stored balance below 0 reads as 0, with one warning, and the next change replaces it.</summary>
    public int GetDiamond() => ReadCount(DiamondKey, 0);

    /// <summary>Adds the amount (negative to spend) without any bound, then checks the wallet milestones.</summary>
    public void IncreaseDiamond(int amount)
    {
        int balance = ClampToInt((long)GetDiamond() + amount);
        _prefs.SetInt(DiamondKey, balance);
        if (balance < 500) return;
        if (_prefs.GetInt(Diamond500Key) != 1)
        {
            _prefs.SetInt(Diamond500Key, 1);
            _tracking.TrackEvent("us_diamond_500");
        }
        if (balance >= 1000 && _prefs.GetInt(Diamond1000Key) != 1)
        {
            _prefs.SetInt(Diamond1000Key, 1);
            _tracking.TrackEvent("us_diamond_1000");
        }
    }

    /// <summary>Free hammers (one at first); a stored stock below 0 reads as 0, with one warning.</summary>
    public int GetFreeHammer() => ReadCount(FreeHammerKey, 1);
    public void AddFreeHammer(int amount) => _prefs.SetInt(FreeHammerKey, StockAfter(GetFreeHammer(), amount));
    public int GetFreeSpanner() => ReadCount(FreeSpannerKey, 1);
    public void AddFreeSpanner(int amount) => _prefs.SetInt(FreeSpannerKey, StockAfter(GetFreeSpanner(), amount));

    private int ReadCount(string key, int fallback)
    {
        int value = _prefs.GetInt(key, fallback);
        if (value >= 0) return value;
        Warn(key, $"Saved value \"{key}\" is below 0 ({value.ToString(CultureInfo.InvariantCulture)}); reading it as 0.");
        return 0;
    }

    private static int StockAfter(int current, int amount) => ClampToInt(Math.Max(0L, (long)current + amount));
    private static int ClampToInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    // ---- mode, scores and snapshot ----

    /// <summary>The stored mode: 1 for Time, 0 for Classic; any other stored value reads as Classic, with one warning.</summary>
    public int GetMode()
    {
        int mode = _prefs.GetInt(ModeKey, 0);
        if (mode is 0 or 1) return mode;
        Warn(ModeKey, $"Saved value \"{ModeKey}\" is not a mode ({mode.ToString(CultureInfo.InvariantCulture)}); playing Classic.");
        return 0;
    }

    public void SetMode(int value) => _prefs.SetInt(ModeKey, value);
    private bool IsTimeMode() => GetMode() == 1;

    public double GetHighScore() => GetNumber(IsTimeMode() ? HighscoreTimeKey : HighscoreClassicKey);
    public double GetHighScoreClassic() => GetNumber(HighscoreClassicKey);
    public double GetHighScoreTime() => GetNumber(HighscoreTimeKey);

    /// <summary>Stores the score as the current mode's best only when it beats the stored best.</summary>
    public bool SetHighScore(double value) => SetIfGreater(IsTimeMode() ? HighscoreTimeKey : HighscoreClassicKey, value);

    public double GetHighNum() => GetNumber(IsTimeMode() ? HighNumberTimeKey : HighNumberClassicKey);
    public double GetHighNumClassic() => GetNumber(HighNumberClassicKey);
    public double GetHighNumTime() => GetNumber(HighNumberTimeKey);
    public bool SetHighNum(double value) => SetIfGreater(IsTimeMode() ? HighNumberTimeKey : HighNumberClassicKey, value);

    private bool SetIfGreater(string key, double value)
    {
        if (!(value > GetNumber(key))) return false;
        _prefs.SetString(key, NumberText(value));
        return true;
    }

    public void SaveGameData(string snapshot) => _prefs.SetString(IsTimeMode() ? GameDataTimeKey : GameDataClassicKey, snapshot);
    public string GetGameData() => _prefs.GetString(IsTimeMode() ? GameDataTimeKey : GameDataClassicKey, "");
    public string GetGameDataTimeMode() => _prefs.GetString(GameDataTimeKey, "");
    public string GetGameDataClassic() => _prefs.GetString(GameDataClassicKey, "");

    /// <summary>Counts one more merge that produced a block of this value.</summary>
    public void SaveBigBlock(double value)
    {
        string key = NumberText(value);
        _prefs.SetInt(key, _prefs.GetInt(key, 0) + 1);
    }

    public int GetBigBlock(double value) => _prefs.GetInt(NumberText(value), 0);

    public void UnlockTimeMode() => _prefs.SetInt(TimeModeUnlockedKey, 1);
    public bool IsTimeModeUnlocked() => _prefs.GetInt(TimeModeUnlockedKey) == 1;
    /// <summary>Marks that a Classic game has been started or restored since the legacy special block (−1) went out of play.</summary>
    public void MarkLegacyBlocksHandled() => _prefs.SetInt(LegacyBlocksHandledKey, 1);
    /// <summary>
    /// True while no Classic game has been started or restored since the legacy special block went out of
    /// play: a legacy block restored now still counts as the game's highest.
    /// </summary>
    public bool LegacyBlocksPending() => _prefs.GetInt(LegacyBlocksHandledKey) == 0;

    // ---- tutorial and settings ----

    public void SetFinishTutorial()
    {
        _prefs.SetInt(FinishTutorialKey, 1);
        IsTutorialFinished = true;
    }

    public bool IsFinishTutorialFromPlayerPref() => _prefs.GetInt(FinishTutorialKey) == 1;

    public void SetIsMute(bool isMute) => _prefs.SetInt(MuteKey, isMute ? 1 : 0);
    public bool GetIsMute() => _prefs.GetInt(MuteKey, 0) == 1;
    public void SetVibrate(bool isVibrate) => _prefs.SetInt(VibrateKey, isVibrate ? 1 : 0);
    public bool GetIsVibrate() => _prefs.GetInt(VibrateKey, 1) == 1;

    public void AcceptReminders() => _prefs.SetInt(RemindersAcceptedKey, 1);
    /// <summary>Always true: the stored answer to the notification prompt is not consulted.</summary>
    public bool CanOfferReminders() => true;
    /// <summary>The player accepted the reminders ("activeNoti" 1).</summary>
    public bool AreRemindersAccepted() => _prefs.GetInt(RemindersAcceptedKey) == 1;

    public void SignInToLeaderboard() => _prefs.SetInt(LeaderboardSignInKey, 1);
    public void SignOutOfLeaderboard() => _prefs.SetInt(LeaderboardSignInKey, 0);
    public bool IsSignedInToLeaderboard() => _prefs.GetInt(LeaderboardSignInKey) == 1;

    public void Rate() => _prefs.SetInt(RateKey, 1);
    public bool IsRated() => _prefs.GetInt(RateKey) == 1;

    // ---- skins ----

    /// <summary>The skin chosen last; the retired pet skins answer as the default skin.</summary>
    public string GetCurrentSkin()
    {
        string id = _prefs.GetString(CurrentSkinKey, DefaultSkin);
        return id is "Cat Lover" or "Dog Lover" ? DefaultSkin : id;
    }

    public void SetCurrentSkin(string value) => _prefs.SetString(CurrentSkinKey, value);

    public bool IsSkinUnlocked(string skinID) => _prefs.GetInt(UnlockedSkinPrefix + skinID, -1) != -1;

    public void UnlockSkin(string skinID)
    {
        _prefs.SetInt(UnlockedSkinPrefix + skinID, 1);
        MarkSkinAsNew(skinID);
        OnSkinUnlock();
    }

    public void MarkSkinAsNew(string skinID) => _prefs.SetInt(NewUnlockedSkinPrefix + skinID, 1);
    public void UnMarkSkinAsNew(string skinID) => _prefs.SetInt(NewUnlockedSkinPrefix + skinID, 0);
    public bool IsNewUnlock(string skinID) => _prefs.GetInt(NewUnlockedSkinPrefix + skinID) == 1;

    public int GetSkinsUnlocked() => _prefs.GetInt(SkinsUnlockedKey);

    /// <summary>Counts one more skin unlock and reports the new count.</summary>
    public void OnSkinUnlock() => _events.LogUnlockSkin(Increment(SkinsUnlockedKey) + 1);

    // ---- counters and milestones ----

    public int GetSessions() => _prefs.GetInt(SessionKey);
    public void IncreaseSession() => _events.LogSession(Increment(SessionKey) + 1);

    public int GetCompletedSpin() => _prefs.GetInt(CompleteSpinKey);
    public void IncreaseCompleteSpin() => _events.LogCompletedSpinWithVideo(Increment(CompleteSpinKey) + 1);

    /// <summary>Counts a paid hammer use; the 2nd, 3rd and 4th are reported.</summary>
    public void IncreaseHammerUsedTime() => CountMilestone(HammerUsedTimeKey, 1, 3, "ua_use_hammer_");
    public void IncreaseSpannerUsedTime() => CountMilestone(SpannerUsedTimeKey, 1, 3, "ua_use_spanner_");
    /// <summary>Counts a merge to index 9; the 3rd, 4th and 5th are reported.</summary>
    public void OnMerge1024() => CountMilestone(Merge1024Key, 2, 4, "ua_merge_1024_");
    /// <summary>Counts a merge to index 10; the 1st to 6th are reported.</summary>
    public void OnMerge2048() => CountMilestone(Merge2048Key, 0, 5, "ua_merge_2048_");

    /// <summary>Reports each score threshold the running score has passed for the first time.</summary>
    public void OnHighScoreChange(double score)
    {
        ScoreMilestone(score, 15000, "highscore15000", "ua_score_15000");
        ScoreMilestone(score, 25000, "highscore25000", "ua_score_25000");
        ScoreMilestone(score, 35000, "highscore35000", "ua_score_35000");
    }

    public void OnMatch4K() => OnceMilestone("match4k", "ua_match4k");
    public void OnMatch8k() => OnceMilestone("match8k", "ua_match8k");
    public void OnMatch16k() => OnceMilestone("match16k", "ua_match16k");
    public void OnMatch32k() => OnceMilestone("match32k", "ua_match32k");
    public void OnMatch64k() => OnceMilestone("match64k", "ua_match64k");
    public void OnMatch128k() => OnceMilestone("match128k", "ua_match128k");

    private void ScoreMilestone(double score, double threshold, string key, string eventName)
    {
        if (!(score > threshold) || _prefs.GetInt(key) == 1) return;
        _tracking.TrackEvent(eventName);
        _prefs.SetInt(key, 1);
    }

    private void OnceMilestone(string key, string eventName)
    {
        if (_prefs.GetInt(key) != 0) return;
        _prefs.SetInt(key, 1);
        _tracking.TrackEvent(eventName);
    }

    /// <summary>Stores count + 1 and reports it when the old count lies in [first, last].</summary>
    private void CountMilestone(string key, int first, int last, string eventPrefix)
    {
        int c = Increment(key);
        if (c >= first && c <= last)
            _tracking.TrackEvent(eventPrefix + (c + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stores the count plus one and answers the count before.</summary>
    private int Increment(string key)
    {
        int c = _prefs.GetInt(key);
        _prefs.SetInt(key, c + 1);
        return c;
    }

    // ---- numbers as text ----

    /// <summary>The text a number is stored under: plain digits for whole numbers, invariant culture.</summary>
    internal static string NumberText(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// A best value stored as text, brought into what the game can show: a missing key reads 0, text
    /// that is not a number, NaN or a negative number reads 0 and one too large for a double reads as
    /// the largest one, each with one warning per key. The stored text is left as it is.
    /// </summary>
    private double GetNumber(string key)
    {
        string text = _prefs.GetString(key, "0");
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || double.IsNaN(value))
        {
            Warn(key, $"Saved value \"{key}\" is not a number (\"{Shorten(text)}\"); reading it as 0.");
            return 0;
        }
        if (value < 0)
        {
            Warn(key, $"Saved value \"{key}\" is below 0 (\"{Shorten(text)}\"); reading it as 0.");
            return 0;
        }
        if (double.IsPositiveInfinity(value))
        {
            Warn(key, $"Saved value \"{key}\" is too large (\"{Shorten(text)}\"); reading it as {NumberText(double.MaxValue)}.");
            return double.MaxValue;
        }
        return value;
    }

    /// <summary>A stored text cut to <paramref name="max"/> characters for a log line.</summary>
    internal static string Shorten(string text, int max = 40) => text.Length > max ? text[..max] + "…" : text;

    private void Warn(string key, string message)
    {
        if (_warnedKeys.Add(key)) _log.Warning(message);
    }
}
