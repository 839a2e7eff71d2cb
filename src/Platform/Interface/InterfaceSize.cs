namespace Quor.Platform;

/// <summary>
/// How large the player wants every screen's interface, kept in the preferences store as a percentage:
/// 100, 125 or 150. The panels, menus and dialogs of every screen grow by it (<see cref="UiRect.growsWithInterface"/>),
/// as far as the window has room.
/// </summary>
public static class InterfaceSize
{
    /// <summary>Integer percentage, 100 by default; anything but a choice below reads as 100.</summary>
    public const string SaveKey = "interfaceSize";

    public static readonly int[] Choices = [100, 125, 150];

    public static int Percent
    {
        get
        {
            int percent = Engine.Current?.Prefs.GetInt(SaveKey, 100) ?? 100;
            return Array.IndexOf(Choices, percent) >= 0 ? percent : 100;
        }
    }

    public static float Scale => Percent / 100f;
}
