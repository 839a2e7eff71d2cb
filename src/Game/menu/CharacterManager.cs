using System.Collections;
using Quor.Modes;
using Quor.Platform;
using Quor.Services;

namespace Quor.Menu;

/// <summary>
/// The main menu's roster: which character is chosen and which are owned, the large model wearing the
/// chosen one's colours with its name and perk beneath, and the gold line, which follows the saves.
/// It is also the face the menu's buttons are bound to: the panels (<see cref="PanelSwitch"/>), the
/// volume (<see cref="VolumeFade"/>), the language (<see cref="LanguageSwitch"/>), the video button
/// (<see cref="VideoTimer"/>) and the way out (<see cref="MenuQuit"/>) each do their own job beside it.
/// </summary>
public sealed class CharacterManager : Behaviour, ILocalisedText
{
    public const double SHOW_VIDEO_MINUTES_INTERVAL = VideoTimer.SHOW_VIDEO_MINUTES_INTERVAL;

    public MeshRenderer[] mainViewCharacterMr = [];
    public CharacterSelector[] selectors = [];
    public Label? totalGoldText;

    /// <summary>The chosen character's name and perk, under the large model.</summary>
    public Label? characterName, characterPerk;

    // The menu's pieces its jobs work on: the panels, the settings' slider, the video button.
    /// <summary>The dimming mask behind the shop and the scores.</summary>
    public SceneObject? settingMask;
    public Button? showVideoBtn;
    public Label? leftTimeText;
    /// <summary>The settings panel.</summary>
    public SceneObject? shezhi;
    /// <summary>The collapsed menu button, and the menu bar it unfolds.</summary>
    public SceneObject? caidan, caidanlan;
    /// <summary>The scores panel and the shop panel.</summary>
    public SceneObject? paihang, shopJinbi;
    /// <summary>The guide panel.</summary>
    public SceneObject? zhinan;
    /// <summary>What closing the guide hides: the guide panel itself.</summary>
    public SceneObject? shezhiee => zhinan;
    /// <summary>The guide's parts as it opens: hidden second page (<c>oba</c>), first page, "next" button, hidden "back" button; the guide sets them itself.</summary>
    public SceneObject? oba => Guide?.znTwo;
    public SceneObject? obb => Guide?.znOne;
    public SceneObject? obc => Guide?.Btn_r;
    public SceneObject? obd => Guide?.Btn_l;
    /// <summary>The shop's item page, put away with the shop.</summary>
    public SceneObject? Daoju => shopJinbi?.Get<shopGlod>()?.daojushop;
    /// <summary>The large character model, which steps aside while a panel is open.</summary>
    public SceneObject? chara;
    public Slider? volumeSlider;

    public PanelSwitch? panels;
    public VolumeFade? volume;
    public LanguageSwitch? language;
    public VideoTimer? video;
    public MenuQuit? quit;

    /// <summary>The master volume when the settings panel last opened; -1 before it ever did.</summary>
    public static float initialAudioListenerSound => VolumeFade.initialAudioListenerSound;

    /// <summary>A panel that blocks the menu is open (the screen's gate holds one).</summary>
    public static bool seting => PanelSwitch.AnyOpen;

    private zn_Open? Guide => zhinan?.Get<zn_Open>();

    // The roster's marks and the gold line follow the saves: a purchase, gold picked up, a continue paid.
    protected override void OnEnable() => PlayerSave.Changed += FollowSaves;
    protected override void OnDisable() => PlayerSave.Changed -= FollowSaves;

    private void FollowSaves()
    {
        UpdateBuy();
        if (GameManager.instance?.menuGoldShown != PlayerSave.Gold) ShowGold();
    }

    protected override void OnStart()
    {
        ShowGoldAtStart();
        SelectCharacterType(GetSelectedCharacterType());
    }

    // ---- the selection -----------------------------------------------------------------------

    /// <summary>The stored selection (see <see cref="PlayerSave.SelectedCharacter"/>).</summary>
    public static CharacterSelector.CharacterType GetSelectedCharacterType() => PlayerSave.SelectedCharacter;

    /// <summary>True when the selected character's name contains the perk's name.</summary>
    public static bool SelectedHas(CharacterSelector.CharacterType perk) => PlayerSave.SelectedHas(perk);

    /// <summary>RED is owned from the start; any other character once its ownership key holds 1.</summary>
    public static bool IsBuyed(CharacterSelector.CharacterType type) => PlayerSave.Owns(type);

    /// <summary>Stores the selection, moves the check mark, hands the entry to the game manager and dresses the large model.</summary>
    public void SelectCharacterType(CharacterSelector.CharacterType t)
    {
        UpdateBuy();
        CharacterSelector? chosen = null;
        foreach (var entry in selectors)
        {
            entry.hook?.SetActive(false);
            entry.lockObject?.SetActive(!IsBuyed(entry.type));
            entry.ShowInShop(IsBuyed(entry.type), false);
            if (entry.type == t) chosen = entry;
        }
        if (chosen == null) return;
        chosen.lockObject?.SetActive(false);
        chosen.hook?.SetActive(true);
        chosen.ShowInShop(true, true);
        // The menu selects the stored character again as it starts; only a new choice is worth a line.
        bool changed = PlayerSave.Select(t);
        GameManager.instance?.SelectCharacter(chosen);
        var look = chosen.mr?.material;
        foreach (var part in mainViewCharacterMr)
            if (part != null && look != null) part.material = look;
        ShowCharacterText(chosen);
        if (changed) Log.Info("select type :" + t);
    }

    private void ShowCharacterText(CharacterSelector chosen)
    {
        if (characterName != null) characterName.text = Config.GetLocalize(chosen.displayName);
        if (characterPerk != null) characterPerk.text = Config.GetLocalize(chosen.perk);
    }

    /// <summary>The chosen character's name and perk, in the language just chosen.</summary>
    public void ShowInLanguage()
    {
        var type = GetSelectedCharacterType();
        foreach (var entry in selectors)
            if (entry.type == type) ShowCharacterText(entry);
    }

    /// <summary>Hides the lock of every owned entry (it never shows one), and the shop shows it owned.</summary>
    public void UpdateBuy()
    {
        foreach (var entry in selectors)
        {
            if (Prefs.GetInt(SaveKeys.Owned(entry.type), 0) != 1) continue;
            entry.lockObject?.SetActive(false);
            entry.ShowInShop(true, entry.hook?.ActiveSelf == true);
        }
    }

    // ---- the gold line -------------------------------------------------------------------------

    /// <summary>
    /// Seconds the menu's gold line waits, as the menu opens, before it counts from what it showed last
    /// (before a run, say) to the gold held now: long enough for the eye to find it.
    /// </summary>
    public const float GoldCountWait = 0.4f;

    /// <summary>
    /// The menu's gold line at start: the gold held, counted up (or down) from what the menu showed
    /// the last time it was open in this session; the first menu of a session shows it at once.
    /// </summary>
    private void ShowGoldAtStart()
    {
        var manager = GameManager.instance;
        int gold = PlayerSave.Gold;
        if (totalGoldText != null && totalGoldText.SceneObject.TryGet<GoldCount>(out var count) && manager?.menuGoldShown is { } before)
        {
            count.Show(before);
            count.CountTo(gold, GoldCountWait);
        }
        else GoldCount.ShowOn(totalGoldText, gold);
        if (manager != null) manager.menuGoldShown = gold;
    }

    /// <summary>The menu's gold line after a change: it counts to what is held now (down, after a purchase).</summary>
    public void ShowGold()
    {
        int gold = PlayerSave.Gold;
        GoldCount.CountOn(totalGoldText, gold);
        if (GameManager.instance is { } manager) manager.menuGoldShown = gold;
    }

    // ---- the buttons' face: each job is done by its own component --------------------------------

    public void openCaiDan() => panels?.openCaiDan();
    public void closecandan() => panels?.closecandan();
    public void OpenZN() => panels?.OpenZN();
    public void Closezn() => panels?.Closezn();
    public void ShowPaihang() => panels?.ShowPaihang();
    public void ShowVideoAds() => panels?.ShowVideoAds();
    public void ClsoeshopGold() => panels?.ClsoeshopGold();
    public void Setting() => panels?.Setting();
    public void CloseSetting() => panels?.CloseSetting();
    public void SetGameVolume(float currentVolume) => volume?.SetGameVolume(currentVolume);
    public IEnumerator FadeSoundIn(float fadeTime) => volume?.FadeSoundIn(fadeTime) ?? Nothing();
    public void SetLanguage(string code) => language?.SetLanguage(code);
    public void _refreshTime() => video?._refreshTime();
    public IEnumerator _countdown(double seconds) => video?._countdown(seconds) ?? Nothing();
    public void WatchVideo() => video?.WatchVideo();
    public void AskQuit() => quit?.AskQuit();
    public void CancelQuit() => quit?.CancelQuit();
    public void QuitGame() => quit?.QuitGame();

    // A sequence for a menu without the job: it ends at once.
    private static IEnumerator Nothing() { yield break; }
}
