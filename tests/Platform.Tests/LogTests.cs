namespace Quor.Platform.Tests;

public class LogTests : EngineTest
{
    [Fact]
    public void A_full_log_keeps_the_latest_lines_and_writing_allocates_nothing()
    {
        for (int i = 0; i < Log.Kept; i++) Log.Info("filler");
        Log.Warning("first of the latest");

        // The runtime's own work (its compiler taking a hot method to its final form) now and then charges
        // a few bytes to the thread it interrupts; a write that allocates does so in every round.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3 && allocated > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 3 * Log.Kept; i++) Log.Info("a line the game writes every frame");
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Log.Error("last");

        Assert.Equal(0, allocated);
        Assert.Equal(Log.Kept, Log.Entries.Count);
        Assert.Equal(new LogEntry(LogLevel.Error, "last"), Log.Entries[^1]);
        Assert.Equal("a line the game writes every frame", Log.Entries[0].Message);
        Assert.Equal(Log.Entries.Count, Log.Entries.Count(_ => true));
    }

    [Fact]
    public void Lines_written_from_several_threads_at_once_are_all_kept_and_echoed_one_at_a_time()
    {
        // The desktop reads its content on a worker while the main thread opens the window; both log.
        const int threads = 4, lines = 2000;
        Log.Clear();
        int echoing = 0, overlapped = 0, echoed = 0;
        var echo = Log.Echo;
        Log.Echo = _ =>
        {
            if (Interlocked.Increment(ref echoing) > 1) Interlocked.Increment(ref overlapped);
            Interlocked.Increment(ref echoed);
            Interlocked.Decrement(ref echoing);
        };
        try
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < lines; i++) Log.Info($"thread {t} line {i}");
            });
        }
        finally
        {
            Log.Echo = echo;
        }

        Assert.Equal(0, overlapped);
        Assert.Equal(threads * lines, echoed);
        Assert.Equal(threads * lines, Log.Entries.Count);
        Assert.Equal(threads * lines, Log.Entries.Select(e => e.Message).Distinct().Count());
    }
}
