/*
 * Loads TestBoard into the one window that the fixture shares, runs a few frames so that layout
 * and drawing settle, then compares screenshots with what the camera and the interface boxes
 * predict. CheckBoard and CheckInterface hold the checks used both at the starting size and after
 * a resize, while Centroid measures where text landed. Two further tests read the text of the
 * host's notice instead of pixels. Since the window outlives each test, those that change its
 * size, the notice or the locale put them back in a finally block.
 */
using System.Numerics;
using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>What a player sees in the window, checked on screenshots against the camera's own mapping.</summary>
[Collection("Window")]
public sealed class RenderTests(WindowFixture window)
{
    private const float Frame = 1f / 60f;
    private DesktopHost Host => window.Host;

    [Fact]
    public void The_board_shows_where_the_camera_maps_it_with_the_interface_over_it()
    {
        Host.LoadScene(TestBoard.Name);
        Host.RunFrames(3, Frame);
        var path = WindowFixture.Artifact("render-board.png");
        Host.Screenshot(path);

        using var picture = new Picture(path);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (picture.Width, picture.Height));
        CheckBoard(picture);
        CheckInterface(picture);
        // Every cell was drawn; the two boxes out of sight were culled.
        Assert.Equal(25, Host.SceneRenderer.DrawnLastFrame);
    }

    [Fact]
    public void After_a_resize_the_screen_the_interface_and_the_camera_mapping_follow_the_window()
    {
        Host.LoadScene(TestBoard.Name);
        Host.RunFrames(2, Frame);
        var button = Host.Scene.Find("Button", true)!.Get<UiRect>()!;
        var before = button.ScreenBox;
        try
        {
            ResizeTo(960, 540);
            var after = button.ScreenBox;
            // The interface scales with the window, so 0.75 is the ratio of the new size to the
            // fixture's. Half a pixel is allowed for rounding.
            Assert.Equal(before.Width * 0.75f, after.Width, 0.5f);
            Assert.Equal(before.Height * 0.75f, after.Height, 0.5f);
            // TestBoard pins the button's right edge 40 units in from the corner; scaled, that is
            // 30 pixels, so the edge belongs at 930.
            Assert.Equal(960 - 40 * 0.75f, after.Right, 0.5f);

            var path = WindowFixture.Artifact("render-resized.png");
            Host.Screenshot(path);
            using var picture = new Picture(path);
            Assert.Equal((960, 540), (picture.Width, picture.Height));
            CheckBoard(picture);
            CheckInterface(picture);
        }
        finally
        {
            ResizeTo(WindowFixture.Width, WindowFixture.Height);
        }
    }

    [Fact]
    public void A_label_sits_in_its_box_by_each_of_the_nine_anchors()
    {
        Host.LoadScene(TestBoard.Name);
        // With the board hidden, none of its cells can add pixels to the centroid of the text.
        Host.Scene.Find("Board", true)!.SetActive(false);
        var obj = SceneObject.Create("Aligned", Host.Scene.Find("UI", true)!.Transform);
        var rect = obj.Add<UiRect>();
        rect.sizeDelta = new Vector2(720, 420);
        var label = obj.Add<Label>();
        label.text = "Quor";
        label.fontSize = 64f;
        label.color = TestBoard.LabelColor;
        Host.RunFrames(2, Frame);

        var box = rect.ScreenBox;
        var path = WindowFixture.Artifact("render-align.png");
        foreach (var align in Enum.GetValues<TextAlign>())
        {
            // No frame is run between this change and the screenshot, so the test also relies on
            // Screenshot drawing the label with its new alignment.
            label.alignment = align;
            Host.Screenshot(path);
            using var picture = new Picture(path);
            var centre = Centroid(picture, box, TestBoard.LabelColor);
            // The enum's values run row by row from the top left: 5 gives column 2, row 1, the
            // right end of the middle row. The centroid must fall in that same third of the box,
            // counted down from Top because y grows upwards.
            int column = (int)align % 3, row = (int)align / 3;
            Assert.True((int)((centre.X - box.X) / box.Width * 3f) == column, $"{align}: text centred at {centre} in {box}");
            Assert.True((int)((box.Top - centre.Y) / box.Height * 3f) == row, $"{align}: text centred at {centre} in {box}");
        }
    }

    /// <summary>
    /// Codes 1 and 2 bring up messages of their own; 9 shows a general text with the number in it.
    /// </summary>
    [Theory]
    [InlineData(1, "疾风一步两格，只能玩无尽模式。")]
    [InlineData(2, "强心的五条命只在爬塔模式里有用。")]
    [InlineData(9, "提示 9")]
    public void The_game_asks_the_host_for_a_notice_and_it_shows_its_message(int code, string message)
    {
        Config.ForceLocale(Config.LOCALE_CN);
        try
        {
            HostActivity.Call("Show", code);
            Assert.Equal(message, Host.Notice.Text);
        }
        finally
        {
            Host.Notice.Hide();
            Config.ForceLocale(Config.LOCALE_CN);
        }
    }

    [Fact]
    public void The_platform_tells_the_player_through_the_same_notice_that_a_second_copy_saves_nothing()
    {
        Config.ForceLocale(Config.LOCALE_CN);
        try
        {
            // Constructing the store is enough to raise the notice; nothing has to be saved first.
            var second = new PreferenceStore(window.PrefsPath); // the window's own engine owns this folder
            Assert.True(second.ReadOnly);
            Assert.Equal(PreferenceStore.OtherCopyNotice, Host.Notice.Text);
        }
        finally
        {
            Host.Notice.Hide();
            Config.ForceLocale(Config.LOCALE_CN);
        }
    }

    /// <summary>
    /// The picture must have been taken at the current window size, because the camera maps to
    /// today's Screen. Cells are compared by dominant channel only, since lighting changes their
    /// shade; the unlit background must match almost exactly. The outermost cells are centred 4
    /// units out, so points at 9 lie well clear of them.
    /// </summary>
    private static void CheckBoard(Picture picture)
    {
        var camera = Camera.Main!;
        for (int x = -2; x <= 2; x++)
            for (int z = -2; z <= 2; z++)
            {
                var at = camera.WorldToScreen(TestBoard.CellTop(x, z));
                var seen = picture.At(at.X, at.Y);
                Assert.True(Picture.Dominant(seen) == Picture.Dominant(TestBoard.CellColor(x, z)),
                    $"Cell {x},{z} at pixel {at.X:F0},{at.Y:F0} shows {seen}, not its own colour {TestBoard.CellColor(x, z)}.");
            }
        // Beyond the board's edges only the background shows.
        foreach (var world in new[] { new Vector3(9, 0, 0), new Vector3(-9, 0, 0), new Vector3(0, 0, 9), new Vector3(0, 0, -9) })
        {
            var at = camera.WorldToScreen(world);
            Assert.InRange(at.X, 0, Screen.Width);
            Assert.InRange(at.Y, 0, Screen.Height);
            var seen = picture.At(at.X, at.Y);
            Assert.True(Picture.Distance(seen, TestBoard.Background) < 0.01f, $"At {world} the background should show, not {seen}.");
        }
    }

    /// <summary>
    /// The shares differ because text and an arrow cover only part of their boxes: for the 420 × 90
    /// title at full scale, 1.5% is about 567 pixels. The button's face must fill over half its box
    /// even with the icon on top.
    /// </summary>
    private void CheckInterface(Picture picture)
    {
        var title = Host.Scene.Find("Title", true)!.Get<UiRect>()!.ScreenBox;
        Assert.True(picture.Share(title, TestBoard.LabelColor, 0.2f) > 0.015f, "The label's text is missing from its box.");
        var button = Host.Scene.Find("Button", true)!.Get<UiRect>()!.ScreenBox;
        Assert.True(picture.Share(button, TestBoard.ButtonColor, 0.05f) > 0.5f, "The button's face is missing from its box.");
        var icon = Host.Scene.Find("Icon", true)!.Get<UiRect>()!.ScreenBox;
        Assert.True(picture.Share(icon, Color.White, 0.05f) > 0.2f, "The button's arrow icon is missing.");
    }

    /// <summary>
    /// Averages the positions of the pixels near the target colour. The minimum count keeps a few
    /// stray pixels from passing as text, and also rules out dividing by zero.
    /// </summary>
    private static Vector2 Centroid(Picture picture, UiBox box, Color target)
    {
        var sum = Vector2.Zero;
        int count = 0;
        for (int y = (int)box.Y; y < (int)box.Top; y++)
            for (int x = (int)box.X; x < (int)box.Right; x++)
                if (Picture.Distance(picture.At(x, y), target) < 0.2f)
                {
                    sum += new Vector2(x, y);
                    count++;
                }
        Assert.True(count > 100, $"Hardly any text in {box}.");
        return sum / count;
    }

    /// <summary>
    /// The window may take its new size some frames after the request, so this runs up to 120
    /// frames until Screen agrees, then two more for the layout to follow. A size that never
    /// arrives fails the assertion.
    /// </summary>
    private void ResizeTo(int width, int height)
    {
        Host.SetWindowSize(width, height);
        for (int i = 0; i < 120 && (Screen.Width != width || Screen.Height != height); i++) Host.RunFrames(1, Frame);
        Host.RunFrames(2, Frame);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
    }
}
