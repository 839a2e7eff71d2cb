using Quor;
using Quor.Platform;

/// <summary>
/// A switch of the options page: it reads "on" or "off" as its option is stored, and a press turns the
/// option over, stores it and says so at once.
/// </summary>
public sealed class OptionSwitch : Behaviour, ILocalisedText
{
    /// <summary>The option's key in the preferences store.</summary>
    public string option = "";
    public Label? state;
    public Image? face;
    public Color onFace = Color.White, offFace = Color.White;

    public const string On = "开";
    public const string Off = "关";

    protected override void OnEnable() => ShowInLanguage();

    public void Toggle()
    {
        PlayerOptions.Set(option, !PlayerOptions.IsOn(option));
        ShowInLanguage();
    }

    public void ShowInLanguage()
    {
        bool on = PlayerOptions.IsOn(option);
        if (face != null) face.color = on ? onFace : offFace;
        if (state != null) state.text = Config.GetLocalize(on ? On : Off);
    }
}

/// <summary>The options page, opened over the settings.</summary>
public sealed class OptionsPage : Behaviour
{
    public void Open() => SceneObject.SetActive(true);

    public void Close() => SceneObject.SetActive(false);
}
