using Quor.Platform;

namespace Quor.Hazards;

/// <summary>The scene's store of the two spike sounds, shared by every spike tile so that pooled tiles need no clips of their own.</summary>
public sealed class AudioClipRepo : Behaviour
{
    public static AudioClipRepo? instance;

    public SoundClip? spikeUp;
    public SoundClip? spikeDown;

    /// <summary>The scene's store; one whose scene object is gone counts as none.</summary>
    internal static AudioClipRepo? Live => instance != null && instance.Exists() ? instance : null;

    protected override void OnCreate()
    {
        if (Live == null) instance = this;
        else if (instance != this) SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroyed() => SceneSingleton.Release(ref instance, this);
}
