using System.Collections;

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
    /// <summary>How many of the latest lines are kept.</summary>
    public const int Kept = 10_000;

    private static readonly Recent entries = new(Kept);
    private static readonly Lock writing = new();

    /// <summary>Where lines go besides the kept list (the desktop writes them to the console).</summary>
    public static Action<LogEntry>? Echo { get; set; }

    /// <summary>The latest lines, oldest first (up to <see cref="Kept"/>).</summary>
    public static IReadOnlyList<LogEntry> Entries => entries;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Clear()
    {
        using var _ = writing.EnterScope();
        entries.Clear();
    }

    /// <summary>Lines may come from a worker too (the content read while the window opens): one line at a time, whole.</summary>
    private static void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message);
        using var _ = writing.EnterScope();
        entries.Add(e);
        Echo?.Invoke(e);
    }

    /// <summary>
    /// A ring of the latest lines, allocated once: a game that runs for hours (or loads scenes by the
    /// thousand) keeps a fixed amount of log, and writing a line never grows anything.
    /// </summary>
    private sealed class Recent(int capacity) : IReadOnlyList<LogEntry>
    {
        private readonly LogEntry[] ring = new LogEntry[capacity];
        private int start;

        public int Count { get; private set; }

        public LogEntry this[int index] =>
            (uint)index < (uint)Count ? ring[(start + index) % ring.Length] : throw new ArgumentOutOfRangeException(nameof(index));

        public void Add(LogEntry e)
        {
            if (Count < ring.Length) ring[(start + Count++) % ring.Length] = e;
            else
            {
                ring[start] = e;
                start = (start + 1) % ring.Length;
            }
        }

        public void Clear()
        {
            Array.Clear(ring);
            start = 0;
            Count = 0;
        }

        public IEnumerator<LogEntry> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
