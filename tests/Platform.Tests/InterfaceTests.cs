/*
 * Checks where interface rectangles end up and which control a pointer or key reaches.
 * UiLayoutTests sets anchors, sizes, screen sizes and the saved interface size, then reads the
 * computed boxes, zooms and text sizes straight away, without running a frame. PointerTests builds
 * one button on a canvas at twice its reference size, feeds events through Host, runs frames so
 * that they are handled, and reads the outcome from the Journal. Layout values are in canvas units
 * while pointer positions are in screen pixels, so the latter are double the former in
 * PointerTests.
 */
using System.Numerics;

namespace Quor.Platform.Tests;

public class UiLayoutTests : EngineTest
{
    private static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = Create(name).Add<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// The box is the anchor area plus sizeDelta, set so that its pivot falls on the anchor point
    /// moved by the position. Row one: the anchor is (640, 360), and half of 100×50 taken off gives
    /// 590, 335. In row four the pivot is the top-left, so the left edge is 640 and the bottom 360
    /// - 50 = 310. With stretched anchors sizeDelta is added to the parent's size: 1280 - 20 =
    /// 1260, centred with 10 on each side.
    /// </summary>
    [Theory]
    // anchor min     anchor max    pivot       position     size          expected box (left, bottom, width, height)
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]     // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]          // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1170f, 650f, 100f, 50f)]     // top-right corner
    [InlineData(.5f, .5f, .5f, .5f, 0f, 1f, 0f, 0f, 100f, 50f, 640f, 310f, 100f, 50f)]      // pivot at its top-left
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -20f, -40f, 10f, 20f, 1260f, 680f)]       // stretched with a margin
    [InlineData(0f, 0f, 1f, 0f, .5f, 0f, 0f, 5f, 0f, 80f, 0f, 5f, 1280f, 80f)]              // a bar along the bottom
    public void A_rectangle_is_placed_by_its_anchors_pivot_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float width, float height)
    {
        var rect = Create<UiRect>("Rect", MakeCanvas().Transform);
        rect.anchorMin = new(minX, minY);
        rect.anchorMax = new(maxX, maxY);
        rect.pivot = new(pivotX, pivotY);
        rect.anchoredPosition = new(posX, posY);
        rect.sizeDelta = new(sizeX, sizeY);

        Assert.Equal(new UiBox(x, y, width, height), rect.Box);
    }

    [Fact]
    public void A_nested_rectangle_is_placed_in_its_parent_and_scaled_to_the_screen()
    {
        Host.ScreenSize = (2560, 1440);
        var panel = Create<UiRect>("Panel", MakeCanvas().Transform);
        panel.sizeDelta = new(400, 200); // 440..840 by 260..460
        var inner = Create<UiRect>("Inner", panel.Transform);
        // Fill stretches the rectangle over its parent, so the negative sizeDelta set after it
        // becomes a margin of 10 on each side: 440 + 10 = 450 and 400 - 20 = 380.
        inner.Fill();
        inner.sizeDelta = new(-20, -20);

        Assert.Equal(new UiBox(450, 270, 380, 180), inner.Box);
        // The screen is twice the reference both ways, so the screen box is the canvas box with
        // its four numbers doubled.
        Assert.Equal(new UiBox(900, 540, 760, 360), inner.ScreenBox);
    }

    /// <summary>
    /// The match blends the two ratios by their logarithms. For 2560×720 the ratios are 2 and 1,
    /// and half way is 2 to the power 0.5 = 1.41421, not the plain average 1.5. For 640×720 they
    /// are 0.5 and 1, which gives 0.70711.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]      // matching the width
    [InlineData(2560, 720, 1f, 1f)]      // matching the height
    [InlineData(2560, 720, 0.5f, 1.41421f)] // half way, on a log scale
    [InlineData(640, 720, 0.5f, 0.70711f)]
    public void The_canvas_scales_its_reference_resolution_to_the_screen(int width, int height, float match, float factor)
    {
        Host.ScreenSize = (width, height);
        var canvas = MakeCanvas();
        canvas.matchWidthOrHeight = match;

        Assert.Equal(factor, canvas.ScaleFactor, 4);
        // The canvas is as wide as the screen divided by the factor: 2560 / 1.41421 is about 1810
        // units. One decimal is compared because the expected factor is itself rounded.
        Assert.Equal(width / factor, canvas.Box.Width, 1);
    }

    [Theory]
    [InlineData(100, 1f, 1f)]
    [InlineData(125, 1.25f, 1.25f)]
    [InlineData(150, 1.5f, 1.5f)]
    [InlineData(175, 1f, 1f)] // no size the settings offer: the interface keeps its own
    public void A_panel_that_grows_with_the_interface_size_grows_once_with_its_texts_and_the_board_controls_keep_theirs(int percent, float panelZoom, float textZoom)
    {
        // At the reference size the canvas factor is 1, so the zoom is the only thing that can
        // change the label's pixel size below.
        Host.ScreenSize = (1280, 720);
        Host.Prefs.SetInt(InterfaceSize.SaveKey, percent);
        var canvas = MakeCanvas();
        var panel = Create<UiRect>("Panel", canvas.Transform);
        panel.sizeDelta = new(400, 200);
        panel.growsWithInterface = true;
        var inner = Create<UiRect>("Inner", panel.Transform);
        inner.sizeDelta = new(100, 50);
        inner.anchoredPosition = new(20, 0);
        inner.growsWithInterface = true; // inside a panel that grew: not again
        var label = inner.SceneObject.Add<Label>();
        label.fontSize = 20f;
        var pad = Create<UiRect>("Pad", canvas.Transform);
        pad.sizeDelta = new(300, 200);

        Assert.Equal(panelZoom, panel.Zoom, 4);
        Assert.Equal(new Vector2(400, 200) * panelZoom, new Vector2(panel.Box.Width, panel.Box.Height));
        // The inner offset of 20 grows with the panel around it: at 150 percent the centre lies at
        // 640 + 30 = 670.
        Assert.Equal(640f + 20f * textZoom, inner.Box.Center.X, 3);
        // This is where a second growth would show: at 150 percent the text is 20 × 1.5 = 30
        // pixels, and it would be 45 if the inner rectangle applied the zoom again.
        Assert.Equal(20f * textZoom, label.PixelSize, 3);
        // The pad does not set growsWithInterface, so it keeps its zoom of 1 and its width
        // whatever the percentage.
        Assert.Equal((1f, 300f), (pad.Zoom, pad.Box.Width));
    }

    [Fact]
    public void A_panel_too_large_for_its_canvas_shrinks_with_all_it_holds_to_fit_it_clear_of_the_edges_by_its_offset()
    {
        Host.ScreenSize = (800, 480);
        Host.Prefs.SetInt(InterfaceSize.SaveKey, 150);
        var canvas = MakeCanvas(); // 800×480 screen: 0.625 pixels a unit, 1280×768 units
        var panel = Create<UiRect>("Panel", canvas.Transform);
        // At the full zoom of 1.5 this would be 1350×840 units on a canvas of 1280×768, too large
        // both ways. Height is the tighter limit, 768 / 560 = 1.37 against 1280 / 900 = 1.42, and
        // the offset of -36 leaves less still.
        panel.sizeDelta = new(900, 560);
        panel.anchoredPosition = new(0, -36);
        panel.growsWithInterface = true;
        var label = Create<UiRect>("Text", panel.Transform).SceneObject.Add<Label>();
        label.fontSize = 30f;

        var box = panel.ScreenBox;
        Assert.True(box.Y >= -0.01f && box.Top <= 480.01f && box.X >= 0f && box.Right <= 800f, $"{box}");
        float zoom = panel.Zoom;
        // The exact zoom is left open; it has to lie between no growth and the 150 percent asked
        // for. The checks after it then tie the panel's width and the text to that same zoom, so
        // they cannot shrink apart.
        Assert.InRange(zoom, 1f, 1.5f);
        Assert.Equal(900f * zoom, panel.Box.Width, 2);
        Assert.Equal(30f * zoom * canvas.ScaleFactor, label.PixelSize, 3);
    }
}

public class PointerTests : EngineTest
{
    private readonly Button play;

    /// <summary>A canvas at twice its reference size with a "Play" button in the middle (screen 1080..1480 by 620..820).</summary>
    public PointerTests()
    {
        // The screen size gives a factor of 2, so the button's 540..740 by 310..410 canvas units
        // become the screen range named above.
        Host.ScreenSize = (2560, 1440);
        var canvas = Create("Canvas");
        canvas.Add<Canvas>().referenceResolution = new Vector2(1280, 720);
        play = Widget("Play", canvas.Transform).Add<Button>();
        play.SceneObject.Get<UiRect>()!.sizeDelta = new Vector2(200, 100);
        play.onPress.AddListener(() => Journal.Add("press"));
        play.onRelease.AddListener(() => Journal.Add("release"));
        play.onClick.AddListener(() => Journal.Add("click"));
    }

    /// <summary>
    /// The Image is what the pointer can hit: its raycastTarget decides whether the object takes
    /// the pointer or lets it through.
    /// </summary>
    private static SceneObject Widget(string name, Transform parent)
    {
        var obj = Create(name, parent);
        obj.Add<UiRect>();
        obj.Add<Image>();
        return obj;
    }

    /// <summary>
    /// Runs frames after the event, so a test can look at the state between a press and its
    /// release.
    /// </summary>
    private void Pointer(InputKind kind, float x, float y)
    {
        Host.Pointer(kind, x, y);
        Frames();
    }

    /// <summary>
    /// The press lands on the button both times. Release is reported wherever the pointer comes up,
    /// while a click also needs it to come up over the button.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, new[] { "press", "release", "click" })]
    [InlineData(100f, 100f, new[] { "press", "release" })] // let go away from the button
    public void A_pointer_press_and_release_reach_the_button_under_it(float upX, float upY, string[] expected)
    {
        Pointer(InputKind.PointerDown, 1300, 700);
        Assert.True(play.IsPressed);
        Pointer(InputKind.PointerUp, upX, upY);

        Assert.Equal(expected, Journal);
        Assert.False(play.IsPressed);
    }

    public enum Cover { LaterSibling, HigherCanvas, NotARaycastTarget, LowerCanvas, ButtonNotInteractable }

    [Theory]
    [InlineData(Cover.LaterSibling, false)]
    [InlineData(Cover.HigherCanvas, false)]
    [InlineData(Cover.NotARaycastTarget, true)]
    [InlineData(Cover.LowerCanvas, true)]
    [InlineData(Cover.ButtonNotInteractable, false)]
    public void Only_the_topmost_raycast_target_takes_the_pointer(Cover cover, bool clicked)
    {
        // Sibling cases share the button's canvas, where the later child lies on top. The canvas
        // cases get one of their own, sorted above (1) or below (-1) the button's canvas, which
        // keeps the default order.
        Transform ParentFor(Cover c)
        {
            if (c is Cover.LaterSibling or Cover.NotARaycastTarget or Cover.ButtonNotInteractable) return play.Transform.Parent!;
            var other = Create("Other canvas");
            other.Add<Canvas>().sortOrder = c == Cover.HigherCanvas ? 1 : -1;
            return other.Transform;
        }
        var panel = Widget("Panel", ParentFor(cover));
        panel.Get<UiRect>()!.Fill();
        panel.Get<Image>()!.raycastTarget = cover != Cover.NotARaycastTarget;
        // The panel is switched off here so that it cannot be what stops the click; the button's
        // own flag is the only obstacle left.
        if (cover == Cover.ButtonNotInteractable)
        {
            panel.SetActive(false);
            play.interactable = false;
        }

        Pointer(InputKind.PointerDown, 1280, 720);
        Pointer(InputKind.PointerUp, 1280, 720);

        Assert.Equal(clicked, Journal.Contains("click"));
    }

    /// <summary>
    /// Takes clicks through the interface alone, with no Button on the object, and notes the
    /// position it was given.
    /// </summary>
    private sealed class Tile : Component, IPointerClickHandler
    {
        public void PointerClicked(Vector2 screenPosition) => Journal.Add($"tile at {screenPosition.X}");
    }

    [Fact]
    public void A_click_handler_under_the_pointer_is_told_of_the_click()
    {
        var tile = Widget("Tile", play.Transform.Parent!);
        tile.Get<UiRect>()!.anchoredPosition = new Vector2(-400, 0); // 190..290 in canvas units
        tile.Add<Tile>();

        // Screen x 400 is 200 in canvas units, inside the tile. The handler is given the screen
        // position, so the journal shows 400 and not 200.
        Pointer(InputKind.PointerDown, 400, 720);
        Pointer(InputKind.PointerUp, 400, 720);

        Assert.Equal(["tile at 400"], Journal);
    }

    /// <summary>
    /// Hidden shares the key and lies above Play, but being inactive it must neither take the key
    /// nor block it.
    /// </summary>
    [Fact]
    public void A_bound_key_presses_and_releases_its_button()
    {
        play.keys = [Key.Up, Key.W];
        var hidden = Widget("Hidden", play.Transform.Parent!).Add<Button>();
        hidden.keys = [Key.Up];
        hidden.onPress.AddListener(() => Journal.Add("hidden"));
        hidden.SceneObject.SetActive(false);

        Host.Key(Key.Up, down: true);
        Frames();
        Assert.Equal(["press"], Journal);
        Host.Key(Key.Up, down: false);
        // No button is bound to Space, so pressing it in the same frames as the release adds
        // nothing to the journal.
        Host.Key(Key.Space, down: true);
        Frames();

        Assert.Equal(["press", "release", "click"], Journal);
    }

    /// <summary>
    /// Above is the later sibling and so lies on top. It takes the key alone, and Play adds none of
    /// its three entries.
    /// </summary>
    [Fact]
    public void A_key_bound_to_two_buttons_presses_only_the_topmost()
    {
        play.keys = [Key.Escape];
        var above = Widget("Above", play.Transform.Parent!).Add<Button>();
        above.keys = [Key.Escape];
        above.onClick.AddListener(() => Journal.Add("above"));
        Host.Key(Key.Escape, down: true);
        Host.Key(Key.Escape, down: false);
        Frames();
        Assert.Equal(["above"], Journal);
    }

    /// <summary>
    /// The calls on Play together make one press, one release and one click. A name that matches no
    /// button is no error: it leaves the journal alone and logs a warning with the name in it.
    /// </summary>
    [Fact]
    public void The_host_presses_and_clicks_a_button_by_its_name()
    {
        Host.Press("Play");
        Host.Release("Play");
        Host.Click("Play");
        Host.Click("Nobody");
        Frames();

        Assert.Equal(["press", "release", "click"], Journal);
        Assert.Contains(Host.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("Nobody", StringComparison.Ordinal));
    }
}
