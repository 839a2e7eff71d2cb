using System.Numerics;
using Quor.Platform;

namespace Quor;

/// <summary>
/// Removes a one-shot effect after a delay. An effect started by <see cref="Play"/> is put away instead,
/// and the next one of its template takes it out again: a pot broken or a burst played makes nothing new.
/// </summary>
public sealed class TimedDestroy : Behaviour
{
    public float delay;

    // Effects put away, for the next of their template; an effect destroyed with its scene leaves the list.
    private static readonly List<TimedDestroy> resting = new();
    private SceneObject? template;
    private List<ParticleEffect>? particles;
    private bool begun;

    /// <summary>Plays an effect of <paramref name="template"/> at <paramref name="position"/>, for as long as its particles live.</summary>
    public static void Play(SceneObject template, Vector3 position)
    {
        for (int i = resting.Count - 1; i >= 0; i--)
        {
            var effect = resting[i];
            if (!effect.SceneObject.Exists())
            {
                resting.RemoveAt(i); // gone with its scene
                continue;
            }
            if (effect.template != template) continue;
            resting.RemoveAt(i);
            effect.Transform.Position = position;
            effect.SceneObject.SetActive(true);
            // One made ahead plays and counts down at its first start, as a new one does.
            if (!effect.begun) return;
            foreach (var p in effect.particles!)
                if (p.playOnStart) p.Play();
            effect.CountDown();
            return;
        }
        Made(template, position);
    }

    /// <summary>Makes one effect of <paramref name="template"/> ahead, put away, unless one waits already: the first burst of a board makes nothing either.</summary>
    public static void Prepare(SceneObject template)
    {
        foreach (var effect in resting)
            if (effect.template == template && effect.SceneObject.Exists()) return;
        var made = Made(template, Vector3.Zero);
        made.SetActive(false);
        if (made.Get<TimedDestroy>() is { } timed) resting.Add(timed);
    }

    private static SceneObject Made(SceneObject template, Vector3 position)
    {
        var made = Templates.Instantiate(template, position, Quaternion.Identity);
        SetToParticleLifetime(made);
        if (made.Get<TimedDestroy>() is { } timed)
        {
            timed.template = template;
            timed.particles = made.CollectInSubtree<ParticleEffect>(true);
        }
        return made;
    }

    protected override void OnStart()
    {
        begun = true;
        CountDown();
    }

    private void CountDown()
    {
        CancelInvoke(nameof(Destruct));
        Invoke(nameof(Destruct), delay);
    }

    [Delayed]
    public void Destruct()
    {
        if (template == null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.SetActive(false);
        resting.Add(this);
    }

    protected override void OnDestroyed() => resting.Remove(this);

    /// <summary>Sets an effect's delay to its particles' start lifetime, so that it goes when they are done.</summary>
    public static void SetToParticleLifetime(SceneObject effect)
    {
        var timed = effect.Get<TimedDestroy>();
        var particles = effect.FindInSubtree<ParticleEffect>();
        if (timed != null && particles != null) timed.delay = particles.startLifetime;
    }
}
