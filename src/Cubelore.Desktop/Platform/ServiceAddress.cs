using Cubelore.Engine;

namespace Cubelore.Desktop.Platform;

/// <summary>
/// The game service: one address that stands for the remote values ("/config"), the leaderboards
/// ("/scores"), the event collector ("/events") and crash reports ("/crashes"). Each separate
/// setting still wins where it is given; without a service the game stays offline.
/// </summary>
public static class ServiceAddress
{
    /// <summary>Stored text: the service's address when neither the command line nor the environment names one.</summary>
    public const string Key = "ServiceAddress";
    public const string EnvironmentVariable = "CUBELORE_SERVICE";

    /// <summary>The command line's address, else the environment's, else the stored one; null when none, with one warning when it is not http(s).</summary>
    public static Uri? Choose(string? commandLine, string? environment, string? stored, ILog log)
    {
        string? text = RemoteConfigFetch.ChooseAddress(commandLine, environment, stored);
        if (text == null) return null;
        if (Uri.TryCreate(text.TrimEnd('/'), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        log.Warning($"The service address \"{text}\" is not an http or https address; the game stays offline.");
        return null;
    }

    /// <summary>The service's endpoint of that name ("config", "events", …).</summary>
    public static Uri Endpoint(Uri service, string name) => new(service.ToString().TrimEnd('/') + "/" + name);
}
