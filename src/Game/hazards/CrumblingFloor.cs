using System.Numerics;
using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A cracked flagstone that gives way under whoever lingers on it. The first character to land on it
/// sets it shaking; <see cref="crumbleDelay"/> seconds later the slab ("Slab") drops into the void with
/// a rumble, and whoever still stands there falls with it. Crossed at a walk, it holds. After
/// <see cref="restoreTime"/> seconds the slab rises back into place and the cell is ground again, so
/// that a board never loses its way across for good.
/// </summary>
public sealed class CrumblingFloor : LevelTiles
{
    /// <summary>Seconds from the first landing to the fall of the slab.</summary>
    public float crumbleDelay = 1f;
    /// <summary>Seconds the cell stays open before the slab is back.</summary>
    public float restoreTime = 3f;
    /// <summary>How far the slab shakes either way while it is about to give way.</summary>
    public float shake = 0.06f;

    private const float RiseTime = 0.4f, DropDepth = 8f, Gravity = 30f;

    private enum Phase { Whole, Shaking, Fallen, Rising }

    private Phase phase;
    private GroundCollider? ground;
    private BoxVolume? volume;
    private SceneObject? slab;
    private SoundEmitter? myAudio;
    private float phaseTime, dropSpeed;

    /// <summary>Whether a character can stand on the cell now (false from the fall until the slab is back).</summary>
    public bool IsWhole => phase is Phase.Whole or Phase.Shaking;

    /// <summary>Whether the slab shakes, about to give way.</summary>
    public bool IsShaking => phase == Phase.Shaking;

    public override void AssignParts()
    {
        ground = myPrefab?.FindInSubtree<GroundCollider>(true);
        volume = ground?.Get<BoxVolume>();
        slab = ModelPart("Slab");
        myAudio = ModelPart<SoundEmitter>("AudioSource");
        Mend();
    }

    /// <summary>A landing starts the crumble; the character itself only stands.</summary>
    public override Landing Landed(GroundCollider cell)
    {
        if (phase == Phase.Whole)
        {
            phase = Phase.Shaking;
            phaseTime = 0f;
            Invoke(nameof(GiveWay), crumbleDelay);
        }
        return Landing.Stand;
    }

    /// <summary>Crossed once it holds, so the walk takes it for ground; but gold would fall with it.</summary>
    public override void Survey(ITileSurvey survey) => survey.Harms(0, 0, "on crumbling floor");

    /// <summary>The slab drops: the ground goes, and every character standing on it falls.</summary>
    [Delayed]
    public void GiveWay()
    {
        if (phase != Phase.Shaking) return;
        phase = Phase.Fallen;
        phaseTime = dropSpeed = 0f;
        if (volume != null) volume.Enabled = false;
        myAudio?.Play();
        if (ground != null)
        {
            // A character standing on a cell hangs under it; one stepping on or off hangs under the tile frame.
            var cell = ground.Transform;
            for (int i = cell.ChildCount - 1; i >= 0; i--)
                if (cell.Child(i).SceneObject.TryGet<QuorCharacterController>(out var character)) character.CheckGround();
        }
        Invoke(nameof(Restore), restoreTime);
    }

    /// <summary>The slab comes back up from below; the cell holds again once it is in place.</summary>
    [Delayed]
    public void Restore()
    {
        if (phase != Phase.Fallen) return;
        phase = Phase.Rising;
        phaseTime = 0f;
        if (slab != null)
        {
            slab.SetActive(true);
            slab.Transform.LocalPosition = new Vector3(0f, -DropDepth * 0.25f, 0f);
        }
    }

    protected override void OnFrame()
    {
        if (phase == Phase.Whole || slab == null) return;
        phaseTime += Time.Delta;
        var t = slab.Transform;
        switch (phase)
        {
            case Phase.Shaking:
                float s = phaseTime * 45f;
                t.LocalPosition = new Vector3(shake * MathF.Sin(s), 0f, shake * MathF.Sin(s * 1.3f + 1f));
                break;
            case Phase.Fallen:
                if (!slab.ActiveSelf) break;
                dropSpeed += Gravity * Time.Delta;
                float y = t.LocalPosition.Y - dropSpeed * Time.Delta;
                if (y <= -DropDepth) slab.SetActive(false);
                else t.LocalPosition = new Vector3(0f, y, 0f);
                break;
            case Phase.Rising:
                float k = MathF.Min(1f, phaseTime / RiseTime);
                t.LocalPosition = new Vector3(0f, -DropDepth * 0.25f * (1f - k), 0f);
                if (k >= 1f) Mend();
                break;
        }
    }

    // A cell laid again from the pool starts whole.
    protected override void OnDisable()
    {
        CancelInvoke();
        Mend();
    }

    /// <summary>Whole again: the slab in place, the ground under it.</summary>
    private void Mend()
    {
        phase = Phase.Whole;
        if (volume != null) volume.Enabled = true;
        if (slab == null) return;
        slab.SetActive(true);
        slab.Transform.LocalPosition = Vector3.Zero;
    }
}
