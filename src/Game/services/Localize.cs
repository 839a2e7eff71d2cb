using Quor.Platform;

namespace Quor.Services;

/// <summary>
/// Puts the current language's text of <see cref="localizeKey"/> on the label of its object, once, as
/// the object is created: before any start step, so that a text a screen writes when it starts is
/// never undone.
/// </summary>
public sealed class Localize : Behaviour
{
    public string localizeKey = "";

    protected override void OnCreate() => ShowInLanguage();

    /// <summary>Writes the text in the language in use (again, when the player changes it).</summary>
    public void ShowInLanguage()
    {
        if (SceneObject.TryGet<Label>(out var label)) label.text = Config.GetLocalize(localizeKey);
    }

    /// <summary>Whether a text needs a translation: it holds a word, not only digits and signs.</summary>
    public static bool Needed(string text)
    {
        foreach (char c in text)
            if (char.IsLetter(c)) return true;
        return false;
    }
}

/// <summary>A part of a screen that composes its own texts, and writes them again when the player changes the language.</summary>
public interface ILocalisedText
{
    void ShowInLanguage();
}
