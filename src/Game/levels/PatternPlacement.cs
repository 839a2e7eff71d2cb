using System.Numerics;
using Quor.Hazards;
using Quor.Platform;

namespace Quor.Levels;

/// <summary>
/// The rule by which every builder lays patterns along the board: from a running position (in cells)
/// at the far edge of what is built so far, an odd-length pattern's origin lands G/2 cells further on,
/// an even-length one half a cell less, and the running position moves on by exactly G cells. Boards
/// run towards −z; the floors of the climb run towards +z with every piece turned half a turn, which
/// is the same rule seen from the other end.
/// </summary>
public static class PatternPlacement
{
    public enum Direction
    {
        TowardsNegativeZ,
        /// <summary>Towards +z, each piece turned half a turn about the vertical axis.</summary>
        TowardsPositiveZ,
    }

    /// <summary>
    /// The lists a board gathers a piece's parts into while it takes the piece off, its own and kept,
    /// so that a removal allocates nothing.
    /// </summary>
    public sealed class Scratch
    {
        internal readonly List<LevelTiles> tiles = new();
        internal readonly List<GroundCollider> cells = new();
        internal readonly List<QuorAIController> enemies = new();
        internal readonly List<Bullet> bullets = new();
    }

    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>Instantiates a pattern template under <paramref name="parent"/> at the running position and advances it.</summary>
    public static SceneObject Place(SceneObject template, Transform parent, ref float newPatternStartZ,
        Direction direction = Direction.TowardsNegativeZ)
    {
        var instance = Templates.Instantiate(template, parent);
        instance.Name = template.Name;
        int g = instance.Get<Pattern>()?.gridZ ?? 1;
        float sign = direction == Direction.TowardsNegativeZ ? 1f : -1f;
        if (g % 2 == 0) newPatternStartZ += 0.5f * sign;
        newPatternStartZ -= g / 2f * sign;
        instance.Transform.LocalPosition = new Vector3(0f, 0f, newPatternStartZ * PatternSettings.tiledSize);
        if (direction == Direction.TowardsPositiveZ) instance.Transform.LocalRotation = HalfTurn;
        newPatternStartZ -= g / 2f * sign;
        if (g % 2 == 0) newPatternStartZ -= 0.5f * sign;
        return instance;
    }

    /// <summary>Initialises every level tile of a placed pattern (they take their models from the pool).</summary>
    public static void InitializeTiles(SceneObject pattern, List<LevelTiles> scratch)
    {
        scratch.Clear();
        pattern.CollectInSubtree(scratch);
        foreach (var tile in scratch) tile.Initialize();
        scratch.Clear();
    }

    /// <summary>
    /// Removes the enemies on a pattern, gives the bullets flying over it and its tile models back to the
    /// pool and frees its cells, then destroys it. (An enemy stands as a child of a tile model: left there,
    /// it would be parked in the pool with the model and come back with it.)
    /// </summary>
    public static void TearDown(SceneObject pattern, Scratch lists)
    {
        ReleaseBullets(pattern, lists);
        var (enemies, cells, scratch) = (lists.enemies, lists.cells, lists.tiles);
        enemies.Clear();
        pattern.CollectInSubtree(enemies, true);
        foreach (var enemy in enemies)
        {
            enemy.Transform.SetParent(null, true);
            SceneObject.Destroy(enemy.SceneObject);
        }
        enemies.Clear();
        cells.Clear();
        pattern.CollectInSubtree(cells, true);
        foreach (var c in cells) c.occupied = false;
        cells.Clear();
        scratch.Clear();
        pattern.CollectInSubtree(scratch, true);
        var pool = QuorObjectPool.instance;
        foreach (var tile in scratch)
        {
            if (tile.myPrefab != null && pool != null) pool.ReleaseObject(tile.myPrefab);
            tile.myPrefab = null;
        }
        scratch.Clear();
        SceneObject.Destroy(pattern);
    }

    /// <summary>Gives the live bullets under <paramref name="root"/> (every one in the scene when none is given) back to the pool.</summary>
    public static void ReleaseBullets(SceneObject? root, Scratch lists)
    {
        var bullets = lists.bullets;
        bullets.Clear();
        if (root != null) root.CollectInSubtree(bullets);
        else Engine.Current?.Scene.Collect(bullets, false);
        foreach (var bullet in bullets) QuorObjectPool.instance?.ReleaseObject(bullet.SceneObject);
        bullets.Clear();
    }
}
