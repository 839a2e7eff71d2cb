using Quor.Platform;

namespace Quor.Menu;

/// <summary>
/// Which of the menu's panels is open: the shop and the scores (over the dimming mask), the guide, the
/// settings and the quit question. The screen's <see cref="ModalGate"/> keeps one open at a time and
/// the input to it; while one is open the large model steps aside for it and the ways into the
/// dungeon wait (<see cref="CharacterManager.seting"/>). The menu bar folds away and back too.
/// </summary>
public sealed class PanelSwitch : Behaviour
{
    public ModalGate? gate;
    public SceneObject? settingMask;
    public SceneObject? shezhi;
    public SceneObject? caidan, caidanlan;
    public SceneObject? paihang;
    public SceneObject? shopJinbi;
    public SceneObject? zhinan;
    public SceneObject? chara;
    public VolumeFade? volume;

    protected override void OnStart()
    {
        CharacterManager.seting = false;
        chara?.SetActive(true);
    }

    public void openCaiDan()
    {
        caidanlan?.SetActive(true);
        caidan?.SetActive(false);
    }

    public void closecandan()
    {
        caidanlan?.SetActive(false);
        caidan?.SetActive(true);
    }

    /// <summary>The guide (it opens on its first page).</summary>
    public void OpenZN() => Open(zhinan);

    public void Closezn() => Close(zhinan);

    /// <summary>The scores and the shop open over the dimming mask.</summary>
    public void ShowPaihang() => OpenOverMask(paihang);

    public void ShowVideoAds() => OpenOverMask(shopJinbi);

    /// <summary>Closes the shop and the scores alike.</summary>
    public void ClsoeshopGold()
    {
        Close(shopJinbi);
        Close(paihang);
    }

    /// <summary>The settings, with the stored volume fading in.</summary>
    public void Setting()
    {
        if (Open(shezhi)) volume?.Opened();
    }

    /// <summary>Closes the settings and keeps the slider's volume.</summary>
    public void CloseSetting()
    {
        Close(shezhi);
        volume?.Closed();
    }

    /// <summary>Opens a panel unless one is open already (then false).</summary>
    public bool Open(SceneObject? panel)
    {
        if (panel == null || CharacterManager.seting || !(gate?.Open(panel) ?? ModalGate.OpenPanel(panel))) return false;
        CharacterManager.seting = true;
        chara?.SetActive(false);
        return true;
    }

    /// <summary>Closes a panel (and the dialogs over it); once none is open the menu is the player's again.</summary>
    public void Close(SceneObject? panel)
    {
        ModalGate.ClosePanel(panel);
        if (gate?.IsOpen == true) return;
        settingMask?.SetActive(false);
        CharacterManager.seting = false;
        chara?.SetActive(true);
    }

    private void OpenOverMask(SceneObject? panel)
    {
        if (Open(panel)) settingMask?.SetActive(true);
    }
}
