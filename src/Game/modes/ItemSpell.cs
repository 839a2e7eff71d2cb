using Quor.Platform;
using Quor.Services;

namespace Quor.Modes;

/// <summary>
/// One of the two consumable items: ten seconds of a perk flag, bought in the menu and counted down on
/// its button. The time label's being shown is the item's running state; the flag stays on for one
/// more call after the label goes, so an item lasts eleven seconds and can be used again only after.
/// The modes own the repeating calls ("II", "SS"); this is what each call does.
/// </summary>
public sealed class ItemSpell
{
    public const int Seconds = 10;

    public static readonly ItemSpell Invincibility = new(SaveKeys.InvincibleItems,
        static () => QuorCharacterController.isInvincible, static on => QuorCharacterController.isInvincible = on);

    public static readonly ItemSpell SpeedUp = new(SaveKeys.SpeedUpItems,
        static () => QuorCharacterController.b_isSpeed, static on => QuorCharacterController.b_isSpeed = on);

    private readonly string stockKey;
    private readonly Func<bool> isOn;
    private readonly Action<bool> setOn;

    private ItemSpell(string stockKey, Func<bool> isOn, Action<bool> setOn)
    {
        this.stockKey = stockKey;
        this.isOn = isOn;
        this.setOn = setOn;
    }

    public int Stock => Prefs.GetInt(stockKey, 0);

    /// <summary>A mode's set-up: the stock on the button, the time label hidden.</summary>
    public void ShowStock(Label? stockText, Label? timeText)
    {
        stockText.Set(Stock);
        timeText.Show(false);
    }

    /// <summary>
    /// Uses one item if it may be used now (not running, none of its effect on for any reason, one in
    /// stock): takes it from the stock, shows ten seconds and turns the effect on. False when refused,
    /// which changes nothing.
    /// </summary>
    public bool Begin(Label? stockText, Label? timeText, ref int seconds)
    {
        int stock = Stock;
        if (timeText.IsShown() || isOn() || stock <= 0) return false;
        Prefs.SetInt(stockKey, stock - 1);
        PlayerSave.Save();
        stockText.Set(stock - 1);
        seconds = Seconds;
        timeText.Show(true);
        timeText.Set(Seconds);
        setOn(true);
        return true;
    }

    /// <summary>One second of a running item; true on the call that ends its effect (cancel the repeating call then).</summary>
    public bool Tick(Label? timeText, ref int seconds)
    {
        bool over = false;
        if (timeText.IsShown())
        {
            seconds--;
            if (seconds <= 0)
            {
                seconds = 0;
                timeText.Show(false);
            }
        }
        else
        {
            setOn(false);
            seconds = Seconds;
            over = true;
        }
        timeText.Set(seconds);
        return over;
    }

    /// <summary>
    /// The INVINCIBLE_10 character starts every mode invincible, counting its seconds down on a label:
    /// true (the label shown, the flag on) when the selected character is that one; the mode then
    /// repeats "mm" once a second.
    /// </summary>
    public static bool BeginInvincibleStart(Label? label, int seconds, string pattern)
    {
        if (!PlayerSave.SelectedHas(RosterEntry.CharacterType.INVINCIBLE_10)) return false;
        label.Show(true);
        label.Set(Config.Format(pattern, seconds));
        QuorCharacterController.isInvincible = true;
        return true;
    }

    /// <summary>
    /// Every mode's set-up. The run has begun with no perk but the chosen character's own (the game
    /// manager gives the SPEED_UP character its two-cell steps); here the INVINCIBLE_10 one starts its
    /// countdown (true: the mode then repeats "mm"); without it the countdown label is hidden.
    /// </summary>
    public static bool SetUpPerks(Label? label, int seconds, string pattern)
    {
        if (BeginInvincibleStart(label, seconds, pattern)) return true;
        label.Show(false);
        return false;
    }

    /// <summary>One second of the invincible start; true on the call that ends it (the endless run also hides its label).</summary>
    public static bool TickInvincibleStart(Label? label, ref int seconds, string pattern, bool hideWhenOver)
    {
        bool over = seconds <= 0;
        if (over)
        {
            seconds = 0;
            QuorCharacterController.isInvincible = false;
            if (hideWhenOver) label.Show(false);
        }
        else
        {
            QuorCharacterController.isInvincible = true;
            seconds--;
        }
        label.Set(Config.Format(pattern, seconds));
        return over;
    }
}
