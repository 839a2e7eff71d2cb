using System.Numerics;
using Quor.Platform;

namespace Quor;

/// <summary>
/// Where a player can be put back on the board and stand a moment unharmed: plain ground that nobody
/// holds (its tile says so: it neither pushes, turns, switches nor gives way), with no enemy on it or on
/// any of the eight cells around it and no tile there that threatens its neighbours (spikes, flames, a
/// weapon stand, an enemy lift). The continue puts the player on such a cell.
/// </summary>
public static class SafeGround
{
    private static readonly LayerMask Standing = LayerMask.Of(Layers.Ground, Layers.Barrier, Layers.Character);

    /// <summary>Whether <paramref name="cell"/> is safe to stand on now (for <paramref name="self"/>, when it is the one holding it).</summary>
    public static bool IsSafe(GroundCollider? cell, QuorCharacterController? self = null)
    {
        if (cell == null || !cell.Exists() || !cell.SceneObject.ActiveInHierarchy) return false;
        if (cell.occupied && (self == null || self.parentGroundCollider != cell)) return false;
        if (cell.levelTile?.Get<LevelTiles>() is not { } tile || !tile.IsPlainGround(cell)) return false;
        float size = BoardGeometry.cellSize;
        var centre = cell.Transform.Position;
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
                if ((dx != 0 || dz != 0) && Threatens(centre + new Vector3(dx * size, 0f, dz * size), self)) return false;
        return true;
    }

    /// <summary>
    /// The cell a continued player should stand on: <paramref name="preferred"/> (the last safe cell it
    /// stood on) while it is still safe; otherwise the nearest safe cell from <paramref name="from"/> on,
    /// row by row towards <paramref name="ahead"/> (a unit step along the board), the lane nearest
    /// <paramref name="from"/> first. None when no such cell lies within <paramref name="rows"/> rows.
    /// </summary>
    public static GroundCollider? Find(GroundCollider? preferred, Vector3 from, Vector3 ahead, int rows = 40)
    {
        if (IsSafe(preferred)) return preferred;
        float size = BoardGeometry.cellSize;
        // Line the search up with the cells: start from the centre of the cell under the point when there is one.
        var origin = Cell(from) is { } under ? under.Transform.Position : from;
        var side = new Vector3(-ahead.Z, 0f, ahead.X);
        int lanes = BoardGeometry.lanes;
        for (int row = 0; row < rows; row++)
            for (int i = 0; i < 2 * lanes - 1; i++)
            {
                int lane = (i + 1) / 2 * (i % 2 == 0 ? -1 : 1); // 0, 1, -1, 2, -2, ...
                var cell = Cell(origin + ahead * (row * size) + side * (lane * size));
                if (cell != null && IsSafe(cell)) return cell;
            }
        return null;
    }

    /// <summary>The ground cell whose top lies at (or just below) <paramref name="point"/>.</summary>
    private static GroundCollider? Cell(Vector3 point) =>
        Physics.LineCast(point + Vector3.UnitY, point - Vector3.UnitY, Layers.GroundMask, out var hit) ? hit.SceneObject.Get<GroundCollider>() : null;

    /// <summary>Whether what stands on the cell at <paramref name="point"/> can harm a neighbour: a tile that says so, or a character.</summary>
    private static bool Threatens(Vector3 point, QuorCharacterController? self)
    {
        if (!Physics.LineCast(point + new Vector3(0f, 3f, 0f), point - new Vector3(0f, 6f, 0f), Standing, out var hit)) return false;
        if (hit.SceneObject.Layer == Layers.Character) return self == null || hit.SceneObject != self.SceneObject;
        var tile = hit.SceneObject.Get<GroundCollider>()?.levelTile?.Get<LevelTiles>() ?? TileAbove(hit.Transform);
        return tile?.ThreatensNeighbours == true;
    }

    /// <summary>The level tile a barrier belongs to (it sits somewhere inside the tile's model).</summary>
    private static LevelTiles? TileAbove(Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (t.SceneObject.TryGet<LevelTiles>(out var tile)) return tile;
        return null;
    }
}
