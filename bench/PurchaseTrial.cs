using System.Diagnostics;
using Quor.Platform;

namespace Quor.Bench;

/// <summary>
/// Purchases killed at random: a child process opens the menu on a save folder and buys, through the
/// menu's own routines, every character and the two items again and again, until it is killed with
/// SIGKILL at a random moment. The save it leaves must hold the player's whole wealth — the gold plus
/// the price of everything owned — exactly as it began: nothing paid for and missing, nothing had for free.
/// </summary>
internal static class PurchaseTrial
{
    /// <summary>Enough gold for far more purchases than any trial lives to make.</summary>
    public const int StartGold = 2_000_000_000;

    /// <summary>What a child says once the first purchase is about to be made.</summary>
    public const string Buying = "buying";

    /// <summary>How a saved ledger came out of a trial.</summary>
    public enum Outcome { Whole, PaidNotReceived, ReceivedNotPaid, NotStarted }

    /// <summary>
    /// The child: buys in the menu until killed. When everything is owned, everything is handed back
    /// in one save (a refund the trial does, not the game), so that characters keep being bought.
    /// </summary>
    public static int BuyUntilKilled(string prefsPath)
    {
        var host = new HeadlessHost(prefsPath, seed: 1);
        host.Prefs.SetInt(SaveKeys.Gold, StartGold);
        host.Prefs.Flush();
        host.LoadScene("Main");
        host.RunFrames(1);
        var menu = host.Find("CharacterManager")!.Get<CharacterManager>()!;
        var forSale = menu.selectors.Where(s => s.gold > 0).ToArray();
        var seller = forSale[0];
        Console.WriteLine(Buying);
        Console.Out.Flush();
        while (true)
        {
            foreach (var entry in forSale)
            {
                if (!CharacterManager.IsBuyed(entry.type)) entry.buy();
                seller.buy888();
                seller.buy999();
            }
            host.Prefs.SetInt(SaveKeys.Gold, StartGold);
            foreach (var entry in forSale) host.Prefs.DeleteKey(SaveKeys.Owned(entry.type));
            host.Prefs.SetInt(SaveKeys.SpeedUpItems, 0);
            host.Prefs.SetInt(SaveKeys.InvincibleItems, 0);
            host.Prefs.Flush();
        }
    }

    /// <summary>The program in <paramref name="assembly"/> started again as the child that buys until it is killed (<paramref name="verb"/> picks that part of it).</summary>
    public static ProcessStartInfo ChildOf(System.Reflection.Assembly assembly, string verb)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet);
        start.ArgumentList.Add(assembly.Location);
        start.ArgumentList.Add(verb);
        return start;
    }

    /// <summary>The price of every character for sale, as the menu sets it.</summary>
    public static Dictionary<CharacterSelector.CharacterType, int> Prices()
    {
        var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "quor-trial", Guid.NewGuid().ToString("N"), "prefs.json"), seed: 1);
        host.LoadScene("Main");
        host.RunFrames(1);
        return host.Find("CharacterManager")!.Get<CharacterManager>()!.selectors
            .Where(s => s.gold > 0).ToDictionary(s => s.type, s => s.gold);
    }

    /// <summary>
    /// One trial on a fresh folder: starts the child (<paramref name="child"/> with the save's path
    /// appended), kills it <paramref name="killAfter"/> after it began buying, and reads what it saved.
    /// </summary>
    public static Outcome Run(ProcessStartInfo child, string folder, TimeSpan killAfter,
        IReadOnlyDictionary<CharacterSelector.CharacterType, int> prices)
    {
        var prefsPath = Path.Combine(folder, "prefs.json");
        child.ArgumentList.Add(prefsPath);
        child.RedirectStandardOutput = true;
        child.UseShellExecute = false;
        using (var process = Process.Start(child)!)
        {
            var said = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            if (said != Buying)
            {
                if (!process.HasExited) process.Kill();
                return Outcome.NotStarted;
            }
            Thread.Sleep(killAfter);
            process.Kill(); // SIGKILL: no chance to finish a save
            process.WaitForExit();
        }
        // Read as the game reads it at its next start: a kill between the renames of a save leaves the
        // newest whole save as the first backup, which the game takes up.
        var saved = new PreferenceStore(prefsPath, PreferenceStore.Backups);
        try
        {
            long wealth = Wealth(saved, prices);
            return wealth == StartGold ? Outcome.Whole : wealth < StartGold ? Outcome.PaidNotReceived : Outcome.ReceivedNotPaid;
        }
        finally
        {
            saved.Dispose();
        }
    }

    /// <summary>The gold held plus what everything owned cost.</summary>
    public static long Wealth(PreferenceStore saved, IReadOnlyDictionary<CharacterSelector.CharacterType, int> prices)
    {
        long wealth = saved.GetInt(SaveKeys.Gold);
        foreach (var (type, price) in prices)
            if (saved.GetInt(SaveKeys.Owned(type)) == 1) wealth += price;
        wealth += (long)CharacterSelector.SpeedUpPrice * saved.GetInt(SaveKeys.SpeedUpItems);
        wealth += (long)CharacterSelector.InvinciblePrice * saved.GetInt(SaveKeys.InvincibleItems);
        return wealth;
    }
}
