using System.Text.Json;

namespace Cubelore.Server.Api;

/// <summary>A request the service refuses: the status and one line saying why. Nothing is stored.</summary>
public sealed class RefusedRequestException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>Reading what a peer sent: bodies within their cap, JSON of the expected shape, answers as JSON.</summary>
public static class RequestReading
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The body parsed as JSON, refused when it is larger than <paramref name="maxBytes"/> or is not JSON.</summary>
    public static async Task<JsonDocument> ReadJsonAsync(HttpRequest request, int maxBytes, CancellationToken cancel)
    {
        if (request.ContentLength > maxBytes) throw TooLarge(maxBytes);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, read);
        }
        try
        {
            return JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            throw new RefusedRequestException(StatusCodes.Status400BadRequest, "the body is not JSON");
        }
    }

    private static RefusedRequestException TooLarge(int maxBytes) =>
        new(StatusCodes.Status400BadRequest, $"the body is larger than {maxBytes} bytes");

    public static RefusedRequestException Refuse(string message) => new(StatusCodes.Status400BadRequest, message);

    /// <summary>A text property of 1 to <paramref name="maxLength"/> characters, else refused naming it.</summary>
    public static string Text(JsonElement obj, string name, int maxLength)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            throw Refuse($"\"{name}\" must be a text");
        string text = value.GetString()!;
        if (text.Length == 0 || text.Length > maxLength) throw Refuse($"\"{name}\" must have 1 to {maxLength} characters");
        return text;
    }

    /// <summary>A whole-number property from <paramref name="min"/> to <paramref name="max"/>, else refused naming it.</summary>
    public static long Whole(JsonElement obj, string name, long min, long max)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long whole))
            throw Refuse($"\"{name}\" must be a whole number");
        if (whole < min || whole > max) throw Refuse($"\"{name}\" must be from {min} to {max}");
        return whole;
    }

    /// <summary>A whole number in the query from min to max, the fallback when absent; refused when it does not read.</summary>
    public static int QueryWhole(HttpRequest request, string name, int fallback, int min, int max)
    {
        string? text = request.Query[name];
        if (text == null) return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int value) || value < min || value > max)
            throw Refuse($"\"{name}\" must be a whole number from {min} to {max}");
        return value;
    }

    public static async Task AnswerJsonAsync(HttpResponse response, int status, Action<Utf8JsonWriter> write)
    {
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions)) write(writer);
        await response.Body.WriteAsync(stream.GetBuffer().AsMemory(0, (int)stream.Length)).ConfigureAwait(false);
    }

    public static Task AnswerErrorAsync(HttpResponse response, int status, string message) =>
        AnswerJsonAsync(response, status, w =>
        {
            w.WriteStartObject();
            w.WriteString("error", message);
            w.WriteEndObject();
        });
}
