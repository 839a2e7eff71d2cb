namespace Quor.Platform.Tests;

public class LogTests : EngineTest
{
    [Fact]
    public void A_full_log_keeps_the_latest_lines_and_writing_allocates_nothing()
    {
        for (int i = 0; i < Log.Kept; i++) Log.Info("filler");
        Log.Warning("first of the latest");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3 * Log.Kept; i++) Log.Info("a line the game writes every frame");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.Error("last");

        Assert.Equal(0, allocated);
        Assert.Equal(Log.Kept, Log.Entries.Count);
        Assert.Equal(new LogEntry(LogLevel.Error, "last"), Log.Entries[^1]);
        Assert.Equal("a line the game writes every frame", Log.Entries[0].Message);
        Assert.Equal(Log.Entries.Count, Log.Entries.Count(_ => true));
    }
}
