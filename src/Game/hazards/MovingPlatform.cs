using System.Collections;
using System.Numerics;
using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A cell whose stone platform ("Base") shuttles along a rail ("Rail"), a whole number of cells to each
/// side of the cell, pausing at both ends with an arrival sound. The platform only moves itself: a
/// character landing on its "MovingPlatform" ground stays parented to it and so rides along.
/// The platform always travels along the tile's own x axis; a vertical platform turns the whole cell.
/// So that a platform arriving never looks like one leaving, it shows where it goes next: marks on
/// every cell of its rail ("Marks", made from its first child "Mark", which points along +x) point
/// the way of its next leg, and a glow ("NextStop") lies on the cell where that leg ends. Both turn to
/// the next leg as soon as the platform arrives, during its pause.
/// </summary>
public class MovingPlatform : LevelTiles
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Direction movingDirection = Direction.Horizontal;
    /// <summary>World units per second.</summary>
    public float moveSpeed = 4f;
    /// <summary>Cells of travel to the positive side of the cell.</summary>
    public int positiveMoves;
    /// <summary>Cells of travel to the negative side.</summary>
    public int negativeMoves;
    /// <summary>Direction of the next leg.</summary>
    public bool movePositive = true;
    /// <summary>Seconds of pause at each end.</summary>
    public float platformChangeDelay = 0.3f;
    private SceneObject? platform;
    private SceneObject? rail;
    private SceneObject? marks;
    private SceneObject? nextStop;
    private Vector3 target;
    [RuntimeOnly] public SoundEmitter? myAudio;

    // A leg starts every second or two, so the one sequence object is reused for all of them.
    private readonly Leg leg;

    public MovingPlatform() => leg = new Leg(this);

    protected override void OnStart()
    {
        base.OnStart();
        if (platform == null) return;
        float size = BoardGeometry.cellSize;
        ShowNextStop(movePositive);
        if (movePositive)
        {
            target = platform.Transform.LocalPosition + new Vector3(positiveMoves * size, 0f, 0f);
            movePositive = false;
        }
        else
        {
            target = platform.Transform.LocalPosition - new Vector3(negativeMoves * size, 0f, 0f);
            movePositive = true;
        }
        StartSequence(MoveToTarget(target));
    }

    /// <summary>Binds the parts of the tile model by name, puts the platform back on the cell's centre and lays the rail.</summary>
    public override void AssignParts()
    {
        var model = myPrefab?.Transform;
        platform = ModelPart("Base");
        rail = ModelPart("Rail");
        marks = ModelPart("Marks");
        nextStop = ModelPart("NextStop");
        myAudio = ModelPart<SoundEmitter>("AudioSource");
        if (platform != null) platform.Transform.LocalPosition = Vector3.Zero;
        else if (model != null) Log.Warning($"The moving platform '{Name}' has no \"Base\" in its model '{model.SceneObject.Name}'; it stays still.");
        InspectorUpdate();
    }

    public override void InspectorUpdate()
    {
        SetPlatformDirection();
        SetRailLength();
        LayMarks();
    }

    public void SetPlatformDirection() => Transform.LocalEuler = new Vector3(0f, Yaw(movingDirection), 0f);

    /// <summary>The rail model measures 100 scale units per cell; it spans every cell the platform visits.</summary>
    public void SetRailLength()
    {
        if (rail == null) return;
        var t = rail.Transform;
        var scale = t.LocalScale;
        t.LocalScale = new Vector3((positiveMoves + negativeMoves) * 100f + 100f, scale.Y, scale.Z);
        t.LocalPosition = new Vector3((positiveMoves - negativeMoves) * BoardGeometry.cellSize * 0.5f, 0f, 0f);
    }

    /// <summary>
    /// One mark on each cell of the rail; a platform that never moves shows none, nor a next stop. The
    /// tile model is pooled and may have served a longer rail: marks beyond this one's are hidden.
    /// </summary>
    private void LayMarks()
    {
        bool travels = positiveMoves + negativeMoves > 0;
        nextStop?.SetActive(travels);
        if (marks == null) return;
        var row = marks.Transform;
        marks.SetActive(travels);
        if (!travels || row.ChildCount == 0) return;
        int cells = positiveMoves + negativeMoves + 1;
        while (row.ChildCount < cells) Templates.Instantiate(row.Child(0).SceneObject, row);
        for (int i = 0; i < row.ChildCount; i++)
        {
            var mark = row.Child(i);
            mark.LocalPosition = new Vector3((i - negativeMoves) * BoardGeometry.cellSize, mark.LocalPosition.Y, 0f);
            mark.SceneObject.SetActive(i < cells);
        }
    }

    /// <summary>The marks point the way of the next leg (<paramref name="positive"/>: towards +x) and the glow lies where it ends.</summary>
    private void ShowNextStop(bool positive)
    {
        if (marks != null)
        {
            var turn = Rotations.FromEuler(0f, positive ? 0f : 180f, 0f);
            var row = marks.Transform;
            for (int i = 0; i < row.ChildCount; i++) row.Child(i).LocalRotation = turn;
        }
        if (nextStop != null)
        {
            var t = nextStop.Transform;
            float x = (positive ? positiveMoves : -negativeMoves) * BoardGeometry.cellSize;
            t.LocalPosition = new Vector3(x, t.LocalPosition.Y, 0f);
        }
    }

    /// <summary>A character landing on the platform rides it.</summary>
    public override Landing Landed(GroundCollider cell) => Landing.Ride;

    /// <summary>Every cell of the rail can be crossed (wait for the platform and ride it), and none is a place for gold.</summary>
    public override void Survey(ITileSurvey survey)
    {
        float size = BoardGeometry.cellSize;
        for (int k = -negativeMoves; k <= positiveMoves; k++)
        {
            var offset = RailOffset(k);
            int dx = (int)MathF.Round(offset.X / size), dz = (int)MathF.Round(offset.Z / size);
            survey.Carries(dx, dz);
            survey.Harms(dx, dz, "on a moving platform's rail");
        }
    }

    /// <summary>The turn of the whole cell for an axis of travel.</summary>
    public static float Yaw(Direction direction) => direction == Direction.Vertical ? 90f : 0f;

    /// <summary>Where the platform stands <paramref name="cells"/> cells along its rail, relative to the cell, in the pattern's frame.</summary>
    public Vector3 RailOffset(int cells) =>
        Vector3.Transform(new Vector3(cells * BoardGeometry.cellSize, 0f, 0f), Rotations.FromEuler(0f, Yaw(movingDirection), 0f));

    /// <summary>One leg: towards <paramref name="end"/> (the platform's local position) at <see cref="moveSpeed"/>, then the pause.</summary>
    public IEnumerator MoveToTarget(Vector3 end)
    {
        leg.end = end;
        return leg;
    }

    /// <summary>The next leg, across the whole rail to its other end.</summary>
    [Delayed]
    public void ChangePlatformDirection()
    {
        if (platform == null) return;
        var span = new Vector3((positiveMoves + negativeMoves) * BoardGeometry.cellSize, 0f, 0f);
        target = movePositive ? platform.Transform.LocalPosition + span : platform.Transform.LocalPosition - span;
        movePositive = !movePositive;
        StartSequence(MoveToTarget(target));
    }

    private sealed class Leg(MovingPlatform owner) : IEnumerator
    {
        internal Vector3 end;

        public object? Current => null;
        public void Reset() { }

        public bool MoveNext()
        {
            var p = owner.platform?.Transform;
            if (p == null) return false;
            var rest = end - p.LocalPosition;
            if (rest.LengthSquared() > float.Epsilon)
            {
                float reach = owner.moveSpeed * Time.Delta, distance = rest.Length();
                p.LocalPosition = distance <= reach ? end : p.LocalPosition + rest / distance * reach;
                return true;
            }
            p.LocalPosition = end;
            owner.ShowNextStop(owner.movePositive); // the leg after the pause
            owner.myAudio?.Play();
            owner.Invoke(nameof(ChangePlatformDirection), owner.platformChangeDelay);
            return false;
        }
    }
}
