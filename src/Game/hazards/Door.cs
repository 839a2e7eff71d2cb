using System.Collections;
using System.Numerics;
using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A cell barred by a gate ("Door") that starts raised. Switched on by a button, the gate sinks into
/// the floor, quickly at first and slowing as it nears it, and the cell stays open while it is laid.
/// </summary>
public class Door : LevelTiles, ISwitchable
{
    /// <summary>Local height of the closed gate.</summary>
    public float doorUpY = 2f;
    /// <summary>Local height of the open gate.</summary>
    public float doorDownY;
    private SceneObject? door;
    private bool doorOpened;
    // The rumble of the sinking gate, when the model has an "AudioSource".
    private SoundEmitter? myAudio;

    public bool IsOpened => doorOpened;

    /// <summary>The gate bars the cell until a plate wired to it is pressed.</summary>
    public override void Survey(ITileSurvey survey) => survey.ClosedUntilSwitched();

    public override void AssignParts()
    {
        var model = myPrefab?.Transform;
        door = ModelPart("Door");
        myAudio = ModelPart<SoundEmitter>("AudioSource");
        if (door == null && model != null) Log.Warning($"The door '{Name}' has no \"Door\" in its model '{model.SceneObject.Name}'; it cannot open.");
    }

    /// <summary>Opens the door: the gate sinks to <see cref="doorDownY"/>. An open door ignores further switches.</summary>
    public virtual void SwitchOn()
    {
        if (doorOpened) return;
        doorOpened = true;
        myAudio?.Play();
        StartSequence(ChangeDoorState(new Vector3(0f, doorDownY, 0f)));
    }

    // The cell is laid again and again from the pool: its gate's one motion is kept and begun afresh.
    private readonly GateMotion gateMotion;

    public Door() => gateMotion = new GateMotion(this);

    /// <summary>Moves the gate towards <paramref name="end"/> (local): each frame it closes frame time × 10 of the remaining gap, and the last 0.1 units it snaps.</summary>
    public IEnumerator ChangeDoorState(Vector3 end)
    {
        gateMotion.Aim(end);
        return gateMotion;
    }

    private sealed class GateMotion(Door d) : Motion(d)
    {
        private Vector3 end;
        private bool arrived;

        public void Aim(Vector3 to)
        {
            end = to;
            arrived = false;
        }

        public override bool MoveNext()
        {
            if (arrived || d.door == null) return false;
            var gate = d.door.Transform;
            if ((gate.LocalPosition - end).LengthSquared() > 0.01f)
            {
                gate.LocalPosition = Vector3.Lerp(gate.LocalPosition, end, Math.Clamp(Time.Delta * 10f, 0f, 1f));
                return true;
            }
            gate.LocalPosition = end;
            arrived = true;
            return false;
        }
    }

    // A cell laid again from the pool starts closed.
    protected override void OnDisable()
    {
        if (door == null) return;
        doorOpened = false;
        door.Transform.LocalPosition = new Vector3(0f, doorUpY, 0f);
    }
}
