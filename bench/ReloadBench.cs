using Quor.Platform;

namespace Quor.Bench;

/// <summary>200 loads of the endless run's scene: managed memory after the first load and after the last (it must stay flat).</summary>
internal static class ReloadBench
{
    private const int Loads = 200;

    public static void Run(string[] args)
    {
        int loads = args.Length > 0 && int.TryParse(args[0], out int n) ? n : Loads;
        var prefs = Path.Combine(Path.GetTempPath(), "quor-bench", Guid.NewGuid().ToString("N"), "prefs.json");
        var host = new HeadlessHost(prefs, seed: 1);
        long first = 0;
        for (int i = 0; i < loads; i++)
        {
            host.LoadScene("Game1");
            host.RunFrames(30);
            if (i == 0) first = Settled();
        }
        long last = Settled();
        Console.WriteLine($"reload memory after the first load: {first / 1024.0 / 1024.0:F2} MiB");
        Console.WriteLine($"reload memory after load {loads}: {last / 1024.0 / 1024.0:F2} MiB");
        Console.WriteLine($"reload growth per load: {(last - first) / (double)Math.Max(1, loads - 1) / 1024.0:F1} KiB");
    }

    private static long Settled()
    {
        SystemInfo.CollectMemory();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
