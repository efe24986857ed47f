using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cubelore.Engine;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The analytics events in the table "events": parameters turned into a JSON object for the writer
/// to queue, and the rows read back for the uploader. Not locked: the store holds its own lock, and
/// the connection's gate for reads.
/// </summary>
internal sealed class EventLog : IDisposable
{
    private readonly string _path;
    private readonly ILog _log;
    private readonly ArrayBufferWriter<byte> _jsonBuffer = new(256);
    private readonly Utf8JsonWriter _json;

    public EventLog(string path, ILog log)
    {
        _path = path;
        _log = log;
        _json = new Utf8JsonWriter(_jsonBuffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>The time as stored: UTC, ISO 8601.</summary>
    public static string UtcText(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Up to <paramref name="max"/> logged events after the given id, oldest first.</summary>
    public List<StoredEvent> ReadAfter(SqliteConnection connection, long afterId, int max)
    {
        var events = new List<StoredEvent>();
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT id, name, params, utc FROM events WHERE id > $after ORDER BY id LIMIT $max;";
            command.Parameters.AddWithValue("$after", afterId);
            command.Parameters.AddWithValue("$max", max);
            using var reader = command.ExecuteReader();
            while (reader.Read())
                events.Add(new StoredEvent(reader.GetInt64(0), reader.IsDBNull(1) ? "" : reader.GetString(1),
                    reader.IsDBNull(2) ? "{}" : reader.GetString(2), reader.IsDBNull(3) ? "" : reader.GetString(3)));
        }
        catch (SqliteException e)
        {
            _log.Warning($"Could not read the event log in {_path}: {e.Message}");
        }
        return events;
    }

    /// <summary>How many logged events come after the given id, and the id of the one that is <paramref name="keep"/>-th from the end (0 when fewer).</summary>
    public static (long Count, long KeepFrom) CountAfter(SqliteConnection connection, long afterId, long keep)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*), (SELECT id FROM events WHERE id > $after ORDER BY id DESC LIMIT 1 OFFSET $keep) FROM events WHERE id > $after;";
            command.Parameters.AddWithValue("$after", afterId);
            command.Parameters.AddWithValue("$keep", keep);
            using var reader = command.ExecuteReader();
            reader.Read();
            return (reader.GetInt64(0), reader.IsDBNull(1) ? 0 : reader.GetInt64(1));
        }
        catch (SqliteException)
        {
            return (0, 0);
        }
    }

    /// <summary>The parameters as one JSON object: whole numbers and finite doubles as numbers, everything else as text.</summary>
    public string ParametersJson(IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        _jsonBuffer.ResetWrittenCount();
        _json.Reset(_jsonBuffer);
        _json.WriteStartObject();
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case long l: _json.WriteNumber(key, l); break;
                    case int i: _json.WriteNumber(key, i); break;
                    case double d when double.IsFinite(d): _json.WriteNumber(key, d); break;
                    case double d: _json.WriteString(key, d.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: _json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); break;
                }
            }
        }
        _json.WriteEndObject();
        _json.Flush();
        return Encoding.UTF8.GetString(_jsonBuffer.WrittenSpan);
    }

    public void Dispose() => _json.Dispose();
}
