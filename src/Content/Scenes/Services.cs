using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>What every scene that can be entered first carries, and the pieces scenes share.</summary>
internal static class Services
{
    /// <summary>
    /// The game manager and the audio manager (each destroys itself when one already lives), and, when no
    /// roster entry has been handed over yet, the stored selection from the roster.
    /// </summary>
    public static void Persistent()
    {
        SceneNode("GameManager").Add<GameManager>();
        var audio = SceneNode("AudioManager");
        var manager = audio.Add<AudioManager>();
        var source = SceneNode("Source", audio);
        manager.audioSource = source.Add<SoundEmitter>();
        source.SetActive(false);

        var gm = GameManager.instance;
        if (gm != null && gm.selectedCharacter == null && Roster.Entry(CharacterManager.GetSelectedCharacterType()) is { } entry)
            gm.SelectCharacter(entry);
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

    /// <summary>A looping music track on the scene (the menu's own music stops meanwhile).</summary>
    public static void Music(SceneObject owner, string clipPath, float volume = 0.25f)
    {
        AudioManager.instance?.guan();
        var music = SceneNode("Music", owner);
        var emitter = music.Add<SoundEmitter>();
        emitter.clip = Resources.LoadClip(clipPath);
        emitter.loop = true;
        emitter.Volume = volume;
        emitter.Play();
    }
}
