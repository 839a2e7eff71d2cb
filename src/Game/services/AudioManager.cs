using Quor;
using Quor.Platform;

/// <summary>
/// Plays one-shot sound effects and the background music from audio resources. Lives through every
/// scene load; a second one destroys itself. The first one sets the master volume to the stored one,
/// so that the game plays at the player's level from the start.
/// </summary>
public sealed class AudioManager : Behaviour
{
    private static AudioManager? current;

    public static AudioManager? instance => SceneSingleton.Live(current);

    /// <summary>Every sound is played by a copy of this emitter.</summary>
    public SoundEmitter? audioSource;
    [RuntimeOnly] public SoundEmitter? bg;
    public SoundClip? beijing;

    /// <summary>The music switch of the settings panel; off keeps every scene's music silent until it is turned on again (kept in the saves).</summary>
    [RuntimeOnly] public bool musicOn = true;

    /// <summary>The sound switch (<see cref="music"/>); off, every scene's listener starts switched off (kept in the saves).</summary>
    [RuntimeOnly] public bool soundOn = true;

    protected override void OnCreate()
    {
        if (!SceneSingleton.Claim(ref current, this)) return;
        SceneObject.SurviveSceneLoads();
        Audio.MasterVolume = Prefs.GetFloat(SaveKeys.Music, SaveKeys.DefaultMusic);
        soundOn = Prefs.GetInt(SaveKeys.SoundOn, 1) != 0;
        musicOn = Prefs.GetInt(SaveKeys.MusicOn, 1) != 0;
    }

    /// <summary>The sound switch: kept for the rest of the session and in the saves.</summary>
    public void SetSound(bool on)
    {
        soundOn = on;
        Keep(SaveKeys.SoundOn, on);
    }

    private static void Keep(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Flush();
    }

    /// <summary>Plays "audio/" + name once (or looping until a second after it first repeats); a missing clip is silent.</summary>
    public void Play(string audioName, bool loop)
    {
        var clip = Resources.LoadClip("audio/" + audioName);
        if (clip == null || audioSource == null) return;
        var copy = Templates.Instantiate(audioSource.SceneObject, Transform);
        copy.SetActive(true);
        var emitter = copy.Get<SoundEmitter>()!;
        emitter.clip = clip;
        emitter.loop = false;
        emitter.Play();
        emitter.loop = loop;
        SceneObject.Destroy(copy, clip.Length + 1f);
    }

    public void PlayBtnClick() => Play("SoundFXs/StartButtonClick", false);

    /// <summary>Starts (or stops) the menu music "audio/bg", made in the current scene when it has none; the music switch can hold it silent.</summary>
    public void PlayBg(bool play)
    {
        if (bg == null || !bg.Exists())
        {
            if (audioSource == null) return;
            var copy = Templates.Instantiate(audioSource.SceneObject);
            copy.SetActive(true);
            copy.Name = "Background music";
            bg = copy.Get<SoundEmitter>();
            if (bg == null) return;
            bg.clip = Resources.LoadClip("audio/bg");
            bg.loop = true;
            bg.Volume = 0.3f;
        }
        if (play && musicOn) bg.Play();
        else bg.Stop();
    }

    /// <summary>The music switch turned on: the menu music plays again.</summary>
    public void kai()
    {
        musicOn = true;
        Keep(SaveKeys.MusicOn, true);
        PlayBg(true);
    }

    /// <summary>The music switch turned off.</summary>
    public void guan()
    {
        musicOn = false;
        Keep(SaveKeys.MusicOn, false);
        if (bg != null && bg.Exists()) bg.Stop();
    }

    /// <summary>A new scene's ears, switched as the player left the sound.</summary>
    public static void Hear(AudioListener listener) => listener.Enabled = instance?.soundOn ?? true;

    /// <summary>Plays an effect through the live manager, if there is one.</summary>
    public static void PlayEffect(string audioName) => instance?.Play(audioName, false);
}
