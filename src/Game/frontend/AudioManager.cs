using Quor;
using Quor.Platform;

/// <summary>
/// Plays one-shot sound effects and the background music from audio resources. Lives through every
/// scene load; a second one destroys itself.
/// </summary>
public sealed class AudioManager : Behaviour
{
    private static AudioManager? current;

    public static AudioManager? instance => SceneSingleton.Live(current);

    /// <summary>Every sound is played by a copy of this emitter.</summary>
    public SoundEmitter? audioSource;
    [RuntimeOnly] public SoundEmitter? bg;
    public SoundClip? beijing;

    protected override void OnCreate()
    {
        if (SceneSingleton.Claim(ref current, this)) SceneObject.SurviveSceneLoads();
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
        if (play) bg.Play();
        else bg.Stop();
    }

    public void kai() => bg?.Play();
    public void guan() => bg?.Stop();

    /// <summary>Plays an effect through the live manager, if there is one.</summary>
    public static void PlayEffect(string audioName) => instance?.Play(audioName, false);
}
