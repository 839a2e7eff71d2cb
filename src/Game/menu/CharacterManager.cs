using System.Collections;
using System.Globalization;
using Quor.Platform;

/// <summary>
/// The main menu's controller: which character is selected and owned, the gold line, the large model
/// of the chosen character, the video button's timer, and opening and closing the menu's panels. One
/// blocking panel at a time: while one is open (<see cref="seting"/>), the others and the mode buttons
/// do nothing.
/// </summary>
public sealed class CharacterManager : Behaviour, ILocalisedText
{
    public const double SHOW_VIDEO_MINUTES_INTERVAL = 5.0;
    private const string VideoTimeFormat = "MM/dd/yyyy HH:mm:ss";
    private static readonly Wait OneSecond = new(1f);

    public SceneObject? settingMask;
    public SceneObject? settingObject;
    public MeshRenderer[] mainViewCharacterMr = [];
    public CharacterSelector[] selectors = [];
    public Label? totalGoldText;
    public Button? showVideoBtn;
    public Label? leftTimeText;
    public SceneObject? shezhi;
    public SceneObject? shezhiee;
    public SceneObject? caidan;
    public SceneObject? caidanlan;
    public SceneObject? paihang;
    public SceneObject? shopJinbi;
    public SceneObject? BuyMan;
    public SceneObject? trueOne, trueTwo, trueStree, trueFore;
    public SceneObject? zhinan;
    public SceneObject? oba, obb, obc, obd;
    public SceneObject? Daoju;
    public SceneObject? chara;
    public Slider? volumeSlider;

    /// <summary>The chosen character's name and perk, under the large model.</summary>
    public Label? characterName, characterPerk;
    /// <summary>The "quit the game?" dialog that Escape opens from the menu.</summary>
    public SceneObject? quitDialog;
    /// <summary>Says that no video can be watched (there is no video service).</summary>
    public MenuNotice? noVideoNotice;

    /// <summary>The master volume when the settings panel last opened; -1 before it ever did.</summary>
    public static float initialAudioListenerSound = -1f;

    /// <summary>A panel that blocks the menu is open.</summary>
    public static bool seting;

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
        seting = false;
        chara?.SetActive(true);
        ShowGoldAtStart();
        SelectCharacterType(GetSelectedCharacterType());
        _refreshTime();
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
        var manager = GameManager.instance;
        int gold = PlayerSave.Gold;
        GoldCount.CountOn(totalGoldText, gold);
        if (manager != null) manager.menuGoldShown = gold;
    }

    // ---- the menu bar and the panels -----------------------------------------------------------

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

    /// <summary>Opens the guide on its first page.</summary>
    public void OpenZN()
    {
        if (!Block()) return;
        zhinan?.SetActive(true);
        oba?.SetActive(false);
        obb?.SetActive(true);
        obc?.SetActive(true);
        obd?.SetActive(false);
    }

    public void Closezn()
    {
        shezhiee?.SetActive(false);
        Unblock();
    }

    /// <summary>Opens the leaderboards.</summary>
    public void ShowPaihang() => OpenOverMask(paihang);

    /// <summary>Opens the shop.</summary>
    public void ShowVideoAds() => OpenOverMask(shopJinbi);

    /// <summary>Closes the shop and the leaderboards alike.</summary>
    public void ClsoeshopGold()
    {
        settingMask?.SetActive(false);
        shopJinbi?.SetActive(false);
        BuyMan?.SetActive(false);
        trueFore?.SetActive(false);
        paihang?.SetActive(false);
        Daoju?.SetActive(false);
        Unblock();
    }

    /// <summary>Escape from the menu: asks before quitting.</summary>
    public void AskQuit()
    {
        if (!Block()) return;
        quitDialog?.SetActive(true);
    }

    public void CancelQuit()
    {
        quitDialog?.SetActive(false);
        Unblock();
    }

    public void QuitGame()
    {
        Prefs.Flush();
        Application.Quit();
    }

    /// <summary>The shop and the leaderboards open over the dimming mask, with their decorations.</summary>
    private void OpenOverMask(SceneObject? panel)
    {
        if (!Block()) return;
        settingMask?.SetActive(true);
        panel?.SetActive(true);
        trueOne?.SetActive(true);
        trueTwo?.SetActive(true);
        trueStree?.SetActive(true);
        BuyMan?.SetActive(false);
    }

    /// <summary>Marks a blocking panel as open (false when one already is); the large model steps aside for it.</summary>
    private bool Block()
    {
        if (seting) return false;
        seting = true;
        chara?.SetActive(false);
        return true;
    }

    private void Unblock()
    {
        seting = false;
        chara?.SetActive(true);
    }

    // ---- the settings panel ----------------------------------------------------------------------

    /// <summary>Opens the settings at the stored volume, which fades in from silence over a second.</summary>
    public void Setting()
    {
        if (seting) return;
        shezhi?.SetActive(true);
        if (volumeSlider != null) volumeSlider.Value = Prefs.GetFloat(SaveKeys.Music, SaveKeys.DefaultMusic);
        Audio.MasterVolume = volumeSlider?.Value ?? Prefs.GetFloat(SaveKeys.Music, SaveKeys.DefaultMusic);
        initialAudioListenerSound = Audio.MasterVolume;
        StartSequence(FadeSoundIn(1f));
        Block();
    }

    /// <summary>The slider moved: the master volume follows its value.</summary>
    public void SetGameVolume(float currentVolume)
    {
        if (volumeSlider != null) Audio.MasterVolume = volumeSlider.Value;
    }

    /// <summary>Closes the settings and keeps the slider's volume.</summary>
    public void CloseSetting()
    {
        shezhi?.SetActive(false);
        Unblock();
        if (volumeSlider != null) Prefs.SetFloat(SaveKeys.Music, volumeSlider.Value);
        Prefs.Flush();
    }

    public IEnumerator FadeSoundIn(float fadeTime)
    {
        float t = 0f;
        Audio.MasterVolume = 0f;
        yield return null;
        while (true)
        {
            t += fadeTime > 0f ? Time.Delta / fadeTime : 1f;
            if (t >= 1f) break;
            Audio.MasterVolume = initialAudioListenerSound * t;
            yield return null;
        }
        Audio.MasterVolume = initialAudioListenerSound;
        if (volumeSlider != null) volumeSlider.Value = Audio.MasterVolume;
    }

    /// <summary>
    /// The language switch: stores the choice (over a language forced for the session) and writes every
    /// text of the menu again in place, so that the settings stay open with the keyboard where it was.
    /// The authored texts go first; the texts composed from them after.
    /// </summary>
    public void SetLanguage(string code)
    {
        if (code == Config.locale) return;
        Config.ChooseLocale(code);
        foreach (var text in SceneObject.FindAll<Localize>(includeInactive: true)) text.ShowInLanguage();
        foreach (var text in SceneObject.FindAll<ILocalisedText>(includeInactive: true)) text.ShowInLanguage();
    }

    // ---- the video button ------------------------------------------------------------------------

    /// <summary>The video button can be used once per five minutes; until then it waits with a countdown.</summary>
    public void _refreshTime()
    {
        var stored = Prefs.GetString(SaveKeys.LastShowVideo, SaveKeys.DefaultLastShowVideo);
        if (!DateTime.TryParseExact(stored, VideoTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var last))
        {
            Log.Warning($"The stored time of the last video \"{stored}\" is not a date; the video button waits for nothing.");
            last = DateTime.MinValue;
        }
        double interval = SHOW_VIDEO_MINUTES_INTERVAL * 60.0;
        double elapsed = (SystemInfo.Now - last).TotalSeconds;
        if (elapsed - interval > 0)
        {
            if (showVideoBtn != null) showVideoBtn.interactable = true;
            return;
        }
        if (showVideoBtn != null) showVideoBtn.interactable = false;
        leftTimeText?.SceneObject.SetActive(true);
        // A time in the future (the clock was set back) never makes the wait longer than the interval.
        StartSequence(_countdown(Math.Min(interval - elapsed, interval)));
    }

    /// <summary>Shows the time left as "mm:ss" once a second, then lets the button be used.</summary>
    public IEnumerator _countdown(double seconds)
    {
        while (seconds > 0)
        {
            var left = TimeSpan.FromSeconds(seconds);
            var text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", left.Minutes, left.Seconds);
            seconds -= 1;
            if (leftTimeText != null) leftTimeText.text = text;
            yield return OneSecond;
        }
        if (showVideoBtn != null) showVideoBtn.interactable = true;
        leftTimeText?.SceneObject.SetActive(false);
    }

    /// <summary>The video button: there is no video service, so it says no video can be watched and pays nothing.</summary>
    public void WatchVideo()
    {
        AdsManager4Video.instance?.ShowVideoAd(null);
        noVideoNotice?.Show();
    }
}
