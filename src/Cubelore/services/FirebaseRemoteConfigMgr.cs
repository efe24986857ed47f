using System.Collections.Immutable;
using System.Globalization;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// The game's tunable values that the remote configuration may replace. Every field starts at its
/// built-in default; users read the field each time they need it, so a late value takes effect at
/// its next use. One per game, kept as a scene service.
/// </summary>
public sealed class FirebaseRemoteConfigMgr
{
    public const string FBASE_INTER_COOLDOWN_TIME = "InterCooldownTime";
    public const string FBASE_RATING_COOLDOWN_TIME = "RatingCooldownTime";
    public const string FBASE_AD_BREAK_COOLDOWN_TIME = "AdBreakCooldownTime";
    public const string FBASE_NUMBER_TO_SHOW_COMPLIMENT = "NumberToShowCompliment";
    public const string FBASE_CAN_SHOW_SPLASH_AD = "CanShowSplashAd";
    public const string FBASE_FREESKINSHARE = "FreeSkinShare";
    public const string FBASE_AFK_DURATION = "AFKDuration";
    public const string FBASE_AFK_ACTIVE_DURATION = "ActiveFromAFKDuration";
    public const string FBASE_NEW_GAME = "NewGame";
    public const string FBASE_NOTI_TEXT = "NotiText";
    public const string FBASE_DEFAULT_MODE = "DefaultMode";
    public const string FBASE_ENABLE_LOCAL_NOTI = "EnableLocalNoti";
    public const string FBASE_SHOULD_FORCE_UPDATE = "ShouldForceUpdate";
    public const string FBASE_SKIN_PRICE = "SkinPrice";
    public const string FBASE_CUSTOM_DATA = "CustomData";

    /// <summary>Every key, in the order the values are copied after a fetch.</summary>
    public static readonly ImmutableArray<string> Keys =
    [
        FBASE_INTER_COOLDOWN_TIME, FBASE_RATING_COOLDOWN_TIME, FBASE_AD_BREAK_COOLDOWN_TIME,
        FBASE_NUMBER_TO_SHOW_COMPLIMENT, FBASE_CAN_SHOW_SPLASH_AD, FBASE_DEFAULT_MODE, FBASE_FREESKINSHARE,
        FBASE_AFK_DURATION, FBASE_AFK_ACTIVE_DURATION, FBASE_NEW_GAME, FBASE_NOTI_TEXT, FBASE_ENABLE_LOCAL_NOTI,
        FBASE_SHOULD_FORCE_UPDATE, FBASE_SKIN_PRICE, FBASE_CUSTOM_DATA,
    ];

    /// <summary>The five reminder texts the game ships with, as the JSON object the reminders read.</summary>
    public const string DefaultNotiTexts =
        "{\"data\":[" +
        "\"Can you set a new record today?\"," +
        "\"Get higher score today with Cubelore \"," +
        "\"One guy gets 50000 scores at Cubelore.  Login to fight back now \"," +
        "\"500, 10000, 20000 points... WOWW You get a great scores Go inside and reach higher score more\"," +
        "\"Time rush, Time rush, More quickly Get higher, you can do it\"" +
        "]}";

    /// <summary>Seconds between two interstitials.</summary>
    public float interCooldownTime = 30;
    /// <summary>Seconds of play before the rating prompt.</summary>
    public float ratingCooldownTime = 1200;
    /// <summary>Seconds between two ad breaks.</summary>
    public float adBreakCooldownTime = 300;
    /// <summary>The shown block number from which a merge earns praise (at most 16384).</summary>
    public int numberToShowCompliment = 2048;
    public bool canShowSplashAd = true;
    /// <summary>ID of the skin unlocked by sharing a score; empty for none.</summary>
    public string freeSkinShare = "";
    /// <summary>Seconds without input before the player counts as idle.</summary>
    public float afkDuration = 59;
    /// <summary>Seconds of input after idling before the player counts as active again.</summary>
    public float activeFromAFKDuration = 29;
    /// <summary>The entry behind the home screen's new-game button; empty shows nothing.</summary>
    public string newGame = "";
    /// <summary>JSON object whose "data" array holds the reminder texts.</summary>
    public string notiTexts = DefaultNotiTexts;
    /// <summary>Mode chosen at the end of the tutorial: 0 Classic, anything else Time.</summary>
    public int defaultMode = 0;
    /// <summary>Reminder notifications: 0 off.</summary>
    public int enableLocalNoti = 0;
    public bool ShouldForceUpdate = false;
    /// <summary>JSON object from skin ID to price in diamonds; empty prices every skin at 1000.</summary>
    public string skinPrice = "";
    /// <summary>Support override: "userId highestIndex score".</summary>
    public string customData = "0 0 0";

    /// <summary>Raised once the first fetch has ended and its values are in place.</summary>
    public volatile bool isFinish;

    private readonly ILog _log;

    public FirebaseRemoteConfigMgr(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    /// <summary>Creates the game's remote values at their defaults and registers them as a scene service.</summary>
    public static FirebaseRemoteConfigMgr Install(Scene scene)
    {
        var mgr = new FirebaseRemoteConfigMgr(scene.Log);
        scene.SetService(mgr);
        return mgr;
    }

    /// <summary>
    /// Sets one value from text, read the way the service delivers it: the cooldowns, durations and
    /// integer values as whole numbers (invariant culture; 32-bit fields keep the low 32 bits),
    /// switches as true/false (or 1/0), texts as given. An unknown key or a value of the wrong form
    /// changes nothing, logs one warning and answers false.
    /// </summary>
    public bool TrySet(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool ok = key switch
        {
            FBASE_INTER_COOLDOWN_TIME => TryWhole(text, out long a) && Set(ref interCooldownTime, a),
            FBASE_RATING_COOLDOWN_TIME => TryWhole(text, out long b) && Set(ref ratingCooldownTime, b),
            FBASE_AD_BREAK_COOLDOWN_TIME => TryWhole(text, out long c) && Set(ref adBreakCooldownTime, c),
            FBASE_NUMBER_TO_SHOW_COMPLIMENT => TryWhole(text, out long d) && Set(ref numberToShowCompliment, d),
            FBASE_CAN_SHOW_SPLASH_AD => TryBool(text, out bool i) && Set(ref canShowSplashAd, i),
            FBASE_FREESKINSHARE => Set(ref freeSkinShare, text),
            FBASE_AFK_DURATION => TryWhole(text, out long e) && Set(ref afkDuration, e),
            FBASE_AFK_ACTIVE_DURATION => TryWhole(text, out long f) && Set(ref activeFromAFKDuration, f),
            FBASE_NEW_GAME => Set(ref newGame, text),
            FBASE_NOTI_TEXT => Set(ref notiTexts, text),
            FBASE_DEFAULT_MODE => TryWhole(text, out long g) && Set(ref defaultMode, g),
            FBASE_ENABLE_LOCAL_NOTI => TryWhole(text, out long h) && Set(ref enableLocalNoti, h),
            FBASE_SHOULD_FORCE_UPDATE => TryBool(text, out bool j) && Set(ref ShouldForceUpdate, j),
            FBASE_SKIN_PRICE => Set(ref skinPrice, text),
            FBASE_CUSTOM_DATA => Set(ref customData, text),
            _ => false,
        };
        if (!ok)
        {
            _log.Warning(Keys.Contains(key)
                ? $"Remote value {key} cannot be \"{text}\"; it stays as it was."
                : $"Unknown remote value {key}; ignored.");
        }
        return ok;
    }

    private static bool TryWhole(string text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryBool(string text, out bool value)
    {
        string t = text.Trim();
        if (t == "1") { value = true; return true; }
        if (t == "0") { value = false; return true; }
        return bool.TryParse(t, out value);
    }

    private static bool Set(ref float field, long value) { field = value; return true; }
    private static bool Set(ref int field, long value) { field = unchecked((int)value); return true; }
    private static bool Set(ref bool field, bool value) { field = value; return true; }
    private static bool Set(ref string field, string value) { field = value; return true; }
}
