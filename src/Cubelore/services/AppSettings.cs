using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// Addresses the game sends the player to: the support mail of the feedback mail and the store page
/// the rating sends the player to. A scene service: the host may hand in its own; without one the game
/// is built with the defaults below.
/// </summary>
public sealed record AppSettings
{
    public const string DefaultSupportMailAddress = "support@cubelore.games";
    /// <summary>The store's app-details page; the application identifier goes into its query key "id".</summary>
    public const string DefaultStorePageAddress = "https://play.google.com/store/apps/details";
    public const string DefaultApplicationId = "com.cubelore.game";

    public string SupportMailAddress { get; init; } = DefaultSupportMailAddress;
    public string StorePageAddress { get; init; } = DefaultStorePageAddress;
    public string ApplicationId { get; init; } = DefaultApplicationId;

    /// <summary>The defaults (an immutable value, shared safely between games).</summary>
    public static AppSettings Default { get; } = new();

    /// <summary>The store's app-details page of the given application.</summary>
    public string StorePageFor(string applicationId) => StorePageAddress + "?id=" + Uri.EscapeDataString(applicationId);

    /// <summary>The store's app-details page of this application (where the rating sends the player).</summary>
    public string StorePage => StorePageFor(ApplicationId);
}
