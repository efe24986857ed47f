using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Server.Api;

/// <summary>One remote value the game knows: its key, its kind and the game's built-in default.</summary>
public sealed record RemoteValueInfo(string Key, RemoteValueKind Kind, JsonNode Default);

/// <summary>
/// The game's own table of remote values, read from the game's code: which keys exist, what kind
/// each takes and its built-in default. A set of values is checked against it before it is saved,
/// with the same rule the game applies when it reads them.
/// </summary>
public static class RemoteValueTable
{
    public static IReadOnlyList<RemoteValueInfo> All { get; } = Build();

    private static RemoteValueInfo[] Build()
    {
        var defaults = new RemoteConfig(new MemoryLog());
        return RemoteConfig.Keys.Select(k => new RemoteValueInfo(k, RemoteConfig.KindOf(k)!.Value, defaults.ValueOf(k)!)).ToArray();
    }

    public static RemoteValueInfo? Find(string key) => All.FirstOrDefault(v => v.Key == key);

    /// <summary>True when every key is the game's and every value is of its key's kind; else false with one line saying which is not.</summary>
    public static bool TryCheck(JsonElement values, out string error)
    {
        error = "";
        if (values.ValueKind != JsonValueKind.Object)
        {
            error = "the remote values must be one JSON object from key to value";
            return false;
        }
        var scratch = new RemoteConfig(new MemoryLog());
        foreach (var property in values.EnumerateObject())
        {
            var info = Find(property.Name);
            if (info == null)
            {
                error = $"\"{Shorten(property.Name)}\" is not a remote value of the game";
                return false;
            }
            string? problem = scratch.Accept(property.Name, property.Value);
            if (problem != null)
            {
                // a value of the wrong kind is named by kind; one of the right kind says what is wrong with it (its range, unreadable text)
                error = problem.StartsWith("has the wrong type", StringComparison.Ordinal)
                    ? $"{info.Key} takes {KindName(info.Kind)}, not {Describe(property.Value)}"
                    : $"{info.Key} {problem}";
                return false;
            }
        }
        return true;
    }

    /// <summary>The JSON value a console field's text stands for, by the key's kind; false with the reason when it does not read.</summary>
    public static bool TryFromText(RemoteValueInfo info, string text, out JsonNode? value, out string error)
    {
        value = null;
        error = "";
        switch (info.Kind)
        {
            case RemoteValueKind.Whole:
                if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole))
                {
                    value = whole;
                    return true;
                }
                error = $"{info.Key} takes {KindName(info.Kind)}, not \"{Shorten(text)}\"";
                return false;
            case RemoteValueKind.Switch:
                if (text.Trim() is "true" or "false")
                {
                    value = text.Trim() == "true";
                    return true;
                }
                error = $"{info.Key} takes {KindName(info.Kind)}, not \"{Shorten(text)}\"";
                return false;
            default:
                value = text;
                return true;
        }
    }

    public static string KindName(RemoteValueKind kind) => kind switch
    {
        RemoteValueKind.Whole => "a whole number",
        RemoteValueKind.Switch => "true or false",
        _ => "a text",
    };

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => "the number " + Shorten(value.GetRawText()),
        JsonValueKind.String => "the text \"" + Shorten(value.GetString()!) + "\"",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    internal static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
