using System.Numerics;
using Quor.Platform;

namespace Quor.Levels;

/// <summary>
/// Where a board's tiles reach in the main camera's view: the largest and smallest viewport
/// coordinates seen and the world positions of the tiles that set them (the first of equal tiles
/// keeps its place). Builders measure a board with it to fit the camera.
/// </summary>
public struct ViewportExtremes
{
    public float xMax, xMin, yMax, yMin;
    public Vector3 xMaxPosition, xMinPosition, yMaxPosition, yMinPosition;

    /// <summary>Nothing measured yet: the maxima start at <paramref name="lowest"/> and the minima at <paramref name="highest"/>.</summary>
    public ViewportExtremes(float lowest, float highest)
    {
        xMax = yMax = lowest;
        xMin = yMin = highest;
        xMaxPosition = xMinPosition = yMaxPosition = yMinPosition = Vector3.Zero;
    }

    /// <summary>Nothing measured yet, with the widest finite bounds.</summary>
    public static ViewportExtremes Empty => new(-float.MaxValue, float.MaxValue);

    /// <summary>Takes one tile's world position into account.</summary>
    public void Include(Camera camera, Vector3 world)
    {
        var v = camera.WorldToViewport(world);
        if (v.X > xMax) (xMax, xMaxPosition) = (v.X, world);
        if (v.X < xMin) (xMin, xMinPosition) = (v.X, world);
        if (v.Y > yMax) (yMax, yMaxPosition) = (v.Y, world);
        if (v.Y < yMin) (yMin, yMinPosition) = (v.Y, world);
    }

    /// <summary>Takes every level tile under <paramref name="root"/> into account, in hierarchy order.</summary>
    public void IncludeTiles(Camera camera, SceneObject root, List<LevelTiles> scratch)
    {
        scratch.Clear();
        root.CollectInSubtree(scratch);
        foreach (var tile in scratch) Include(camera, tile.Transform.Position);
        scratch.Clear();
    }
}
