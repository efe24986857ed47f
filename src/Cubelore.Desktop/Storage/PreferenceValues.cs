using System.Globalization;
using Cubelore.Engine;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The preferences as held in memory: each key's kind ("int", "float" or "string") and stored text,
/// read from the table "prefs" once when the store opens. A value of another kind reads as the
/// default, with one warning per key. Not locked: the store holds its own lock around every call.
/// </summary>
internal sealed class PreferenceValues
{
    public const string KindInt = "int";
    public const string KindFloat = "float";
    public const string KindString = "string";

    private readonly record struct Entry(string Kind, string Value);

    private readonly Dictionary<string, Entry> _values;
    private readonly HashSet<string> _warnedKeys = new();
    private readonly ILog _log;

    private PreferenceValues(Dictionary<string, Entry> values, ILog log)
    {
        _values = values;
        _log = log;
    }

    /// <summary>
    /// Every readable preference row. A row without a key, kind or value is skipped with one warning
    /// (the game reads the default) and left in the file as it is.
    /// </summary>
    public static PreferenceValues Read(SqliteConnection connection, ILog log)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var columns = StoreSchema.Columns(connection, "prefs");
        if (columns.Count == 0) return new PreferenceValues(values, log);
        // a read-only file may lack a column the repair would add: read it as the repair fills it
        string Column(string name, string missing) => columns.Any(c => c.Name.Equals(name, StringComparison.OrdinalIgnoreCase)) ? "\"" + name + "\"" : missing;
        using var select = connection.CreateCommand();
        select.CommandText = $"SELECT {Column("key", "NULL")}, {Column("kind", "'string'")}, {Column("value", "NULL")} FROM prefs;";
        using var reader = select.ExecuteReader();
        int keyless = 0;
        while (reader.Read())
        {
            if (reader.IsDBNull(0))
            {
                keyless++;
                continue;
            }
            string key = reader.GetString(0);
            if (reader.IsDBNull(1) || reader.IsDBNull(2))
            {
                log.Warning($"Saved value \"{key}\" has no {(reader.IsDBNull(1) ? "kind" : "value")}; using the default.");
                values.Remove(key);
                continue;
            }
            // a text that is not UTF-8 (written by another program, or damaged) would be read with
            // replacement characters; it is refused and left in the file as it is
            if (!Cubelore.Services.OutsideText.TryDecodeUtf8(reader.GetFieldValue<byte[]>(2), out string value, keepByteOrderMark: true))
            {
                log.Warning($"Saved value \"{key}\" is not UTF-8 text; using the default.");
                values.Remove(key);
                continue;
            }
            values[key] = new Entry(reader.GetString(1), value);
        }
        if (keyless > 0) log.Warning($"Skipped {keyless} saved value(s) without a key.");
        return new PreferenceValues(values, log);
    }

    public bool Contains(string key) => _values.ContainsKey(key);

    public bool TryGetStored(string key, out string kind, out string text)
    {
        if (_values.TryGetValue(key, out var e))
        {
            kind = e.Kind;
            text = e.Value;
            return true;
        }
        kind = text = "";
        return false;
    }

    public int GetInt(string key, int defaultValue)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        switch (e.Kind)
        {
            case KindInt or KindString when int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i):
                return i;
            case KindFloat when float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
                                && f >= int.MinValue && f < 2147483648f:
                return (int)f;
        }
        WarnKind(key, e, KindInt);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        switch (e.Kind)
        {
            case KindFloat or KindString when float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                return f;
            case KindInt when int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i):
                return i;
        }
        WarnKind(key, e, KindFloat);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == KindString) return e.Value;
        WarnKind(key, e, KindString);
        return defaultValue;
    }

    /// <summary>Sets a value; false when it already held exactly that kind and text.</summary>
    public bool Set(string key, string kind, string text)
    {
        if (_values.TryGetValue(key, out var old) && old.Kind == kind && old.Value == text) return false;
        _values[key] = new Entry(kind, text);
        return true;
    }

    /// <summary>Removes a value; false when there was none.</summary>
    public bool Remove(string key) => _values.Remove(key);

    private void WarnKind(string key, Entry e, string wanted)
    {
        if (_warnedKeys.Add(key))
            _log.Warning($"Saved value \"{key}\" is a {e.Kind} (\"{e.Value}\") and cannot be read as a {wanted}; using the default.");
    }
}
