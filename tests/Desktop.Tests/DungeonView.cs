using System.Numerics;
using Quor.Platform;
using Color = Quor.Platform.Color;

namespace Quor.Tests;

/// <summary>The dungeon as the render tests stage it: a camera over the dark void, the key light, and level tiles laid by hand.</summary>
internal static class DungeonView
{
    /// <summary>The main camera at <paramref name="euler"/>, <paramref name="distance"/> back from <paramref name="target"/>, and the key light.</summary>
    public static Camera CameraAndLight(Vector3 euler, Vector3 target, float distance)
    {
        var cameraObj = SceneObject.Create("Main Camera");
        cameraObj.Tag = "MainCamera";
        var camera = cameraObj.Add<Camera>();
        camera.fieldOfView = 40f;
        camera.background = Color.Hex("#120f16");
        cameraObj.Transform.LocalEuler = euler;
        cameraObj.Transform.LocalPosition = target - cameraObj.Transform.Forward * distance;
        var light = SceneObject.Create("Light");
        light.Transform.LocalEuler = new Vector3(55f, 25f, 0f);
        light.Add<Light>();
        return camera;
    }

    /// <summary>Lays a level tile at a position of the board and initialises it (its model comes from the pool); null when there is no such template.</summary>
    public static SceneObject? Tile(string template, Transform board, Vector3 at, Action<SceneObject>? author = null)
    {
        if (Templates.Get(template) is not { } t) return null;
        var tile = Templates.Instantiate(t, board);
        tile.Transform.LocalPosition = at;
        author?.Invoke(tile);
        tile.Get<LevelTiles>()?.Initialize();
        return tile;
    }
}
