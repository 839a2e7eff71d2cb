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

    /// <summary>
    /// What every mode scene runs on: the persistent services, the gameplay hub, the object pool, the
    /// pattern library, the direction input, the hazards' shared sounds and the key light.
    /// </summary>
    public static (QuorManager hub, QuorInputControl input) ModeServices()
    {
        Persistent();
        var hub = SceneNode("QuorManager").Add<QuorManager>();
        SceneNode("QuorObjectPool").Add<QuorObjectPool>();
        SceneNode("PatternLoader").Add<PatternLoader>().patternLocation = PatternSettings.patternPath ?? "Patterns";
        var input = SceneNode("InputControl").Add<QuorInputControl>();
        var spikeSounds = SceneNode("AudioClipRepo").Add<AudioClipRepo>();
        spikeSounds.spikeUp = Resources.LoadClip("audio/SoundFXs/spikes");
        spikeSounds.spikeDown = Resources.LoadClip("audio/SoundFXs/step");

        var light = SceneNode("Light");
        light.Transform.LocalEuler = new Vector3(55f, 25f, 0f);
        light.Add<Light>();
        return (hub, input);
    }

    /// <summary>The main camera, looking down at an angle, following whatever target the mode gives it.</summary>
    public static Camera FollowCamera(Vector3 euler, float distance, Vector3 offset)
    {
        var obj = SceneNode("Main Camera");
        obj.Tag = "MainCamera";
        var camera = obj.Add<Camera>();
        camera.fieldOfView = 40f;
        camera.background = Look.Void;
        obj.Transform.LocalEuler = euler;
        obj.Transform.LocalPosition = offset - obj.Transform.Forward * distance;
        var follow = obj.Add<SmoothFollowCamera2D>();
        follow.targetOffset = obj.Transform.LocalPosition;
        follow.smoothTime = 0.3f;
        obj.Add<AudioListener>();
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
