using System.Security.Cryptography;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// The anonymous id of this install: made once from a cryptographic random source, stored, and the
/// same at every start. The support override of the remote values is matched against it and the
/// feedback mail carries it; it is never written to a log. One per game, kept as a scene service.
/// </summary>
public sealed class AnonymousId
{
    /// <summary>Stored text: the anonymous id.</summary>
    public const string StoreKey = "AnonymousUserId";

    private AnonymousId(string userId) => UserId = userId;

    /// <summary>The anonymous id; "" until the sign-in has given one.</summary>
    public string UserId { get; }

    /// <summary>Reads the stored id, or makes and stores a new one, and registers it as a scene service.</summary>
    public static AnonymousId Install(Scene scene)
    {
        var store = scene.GetService<IPreferenceStore>();
        string id = store?.GetString(StoreKey, "") ?? "";
        if (!IsWellFormed(id))
        {
            id = NewId();
            store?.SetString(StoreKey, id);
        }
        var anonymous = new AnonymousId(id);
        scene.SetService(anonymous);
        return anonymous;
    }

    /// <summary>32 lower-case hex digits from the system's cryptographic random source.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static bool IsWellFormed(string id) =>
        id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
