namespace Cubelore.Engine;

/// <summary>
/// Where analytics events are kept. Parameter values are texts, 64-bit integers or doubles,
/// in the order the sender gave them.
/// </summary>
public interface IEventSink
{
    void Write(string name, IReadOnlyList<KeyValuePair<string, object>> parameters, DateTime utc);
}
