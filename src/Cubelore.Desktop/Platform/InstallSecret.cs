using System.Security.Cryptography;
using Cubelore.Engine;

namespace Cubelore.Desktop.Platform;

/// <summary>
/// The install's secret: made once from a cryptographic random source and kept in the store; every
/// leaderboard post presents it, so a name stays with the install that first took it. Never logged.
/// </summary>
public static class InstallSecret
{
    /// <summary>Stored text: the secret.</summary>
    public const string Key = "InstallSecret";
    /// <summary>The request header that carries it.</summary>
    public const string Header = "X-Install-Secret";

    /// <summary>The stored secret, made and stored on first use (43 URL-safe characters).</summary>
    public static string Of(IPreferenceStore store)
    {
        string secret = store.GetString(Key, "");
        if (secret.Length >= 16) return secret;
        secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        store.SetString(Key, secret);
        return secret;
    }
}
