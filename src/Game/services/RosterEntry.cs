using Quor.Platform;

namespace Quor.Services;

/// <summary>
/// What the game knows of one character of the roster, whichever screen it is on: its type, the
/// renderer whose material the character wears, its price in gold and, as keys of the localisation
/// table, its name and what it brings. The menu's roster entry adds how it shows and sells itself; the
/// game manager keeps an inactive copy of the chosen one for the modes.
/// </summary>
public abstract class RosterEntry : Behaviour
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

    public MeshRenderer? mr;
    public CharacterType type = CharacterType.RED;
    public int gold = 1000;

    /// <summary>The character's name and what it brings, as keys of the localisation table.</summary>
    public string displayName = "";
    public string perk = "";
}
