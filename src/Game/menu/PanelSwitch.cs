using Quor.Platform;

namespace Quor.Menu;

/// <summary>
/// Which of the menu's panels is open: the shop and the scores (over the dimming mask), the guide, the
/// settings and the quit question. The screen's <see cref="ModalGate"/> keeps one open at a time and
/// the input to it; while one is open the large model steps aside for it and the ways into the
/// dungeon wait (<see cref="CharacterManager.seting"/>). The menu bar folds away and back too. The
/// panels themselves are the <see cref="CharacterManager"/>'s beside it, which the buttons know.
/// </summary>
public sealed class PanelSwitch : Behaviour
{
    public ModalGate? gate;
    public VolumeFade? volume;

    private CharacterManager? owner;

    /// <summary>The menu's panels switched here: those of the menu open now.</summary>
    private static PanelSwitch? current;

    /// <summary>Something that blocks the menu is open: a panel or a dialog, as the screen's gate holds it.</summary>
    public static bool AnyOpen => current?.gate?.IsOpen == true;

    private CharacterManager? Menu => owner ??= SceneObject.Get<CharacterManager>();

    protected override void OnEnable() => current = this;

    protected override void OnDisable()
    {
        if (current == this) current = null;
    }

    protected override void OnStart() => Menu?.chara?.SetActive(true);

    public void openCaiDan()
    {
        Menu?.caidanlan?.SetActive(true);
        Menu?.caidan?.SetActive(false);
    }

    public void closecandan()
    {
        Menu?.caidanlan?.SetActive(false);
        Menu?.caidan?.SetActive(true);
    }

    /// <summary>The guide (it opens on its first page).</summary>
    public void OpenZN() => Open(Menu?.zhinan);

    public void Closezn() => Close(Menu?.zhinan);

    /// <summary>The scores and the shop open over the dimming mask.</summary>
    public void ShowPaihang() => OpenOverMask(Menu?.paihang);

    public void ShowVideoAds() => OpenOverMask(Menu?.shopJinbi);

    /// <summary>Closes the shop and the scores alike.</summary>
    public void ClsoeshopGold()
    {
        Close(Menu?.shopJinbi);
        Close(Menu?.paihang);
    }

    /// <summary>The settings, with the stored volume fading in.</summary>
    public void Setting()
    {
        if (Open(Menu?.shezhi)) volume?.Opened();
    }

    /// <summary>Closes the settings and keeps the slider's volume.</summary>
    public void CloseSetting()
    {
        Close(Menu?.shezhi);
        volume?.Closed();
    }

    /// <summary>Opens a panel unless one is open already (then false).</summary>
    public bool Open(SceneObject? panel)
    {
        if (panel == null || gate?.IsOpen == true || !(gate?.Open(panel) ?? ModalGate.OpenPanel(panel))) return false;
        Menu?.chara?.SetActive(false);
        return true;
    }

    /// <summary>Closes a panel (and the dialogs over it); once none is open the menu is the player's again.</summary>
    public void Close(SceneObject? panel)
    {
        ModalGate.ClosePanel(panel);
        if (gate?.IsOpen == true) return;
        Menu?.settingMask?.SetActive(false);
        Menu?.chara?.SetActive(true);
    }

    private void OpenOverMask(SceneObject? panel)
    {
        if (Open(panel)) Menu?.settingMask?.SetActive(true);
    }
}
