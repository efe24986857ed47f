using System.Reflection;
using System.Runtime.InteropServices;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>Facts about the running application that the feedback mail reports. The host may set its own as a scene service.</summary>
public sealed record AppFacts(string ProductName, string Version, string Language, string DeviceModel, string SystemVersion, string UserId)
{
    /// <summary>What this process can tell about itself; the user id stays empty until a sign-in gives one.</summary>
    public static AppFacts FromProcess()
    {
        var assembly = typeof(AppFacts).Assembly;
        string version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                         ?? assembly.GetName().Version?.ToString() ?? "1.0";
        int plus = version.IndexOf('+');
        if (plus > 0) version = version[..plus];
        return new AppFacts(
            "Cubelore",
            version,
            SystemLanguage(Environment.GetEnvironmentVariable),
            "Desktop " + RuntimeInformation.OSArchitecture.ToString(),
            RuntimeInformation.OSDescription,
            "");
    }

    /// <summary>What the mail names when the system names no language.</summary>
    public const string UnknownLanguage = "unknown";

    /// <summary>
    /// The system's language as a tag such as "de-DE", read as the system's own programs read it (the
    /// game runs without culture data, so the runtime's culture is always the invariant one): the first
    /// entry of LANGUAGE unless the locale is C, else the locale of LC_ALL, LC_MESSAGES or LANG, the
    /// first of them that is set, without its encoding and modifier ("de_DE.UTF-8" gives "de-DE").
    /// </summary>
    public static string SystemLanguage(Func<string, string?> environment)
    {
        string? locale = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            locale = environment(name);
            if (!string.IsNullOrWhiteSpace(locale)) break;
        }
        string tag = Tag(locale);
        string? preferred = environment("LANGUAGE")?.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        if (tag.Length > 0 && tag is not ("C" or "POSIX") && Tag(preferred) is { Length: > 0 } first) return first;
        return tag.Length > 0 ? tag : UnknownLanguage;
    }

    private static string Tag(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "";
        string tag = locale.Trim();
        int cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0) tag = tag[..cut];
        return tag.Replace('_', '-');
    }
}

/// <summary>The feedback mail of the home, pause and end screens.</summary>
public static class FeedbackMail
{
    /// <summary>The support address unless the host's settings name another.</summary>
    public const string SupportAddress = AppSettings.DefaultSupportMailAddress;
    public const string Subject = "Cubelore 3D - Feedback";

    /// <summary>The body: five empty lines, then one labelled line per fact.</summary>
    public static string Body(AppFacts facts) =>
        "\n\n\n\n\n" +
        "App name: " + facts.ProductName + "\n" +
        "Version: " + facts.Version + "\n" +
        "Language: " + facts.Language + "\n" +
        "Model: " + facts.DeviceModel + "\n" +
        "System version: " + facts.SystemVersion + "\n" +
        "User ID: " + facts.UserId;

    /// <summary>Escapes for an address: blanks come out as "%20", never "+" (a "+" itself as "%2B").</summary>
    public static string Escape(string text) => Uri.EscapeDataString(text);

    /// <summary>The mailto address to the default support address with the escaped subject and body.</summary>
    public static string Address(AppFacts facts) => Address(facts, SupportAddress);

    /// <summary>The mailto address to <paramref name="supportAddress"/> with the escaped subject and body.</summary>
    public static string Address(AppFacts facts, string supportAddress) =>
        "mailto:" + supportAddress + "?subject=" + Escape(Subject) + "&body=" + Escape(Body(facts));
}
