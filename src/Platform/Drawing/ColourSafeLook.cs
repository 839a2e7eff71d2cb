namespace Quor.Platform;

/// <summary>
/// The player's choice of the colour-safe look, kept in the preferences store: the hazards and the
/// marks that tell how the board moves are drawn in their second colours (<see cref="Material.SafeColor"/>),
/// picked to stand apart from the stone in lightness as well as hue, so that they read as clearly to
/// a player who tells red from green, or blue from yellow, poorly.
/// </summary>
public static class ColourSafeLook
{
    /// <summary>Integer, 1 when on.</summary>
    public const string SaveKey = "colourSafeLook";

    public static bool On => Engine.Current?.Prefs.GetInt(SaveKey, 0) == 1;
}
