using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>Facts about the running application that the feedback mail reports. The host may set its own as a scene service.</summary>
public sealed record AppFacts(string ProductName, string Version, string Language, string DeviceModel, string SystemVersion, string UserId)
{
    /// <summary>The host's facts when it set them, else this process's with the install's anonymous id.</summary>
    public static AppFacts Of(Cubelore.Engine.Scene scene) =>
        scene.GetService<AppFacts>() ?? FromProcess() with { UserId = scene.GetService<AnonymousId>()?.UserId ?? "" };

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
            CultureInfo.CurrentUICulture.EnglishName,
            "Desktop " + RuntimeInformation.OSArchitecture.ToString(),
            RuntimeInformation.OSDescription,
            "");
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
