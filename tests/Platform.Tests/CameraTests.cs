/*
 * Checks how a Camera turns world points into viewport and screen points and back, against
 * positions worked out from its angle, size and aspect. The tests build their cameras through Eye
 * on the fresh engine that EngineTest sets up, and compare vectors through Near. Viewport points
 * run from 0 to 1, left to right and bottom to top, with the depth ahead of the camera as Z. A
 * test that sets Host.ScreenSize does so before the mappings that depend on it.
 */
using System.Numerics;

namespace Quor.Platform.Tests;

public class CameraTests : EngineTest
{
    /// <summary>
    /// The default tag is the one Camera.Main is found by, so a camera that it should pass over
    /// needs another tag.
    /// </summary>
    private static Camera Eye(Vector3 position, Vector3 euler, string tag = "MainCamera")
    {
        var obj = Create("Eye");
        obj.Tag = tag;
        obj.Transform.Position = position;
        obj.Transform.Euler = euler;
        return obj.Add<Camera>();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]         // straight ahead: the middle
    [InlineData(10f * 16 / 9, 0f, 1f, 0.5f)] // at the right edge of a 90 degree view
    [InlineData(0f, -10f, 0.5f, 0f)]         // at the bottom edge
    public void A_point_maps_to_where_the_view_shows_it(float x, float y, float viewportX, float viewportY)
    {
        // Ten units away, a 90 degree view reaches 10 * tan 45 = 10 up and down, and 10 * 16 / 9 =
        // 17.8 sideways on the default screen.
        var eye = Eye(new(0, 0, -10), Vector3.Zero);
        eye.fieldOfView = 90f;

        Near(new Vector3(viewportX, viewportY, 10f), eye.WorldToViewport(new(x, y, 0)));
    }

    [Fact]
    public void The_right_of_the_world_is_the_right_of_a_turned_camera()
    {
        var eye = Eye(new(-10, 0, 0), new(0, 90, 0)); // looking along +x, so +z is on its left

        Assert.Equal(0.5f, eye.WorldToViewport(new(0, 0, 0)).X, 4);
        Assert.True(eye.WorldToViewport(new(0, 0, -2)).X > 0.5f);
        Assert.True(eye.WorldToViewport(new(0, 2, 0)).Y > 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Viewport_and_world_map_back_and_forth(bool orthographic)
    {
        var eye = Eye(new(3, 8, -6), new(35, 40, 0));
        eye.orthographic = orthographic;

        // The depth in Z is what lets the way back pick one point along the line of sight.
        foreach (var p in new Vector3[] { new(0, 0, 0), new(2, -1, 4), new(-3, 2, 1) })
            Near(p, eye.ViewportToWorld(eye.WorldToViewport(p)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Narrower_than_its_kept_aspect_a_camera_sees_as_far_across_and_further_up_and_down(bool orthographic)
    {
        var eye = Eye(new(0, 0, -10), Vector3.Zero);
        eye.fieldOfView = 90f; // 10 units up and down at the point's depth
        eye.orthographicSize = 10f;
        eye.orthographic = orthographic;
        eye.keepWidthBelowAspect = 4f / 3f;
        var rightEdge = new Vector3(10f * 4 / 3, 0, 0);
        var top = new Vector3(0, 10, 0);

        Host.ScreenSize = (800, 600);
        Assert.Equal(1f, eye.WorldToViewport(rightEdge).X, 4);
        Assert.Equal(1f, eye.WorldToViewport(top).Y, 4);

        Host.ScreenSize = (600, 800); // three by four: as far across, and 16/9 as high
        Assert.Equal(1f, eye.WorldToViewport(rightEdge).X, 4);
        // Half the width stays 13.33, so half the height grows to 13.33 / 0.75 = 17.78, and a
        // point 10 up lies 10 / 17.78 = 9/16 of the way from middle to top.
        Assert.Equal(0.5f + 0.5f * 9 / 16, eye.WorldToViewport(top).Y, 4);
        Assert.Equal(90f, eye.FieldOfViewAt(4f / 3f), 3);
        Near(top, eye.ViewportToWorld(eye.WorldToViewport(top)));

        Host.ScreenSize = (1280, 720); // wider: the height is kept
        Assert.Equal(1f, eye.WorldToViewport(top).Y, 4);
    }

    [Fact]
    public void Screen_points_are_viewport_points_times_the_screen_size()
    {
        Host.ScreenSize = (800, 600);
        var eye = Eye(new(1, 5, -8), new(30, 10, 0));
        var p = new Vector3(2, 0, 3);

        var viewport = eye.WorldToViewport(p);
        var screen = eye.WorldToScreen(p);

        Near(new Vector3(viewport.X * 800, viewport.Y * 600, viewport.Z), screen);
        Near(p, eye.ScreenToWorld(screen));
    }

    [Fact]
    public void The_main_camera_is_the_one_tagged_so()
    {
        // Made first, so that taking simply the first camera created would fail.
        Eye(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var main = Eye(Vector3.Zero, Vector3.Zero);

        Assert.Same(main, Camera.Main);
    }
}
