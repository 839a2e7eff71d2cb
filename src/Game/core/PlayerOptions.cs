using Quor.Platform;

namespace Quor;

/// <summary>
/// The options that make the game easier to see, follow and read, each kept in the preferences store
/// under a key of its own and read where it matters, so that a change in the settings holds at once.
/// </summary>
public static class PlayerOptions
{
    /// <summary>The endless run at a gentler pace, integer, 1 when on.</summary>
    public const string RelaxedPaceKey = "relaxedPace";

    public static bool RelaxedPace => IsOn(RelaxedPaceKey);

    /// <summary>Whether the switch stored under <paramref name="key"/> is on; anything but 1 reads as off.</summary>
    public static bool IsOn(string key) => Prefs.GetInt(key, 0) == 1;

    /// <summary>Stores a switch and writes the store at once, so that a choice outlives a crash.</summary>
    public static void Set(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Flush();
    }
}
