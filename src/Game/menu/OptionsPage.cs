using Quor.Platform;
using Quor.Services;

namespace Quor.Menu;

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
    public void Open() => ModalGate.OpenDialog(SceneObject);

    public void Close() => ModalGate.ClosePanel(SceneObject);
}

/// <summary>One of the interface sizes on the options page, lit while it is the size in use.</summary>
public sealed class InterfaceSizeChoice : Behaviour
{
    public int percent = 100;
    public Image? face;
    public Color inUse = Color.White, notInUse = Color.White;

    protected override void OnEnable() => Show();

    /// <summary>Makes this the interface size of every screen, at once and for good, and lights it alone among its neighbours.</summary>
    public void Choose()
    {
        Prefs.SetInt(InterfaceSize.SaveKey, percent);
        Prefs.Flush();
        var parent = Transform.Parent;
        if (parent == null) return;
        foreach (var choice in parent.SceneObject.CollectInSubtree<InterfaceSizeChoice>()) choice.Show();
    }

    private void Show()
    {
        if (face != null) face.color = InterfaceSize.Percent == percent ? inUse : notInUse;
    }
}
