using System.Collections;
using System.Numerics;
using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A cell whose spikes rise out of their slots and sink back every <see cref="phaseTime"/> seconds,
/// with a sound each way. The harm is the "DungeonWeapon" volume on the "Spikes" part: raised, it
/// reaches whoever stands on the cell, and the character controller takes the life. A moment before
/// they rise the slots glow (the model's "Warning" part) and the tips peek out, still harmless.
/// </summary>
public class Spikes : PeriodicHazard
{
    public float spikeUpY = 2f;
    public float spikeDownY = 0f;
    public float spikeMoveUpSpeed = 15f;
    public float spikeMoveDownSpeed = 10f;
    public bool spikeUp;
    /// <summary>How far the tips peek out of the slots during the warning (they harm nobody there).</summary>
    public float warningPeek = 0.3f;
    private SceneObject? spike;
    [RuntimeOnly] public SoundEmitter? myAudio;

    // Made with the tile, so that its first rise in play makes nothing.
    private readonly SpikeMove move;

    public Spikes() : base(nameof(SetSpikeState), nameof(WarnSpikes)) => move = new SpikeMove(this);

    protected override bool HarmOut => spikeUp;

    public override void Survey(ITileSurvey survey) => survey.Harms(0, 0, "on spikes");

    /// <summary>Binds the moving spikes and the sound emitter among the tile model's children.</summary>
    public override void AssignParts()
    {
        if (myPrefab != null)
        {
            spike = ModelPart("Spikes");
            myAudio = ModelPart<SoundEmitter>("AudioSource");
        }
        base.AssignParts();
    }

    public override void InspectorUpdate()
    {
        if (spike != null) spike.Transform.LocalPosition = new Vector3(0f, spikeUp ? spikeUpY : spikeDownY, 0f);
        base.InspectorUpdate();
    }

    /// <summary>The moment before a rise: the slots glow and the tips peek out.</summary>
    public void WarnSpikes()
    {
        if (ShowWarning()) ChangeSpikeState(new Vector3(0f, spikeDownY + warningPeek, 0f), spikeMoveDownSpeed);
    }

    /// <summary>Raises lowered spikes or lowers raised ones, with the matching sound.</summary>
    public void SetSpikeState()
    {
        HideWarning();
        var repo = AudioClipRepo.Live;
        SoundClip? clip;
        if (spikeUp)
        {
            ChangeSpikeState(new Vector3(0f, spikeDownY, 0f), spikeMoveDownSpeed);
            spikeUp = false;
            clip = repo?.spikeDown;
        }
        else
        {
            ChangeSpikeState(new Vector3(0f, spikeUpY, 0f), spikeMoveUpSpeed);
            spikeUp = true;
            clip = repo?.spikeUp;
        }
        if (myAudio != null && clip != null)
        {
            myAudio.clip = clip;
            myAudio.Play();
        }
    }

    /// <summary>Moves the spikes to <paramref name="target"/> (local) at <paramref name="spikeMoveSpeed"/> units per second.</summary>
    public IEnumerator ChangeSpikeState(Vector3 target, float spikeMoveSpeed) =>
        move.Begin(target, spikeMoveSpeed);

    private sealed class SpikeMove(Spikes tile) : Motion(tile)
    {
        private Vector3 target;
        private float speed;

        public IEnumerator Begin(Vector3 to, float unitsPerSecond)
        {
            target = to;
            speed = unitsPerSecond;
            return Begin();
        }

        public override bool MoveNext()
        {
            var part = tile.spike;
            if (part == null || !part.Exists()) return false;
            var t = part.Transform;
            var offset = target - t.LocalPosition;
            float distanceSquared = offset.LengthSquared();
            if (distanceSquared <= float.Epsilon) return false;
            float step = speed * Time.Delta;
            t.LocalPosition = step * step >= distanceSquared ? target : t.LocalPosition + offset / MathF.Sqrt(distanceSquared) * step;
            return true;
        }
    }
}
