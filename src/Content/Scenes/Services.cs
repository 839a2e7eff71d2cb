using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>What every scene that can be entered first carries, and the pieces scenes share.</summary>
internal static class Services
{
    /// <summary>
    /// The game manager, the audio manager and the advert stand-ins (each destroys itself when one already
    /// lives), the menu music, and, when no roster entry has been handed over yet, the stored selection
    /// from the roster. A scene with a track of its own plays it with <see cref="Music"/>.
    /// </summary>
    public static void Persistent()
    {
        SceneNode("GameManager").Add<GameManager>();
        var audio = SceneNode("AudioManager");
        var manager = audio.Add<AudioManager>();
        var source = SceneNode("Source", audio);
        manager.audioSource = source.Add<SoundEmitter>();
        source.SetActive(false);
        SceneNode("AdsManager").Add<AdsManager>();
        SceneNode("AdsManager4Video").Add<AdsManager4Video>();
        AudioManager.instance?.PlayBg(true);

        var gm = GameManager.instance;
        if (gm != null && gm.selectedCharacter == null && Roster.Entry(CharacterManager.GetSelectedCharacterType()) is { } entry)
            gm.SelectCharacter(entry);
    }

    /// <summary>The scene's ears, switched as the player left the sound.</summary>
    public static AudioListener Listener(SceneObject obj)
    {
        var listener = obj.Add<AudioListener>();
        AudioManager.Hear(listener);
        return listener;
    }

    /// <summary>The main camera, looking down at an angle, following whatever target the mode gives it.</summary>
    public static Camera FollowCamera(Vector3 euler, float distance, Vector3 offset)
    {
        var camera = ModeScene.MainCamera(euler, distance, offset);
        var follow = camera.SceneObject.Add<SmoothFollowCamera2D>();
        follow.targetOffset = camera.Transform.LocalPosition;
        follow.smoothTime = 0.3f;
        return camera;
    }

    /// <summary>A looping music track of the scene's own, instead of the menu music (silent while the music switch is off).</summary>
    public static void Music(SceneObject owner, string clipPath, float volume = 0.25f)
    {
        AudioManager.instance?.PlayBg(false);
        var music = SceneNode("Music", owner);
        var emitter = music.Add<SoundEmitter>();
        emitter.clip = Resources.LoadClip(clipPath);
        emitter.loop = true;
        emitter.Volume = volume;
        if (AudioManager.instance?.musicOn ?? true) emitter.Play();
    }
}
