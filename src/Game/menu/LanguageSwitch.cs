using Quor.Platform;
using Quor.Services;

namespace Quor.Menu;

/// <summary>
/// The settings' language buttons: a choice is stored (over a language forced for the session) and
/// every text of the menu is written again in place, so that the settings stay open with the keyboard
/// where it was. The authored texts go first; the texts composed from them after.
/// </summary>
public sealed class LanguageSwitch : Behaviour
{
    public void SetLanguage(string code)
    {
        if (code == Config.locale) return;
        Config.ChooseLocale(code);
        foreach (var text in SceneObject.FindAll<Localize>(includeInactive: true)) text.ShowInLanguage();
        foreach (var text in SceneObject.FindAll<ILocalisedText>(includeInactive: true)) text.ShowInLanguage();
    }
}
