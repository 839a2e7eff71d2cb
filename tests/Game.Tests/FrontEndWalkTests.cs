/*
 * Drives scenes through simulated keys and clicks and checks which scene, panel or focused control
 * results. The first class walks one host from the splash through the modes to quitting, so each
 * step there depends on the state the previous one left. The second builds a tiny scene with or
 * without a main camera and checks where ResizePosition puts its object.
 */
using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The whole front end walked with the keyboard: the splash, the menu, every mode and home again, and out.</summary>
public class FrontEndWalkTests
{
    [Fact]
    public void A_player_goes_from_the_splash_through_the_menu_into_each_mode_home_again_and_out()
    {
        var host = Fixture.Host();
        host.LoadScene("Splash");
        // Together the two waits pin the splash's length between 3.4 and 3.7 seconds.
        host.RunSeconds(3.4f);
        Assert.Equal("Splash", Scenes.Current);
        host.RunSeconds(0.3f);
        Assert.Equal("Main", Scenes.Current);

        // The keyboard starts on the first way in.
        host.Tap(Key.Tab);
        Assert.Equal("EndlessButton", Focus.Current?.Name);
        host.Tap(Key.Enter);
        host.RunFrames(1);
        Assert.Equal("Game1", Scenes.Current);
        host.Tap(Key.Space); // the run starts
        host.RunSeconds(1f);
        host.Tap(Key.Escape);
        Assert.True(host.Find("PausePanel")!.ActiveSelf);
        // Going home from a paused run takes two clicks, since the pause panel's button leads to a
        // confirmation first.
        host.Click("PauseHomeButton");
        host.RunFrames(1);
        host.Click("ReturnYes");
        host.RunFrames(2);
        Assert.Equal("Main", Scenes.Current);

        foreach (var (button, scene) in new[] { ("ChapterButton", "Game2"), ("FloorsButton", "Game3") })
        {
            host.Click(button);
            host.RunFrames(2);
            // A mode whose scene is not registered must show a notice and leave the player on the
            // menu. The walk therefore continues with the next button from the same scene.
            if (!Scenes.IsRegistered(scene))
            {
                Assert.True(host.Find("ModeClosedNotice")!.ActiveSelf);
                continue;
            }
            Assert.Equal(scene, Scenes.Current);
            host.RunSeconds(1f);
            GameManager.instance!.Home();
            host.RunFrames(2);
            Assert.Equal("Main", Scenes.Current);
        }

        host.Tap(Key.Escape);
        Assert.True(host.Find("QuitDialog")!.ActiveSelf);
        host.Tap(Key.Tab);
        Assert.Equal("QuitNo", Focus.Current?.Name); // the keyboard starts on staying
        host.Tap(Key.Tab);
        Assert.Equal("QuitYes", Focus.Current?.Name);
        host.Tap(Key.Enter);
        Assert.True(host.QuitRequested);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void The_splash_can_be_skipped_and_leaves_through_its_fade_once()
    {
        var host = Fixture.Host();
        host.LoadScene("Splash");
        host.RunSeconds(0.5f);
        host.Tap(Key.Enter);
        host.Tap(Key.Space);
        // Main is reached about 2.1 s after loading, well before the unskipped splash would end,
        // so the key press caused it. The further 3 s run past that natural end, when Main must
        // still be current and no error logged.
        host.RunSeconds(1.6f);
        Assert.Equal("Main", Scenes.Current);
        host.RunSeconds(3f);
        Assert.Equal("Main", Scenes.Current);
        Assert.Empty(host.Errors());
    }
}

/// <summary>An object kept a fixed distance from the screen's left edge.</summary>
public class ResizePositionTests
{
    private static (HeadlessHost host, SceneObject obj) Scene(bool withCamera)
    {
        // Filled in by the callback that Fixture.Scene runs, hence the null-forgiving return. The
        // frame afterwards gives ResizePosition its chance to act before a test looks.
        SceneObject? obj = null;
        var host = Fixture.Scene(() =>
        {
            if (withCamera)
            {
                var eye = SceneObject.Create("Main Camera");
                eye.Tag = "MainCamera";
                var camera = eye.Add<Camera>();
                camera.orthographic = true;
                eye.Transform.Position = new Vector3(3f, 0f, -10f);
            }
            obj = SceneObject.Create("Anchored");
            obj.Transform.Position = new Vector3(0f, 2f, 4f);
            obj.Add<ResizePosition>();
        });
        host.RunFrames(1);
        return (host, obj!);
    }

    /// <summary>
    /// Worked out afresh on each call from screen x of 0, so it follows the current screen size.
    /// The camera stands at x of 3, which keeps the edge from being symmetrical about the origin.
    /// </summary>
    private static float LeftEdge() => Camera.Main!.ScreenToWorld(Vector3.Zero).X;

    [Fact]
    public void It_stands_five_and_a_half_units_right_of_the_left_edge_on_any_screen_and_rises_by_one_once()
    {
        var (host, obj) = Scene(withCamera: true);
        Assert.Equal(new Vector3(LeftEdge() + 5.5f, 3f, 4f), obj.Transform.Position);
        float wide = LeftEdge();

        host.ScreenSize = (960, 720);
        host.RunFrames(2);
        // Guards the next assertion: had the resize not moved the edge, an object that ignores
        // resizing would pass. The height must stay at 3, as the rise from 2 happens once and is
        // not repeated on a resize.
        Assert.NotEqual(wide, LeftEdge(), 2);
        Assert.Equal(new Vector3(LeftEdge() + 5.5f, 3f, 4f), obj.Transform.Position);
    }

    [Fact]
    public void Without_a_main_camera_it_stays_where_it_was_put()
    {
        var (host, obj) = Scene(withCamera: false);
        host.RunFrames(3);
        // Neither the sideways placement nor the rise by one may happen without a camera.
        Assert.Equal(new Vector3(0f, 2f, 4f), obj.Transform.Position);
    }
}
