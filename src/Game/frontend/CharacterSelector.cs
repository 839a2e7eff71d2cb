using System.Globalization;
using Quor.Platform;

/// <summary>
/// One entry of the character roster: its type, the renderer whose material the character wears, its
/// price in gold and the pieces of the menu that show its state (lock, check mark, price, the buy
/// dialog and the not-enough notice). It also sells the two items and shows how many are held.
/// The game manager keeps an inactive copy of the chosen entry.
/// </summary>
public sealed class CharacterSelector : Behaviour
{
    public enum CharacterType
    {
        BLUE = 0,
        GREEN = 1,
        RED = 2,
        INVINCIBLE_10 = 3,
        SPEED_UP = 4,
        INCREASE_LIFE = 5,
    }

    public const int SpeedUpPrice = 888;
    public const int InvinciblePrice = 999;

    public CharacterManager? cm;
    public MeshRenderer? mr;
    public SceneObject? lockObject;
    public SceneObject? hook;
    public CharacterType type = CharacterType.RED;
    public int gold = 1000;
    public Label? goldText;
    public Label? jinbishu;
    public SceneObject? shifumai;
    public SceneObject? tishi;
    public SceneObject? qita;
    public Label? Text888;
    public Label? Text999;

    /// <summary>The shop's row of this character: its price while it is for sale, else "owned", or "chosen" while it is the one.</summary>
    public SceneObject? shopPrice, shopOwned, shopChosen;

    /// <summary>The character's name and what it brings, as keys of the localisation table.</summary>
    public string displayName = "";
    public string perk = "";

    protected override void OnStart()
    {
        if (goldText != null) goldText.text = gold.ToString(CultureInfo.InvariantCulture);
        SetCount(Text888, SaveKeys.SpeedUpItems);
        SetCount(Text999, SaveKeys.InvincibleItems);
        if (CharacterManager.GetSelectedCharacterType() == type) cm?.SelectCharacterType(type);
        cm?.UpdateBuy();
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
        if (!CharacterManager.IsBuyed(type))
        {
            shifumai?.SetActive(true);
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
            lockObject?.SetActive(false);
            shifumai?.SetActive(false);
            nowGold();
            AudioManager.PlayEffect("SoundFXs/buy");
            Log.Info($"Bought {type} for {gold} gold.");
        }
        else
        {
            tishi?.SetActive(true);
            shifumai?.SetActive(false);
            AudioManager.PlayEffect("SoundFXs/error");
        }
    }

    /// <summary>Buys one speed-up item for 888 gold.</summary>
    public void buy888() => BuyItem(SpeedUpPrice, SaveKeys.SpeedUpItems, Text888);

    /// <summary>Buys one invincibility item for 999 gold.</summary>
    public void buy999() => BuyItem(InvinciblePrice, SaveKeys.InvincibleItems, Text999);

    public void quxiao() => shifumai?.SetActive(false);
    public void quxiao11() => shifumai?.SetActive(false);
    public void quxiao22() => shifumai?.SetActive(false);

    public void fuantishi() => tishi?.SetActive(false);

    /// <summary>Shows the balance after a purchase, here and on the menu's gold line.</summary>
    public void nowGold()
    {
        if (GameManager.instance != null) GoldCount.CountOn(jinbishu, GameManager.instance.GetGold());
        cm?.ShowGold();
    }

    /// <summary>An item costs its price in gold; without enough, the not-enough notice says so.</summary>
    private void BuyItem(int price, string countKey, Label? counter)
    {
        var ledger = GameManager.instance;
        if (ledger == null) return;
        if (!ledger.Buy(price, countKey, Prefs.GetInt(countKey, 0) + 1))
        {
            tishi?.SetActive(true);
            AudioManager.PlayEffect("SoundFXs/error");
            return;
        }
        nowGold();
        SetCount(counter, countKey);
        AudioManager.PlayEffect("SoundFXs/buy");
    }

    private static void SetCount(Label? counter, string countKey)
    {
        if (counter != null) counter.text = Prefs.GetInt(countKey, 0).ToString(CultureInfo.InvariantCulture);
    }
}
