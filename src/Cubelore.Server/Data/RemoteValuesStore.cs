using System.Globalization;
using System.Text.Json.Nodes;

namespace Cubelore.Server.Data;

/// <summary>One saved set of remote values: its number, the JSON object, who saved it, when and why.</summary>
public sealed record ConfigVersion(int Version, string ValuesJson, string Author, string Utc, string Note);

/// <summary>
/// The remote values as versions: every change is a new version holding the whole object, so the
/// history is complete and a roll-back is a new version with an old version's values. The newest
/// version is what the game gets; before the first one the game gets "{}" (its built-in defaults).
/// </summary>
public sealed class RemoteValuesStore(ServiceDatabase database)
{
    public async Task<ConfigVersion> CurrentAsync(CancellationToken cancel)
    {
        var history = await HistoryAsync(1, cancel).ConfigureAwait(false);
        return history.Count > 0 ? history[0] : new ConfigVersion(0, "{}", "", "", "the game's built-in defaults");
    }

    /// <summary>The newest versions first.</summary>
    public async Task<IReadOnlyList<ConfigVersion>> HistoryAsync(int count, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = ServiceDatabase.Command(connection,
            "SELECT version, values_json, author, utc, note FROM config_versions ORDER BY version DESC LIMIT @n", ("@n", count));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var list = new List<ConfigVersion>();
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            list.Add(new ConfigVersion(reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
        return list;
    }

    public async Task<ConfigVersion?> VersionAsync(int version, CancellationToken cancel)
    {
        await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = ServiceDatabase.Command(connection,
            "SELECT version, values_json, author, utc, note FROM config_versions WHERE version = @v", ("@v", version));
        await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await reader.ReadAsync(cancel).ConfigureAwait(false)
            ? new ConfigVersion(reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4))
            : null;
    }

    /// <summary>Saves the values (already checked) as the next version and answers its number.</summary>
    public async Task<int> SaveAsync(JsonObject values, string author, string note, CancellationToken cancel)
    {
        string json = values.ToJsonString();
        // two saves at the same moment may reach for the same number: the loser takes the next one
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                await using var connection = await database.OpenAsync(cancel).ConfigureAwait(false);
                await using var command = ServiceDatabase.Command(connection,
                    "INSERT INTO config_versions (version, values_json, author, utc, note) " +
                    "SELECT COALESCE(MAX(version), 0) + 1, @j, @a, @u, @n FROM config_versions RETURNING version",
                    ("@j", json), ("@a", author), ("@u", Clock.Text(DateTime.UtcNow)), ("@n", note));
                return Convert.ToInt32(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
            }
            catch (System.Data.Common.DbException) when (attempt < 3 && !cancel.IsCancellationRequested)
            {
            }
        }
    }
}
