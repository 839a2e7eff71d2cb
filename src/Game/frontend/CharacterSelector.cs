using Quor.Platform;

/// <summary>
/// One entry of the character roster: its type, the renderer whose material the character wears in
/// play, its price in gold and the pieces of the menu that show its state. The game manager keeps an
/// inactive copy of the chosen entry.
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
}

/// <summary>The menu controller's class-wide part: which character is selected, read afresh from the store.</summary>
public partial class CharacterManager : Behaviour
{
    /// <summary>The stored selection; an unknown name (a store edited by hand) falls back to RED with a warning.</summary>
    public static CharacterSelector.CharacterType GetSelectedCharacterType()
    {
        var name = Prefs.GetString(SaveKeys.CharacterType, SaveKeys.DefaultCharacterType);
        if (Enum.TryParse<CharacterSelector.CharacterType>(name, false, out var type) && Enum.IsDefined(type) &&
            type.ToString() == name)
            return type;
        Log.Warning($"The stored character \"{name}\" is not a character of the roster; playing RED.");
        return CharacterSelector.CharacterType.RED;
    }

    /// <summary>True when the selected character's name contains the perk's name.</summary>
    public static bool SelectedHas(CharacterSelector.CharacterType perk) =>
        GetSelectedCharacterType().ToString().Contains(perk.ToString(), StringComparison.Ordinal);
}
