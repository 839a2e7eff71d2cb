using System.Diagnostics;
using Quor.Platform;

namespace Quor.Bench;

/// <summary>
/// The climb played by <see cref="ScriptedPlayer"/> over floors 1 to 5, again and again from a fresh
/// scene until enough frames are measured: simulated frames per second, the 99th percentile of one
/// frame's cost, the bytes allocated per frame of steady play (outside the laying of floors and their
/// exchanges), and what a floor exchange allocates: laying the new floor (its pieces, and their start
/// steps the frame after), and the rest of the exchange (the slides, the hero's move, the clearing of
/// the old floor). That rest is the physics grid growing while two floors pass over fresh ground,
/// which a new scene's grid does during its first exchanges only, and the floor label's text.
/// </summary>
internal static class FloorsBench
{
    private const int Frames = 20_000;
    private const int LastFloor = 5;
    // The exchange runs 0.875 s: the frames after the one that lays the floor, and a few to spare.
    private const int ExchangeFrames = 56;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : Frames;
        var prefs = Path.Combine(Path.GetTempPath(), "quor-bench", Guid.NewGuid().ToString("N"), "prefs.json");
        var host = new HeadlessHost(prefs, seed: 11);
        var costs = new List<double>(frames);
        var exchangeRests = new List<long>();
        long steadyBytes = 0, layingBytes = 0;
        int steadyFrames = 0, allocatingFrames = 0, climbs = 0, continues = 0;
        var total = new Stopwatch();
        while (costs.Count < frames)
        {
            host.LoadScene("Game3");
            host.RunFrames(1);
            var game = host.Find("Game3")!.Get<Game3>()!;
            var player = new ScriptedPlayer(host, aheadIsPlusZ: true);
            climbs++;
            // Frames since a floor was laid (the first one, or one of an exchange), and what the exchange allocated since.
            int sinceLaid = int.MaxValue / 2;
            long rest = 0;
            bool exchanging = false;
            while (costs.Count < frames && game.floor <= LastFloor)
            {
                int floor = game.floor;
                bool laidBefore = game.patternsLoaded;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                total.Start();
                long start = Stopwatch.GetTimestamp();
                player.Think(game, game.activeCharacter);
                host.Engine.Frame(HeadlessHost.DefaultFrame);
                costs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                total.Stop();
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                if (frameBytes > 0) allocatingFrames++;

                bool laidNow = game.floor != floor || (game.patternsLoaded && !laidBefore);
                if (laidNow)
                {
                    if (exchanging) exchangeRests.Add(rest);
                    exchanging = game.floor != floor;
                    sinceLaid = 0;
                    rest = 0;
                }
                else sinceLaid++;

                if (sinceLaid <= 1) layingBytes += frameBytes;
                else if (sinceLaid <= ExchangeFrames && exchanging) rest += frameBytes;
                else if (game.patternsLoaded && sinceLaid > ExchangeFrames)
                {
                    steadyBytes += frameBytes;
                    steadyFrames++;
                }
                if (exchanging && sinceLaid == ExchangeFrames)
                {
                    exchangeRests.Add(rest);
                    exchanging = false;
                }
            }
            continues += player.Continues;
        }

        var sorted = costs.ToArray();
        Array.Sort(sorted);
        int exchanges = Math.Max(1, exchangeRests.Count);
        Console.WriteLine($"floors exchanges: {exchangeRests.Count} (climbs of floors 1 to {LastFloor}: {climbs}), continues: {continues}");
        Console.WriteLine($"floors frames per second: {sorted.Length / total.Elapsed.TotalSeconds:F0}");
        Console.WriteLine($"floors p99 frame cost: {sorted[(int)(sorted.Length * 0.99)]:F4} ms");
        Console.WriteLine($"floors bytes allocated per frame of steady play: {(steadyFrames == 0 ? 0 : steadyBytes / (double)steadyFrames):F1}");
        Console.WriteLine($"floors bytes allocated by laying a floor and starting its pieces: {layingBytes / (exchanges + climbs)}");
        Console.WriteLine($"floors bytes allocated by the rest of an exchange: {exchangeRests.DefaultIfEmpty().Average():F0} on average, " +
                          $"{exchangeRests.DefaultIfEmpty().Min()} at the fewest");
        Console.WriteLine($"floors frames that allocate at all: {allocatingFrames} of {sorted.Length} ({100.0 * allocatingFrames / sorted.Length:F1} %)");
    }
}
