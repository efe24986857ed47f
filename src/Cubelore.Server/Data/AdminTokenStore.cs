using System.Security.Cryptography;
using System.Text;

namespace Cubelore.Server.Data;

/// <summary>
/// The console's admin token, kept only as its hash. Set from the command line or the environment,
/// or made at the first start when none is kept (the caller shows it once).
/// </summary>
public sealed class AdminTokenStore(ServiceDatabase database)
{
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A new random token: 32 bytes as URL-safe base64.</summary>
    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Keeps <paramref name="token"/>'s hash in place of any earlier one.</summary>
    public async Task SetAsync(string token, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = ServiceDatabase.Command(connection,
            "INSERT INTO admin_token (id, token_hash, utc) VALUES (1, @h, @u) ON CONFLICT (id) DO UPDATE SET token_hash = excluded.token_hash, utc = excluded.utc",
            ("@h", Hash(token)), ("@u", Clock.Text(DateTime.UtcNow)));
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Keeps a new token's hash when none is kept yet; answers the token then, else null.</summary>
    public async Task<string?> MakeIfMissingAsync(CancellationToken cancel)
    {
        string token = NewToken();
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using (var kept = ServiceDatabase.Command(connection, "SELECT COUNT(*) FROM admin_token"))
            if (Convert.ToInt64(await kept.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) > 0) return null;
        await using var command = ServiceDatabase.Command(connection,
            "INSERT INTO admin_token (id, token_hash, utc) VALUES (1, @h, @u) ON CONFLICT (id) DO NOTHING",
            ("@h", Hash(token)), ("@u", Clock.Text(DateTime.UtcNow)));
        return await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) > 0 ? token : null;
    }

    public async Task<bool> CheckAsync(string? token, CancellationToken cancel)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return false;
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = ServiceDatabase.Command(connection, "SELECT token_hash FROM admin_token WHERE id = 1");
        if (await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) is not string kept) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(kept), Encoding.ASCII.GetBytes(Hash(token)));
    }
}
