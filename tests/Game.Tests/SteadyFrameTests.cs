using Quor.Platform;
using Xunit;

namespace Quor.Tests;

/// <summary>Steady play of every mode makes no garbage: the board's clocks, the hero and the labels work in place frame after frame.</summary>
public sealed class SteadyFrameTests
{
    [Theory]
    [InlineData("Game1")]
    [InlineData("Game2")]
    [InlineData("Game3")]
    public void Six_hundred_frames_of_steady_play_allocate_nothing(string mode)
    {
        var host = Fixture.Host();
        host.LoadScene(mode);
        host.RunFrames(1);
        switch (mode)
        {
            case "Game1":
                var run = host.Find("Game1")!.Get<Game1>()!;
                // The view stands still, so that the hero waiting on its start is not left behind.
                run.cameraTargetSpeed = run.cameraTargetTopSpeed = 0f;
                run.StartGame();
                break;
            case "Game3":
                host.Find("Game3")!.Get<Game3>()!.StartGame();
                break;
        }
        // Once the board is laid and every piece has run its first cycles, nothing new is made.
        host.RunSeconds(8f);
        Assert.False(GameManager.instance!.gameOver);
        host.Audio.Played.Capacity = 10_000; // the test's own record of sounds must not grow while measuring
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(GameManager.instance!.gameOver);
    }
}
