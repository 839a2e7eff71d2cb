using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The check every mode's controls must pass: an arrow on screen moves the character the way it points.</summary>
internal static class ScreenDirections
{
    /// <summary>How far, at most, a step may stray from the way its arrow points on screen.</summary>
    public const float MaxAngleDegrees = 20f;

    /// <summary>
    /// Each arrow button of a mode screen and the way on screen (x right, y up) it must move the
    /// character, in a 16:9 window and in a 4:3 one.
    /// </summary>
    public static TheoryData<string, float, float, int, int> Arrows
    {
        get
        {
            var data = new TheoryData<string, float, float, int, int>();
            foreach (var (width, height) in new[] { (1280, 720), (960, 720) })
            {
                data.Add("UpButton", 0f, 1f, width, height);
                data.Add("DownButton", 0f, -1f, width, height);
                data.Add("LeftButton", -1f, 0f, width, height);
                data.Add("RightButton", 1f, 0f, width, height);
            }
            return data;
        }
    }

    /// <summary>Holds <paramref name="button"/> for a step, lets go, and checks the character's travel on screen.</summary>
    public static void AssertArrowMoves(HeadlessHost host, SceneObject character, string button, Vector2 expected)
    {
        var camera = Camera.Main!;
        var start = character.Transform.Position;
        host.Press(button);
        host.RunFrames(12);
        host.Release(button);
        host.RunFrames(30);
        // Both ends through the camera as it is now, so that its own drift does not count; in pixels,
        // since a way on the screen is what the player sees.
        var moved = camera.WorldToViewport(character.Transform.Position) - camera.WorldToViewport(start);
        var along = new Vector2(moved.X * host.ScreenSize.Width, moved.Y * host.ScreenSize.Height);
        Assert.True(along.Length() > 2f, $"{button} did not move the character");
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(along), expected), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle <= MaxAngleDegrees,
            $"{button} moved the character {angle:0}° away from the way it points, towards {Vector2.Normalize(along)} on a {host.ScreenSize.Width}×{host.ScreenSize.Height} screen");
    }
}
