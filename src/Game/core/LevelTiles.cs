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
}
