using Cubelore.Engine;

namespace Cubelore.Desktop.Platform;

/// <summary>The machine's calendar clock in UTC.</summary>
public sealed class SystemUtcClock : IUtcClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}
