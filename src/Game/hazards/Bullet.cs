using System.Numerics;
using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A pooled shot: flies straight along its own forward at <see cref="moveSpeed"/> for
/// <see cref="maxDistanceInTiles"/> cells, then goes back to the pool; touching anything that is not
/// tagged "Shooter" sends it back at once. Its volume is tagged "DungeonWeapon", so a character it
/// touches loses a life.
/// </summary>
public class Bullet : Behaviour
{
    public float moveSpeed = 4f;
    public float maxDistanceInTiles = 2f;
    private float currentMoveDistance;
    private bool struck;

    /// <summary>
    /// Takes a bullet from the pool and sends it off from <paramref name="position"/>, facing
    /// <paramref name="rotation"/>, to fly <paramref name="range"/> cells at <paramref name="speed"/>.
    /// </summary>
    public static SceneObject Launch(QuorObjectPool pool, SceneObject template, Vector3 position, Quaternion rotation, float range, float speed)
    {
        var shot = pool.SpawnObject(template);
        shot.Transform.SetPositionAndRotation(position, rotation);
        shot.SetActive(true);
        if (shot.Get<Bullet>() is { } b)
        {
            b.maxDistanceInTiles = range;
            b.moveSpeed = speed;
        }
        return shot;
    }

    /// <summary>Distance flown since the bullet was last taken from the pool.</summary>
    public float CurrentMoveDistance => currentMoveDistance;

    protected override void OnEnable()
    {
        currentMoveDistance = 0f;
        struck = false;
    }

    protected override void OnFrame()
    {
        if (struck || currentMoveDistance >= maxDistanceInTiles * BoardGeometry.cellSize)
        {
            GoBack();
            return;
        }
        float step = Time.Delta * moveSpeed;
        currentMoveDistance += step;
        // Along its own forward in the world, so that a shot from a turned cell still leaves its barrel.
        Transform.Position += Transform.Forward * step;
    }

    /// <summary>
    /// Goes back in this frame's frame step, not here: a contact is told to both sides, and a bullet
    /// that vanished while hearing of it first would spare the character it hit.
    /// </summary>
    protected override void OnTriggerContact(BoxVolume other)
    {
        if (!other.SceneObject.CompareTag("Shooter")) struck = true;
    }

    private void GoBack()
    {
        struck = false;
        Transform.SetParent(null, true);
        currentMoveDistance = 0f;
        if (QuorObjectPool.instance is { } pool) pool.ReleaseObject(SceneObject);
        else SceneObject.Destroy(SceneObject);
    }
}
