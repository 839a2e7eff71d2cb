using Quor.Platform;

namespace Quor.Levels;

/// <summary>
/// One of the climb's two floor containers: the root under which a floor's pieces are laid. The floor
/// exchange slides the old floor out and the new one in along z, with a little give at both ends.
/// </summary>
public sealed class FloorContainer : Behaviour
{
    private readonly List<SoundEmitter> emitters = new();

    /// <summary>Slides the floor to world <paramref name="z"/> over <paramref name="duration"/> seconds.</summary>
    public Tween Slide(float z, float duration) => Tween.MoveZ(this, z, duration).Ease(Ease.InOutBack).Overshoot(1f);

    /// <summary>Silences every sound of the floor: its hazards must not be heard once it slides away.</summary>
    public void StopSounds()
    {
        emitters.Clear();
        SceneObject.CollectInSubtree(emitters, true);
        foreach (var emitter in emitters) emitter.Stop();
        emitters.Clear();
    }
}
