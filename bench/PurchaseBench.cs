using System.Diagnostics;

namespace Quor.Bench;

/// <summary>
/// Purchases killed at random (<see cref="PurchaseTrial"/>), 300 trials unless told otherwise, each
/// killed between 1 and 250 ms after its first purchase: how many saves came out whole, with gold
/// paid for nothing, or with something had for free.
/// </summary>
internal static class PurchaseBench
{
    private const int Trials = 300;

    public static void Run(string[] args)
    {
        int trials = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : Trials;
        var prices = PurchaseTrial.Prices();
        var counts = new Dictionary<PurchaseTrial.Outcome, int>();
        var random = new Random(1);
        var root = Path.Combine(Path.GetTempPath(), "quor-bench", "purchases-" + Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < trials; i++)
        {
            var outcome = PurchaseTrial.Run(Child(), Path.Combine(root, i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                TimeSpan.FromMilliseconds(random.Next(1, 251)), prices);
            counts[outcome] = counts.GetValueOrDefault(outcome) + 1;
        }
        Directory.Delete(root, recursive: true);
        Console.WriteLine($"purchases killed: {trials} trials in {watch.Elapsed.TotalSeconds:F0} s");
        foreach (var outcome in Enum.GetValues<PurchaseTrial.Outcome>())
            Console.WriteLine($"purchases {outcome}: {counts.GetValueOrDefault(outcome)}");
    }

    /// <summary>This program again, as the child that buys until it is killed.</summary>
    private static ProcessStartInfo Child() => PurchaseTrial.ChildOf(typeof(PurchaseBench).Assembly, "purchase-child");

    /// <summary>The child's side: never returns, it is killed.</summary>
    public static void Child(string[] args) => PurchaseTrial.BuyUntilKilled(args[0]);
}
