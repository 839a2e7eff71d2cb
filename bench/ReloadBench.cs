using Quor.Platform;

namespace Quor.Bench;

/// <summary>
/// 1,000 scene loads alternating the menu and the endless run, each played for half a second: managed
/// memory after the settling loads and after the last, and the growth per load in between (the budget
/// is none). Every load starts from the same seed, so that the runs are alike and a difference in
/// memory is something a load kept, not one board being larger than another.
/// </summary>
internal static class ReloadBench
{
    private const int Loads = 1_000;
    private const int Settling = 10;
    private static readonly string[] scenes = ["Main", "Game1"];

    public static void Run(string[] args)
    {
        int loads = args.Length > 0 && int.TryParse(args[0], out int n) && n > Settling ? n : Loads;
        var prefs = Path.Combine(Path.GetTempPath(), "quor-bench", Guid.NewGuid().ToString("N"), "prefs.json");
        var host = new HeadlessHost(prefs, seed: 1);
        long settled = 0;
        for (int i = 1; i <= loads; i++)
        {
            Rng.Seed(1);
            host.LoadScene(scenes[i % scenes.Length]);
            host.RunFrames(30);
            if (i == Settling) settled = Settled();
        }
        long last = Settled();
        double perLoad = (last - settled) / (double)(loads - Settling);
        Console.WriteLine($"reload memory after load {Settling}: {Mib(settled)}");
        Console.WriteLine($"reload memory after load {loads}: {Mib(last)}");
        Console.WriteLine($"reload growth per load: {(Math.Abs(perLoad) < 1024 ? $"{perLoad:F0} B" : $"{perLoad / 1024:F1} KiB")}");
    }

    private static string Mib(long bytes) => $"{bytes / 1024.0 / 1024.0:F2} MiB";

    private static long Settled()
    {
        SystemInfo.CollectMemory();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
