using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// Addresses the game sends the player to: the support mail of the feedback mail and the game's own
/// page, which the rating, the shared texts, the house ads and the banner open. A scene service: the
/// host may hand in its own; without one the game is built with the defaults below.
/// </summary>
public sealed record AppSettings
{
    public const string DefaultSupportMailAddress = "support@cubelore.games";
    /// <summary>Our own site: the game's page unless the setting names another.</summary>
    public const string DefaultGamePage = "https://cubelore.games/";
    /// <summary>Stored text: the game's page, an http: or https: address; none for our site.</summary>
    public const string GamePageKey = "GamePageAddress";

    public string SupportMailAddress { get; init; } = DefaultSupportMailAddress;
    /// <summary>The game's own page (where the rating, the shares and the ads send the player).</summary>
    public string GamePage { get; init; } = DefaultGamePage;

    /// <summary>The defaults (an immutable value, shared safely between games).</summary>
    public static AppSettings Default { get; } = new();

    /// <summary>
    /// The settings with the game's page from the store: an absolute http: or https: address; anything
    /// else gets one warning and our site.
    /// </summary>
    public static AppSettings FromStore(IPreferenceStore store, ILog log)
    {
        string page = store.GetString(GamePageKey, "").Trim();
        if (page.Length == 0) return Default;
        if (OutsideText.IsReadable(page) && Uri.TryCreate(page, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0)
            return Default with { GamePage = page };
        log.Warning($"The stored {GamePageKey} is not an http: or https: address; the game's page is {DefaultGamePage}");
        return Default;
    }
}
