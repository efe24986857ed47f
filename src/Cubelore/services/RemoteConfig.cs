using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>What a remote value is: a whole number (or a text of digits), a true/false switch, or a text.</summary>
public enum RemoteValueKind { Whole, Switch, Text }

/// <summary>
/// The game's tunable values that the remote configuration service may replace. Every value starts at
/// its built-in default; the values fetched last time are activated when the game is created, and one
/// fetch runs off the game's thread. Its answer is handed back to the game's thread, where every value
/// is written before <see cref="IsFinish"/> is raised. Only this reader writes them (<see cref="Accept"/>
/// for one key, <see cref="Apply"/> for an answer); users read the value each time they need it, so
/// a late value takes effect at its next use. One per game, kept as a scene service.
/// </summary>
public sealed class RemoteConfig
{
    /// <summary>Stored text: the values of the last successful fetch, as a JSON object.</summary>
    public const string StoredValuesKey = "RemoteConfigValues";
    /// <summary>Stored text: the service's address when neither the command line nor the environment names one.</summary>
    public const string AddressKey = "RemoteConfigAddress";

    public const string InterCooldownTimeKey = "InterCooldownTime";
    public const string RatingCooldownTimeKey = "RatingCooldownTime";
    public const string AdBreakCooldownTimeKey = "AdBreakCooldownTime";
    public const string NumberToShowComplimentKey = "NumberToShowCompliment";
    public const string CanShowSplashAdKey = "CanShowSplashAd";
    public const string FreeSkinShareKey = "FreeSkinShare";
    public const string AfkDurationKey = "AFKDuration";
    public const string ActiveFromAfkDurationKey = "ActiveFromAFKDuration";
    public const string NewGameKey = "NewGame";
    public const string ReminderTextsKey = "NotiText";
    public const string DefaultModeKey = "DefaultMode";
    public const string RemindersEnabledKey = "EnableLocalNoti";
    public const string ShouldForceUpdateKey = "ShouldForceUpdate";
    public const string SkinPriceKey = "SkinPrice";
    public const string CustomDataKey = "CustomData";

    /// <summary>Every key, in the order the values are copied after a fetch.</summary>
    public static readonly ImmutableArray<string> Keys =
    [
        InterCooldownTimeKey, RatingCooldownTimeKey, AdBreakCooldownTimeKey,
        NumberToShowComplimentKey, CanShowSplashAdKey, DefaultModeKey, FreeSkinShareKey,
        AfkDurationKey, ActiveFromAfkDurationKey, NewGameKey, ReminderTextsKey, RemindersEnabledKey,
        ShouldForceUpdateKey, SkinPriceKey, CustomDataKey,
    ];

    /// <summary>The five reminder texts the game ships with, as the JSON object the reminders read.</summary>
    public const string DefaultReminderTexts =
        "{\"data\":[" +
        "\"Can you set a new record today?\"," +
        "\"Get higher score today with Cubelore \"," +
        "\"One guy gets 50000 scores at Cubelore.  Login to fight back now \"," +
        "\"500, 10000, 20000 points... WOWW You get a great scores Go inside and reach higher score more\"," +
        "\"Time rush, Time rush, More quickly Get higher, you can do it\"" +
        "]}";

    /// <summary>Seconds between two interstitials.</summary>
    public float InterCooldownTime { get; private set; } = 30;
    /// <summary>Seconds of play before the rating prompt.</summary>
    public float RatingCooldownTime { get; private set; } = 1200;
    /// <summary>Seconds between two ad breaks.</summary>
    public float AdBreakCooldownTime { get; private set; } = 300;
    /// <summary>The shown block number from which a merge earns praise (2 to 16384).</summary>
    public int NumberToShowCompliment { get; private set; } = 2048;
    public bool CanShowSplashAd { get; private set; } = true;
    /// <summary>ID of the skin unlocked by sharing a score; empty for none.</summary>
    public string FreeSkinShare { get; private set; } = "";
    /// <summary>Seconds without input before the player counts as idle.</summary>
    public float AfkDuration { get; private set; } = 59;
    /// <summary>Seconds of input after idling before the player counts as active again.</summary>
    public float ActiveFromAfkDuration { get; private set; } = 29;
    /// <summary>The entry behind the home screen's new-game button; empty shows nothing.</summary>
    public string NewGame { get; private set; } = "";
    /// <summary>JSON object whose "data" array holds the reminder texts.</summary>
    public string ReminderTexts { get; private set; } = DefaultReminderTexts;
    /// <summary>Mode chosen at the end of the tutorial: 0 Classic, anything else Time.</summary>
    public int DefaultMode { get; private set; } = 0;
    /// <summary>Reminder notifications: 0 off.</summary>
    public int RemindersEnabled { get; private set; } = 0;
    public bool ShouldForceUpdate { get; private set; } = false;
    /// <summary>JSON object from skin ID to price in diamonds; empty prices every skin at 1000.</summary>
    public string SkinPrice { get; private set; } = "";
    /// <summary>Support override: "userId highestIndex score".</summary>
    public string CustomData { get; private set; } = "0 0 0";

    /// <summary>Raised once the first fetch has ended and its values are in place; never cleared.</summary>
    public bool IsFinish => _finished;
    // volatile, so that a thread polling the flag sees it raised
    private volatile bool _finished;


    private readonly ILog _log;
    private readonly IPreferenceStore? _store;
    private RemoteFetchResult? _pending;
    private bool _fetchStarted;
    private bool _startupValuesTaken;

    public RemoteConfig(ILog log, IPreferenceStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _store = store;
    }

    /// <summary>The worker of this run's fetch (null without a source); it ends when the answer is ready to apply.</summary>
    public Task? FetchTask { get; private set; }

    /// <summary>Whether a fetch has been started and its answer has not been applied yet.</summary>
    public bool IsFetching => _fetchStarted && !IsFinish;

    /// <summary>
    /// Creates the game's remote values, activates the values fetched last time and starts the fetch
    /// from <paramref name="source"/> (none: the fetch fails at once). Registers them as a scene service.
    /// </summary>
    public static RemoteConfig Install(Scene scene, IRemoteConfigSource? source = null)
    {
        var config = new RemoteConfig(scene.Log, scene.GetService<IPreferenceStore>());
        scene.SetService(config);
        config.ActivateStored();
        scene.CreateNode("RemoteConfig").AddComponent(new Pump(config));
        config.StartFetch(source);
        return config;
    }

    /// <summary>Writes the values stored by the last successful fetch.</summary>
    public void ActivateStored()
    {
        string stored = _store?.GetString(StoredValuesKey, "") ?? "";
        if (stored.Length == 0) return;
        if (!TryParseObject(stored, out var root))
        {
            _log.Warning($"The stored remote values ({StoredValuesKey}) are not a JSON object; the built-in defaults stay.");
            return;
        }
        Apply(root);
    }

    /// <summary>
    /// Starts the one fetch of this run on a worker thread; its answer is applied on the game's thread at
    /// the next frame (<see cref="Poll"/>). Without a source the fetch fails at once.
    /// </summary>
    public void StartFetch(IRemoteConfigSource? source)
    {
        if (_fetchStarted) return;
        _fetchStarted = true;
        if (source == null)
        {
            // no service configured is the normal case of a fresh install, not a fault to warn about
            _log.Info("Load Config Failed. (no remote configuration address is set)");
            _finished = true;
            return;
        }
        FetchTask = Task.Run(async () =>
        {
            RemoteFetchResult result;
            try
            {
                result = await source.FetchAsync(CancellationToken.None).ConfigureAwait(false);
            }
#pragma warning disable CA1031 // the source is the platform's; whatever it throws is a failed fetch, and the defaults stay
            catch (Exception e)
#pragma warning restore CA1031
            {
                result = RemoteFetchResult.Failed(RemoteFetchResult.ReasonError, e.GetType().Name + ": " + e.Message);
            }
            Volatile.Write(ref _pending, result);
        });
    }

    /// <summary>On the game's thread: applies the fetch's answer once it has arrived.</summary>
    public void Poll()
    {
        var result = Interlocked.Exchange(ref _pending, null);
        if (result != null) Finish(result);
    }

    /// <summary>Applies one answer of the service: the values of a good one, nothing of a bad one; then raises <see cref="IsFinish"/>.</summary>
    public void Finish(RemoteFetchResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!result.Ok)
        {
            _log.Warning($"Load Config Failed. ({result.Detail})");
        }
        else if (!TryParseObject(result.Body ?? "", out var root))
        {
            _log.Warning("Load Config Failed. (the answer is not a JSON object; every value stays as it was)");
        }
        else
        {
            _log.Info("Load Config Completed.");
            string accepted = Apply(root);
            _store?.SetString(StoredValuesKey, accepted);
        }
        _finished = true;
    }

    /// <summary>
    /// True once, when the game scene starts: the skin prices and the reminder texts are read then and
    /// handed to the skins and the reminders. A fetch that ends later leaves both as they are for this run.
    /// </summary>
    public bool TakeStartupValues()
    {
        if (_startupValuesTaken) return false;
        _startupValuesTaken = true;
        return true;
    }

    /// <summary>
    /// Writes every key of <paramref name="root"/> that has the right type, can be read as text and lies in
    /// its range, in key order; any other value keeps the value it had and logs one line
    /// naming the key; unknown keys are ignored. Answers the accepted values as a JSON object.
    /// </summary>
    public string Apply(JsonElement root)
    {
        var accepted = new JsonObject();
        foreach (string key in Keys)
        {
            if (!root.TryGetProperty(key, out var value)) continue;
            string? problem = Accept(key, value);
            if (problem == null) accepted[key] = JsonNode.Parse(value.GetRawText());
            else _log.Warning($"Remote value {key} {problem}; it keeps its value.");
        }
        return accepted.ToJsonString();
    }

    /// <summary>
    /// Sets one value from the service's JSON when it is acceptable: whole numbers as 64-bit integers (a seconds value gets it
    /// converted, a 32-bit value its low 32 bits; a text of digits counts too), switches as true/false,
    /// texts as texts. Answers null when it was set, else what is wrong with it (the wrong type, text
    /// that cannot be read, a value out of its range), and then nothing changes.
    /// </summary>
    public string? Accept(string key, JsonElement value)
    {
        switch (KindOf(key))
        {
            case RemoteValueKind.Whole:
                if (!TryWhole(value, out long whole)) return $"has the wrong type ({Describe(value)})";
                var range = RangeOf(key);
                long checkedValue = key is NumberToShowComplimentKey ? unchecked((int)whole) : whole;
                if (checkedValue < range.Min || checkedValue > range.Max)
                    return string.Create(CultureInfo.InvariantCulture, $"is out of range ({whole}; it must be {range.Min} to {range.Max})");
                SetWhole(key, whole);
                return null;
            case RemoteValueKind.Switch:
                if (!TrySwitch(value, out bool on)) return $"has the wrong type ({Describe(value)})";
                SetSwitch(key, on);
                return null;
            case RemoteValueKind.Text:
                if (value.ValueKind != JsonValueKind.String) return $"has the wrong type ({Describe(value)})";
                if (!OutsideText.TryGetString(value, out string text)) return "cannot be read as text (a lone surrogate)";
                string? invalid = CheckText(key, text);
                if (invalid != null) return invalid;
                SetText(key, text);
                return null;
            default:
                return "is not a remote value of this game";
        }
    }

    /// <summary>
    /// The range a whole-number value must lie in. The praise threshold is a block's number that the first
    /// move of the value range (at 16384) always reaches, since play only goes on after that move once
    /// the praise or rating popup has closed.
    /// </summary>
    public static (long Min, long Max) RangeOf(string key) => key switch
    {
        InterCooldownTimeKey or RatingCooldownTimeKey or AdBreakCooldownTimeKey => (0, SecondsInADay),
        NumberToShowComplimentKey => (2, MaxComplimentNumber),
        AfkDurationKey => (1, 3600),
        ActiveFromAfkDurationKey => (0, 3600),
        _ => (long.MinValue, long.MaxValue),
    };

    /// <summary>The largest praise threshold: the number at which the value range first moves up.</summary>
    public const int MaxComplimentNumber = 16384;
    private const long SecondsInADay = 86400;

    /// <summary>
    /// Reads the support override "userId index score" (single blanks between): an index of 0 to the
    /// largest block's and a finite score of 0 or more; false for anything else.
    /// </summary>
    public static bool TryReadCustomData(string text, out string userId, out int index, out double score)
    {
        userId = "";
        index = 0;
        score = 0;
        var parts = text.Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0) return false;
        userId = parts[0];
        return int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out index) && index >= 0 && index <= Play.BoardModel.MaxIndex
            && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out score) && double.IsFinite(score) && score >= 0;
    }

    /// <summary>Reads a skin price list: a JSON object of skin ID → whole number from −1 up. False, with why, for anything else.</summary>
    public static bool TryReadSkinPrices(string json, out Dictionary<string, int> prices, out string problem)
    {
        prices = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!OutsideText.TryParseJson(json, out var root, out problem)) return false;
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "not a JSON object";
            return false;
        }
        foreach (var member in root.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int price) || price < -1)
            {
                problem = $"the price of \"{member.Name}\" is not a whole number from -1 up";
                prices.Clear();
                return false;
            }
            prices[member.Name] = price;
        }
        return true;
    }

    /// <summary>What is wrong with a text value's content, or null when the game can use it.</summary>
    private static string? CheckText(string key, string text)
    {
        switch (key)
        {
            case ReminderTextsKey:
                return NotificationManager.TryReadTexts(text, out _, out string why) ? null : "is not a list of reminder texts (" + why + ")";
            case SkinPriceKey:
                return text.Length == 0 || TryReadSkinPrices(text, out _, out why) ? null : "is not a skin price list (" + why + ")";
            case CustomDataKey:
                return TryReadCustomData(text, out _, out _, out _) ? null : "is not \"user-id block-index score\" (three fields: an index of 0 to 60 and a score of 0 or more)";
            default:
                return null;
        }
    }

    /// <summary>The kind of value a key takes; null for a key the game does not know.</summary>
    public static RemoteValueKind? KindOf(string key) => key switch
    {
        InterCooldownTimeKey or RatingCooldownTimeKey or AdBreakCooldownTimeKey
            or NumberToShowComplimentKey or AfkDurationKey or ActiveFromAfkDurationKey
            or DefaultModeKey or RemindersEnabledKey => RemoteValueKind.Whole,
        CanShowSplashAdKey or ShouldForceUpdateKey => RemoteValueKind.Switch,
        FreeSkinShareKey or NewGameKey or ReminderTextsKey or SkinPriceKey or CustomDataKey => RemoteValueKind.Text,
        _ => null,
    };

    /// <summary>The value a key holds now, as the JSON the service would send for it; null for an unknown key.</summary>
    public JsonNode? ValueOf(string key) => key switch
    {
        InterCooldownTimeKey => (long)InterCooldownTime,
        RatingCooldownTimeKey => (long)RatingCooldownTime,
        AdBreakCooldownTimeKey => (long)AdBreakCooldownTime,
        NumberToShowComplimentKey => NumberToShowCompliment,
        CanShowSplashAdKey => CanShowSplashAd,
        DefaultModeKey => DefaultMode,
        FreeSkinShareKey => FreeSkinShare,
        AfkDurationKey => (long)AfkDuration,
        ActiveFromAfkDurationKey => (long)ActiveFromAfkDuration,
        NewGameKey => NewGame,
        ReminderTextsKey => ReminderTexts,
        RemindersEnabledKey => RemindersEnabled,
        ShouldForceUpdateKey => ShouldForceUpdate,
        SkinPriceKey => SkinPrice,
        CustomDataKey => CustomData,
        _ => null,
    };

    private void SetWhole(string key, long value)
    {
        int low = unchecked((int)value);
        switch (key)
        {
            case InterCooldownTimeKey: InterCooldownTime = value; break;
            case RatingCooldownTimeKey: RatingCooldownTime = value; break;
            case AdBreakCooldownTimeKey: AdBreakCooldownTime = value; break;
            case NumberToShowComplimentKey: NumberToShowCompliment = low; break;
            case AfkDurationKey: AfkDuration = value; break;
            case ActiveFromAfkDurationKey: ActiveFromAfkDuration = value; break;
            case DefaultModeKey: DefaultMode = low; break;
            case RemindersEnabledKey: RemindersEnabled = low; break;
        }
    }

    private void SetSwitch(string key, bool value)
    {
        if (key == CanShowSplashAdKey) CanShowSplashAd = value;
        else ShouldForceUpdate = value;
    }

    private void SetText(string key, string value)
    {
        switch (key)
        {
            case FreeSkinShareKey: FreeSkinShare = value; break;
            case NewGameKey: NewGame = value; break;
            case ReminderTextsKey: ReminderTexts = value; break;
            case SkinPriceKey: SkinPrice = value; break;
            default: CustomData = value; break;
        }
    }

    private static bool TryWhole(JsonElement value, out long whole)
    {
        whole = 0;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetInt64(out whole),
            JsonValueKind.String => OutsideText.TryGetString(value, out string digits)
                && long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out whole),
            _ => false,
        };
    }

    private static bool TrySwitch(JsonElement value, out bool on)
    {
        on = value.ValueKind == JsonValueKind.True;
        return value.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    /// <summary>The text as a JSON object; its values are checked one by one as they are applied.</summary>
    private static bool TryParseObject(string text, out JsonElement root)
    {
        root = default;
        if (!OutsideText.IsReadable(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            root = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => "a number that is not a whole 64-bit number",
        JsonValueKind.String => "a text",
        JsonValueKind.True or JsonValueKind.False => "a true/false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    /// <summary>Hands the fetch's answer to the game's thread once per frame.</summary>
    private sealed class Pump(RemoteConfig config) : Component, IUpdate
    {
        public void Update() => config.Poll();
    }
}
