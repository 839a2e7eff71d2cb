/*
 * Sends real key events to the shared window and counts the clicks of one button on the test
 * board. One test presses keys faster than frames run, the other presses a key that was bound to
 * an action.
 */
using Quor.Platform;
using static Quor.Tests.WindowFixture;

namespace Quor.Tests;

[Collection("Window")]
public sealed class InputFeedTests(WindowFixture window)
{
    [Fact]
    public void A_key_pressed_and_released_between_two_frames_presses_its_button_once()
    {
        var host = window.Host;
        host.LoadScene(TestBoard.Name);
        var button = host.Scene.Find("Button", false)!.Get<Button>()!;
        // Listens for the key itself here; the other test goes through an action.
        button.keys = [Key.Space];
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Xdotool("mousemove", "640", "360"); // keys go to the window under the pointer on a bare X server
        host.RunFrames(3, 1f / 60f);

        // Press and release reach the window together, while no frame runs to see the key down.
        using var keyboard = X11Display.Open(Environment.GetEnvironmentVariable("DISPLAY")!)!;
        keyboard.Tap("space");
        host.RunFrames(3, 1f / 60f);
        Assert.Equal(1, clicks);

        // Two more full taps before the next frame must give two clicks, making three in all, and
        // must not leave the button held.
        keyboard.Tap("space", "space");
        host.RunFrames(3, 1f / 60f);
        Assert.Equal(3, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_letter_the_player_bound_to_an_action_presses_that_actions_button()
    {
        var host = window.Host;
        host.LoadScene(TestBoard.Name);
        var button = host.Scene.Find("Button", false)!.Get<Button>()!;
        button.action = GameAction.ItemOne;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var table = host.Engine.Bindings;
        try
        {
            table.Rebind(GameAction.ItemOne, 0, Key.K, out _);
            Xdotool("mousemove", "640", "360");
            host.RunFrames(3, 1f / 60f);
            // Two keys are sent and one click is expected, so K must press the button and 1 must
            // not.
            Xdotool("key", "1", "k");
            // The keys come from another program, so they get a moment to reach the window before
            // the frames read them.
            Thread.Sleep(100);
            host.RunFrames(3, 1f / 60f);
            Assert.Equal(1, clicks);
        }
        finally
        {
            // The window's host is shared with other tests, so the binding is undone even when an
            // assertion fails.
            table.Reset();
        }
    }
}
