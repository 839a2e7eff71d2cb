using System.Globalization;
using Quor.Modes;
using Quor.Platform;
using Quor.Services;

namespace Quor.Menu;

/// <summary>
/// One entry of the character roster: its type, the renderer whose material the character wears, its
/// price in gold and the pieces of the menu that show its state (lock, check mark, price, the buy
/// dialog and the not-enough notice). It also sells the two items and shows how many are held.
/// The game manager keeps an inactive copy of the chosen entry.
/// </summary>
public sealed class CharacterSelector : RosterEntry
{
    public const int SpeedUpPrice = 888;
    public const int InvinciblePrice = 999;

    public CharacterManager? cm;
    public SceneObject? lockObject;
    public SceneObject? hook;
    public Label? goldText;
    public Label? jinbishu;
    public SceneObject? shifumai;
    public SceneObject? tishi;
    public SceneObject? qita;
    public Label? Text888;
    public Label? Text999;

    /// <summary>The shop's row of this character: its price while it is for sale, else "owned", or "chosen" while it is the one.</summary>
    public SceneObject? shopPrice, shopOwned, shopChosen;

    protected override void OnStart()
    {
        if (goldText != null) goldText.text = gold.ToString(CultureInfo.InvariantCulture);
        ShowItems();
        if (PlayerSave.SelectedCharacter == type) cm?.SelectCharacterType(type);
        cm?.UpdateBuy();
    }

    // The item counts follow the saves (a purchase here, an item used in a run) on their own.
    protected override void OnEnable() => PlayerSave.Changed += ShowItems;
    protected override void OnDisable() => PlayerSave.Changed -= ShowItems;

    private void ShowItems()
    {
        SetCount(Text888, SaveKeys.SpeedUpItems);
        SetCount(Text999, SaveKeys.InvincibleItems);
    }

    /// <summary>Shows in the shop whether the character is for sale, owned, or the chosen one.</summary>
    public void ShowInShop(bool owned, bool chosen)
    {
        shopPrice?.SetActive(!owned);
        shopOwned?.SetActive(owned && !chosen);
        shopChosen?.SetActive(owned && chosen);
    }

    /// <summary>A click on the entry: an owned character is chosen, another one offers itself for sale.</summary>
    public void OnPointerClick()
    {
        if (!PlayerSave.Owns(type))
        {
            ModalGate.OpenDialog(shifumai);
            qita?.SetActive(false);
            AudioManager.instance?.PlayBtnClick();
            return;
        }
        cm?.SelectCharacterType(type);
        AudioManager.instance?.PlayBtnClick();
    }

    /// <summary>Buys this character with gold (the buy dialog's accept button); a further click chooses it.</summary>
    public void buy()
    {
        var ledger = GameManager.instance;
        if (ledger == null) return;
        if (ledger.Buy(gold, SaveKeys.Owned(type), 1))
        {
            ModalGate.ClosePanel(shifumai);
            AudioManager.PlayEffect("SoundFXs/buy");
            Log.Info($"Bought {type} for {gold} gold.");
        }
        else
        {
            ModalGate.ClosePanel(shifumai);
            ModalGate.OpenDialog(tishi);
            AudioManager.PlayEffect("SoundFXs/error");
        }
    }

    /// <summary>Buys one speed-up item for 888 gold.</summary>
    public void buy888() => BuyItem(SpeedUpPrice, SaveKeys.SpeedUpItems);

    /// <summary>Buys one invincibility item for 999 gold.</summary>
    public void buy999() => BuyItem(InvinciblePrice, SaveKeys.InvincibleItems);

    public void quxiao() => ModalGate.ClosePanel(shifumai);
    public void quxiao11() => ModalGate.ClosePanel(shifumai);
    public void quxiao22() => ModalGate.ClosePanel(shifumai);

    public void fuantishi() => ModalGate.ClosePanel(tishi);

    /// <summary>Shows the balance on the shop's gold line and the menu's (both also follow every save on their own).</summary>
    public void nowGold()
    {
        GoldCount.CountOn(jinbishu, PlayerSave.Gold);
        cm?.ShowGold();
    }

    /// <summary>An item costs its price in gold; without enough, the not-enough notice says so.</summary>
    private void BuyItem(int price, string countKey)
    {
        var ledger = GameManager.instance;
        if (ledger == null) return;
        if (!ledger.Buy(price, countKey, PlayerSave.Items(countKey) + 1))
        {
            ModalGate.OpenDialog(tishi);
            AudioManager.PlayEffect("SoundFXs/error");
            return;
        }
        AudioManager.PlayEffect("SoundFXs/buy");
    }

    private static void SetCount(Label? counter, string countKey)
    {
        if (counter != null) counter.text = PlayerSave.Items(countKey).ToString(CultureInfo.InvariantCulture);
    }
}
