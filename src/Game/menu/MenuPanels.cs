using Quor.Platform;
using Quor.Services;

namespace Quor.Menu;

/// <summary>
/// The sound switch: off silences every sound by switching the scene's listeners off. The audio
/// manager keeps the choice, in the saves too, so every later scene's listener (and the next
/// session's) starts switched the way the player left it.
/// </summary>
#pragma warning disable CS8981 // the switch's name is the game's own, lower case and all
public sealed class music : Behaviour
#pragma warning restore CS8981
{
    public AudioListener? main;
    public AudioListener? game1;
    public AudioListener? game2;
    public AudioListener? game3;

    /// <summary>Switches the sound off.</summary>
    public void play() => Switch(false);

    /// <summary>Switches the sound on again.</summary>
    public void stop() => Switch(true);

    private void Switch(bool on)
    {
        AudioManager.instance?.SetSound(on);
        foreach (var listener in (ReadOnlySpan<AudioListener?>)[main, game1, game2, game3])
            if (listener != null && listener.Exists()) listener.Enabled = on;
    }
}

/// <summary>
/// The two looks of the settings panel's two switches (the first is the sound, the second the music):
/// each switch shows its first look, or its second while it is off.
/// </summary>
public sealed class SettingScript : Behaviour
{
    public SceneObject? Btn_up1, Btn_up2;
    public SceneObject? Btn_down1, Btn_down2;
    public SceneObject? gameSettingsMenu;

    protected override void OnStart()
    {
        Btn_up1?.SetActive(true);
        Btn_down1?.SetActive(true);
        // The switches were perhaps turned off in an earlier visit to the menu.
        if (AudioManager.instance is { soundOn: false }) up();
        if (AudioManager.instance is { musicOn: false }) down();
        if (!Audio.SessionMuted) return;
        // Started without sound: both switches show off and stay so this session; what they store is not touched.
        up();
        down();
        foreach (var look in (ReadOnlySpan<SceneObject?>)[Btn_up1, Btn_up2, Btn_down1, Btn_down2])
            if (look != null && look.TryGet<Button>(out var button)) button.interactable = false;
    }

    public void ShowSettings() => gameSettingsMenu?.SetActive(true);

    public void up() => Swap(Btn_up1, Btn_up2);
    public void upt() => Swap(Btn_up2, Btn_up1);
    public void down() => Swap(Btn_down1, Btn_down2);
    public void downt() => Swap(Btn_down2, Btn_down1);

    public void colsSetting() { }

    private static void Swap(SceneObject? hide, SceneObject? show)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
    }
}

/// <summary>The guide's pages and the buttons that turn them: back to the one before, on to the next.</summary>
public sealed class zn_Open : Behaviour
{
    public SceneObject? znOne, znTwo;
    /// <summary>The pages after the second.</summary>
    public SceneObject?[] more = [];
    public SceneObject? Btn_l, Btn_r;
    public SceneObject? SC;

    private int Count => 2 + more.Length;

    /// <summary>The guide always opens on its first page.</summary>
    protected override void OnEnable() => Show(0);

    public void open_l() => Show(Current() - 1);

    public void open_r() => Show(Current() + 1);

    public void colseZN() => SC?.SetActive(false);

    private SceneObject? Page(int i) => i switch { 0 => znOne, 1 => znTwo, _ => more[i - 2] };

    private int Current()
    {
        for (int i = 0; i < Count; i++)
            if (Page(i) is { ActiveSelf: true }) return i;
        return 0;
    }

    private void Show(int page)
    {
        page = Math.Clamp(page, 0, Count - 1);
        for (int i = 0; i < Count; i++) Page(i)?.SetActive(i == page);
        Btn_l?.SetActive(page > 0);
        Btn_r?.SetActive(page < Count - 1);
    }
}

/// <summary>A language button of the settings, lit while its language is the one in use.</summary>
public sealed class LanguageChoice : Behaviour, ILocalisedText
{
    public string code = "";
    public Image? face;
    public Color inUse = Color.White, notInUse = Color.White;

    protected override void OnStart() => ShowInLanguage();

    public void ShowInLanguage()
    {
        if (face != null) face.color = Config.locale == code ? inUse : notInUse;
    }
}

/// <summary>A line of a settings panel that shows only in a session started without sound, saying for how long.</summary>
public sealed class MutedSessionNote : Behaviour
{
    protected override void OnCreate() => SceneObject.SetActive(Audio.SessionMuted);
}
