using System.Diagnostics;
using Quor.Bench;

namespace Quor.Tests;

/// <summary>
/// Purchases killed at random by SIGKILL, in a second process buying through the menu's own routines:
/// every save left behind holds the player's whole wealth. The bench runs the same trial a few hundred times.
/// </summary>
public sealed class PurchaseKillTests
{
    /// <summary><c>dotnet Quor.Game.Tests.dll buy-until-killed &lt;prefs.json&gt;</c>: the child of a trial.</summary>
    public static int Main(string[] args)
    {
        if (args is not ["buy-until-killed", var path])
        {
            Console.Error.WriteLine("usage: buy-until-killed <prefs.json>");
            return 2;
        }
        return PurchaseTrial.BuyUntilKilled(path);
    }

    [Fact]
    public void A_purchase_killed_at_any_moment_never_leaves_the_gold_spent_and_the_purchase_missing()
    {
        var prices = PurchaseTrial.Prices();
        var root = Directory.CreateTempSubdirectory("quor-purchases-").FullName;
        var random = new Random(5);
        var outcomes = new List<PurchaseTrial.Outcome>();
        try
        {
            for (int i = 0; i < 12; i++)
                outcomes.Add(PurchaseTrial.Run(Child(), Path.Combine(root, i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                    TimeSpan.FromMilliseconds(random.Next(1, 120)), prices));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        Assert.All(outcomes, o => Assert.Equal(PurchaseTrial.Outcome.Whole, o));
    }

    private static ProcessStartInfo Child() => PurchaseTrial.ChildOf(typeof(PurchaseKillTests).Assembly, "buy-until-killed");
}
