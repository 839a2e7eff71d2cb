using System.Collections;
using Quor.Platform;
using Quor.Services;

namespace Quor.Menu;

/// <summary>
/// The settings' volume: as the panel opens the slider stands at the stored volume, which fades in
/// from silence over a second; the slider sets the master volume as it moves, and closing keeps it.
/// </summary>
public sealed class VolumeFade : Behaviour
{
    private CharacterManager? owner;

    /// <summary>The settings' slider, the <see cref="CharacterManager"/>'s beside it.</summary>
    private Slider? volumeSlider => (owner ??= SceneObject.Get<CharacterManager>())?.volumeSlider;

    /// <summary>The master volume when the settings panel last opened; -1 before it ever did.</summary>
    public static float initialAudioListenerSound = -1f;

    /// <summary>The panel opened: the stored volume, faded in.</summary>
    public void Opened()
    {
        float stored = Prefs.GetFloat(SaveKeys.Music, SaveKeys.DefaultMusic);
        if (volumeSlider != null) volumeSlider.Value = stored;
        Audio.MasterVolume = volumeSlider?.Value ?? stored;
        initialAudioListenerSound = Audio.MasterVolume;
        StartSequence(FadeSoundIn(1f));
    }

    /// <summary>The slider moved: the master volume follows its value.</summary>
    public void SetGameVolume(float currentVolume)
    {
        if (volumeSlider != null) Audio.MasterVolume = volumeSlider.Value;
    }

    /// <summary>The panel closed: the slider's volume is kept.</summary>
    public void Closed()
    {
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
}
