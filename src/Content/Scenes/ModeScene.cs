using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>What every mode scene carries besides its board and its screen: the scene-wide services and the controller's wiring.</summary>
internal static class ModeScene
{
    /// <summary>
    /// The persistent managers, the event hub, the object pool, the pattern library, the direction input,
    /// the spikes' sounds and the key light. Returns the hub and the input for the scene to bind.
    /// </summary>
    public static (QuorManager hub, QuorInputControl input) Services()
    {
        Content.Services.Persistent();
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

    /// <summary>The main camera with its board camera, turned by <paramref name="euler"/>, standing <paramref name="distance"/> back from the point it looks at.</summary>
    public static Camera MainCamera(Vector3 euler, float distance, Vector3 lookAt)
    {
        var obj = SceneNode("Main Camera");
        obj.Tag = "MainCamera";
        var camera = obj.Add<Camera>();
        camera.fieldOfView = 40f;
        camera.background = Look.Void;
        obj.Transform.LocalEuler = euler;
        obj.Transform.LocalPosition = lookAt - obj.Transform.Forward * distance;
        obj.Add<BoardCamera>();
        Content.Services.Listener(obj);
        return camera;
    }

    /// <summary>
    /// The controller's share of the scene: the floating text, the click sound, its own audio source, the
    /// mode's music, and the hub's coin and pot events bound to its pickup handlers.
    /// </summary>
    public static void Controller(Game game, QuorManager hub)
    {
        game.floatingTextPrefab = Templates.Get("UI/FloatingText");
        game.buttonClip = Resources.LoadClip("audio/SoundFXs/StartButtonClick");
        game.myAudio = game.SceneObject.Add<SoundEmitter>();
        Content.Services.Music(game.SceneObject, "audio/game");
        hub.coinPickupEvents.Bind(game, nameof(Game.PickedUpCoin));
        hub.potSmashEvents.Bind(game, nameof(Game.SmashedPot));
    }
}
