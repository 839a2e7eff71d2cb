using System.Globalization;
using System.Numerics;
using Quor.Platform;
using static Quor.Tests.EndlessRunTests;
using static Quor.Services.RosterEntry;

namespace Quor.Tests;

/// <summary>The player's save tells every change it saves, and what shows the saves follows on its own.</summary>
public sealed class PlayerSaveTests : IDisposable
{
    private int saves;

    public PlayerSaveTests() => PlayerSave.Changed += CountSave;

    public void Dispose() => PlayerSave.Changed -= CountSave;

    private void CountSave() => saves++;

    private static string Text(HeadlessHost host, string name) => host.Find(name)!.Get<Label>()!.text;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(false)] // a coin picked up
    [InlineData(true)]  // a continue paid for after a game over
    public void Gold_changed_in_a_run_is_one_save_and_the_runs_gold_line_shows_it(bool resume)
    {
        var (host, game) = Run(gold: 250);
        if (resume) StandUntilLost(host, game);
        saves = 0;

        if (resume) host.Click("ResumeButton");
        else QuorManager.instance!.PickupCoin(Vector3.Zero);
        host.RunFrames(2);

        int expected = resume ? 250 - game.resumeCostGold : 253;
        Assert.Equal(1, saves);
        Assert.Equal(expected, host.Prefs.GetInt(SaveKeys.Gold));
        Assert.Equal(Number(expected), Text(host, "GoldText"));
    }

    /// <summary>
    /// Saves made away from the menu's own buttons (as a second way of buying, or a test, would make
    /// them): the gold lines count to the new balance, the item counters and the roster's locks follow.
    /// </summary>
    [Theory]
    [InlineData(SaveKeys.Gold, 0, "GoldText")]
    [InlineData(SaveKeys.SpeedUpItems, 300, "BoltCount")]
    [InlineData(SaveKeys.InvincibleItems, 300, "ShieldCount")]
    [InlineData("BuyedBLUE", 300, "CardBLUE")]
    public void A_save_made_while_the_menu_is_open_shows_on_its_labels_at_once(string key, int price, string shows)
    {
        var host = Fixture.Host();
        host.Prefs.SetInt(SaveKeys.Gold, 1000);
        host.LoadScene("Main");
        host.RunFrames(1);
        host.Click("ShopButton");
        host.RunSeconds(1f);

        if (key == SaveKeys.Gold) PlayerSave.AddGold(500);
        else Assert.True(PlayerSave.Buy(price, key, 1));
        host.RunSeconds(1f); // the gold lines count their way there

        int gold = key == SaveKeys.Gold ? 1500 : 1000 - price;
        Assert.Equal(Number(gold), Text(host, "GoldText"));
        Assert.Equal(Number(gold), Text(host, "ShopGoldText"));
        var shown = host.Find(shows)!.Transform;
        if (key == "BuyedBLUE") Assert.False(shown.FindChild("Lock")!.SceneObject.ActiveSelf);
        else if (key != SaveKeys.Gold) Assert.Equal("1", shown.FindChild("Count")!.SceneObject.Get<Label>()!.text);
        Assert.Empty(host.Errors());
    }
}
