using Quor.Platform;

namespace Quor;

/// <summary>Removes a one-shot effect after a delay.</summary>
public sealed class TimedDestroy : Behaviour
{
    public float delay;

    protected override void OnStart() => Invoke(nameof(Destruct), delay);

    public void Destruct() => SceneObject.Destroy(SceneObject);

    /// <summary>Sets an effect's delay to its particles' start lifetime, so that it goes when they are done.</summary>
    public static void SetToParticleLifetime(SceneObject effect)
    {
        var timed = effect.Get<TimedDestroy>();
        var particles = effect.FindInSubtree<ParticleEffect>();
        if (timed != null && particles != null) timed.delay = particles.startLifetime;
    }
}
