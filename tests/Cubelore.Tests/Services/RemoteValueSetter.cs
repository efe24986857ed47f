using System.Text.Json;
using Cubelore.Services;

namespace Cubelore.Tests;

/// <summary>Tests set a remote value the way the service's answer does: through the reader, with its checks.</summary>
internal static class RemoteValueSetter
{
    /// <summary>Sets <paramref name="key"/> to <paramref name="value"/> (written as JSON); fails the test when the reader refuses it.</summary>
    public static void Set(this RemoteConfig remote, string key, object value) => Assert.Null(remote.Offer(key, value));

    /// <summary>Offers <paramref name="key"/> the value (written as JSON), as one key of an answer; answers why it was refused, or null.</summary>
    public static string? Offer(this RemoteConfig remote, string key, object value)
    {
        using var doc = JsonDocument.Parse(JsonSerializer.Serialize(value));
        return remote.Accept(key, doc.RootElement);
    }
}
