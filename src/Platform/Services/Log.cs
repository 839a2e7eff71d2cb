namespace Quor.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => $"[{Level}] {Message}";
}

/// <summary>The game's log: information, warnings and errors, kept for tests and echoed by the host.</summary>
public static class Log
{
    private const int Kept = 20000;
    private static readonly List<LogEntry> entries = new();

    /// <summary>Where lines go besides the kept list (the desktop writes them to the console).</summary>
    public static Action<LogEntry>? Echo { get; set; }

    /// <summary>The most recent lines (up to twenty thousand).</summary>
    public static IReadOnlyList<LogEntry> Entries => entries;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Clear() => entries.Clear();

    private static void Write(LogLevel level, string message)
    {
        if (entries.Count >= Kept) entries.RemoveRange(0, Kept / 2);
        var e = new LogEntry(level, message);
        entries.Add(e);
        Echo?.Invoke(e);
    }
}
