using System.Text;
using System.Text.Json;

namespace Cubelore.Services;

/// <summary>
/// Text that reaches the game from outside (remote values, stored values, leaderboard entries, the
/// policy page, typed names) is checked here before the game keeps it: a lone surrogate or bytes that
/// are not UTF-8 cannot be shown, stored or sent, so such text is refused and the caller keeps its
/// default.
/// </summary>
public static class OutsideText
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>True when every surrogate in the text is half of a pair.</summary>
    public static bool IsReadable(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>The JSON string's text; false when it is no string or escapes a lone surrogate (or the document's bytes were not UTF-8).</summary>
    public static bool TryGetString(JsonElement value, out string text)
    {
        text = "";
        if (value.ValueKind != JsonValueKind.String) return false;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        return IsReadable(text);
    }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped unless kept); false when they are not UTF-8.</summary>
    public static bool TryDecodeUtf8(ReadOnlySpan<byte> bytes, out string text, bool keepByteOrderMark = false)
    {
        if (!keepByteOrderMark && bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        try
        {
            text = StrictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>
    /// Parses the text as JSON; false (with why) when it is not JSON or cannot be read as text. Every
    /// string inside is checked too, so the caller's later reads cannot meet a lone surrogate.
    /// </summary>
    public static bool TryParseJson(string text, out JsonElement root, out string problem)
    {
        root = default;
        if (!IsReadable(text))
        {
            problem = "it cannot be read as text (a lone surrogate)";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!AllStringsReadable(doc.RootElement))
            {
                problem = "a text in it cannot be read (a lone surrogate)";
                return false;
            }
            root = doc.RootElement.Clone();
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = "it is not JSON (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>True when every string and every member name in the JSON value can be read as text.</summary>
    public static bool AllStringsReadable(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return TryGetString(value, out _);
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                    if (!AllStringsReadable(item)) return false;
                return true;
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    string name;
                    try { name = member.Name; }
                    catch (InvalidOperationException) { return false; }
                    if (!IsReadable(name) || !AllStringsReadable(member.Value)) return false;
                }
                return true;
            default:
                return true;
        }
    }
}
