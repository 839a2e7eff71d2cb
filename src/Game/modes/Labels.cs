using Quor.Platform;

namespace Quor.Modes;

/// <summary>
/// How the modes treat their labels: a label's "enabled state" is its object being shown, and any
/// label a screen leaves unauthored is simply skipped.
/// </summary>
internal static class Labels
{
    public static bool IsShown(this Label? label) => label != null && label.SceneObject.ActiveSelf;

    public static void Show(this Label? label, bool on) => label?.SceneObject.SetActive(on);

    public static void Set(this Label? label, string text)
    {
        if (label != null) label.text = text;
    }

    public static void Set(this Label? label, int value) => label?.ShowNumber("{0}", value);
}
