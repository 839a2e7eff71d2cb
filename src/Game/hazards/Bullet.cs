using Quor.Platform;

namespace Quor;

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

    /// <summary>Distance flown since the bullet was last taken from the pool.</summary>
    public float CurrentMoveDistance => currentMoveDistance;

    protected override void OnEnable() => currentMoveDistance = 0f;

    protected override void OnFrame()
    {
        if (currentMoveDistance >= maxDistanceInTiles * PatternSettings.tiledSize)
        {
            GoBack();
            return;
        }
        float step = Time.Delta * moveSpeed;
        currentMoveDistance += step;
        // Along its own forward in the world, so that a shot from a turned cell still leaves its barrel.
        Transform.Position += Transform.Forward * step;
    }

    protected override void OnTriggerContact(BoxVolume other)
    {
        if (!other.SceneObject.CompareTag("Shooter")) GoBack();
    }

    private void GoBack()
    {
        Transform.SetParent(null, true);
        currentMoveDistance = 0f;
        if (QuorObjectPool.instance is { } pool) pool.ReleaseObject(SceneObject);
        else SceneObject.Destroy(SceneObject);
    }
}
