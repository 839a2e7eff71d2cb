using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The check every mode's controls must pass: an arrow on screen moves the character the way it points.</summary>
internal static class ScreenDirections
{
    /// <summary>Each arrow button of a mode screen and the way on screen (viewport x, y) it must move the character.</summary>
    public static TheoryData<string, float, float> Arrows => new()
    {
        { "UpButton", 0f, 1f },
        { "DownButton", 0f, -1f },
        { "LeftButton", -1f, 0f },
        { "RightButton", 1f, 0f },
    };

    /// <summary>Holds <paramref name="button"/> for a step, lets go, and checks the character's travel on screen.</summary>
    public static void AssertArrowMoves(HeadlessHost host, SceneObject character, string button, Vector2 expected)
    {
        var camera = Camera.Main!;
        var start = character.Transform.Position;
        host.Press(button);
        host.RunFrames(12);
        host.Release(button);
        host.RunFrames(30);
        // Both ends through the camera as it is now, so that its own drift does not count.
        var moved = camera.WorldToViewport(character.Transform.Position) - camera.WorldToViewport(start);
        var along = new Vector2(moved.X, moved.Y);
        Assert.True(along.Length() > 0.01f, $"{button} did not move the character");
        var direction = Vector2.Normalize(along);
        Assert.True(Vector2.Dot(direction, expected) > 0.6f, $"{button} moved the character towards {direction} on screen");
    }
}
