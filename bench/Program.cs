namespace Quor.Bench;

/// <summary>
/// The benchmark: <c>dotnet run -c Release --project bench -- &lt;case&gt; [arguments]</c> prints one line per figure.
/// </summary>
internal static class Program
{
    // Each case lives in its own file as a static Run(string[] args); adding one is one line here.
    private static readonly Dictionary<string, Action<string[]>> cases = new(StringComparer.Ordinal)
    {
        ["render"] = RenderBench.Run,
        ["sim"] = static args =>
        {
            SimBench.Run(args);
            ChapterSimBench.Run(args);
            FloorsBench.Run(args);
        },
        ["reload"] = ReloadBench.Run,
        ["purchases"] = PurchaseBench.Run,
        ["purchase-child"] = PurchaseBench.Child,
        ["start"] = StartBench.Run,
        // the bare window that "start" measures the game against, started by it as a process of its own
        [StartBench.BareCase] = StartBench.BareWindow,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !cases.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine($"Usage: dotnet run -c Release --project bench -- <case> [arguments]   (cases: {string.Join(", ", cases.Keys)})");
            return 2;
        }
        run(args[1..]);
        return 0;
    }
}
