namespace Cubelore.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where a game writes its log lines. Each running game has its own.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warning(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
}

/// <summary>Keeps every line in memory (tests read it) and optionally forwards them.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly ILog? _forward;

    public MemoryLog(ILog? forward = null) => _forward = forward;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
        _forward?.Write(level, message);
    }

    public bool Contains(string message) { lock (_lines) return _lines.Exists(l => l.Message == message); }
    public int Count(string message) { lock (_lines) return _lines.FindAll(l => l.Message == message).Count; }
}

/// <summary>Writes warnings and errors to standard error, info to standard output.</summary>
public sealed class ConsoleLog : ILog
{
    public bool Quiet { get; set; }
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) { if (!Quiet) Console.Out.WriteLine(message); }
        else Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}
