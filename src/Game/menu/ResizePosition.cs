using System.Numerics;
using Quor.Platform;

namespace Quor.Menu;

/// <summary>
/// Keeps its object 5.5 world units right of the screen's left edge (the screen's bottom-left corner
/// at depth 0, seen through the main camera), whatever the window's shape, and raises it by one unit
/// once, at start. A window resized later moves it again along x. Without a main camera it does nothing.
/// </summary>
public sealed class ResizePosition : Behaviour
{
    private const float FromLeftEdge = 5.5f;

    private bool placed;
    private int placedWidth, placedHeight;

    protected override void OnStart()
    {
        if (Camera.Main == null) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + 1f, p.Z);
        PlaceFromLeftEdge();
    }

    protected override void OnFrame()
    {
        if (placed && (Screen.Width != placedWidth || Screen.Height != placedHeight)) PlaceFromLeftEdge();
    }

    private void PlaceFromLeftEdge()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        float left = camera.ScreenToWorld(Vector3.Zero).X;
        var p = Transform.Position;
        Transform.Position = new Vector3(left + FromLeftEdge, p.Y, p.Z);
        placed = true;
        placedWidth = Screen.Width;
        placedHeight = Screen.Height;
    }
}
