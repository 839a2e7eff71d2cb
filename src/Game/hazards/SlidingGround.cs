using System.Numerics;
using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// Sliding ground: a conveyor cell. A character landing on its "SlidingPlatform" ground is pushed one
/// cell on, along x by <see cref="horizontal"/> and along z by <see cref="vertical"/>, in
/// <see cref="SLIDING_TILE_MOVETIME"/> seconds; the character controller reads the push through
/// <see cref="IDriveableTile"/>. A plain sliding cell pushes by the values its template stores.
/// </summary>
public class SlidingGround : LevelTiles, IDriveableTile
{
    /// <summary>Seconds of every pushed move.</summary>
    public static float SLIDING_TILE_MOVETIME = 0.35f;
    /// <summary>Push along x: −1 towards −x (LEFT), 1 towards +x (RIGHT).</summary>
    public int horizontal;
    /// <summary>Push along z: 1 towards +z (TOP), −1 towards −z (BOTTOM).</summary>
    public int vertical;

    public int GetHorizontal() => horizontal;
    public int GetVertical() => vertical;
    public float GetMoveSpeed() => SLIDING_TILE_MOVETIME;

    /// <summary>A character landing here is pushed one cell on, at the cell's own speed.</summary>
    public override Landing Landed(GroundCollider cell) => Landing.Push(GetHorizontal(), GetVertical(), GetMoveSpeed());

    public override void Survey(ITileSurvey survey)
    {
        survey.Harms(0, 0, "on sliding ground");
        var (h, v) = Push();
        survey.Pushes(h, v);
    }

    /// <summary>The push this cell gives once it has taken its place (what the board checks read before play).</summary>
    public virtual (int horizontal, int vertical) Push() => (horizontal, vertical);

    /// <summary>The unit step of a side named in a direction: LEFT, RIGHT, TOP, BOTTOM.</summary>
    protected static readonly (int h, int v) Left = (-1, 0), Right = (1, 0), Top = (0, 1), Bottom = (0, -1);

    /// <summary>One way a shaped piece can lie: its turn about the vertical, its mirroring (none keeps the cell's own) and its push.</summary>
    protected readonly record struct Lie(float yaw, Vector3? scale, (int h, int v) push);

    /// <summary>
    /// Turns and mirrors the cell and sets its push as the row of <paramref name="table"/> for
    /// <paramref name="direction"/> says (the rows follow the direction's numbers); a number the table
    /// has no row for is named in the log and the cell keeps its push.
    /// </summary>
    protected void Lay(int direction, Lie[] table, string kind)
    {
        if ((uint)direction >= (uint)table.Length)
        {
            Log.Warning($"'{Name}' has no {kind} direction {direction}; it keeps its push.");
            return;
        }
        var row = table[direction];
        Transform.LocalEuler = new Vector3(0f, row.yaw, 0f);
        Transform.LocalScale = row.scale ?? Transform.LocalScale;
        (horizontal, vertical) = row.push;
    }

    /// <summary>The push of the row for <paramref name="direction"/>, or the stored push where the table has none.</summary>
    protected (int horizontal, int vertical) PushOf(int direction, Lie[] table) =>
        (uint)direction < (uint)table.Length ? table[direction].push : (horizontal, vertical);
}

/// <summary>A straight conveyor piece: each direction names the side it comes from and the side it pushes to.</summary>
public class SlidingGroundStraight : SlidingGround
{
    public enum Direction
    {
        TOP_BOTTOM = 0,
        BOTTOM_TOP = 1,
        LEFT_RIGHT = 2,
        RIGHT_LEFT = 3,
    }

    public Direction currentDirection = Direction.BOTTOM_TOP;

    // Indexed by direction: the cell's yaw and its push. The model's arrows point along +z.
    private static readonly Lie[] Table =
    [
        new(180f, null, Bottom),
        new(0f, null, Top),
        new(90f, null, Right),
        new(-90f, null, Left),
    ];

    public override void InspectorUpdate() => Lay((int)currentDirection, Table, "straight");

    public override (int horizontal, int vertical) Push() => PushOf((int)currentDirection, Table);
}

/// <summary>
/// A corner conveyor piece: one model (from the TOP side round to the LEFT) turned and mirrored into
/// the eight ways a path can bend. The push points to the second side of the direction's name.
/// </summary>
public class SlidingGroundCorner : SlidingGround
{
    public enum Direction
    {
        TOP_LEFT = 0,
        TOP_RIGHT = 1,
        BOTTOM_LEFT = 2,
        BOTTOM_RIGHT = 3,
        LEFT_TOP = 4,
        LEFT_BOTTOM = 5,
        RIGHT_TOP = 6,
        RIGHT_BOTTOM = 7,
    }

    public Direction currentDirection = Direction.TOP_LEFT;

    private static readonly Lie[] Table =
    [
        new(0f, new(1, 1, 1), Left),
        new(0f, new(-1, 1, 1), Right),
        new(0f, new(1, 1, -1), Left),
        new(0f, new(-1, 1, -1), Right),
        new(-90f, new(-1, 1, 1), Top),
        new(90f, new(-1, 1, -1), Bottom),
        new(90f, new(1, 1, 1), Top),
        new(-90f, new(1, 1, -1), Bottom),
    ];

    public override void InspectorUpdate() => Lay((int)currentDirection, Table, "corner");

    public override (int horizontal, int vertical) Push() => PushOf((int)currentDirection, Table);
}
