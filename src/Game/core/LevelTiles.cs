using Quor.Platform;

namespace Quor;

/// <summary>A ground cell: a volume on a ground layer that at most one character holds at a time.</summary>
public sealed class GroundCollider : Component
{
    public bool occupied;
    [RuntimeOnly] public SceneObject? levelTile;
}

/// <summary>Horizontal and vertical step a tile forces on a character landing on it, and how long that step takes.</summary>
public interface IDriveableTile
{
    int GetHorizontal();
    int GetVertical();
    float GetMoveSpeed();
}

/// <summary>Something a character can break by bumping into it.</summary>
public interface ISmashable
{
    void Smash(float delay);
}

/// <summary>A tile that reacts to a character landing on its switch cell.</summary>
public interface ISwitchable
{
    void SwitchOn();
}

/// <summary>What landing on a cell does to a character: nothing, or a ride, a turn back or a push on.</summary>
public enum LandingKind { Stand, Ride, TurnBack, Push }

/// <summary>
/// The answer a tile gives a character that has just landed on its ground. A push carries its step
/// (<see cref="Horizontal"/>, <see cref="Vertical"/> in the tile frame) and the seconds it takes.
/// </summary>
public readonly record struct Landing(LandingKind Kind, int Horizontal = 0, int Vertical = 0, float StepTime = 0f)
{
    public static readonly Landing Stand = new(LandingKind.Stand);
    /// <summary>The character stays on the moving ground and drops its input (a walk stops on it).</summary>
    public static readonly Landing Ride = new(LandingKind.Ride);
    /// <summary>The character is sent back one cell the way it came, and stops there.</summary>
    public static readonly Landing TurnBack = new(LandingKind.TurnBack);

    public static Landing Push(int horizontal, int vertical, float seconds) => new(LandingKind.Push, horizontal, vertical, seconds);
}

/// <summary>
/// What the board check is told about each tile of a pattern before play, as the tile lies in its
/// template. Cells are counted from the tile's own along the pattern's x and z; (0, 0) is the tile's cell.
/// Whether a cell holds ground or a barrier the check reads from the tile's model itself.
/// </summary>
public interface ITileSurvey
{
    /// <summary>The cell is no place for gold: a coin there would lie <paramref name="what"/> ("on spikes").</summary>
    void Harms(int dx, int dz, string what);
    /// <summary>A character can be carried over the cell though no ground lies there now (a platform's rail).</summary>
    void Carries(int dx, int dz);
    /// <summary>A character landing on the cell is pushed on by one cell each step, this way.</summary>
    void Pushes(int horizontal, int vertical);
    /// <summary>A character landing on the cell is sent back the way it came.</summary>
    void TurnsBack();
    /// <summary>Nothing to stand on, ground or not (a lift resting deep in its shaft).</summary>
    void Shaft();
    /// <summary>The cell is barred until something wired to it switches it.</summary>
    void ClosedUntilSwitched();
    /// <summary>A character standing on the cell switches <paramref name="wired"/>, an object of the same pattern.</summary>
    void Switches(SceneObject wired);
    /// <summary>Gold lies on the cell: <paramref name="what"/> names it ("coin", "pot").</summary>
    void Gold(string what);
}

/// <summary>
/// One cell of a pattern. Its tile model (the visible and physical piece) is its first child, authored
/// in the pattern or taken from the object pool; the ground cell inside the model links back here.
/// Base of every hazard and prop tile.
/// </summary>
public class LevelTiles : Behaviour
{
    public SceneObject? levelTilePrefab;
    [RuntimeOnly] public SceneObject? myPrefab;

    /// <summary>
    /// Before its first frame a tile makes sure it is set up (a builder usually did so when it laid the
    /// pattern; doing it again is harmless). Tiles with a clock of their own extend this and start it.
    /// </summary>
    protected override void OnStart() => Initialize();

    /// <summary>
    /// Takes or prepares the tile model, links the ground cell, then binds the model's named parts
    /// (<see cref="AssignParts"/>). Safe to call again: a tile keeps its model.
    /// </summary>
    public virtual void Initialize()
    {
        if (myPrefab == null)
        {
            if (Transform.ChildCount > 0) myPrefab = Transform.Child(0).SceneObject;
            else if (levelTilePrefab != null && QuorObjectPool.instance is { } pool)
            {
                myPrefab = pool.SpawnObject(levelTilePrefab);
                myPrefab.Transform.SetParent(Transform, true);
                myPrefab.LaidAgain(); // a model used before is laid with this tile
            }
            if (myPrefab != null)
            {
                var t = myPrefab.Transform;
                t.LocalPosition = System.Numerics.Vector3.Zero;
                t.LocalRotation = System.Numerics.Quaternion.Identity;
                var s = t.LocalScale;
                t.LocalScale = new System.Numerics.Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
                myPrefab.SetActive(true);
            }
        }
        var ground = SceneObject.FindInSubtree<GroundCollider>();
        if (ground != null) ground.levelTile = SceneObject;
        AssignParts();
    }

    /// <summary>Binds the parts of the tile model that this kind of tile drives, then shows its state.</summary>
    public virtual void AssignParts() => InspectorUpdate();

    /// <summary>A direct child of the tile model by name (none without a model).</summary>
    protected SceneObject? ModelPart(string name) => myPrefab?.Transform.FindChild(name)?.SceneObject;

    /// <summary>A component on a direct child of the tile model.</summary>
    protected T? ModelPart<T>(string name) where T : Component => ModelPart(name)?.Get<T>();

    /// <summary>Brings the visible state in line with the settings; hazards fill it in.</summary>
    public virtual void InspectorUpdate() { }

    // ---- what the tile is to a character -----------------------------------------------------
    // Each kind of tile answers for itself, so that the character, the board check and the search for
    // safe ground never need to know the kinds there are.

    /// <summary>
    /// A character has landed on <paramref name="cell"/>, this tile's ground: what that does to it. The
    /// tile may act on its own as well (a plate is pressed). Plain ground does nothing.
    /// </summary>
    public virtual Landing Landed(GroundCollider cell) => Landing.Stand;

    /// <summary>
    /// Whether a character put on <paramref name="cell"/> stands there still and unharmed, whatever the
    /// clocks say: plain ground, untagged. A tile of a kind of its own does something to whoever stands
    /// on it unless it says otherwise.
    /// </summary>
    public virtual bool IsPlainGround(GroundCollider cell) => GetType() == typeof(LevelTiles) && cell.SceneObject.CompareTag("Untagged");

    /// <summary>Whether what this tile holds can hurt a character on a cell next to it (or on its own).</summary>
    public virtual bool ThreatensNeighbours => false;

    /// <summary>Tells the board check what the tile does, as it lies in its pattern template (not yet set up). Plain ground tells nothing.</summary>
    public virtual void Survey(ITileSurvey survey) { }
}
