using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;

namespace Cubelore.Desktop.Headless;

/// <summary>A stored value as JSON, the way it was written: a number for whole numbers and decimals, a string for texts, null when missing.</summary>
public static class PrefJson
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Read(IPreferenceStore store, string key)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Options)) WriteValue(w, store, key);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, IPreferenceStore store, string key)
    {
        if (store is SqliteStore sqlite)
        {
            // the stored kind decides, so a text that happens to hold digits stays a text
            if (!sqlite.TryGetStored(key, out string kind, out string text)) w.WriteNullValue();
            else if (kind == "int" && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long i)) w.WriteNumberValue(i);
            else if (kind == "float" && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double f) && double.IsFinite(f)) w.WriteNumberValue(f);
            else w.WriteStringValue(text);
            return;
        }
        if (!store.HasKey(key)) { w.WriteNullValue(); return; }
        // any other store: a kind is the one whose reading does not fall back to the default
        int i1 = store.GetInt(key, 1), i2 = store.GetInt(key, 2);
        if (i1 == i2) { w.WriteNumberValue(i1); return; }
        float f1 = store.GetFloat(key, 1f), f2 = store.GetFloat(key, 2f);
        if (f1 == f2) { w.WriteNumberValue(f1); return; }
        string s1 = store.GetString(key, "\u0001"), s2 = store.GetString(key, "\u0002");
        if (s1 == s2) w.WriteStringValue(s1);
        else w.WriteNullValue();
    }
}
