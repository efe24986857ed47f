using System.Globalization;
using System.Text.Json;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>Shows one notification on the desktop (the desktop's notification service).</summary>
public interface IReminderNotifier
{
    void Show(string title, string text);
}

/// <summary>A planned reminder: when it falls due (UTC), its delay in whole days from the planning, its title and text.</summary>
public readonly record struct PlannedReminder(DateTime Due, int DelayDays, string Title, string Text);

/// <summary>
/// The local reminders of one game: a fixed series after one day, three days, a week, two weeks and a
/// month, with texts from the remote values. The series is kept in the store and replaced at every
/// planning and at every start (a game that was closed leaves no stale series); a reminder that falls
/// due while the game runs or sits minimised is shown through the desktop's notification service.
/// A scene service.
/// </summary>
public sealed class NotificationManager
{
    public const string Title = "Cubelore";
    /// <summary>The preference that holds the planned series as JSON.</summary>
    public const string ScheduleKey = "reminders";
    /// <summary>The delays of the series in days; entry k uses the k-th text.</summary>
    public static readonly int[] DelayDays = [1, 3, 7, 14, 30];

    /// <summary>The texts the game starts with.</summary>
    public static readonly string[] DefaultTexts =
    [
        "Can you set a new record today?",
        "Get higher score today with Cubelore",
        "One guy gets 50000 scores at Cubelore.  Login to fight back now",
        "500, 10000, 20000 points... WOWW You get a great scores Go inside and reach higher score more",
        "Time rush, Time rush, More quickly Get higher, you can do it",
    ];

    private readonly IPreferenceStore _prefs;
    private readonly RemoteConfig _remote;
    private readonly IUtcClock? _clock;
    private readonly ILog _log;
    private readonly IReminderNotifier? _notifier;
    private readonly List<PlannedReminder> _planned = new();
    private bool _noServiceSaid;

    public NotificationManager(IPreferenceStore prefs, RemoteConfig remote, IUtcClock? clock, ILog log, IReminderNotifier? notifier)
    {
        _prefs = prefs;
        _remote = remote;
        _clock = clock;
        _log = log;
        _notifier = notifier;
    }

    /// <summary>The reminder texts in order.</summary>
    public List<string> ReminderTexts = new(DefaultTexts);

    /// <summary>The planned series, soonest first.</summary>
    public IReadOnlyList<PlannedReminder> Planned => _planned;

    private DateTime Now => _clock?.UtcNow ?? DateTime.UnixEpoch;

    /// <summary>
    /// Replaces the texts by the "data" array of the remote JSON; text that is not such a list, or holds a
    /// text that cannot be read, leaves none, with one warning.
    /// </summary>
    public void UpdateReminderTexts(string nText)
    {
        if (!TryReadTexts(nText, out var texts, out string problem))
            _log.Warning($"The reminder texts are not usable ({problem}); no reminder is planned until they are.");
        ReminderTexts = texts;
    }

    /// <summary>
    /// Reads the reminder texts: a JSON object whose "data" array holds them (an item that is not a text
    /// counts as its JSON). False, with why and no texts, for anything else or a text that cannot be read.
    /// </summary>
    public static bool TryReadTexts(string json, out List<string> texts, out string problem)
    {
        texts = new List<string>();
        if (!OutsideText.TryParseJson(json, out var root, out problem)) return false;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
        {
            problem = "not a JSON object with a \"data\" list";
            return false;
        }
        foreach (var e in data.EnumerateArray()) texts.Add(OutsideText.TryGetString(e, out string text) ? text : e.GetRawText());
        return true;
    }

    /// <summary>Replaces whatever was planned by the series from now (none while the remote switch is off).</summary>
    public void PlanReminders()
    {
        _planned.Clear();
        if (_remote.RemindersEnabled != 0)
        {
            var now = Now;
            for (int k = 0; k < DelayDays.Length && k < ReminderTexts.Count; k++)
                _planned.Add(new PlannedReminder(now.AddDays(DelayDays[k]), DelayDays[k], Title, ReminderTexts[k]));
        }
        Save();
    }

    /// <summary>The game starts: the player who accepted reminders gets a new series from now; otherwise any stored series is dropped.</summary>
    public void Start(bool accepted)
    {
        UpdateReminderTexts(_remote.ReminderTexts);
        if (accepted) PlanReminders();
        else if (_prefs.HasKey(ScheduleKey)) { _planned.Clear(); Save(); }
    }

    /// <summary>Shows every reminder that has fallen due and drops it from the series.</summary>
    public void DeliverDue()
    {
        if (_planned.Count == 0 || _planned[0].Due > Now) return;
        var now = Now;
        while (_planned.Count > 0 && _planned[0].Due <= now)
        {
            var due = _planned[0];
            _planned.RemoveAt(0);
            if (_notifier != null) _notifier.Show(due.Title, due.Text);
            else if (!_noServiceSaid)
            {
                _noServiceSaid = true;
                _log.Info("No desktop notification service: reminders are not shown.");
            }
        }
        Save();
    }

    private void Save()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartArray();
            foreach (var r in _planned)
            {
                w.WriteStartObject();
                w.WriteString("due", r.Due.ToString("O", CultureInfo.InvariantCulture));
                w.WriteNumber("delayDays", r.DelayDays);
                w.WriteString("title", r.Title);
                w.WriteString("text", r.Text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        _prefs.SetString(ScheduleKey, System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }
}

/// <summary>Delivers due reminders once per frame while the game runs.</summary>
internal sealed class ReminderClock(NotificationManager reminders) : Component, IUpdate
{
    public void Update() => reminders.DeliverDue();
}
