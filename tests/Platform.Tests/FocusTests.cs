/*
 * Checks how keyboard focus moves and acts on a canvas of buttons and a slider, and how a canvas
 * set to fit inside the window scales. Tests build their controls with Widget, send keys through
 * Tap or pointer events through Host, then compare Focus.Current and Focus.Visible with what they
 * expect. Clicks are read from the Journal, where a button writes its own name, so the order of
 * entries is the order of clicks. Focus is reached through static members, so a test sets or
 * asserts its starting point before it sends the keys it is about.
 */
using System.Numerics;

namespace Quor.Platform.Tests;

/// <summary>The keyboard focus: Tab and the arrows move it, Enter and Space press what it is on, open panels keep it.</summary>
public class FocusTests : EngineTest
{
    private readonly Transform canvas;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the canvas starts without
    /// the widgets of another test.
    /// </summary>
    public FocusTests()
    {
        var obj = Create("Canvas");
        obj.Add<Canvas>();
        canvas = obj.Transform;
    }

    /// <summary>A button whose clicks go to the journal, its box centred at (x, y) in canvas units.</summary>
    private static Button Widget(string name, Transform parent, float x, float y, params Key[] keys)
    {
        var obj = Create(name, parent);
        var rect = obj.Add<UiRect>();
        // With both anchors on the parent's bottom-left corner, the anchored position reads as
        // plain canvas coordinates: (100, 100) with this size covers 50..150 by 70..130.
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = new Vector2(x, y);
        rect.sizeDelta = new Vector2(100, 60);
        obj.Add<Image>();
        var button = obj.Add<Button>();
        button.keys = keys;
        button.onClick.AddListener(() => Journal.Add(name));
        return button;
    }

    /// <summary>
    /// Sends the keys one after another, with the frames run between them. Down and up are both
    /// handed over before the frames run, so a tap is complete by the time the caller looks at the
    /// focus or the journal.
    /// </summary>
    private void Tap(params Key[] keys)
    {
        foreach (var key in keys)
        {
            Host.Key(key, down: true);
            Host.Key(key, down: false);
            Frames();
        }
    }

    /// <summary>
    /// B is not interactable and Hidden is inactive, which leaves A and C. The first Tab finds no
    /// focus and lands on A, the next goes to C, the third wraps round to A, and BackTab wraps the
    /// other way to C. Moving the focus clicks nothing, hence the empty journal.
    /// </summary>
    [Fact]
    public void Tab_shows_the_ring_first_then_steps_through_usable_controls_in_hierarchy_order_and_round()
    {
        var a = Widget("A", canvas, 100, 100);
        var b = Widget("B", canvas, 300, 100);
        b.interactable = false;
        var c = Widget("C", canvas, 500, 100);
        var hidden = Widget("Hidden", canvas, 700, 100);
        hidden.SceneObject.SetActive(false);
        Frames();
        Assert.Null(Focus.Current);

        var seen = new List<Component?>();
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Tab, Key.BackTab })
        {
            Tap(key);
            seen.Add(Focus.Current);
        }

        Assert.Equal([a, c, a, c], seen);
        Assert.True(Focus.Visible);
        Assert.Empty(Journal);
    }

    [Fact]
    public void Unbound_arrows_move_the_focus_to_the_nearest_control_that_way_and_bound_ones_press_their_button()
    {
        var topLeft = Widget("TopLeft", canvas, 100, 400);
        var topRight = Widget("TopRight", canvas, 600, 420);
        var bottomLeft = Widget("BottomLeft", canvas, 120, 100);
        var farRight = Widget("FarRight", canvas, 800, 100);
        Focus.Set(topLeft);

        // Down from TopRight (600, 420) picks FarRight, 200 to the side, over BottomLeft, 480 to
        // the side, both 320 lower. Left from FarRight goes to BottomLeft on the same height, not
        // to TopRight, which lies more above than beside it. Right from FarRight and the second Up
        // find nothing that way and leave the focus where it is.
        var seen = new List<Component?>();
        foreach (var key in new[] { Key.Right, Key.Down, Key.Right, Key.Left, Key.Up, Key.Up })
        {
            Tap(key);
            seen.Add(Focus.Current);
        }
        Assert.Equal([topRight, farRight, farRight, bottomLeft, topLeft, topLeft], seen);

        // Once a button is bound to Up, the arrow clicks that button instead of moving the focus,
        // so the focus stays on TopLeft.
        Widget("Jump", canvas, 900, 600, Key.Up);
        Tap(Key.Up);
        Assert.Equal(["Jump"], Journal);
        Assert.Same(topLeft, Focus.Current);
    }

    /// <summary>
    /// Enter has two possible receivers here: the button in focus and Start, which is bound to it.
    /// While the ring shows, the focused button wins, and Space clicks it as well.
    /// </summary>
    [Fact]
    public void Enter_presses_the_focused_button_while_the_ring_shows_and_the_bound_one_after_the_pointer_was_used()
    {
        Widget("Start", canvas, 640, 100, Key.Enter);
        var other = Widget("Other", canvas, 640, 400);
        Focus.Set(other);
        Tap(Key.Enter, Key.Space);
        Assert.Equal(["Other", "Other"], Journal);

        // The press lands at (10, 10), away from both buttons, so it clicks nothing and just hides
        // the ring. Enter then falls through to its bound button.
        Host.Pointer(InputKind.PointerDown, 10, 10);
        Frames();
        Assert.False(Focus.Visible);
        Tap(Key.Enter);
        Assert.Equal(["Other", "Other", "Start"], Journal);
    }

    /// <summary>
    /// Escape is bound both to Quit outside the panel and to Close inside it, so the journal tells
    /// which of them the open panel lets through.
    /// </summary>
    [Fact]
    public void An_open_panel_keeps_the_keys_and_the_focus_and_gives_the_focus_back_when_it_closes()
    {
        Widget("Quit", canvas, 100, 600, Key.Escape);
        var open = Widget("Open", canvas, 300, 600);
        var panel = Create("Panel", canvas);
        panel.Add<UiRect>().Fill();
        var scope = panel.Add<FocusScope>();
        var close = Widget("Close", panel.Transform, 400, 300, Key.Escape);
        var ok = Widget("Ok", panel.Transform, 600, 300);
        scope.firstSelected = ok;
        close.onClick.AddListener(() => panel.SetActive(false));
        panel.SetActive(false);
        // The focus has to be on Open before the panel comes on, because that is the control it
        // returns to at the end.
        Focus.Set(open);
        Frames();

        // No frame runs between the activation and the assertion: the scope moves the focus to
        // firstSelected as the panel is switched on.
        panel.SetActive(true);
        Assert.Same(ok, Focus.Current); // the ring follows into the panel
        // Inside the panel the order is Close, then Ok. Tab from Ok therefore wraps to Close and
        // the next one returns to Ok, without reaching Quit or Open on the canvas behind.
        Tap(Key.Tab);
        Assert.Same(close, Focus.Current);
        Tap(Key.Tab);
        Assert.Same(ok, Focus.Current);
        Tap(Key.Escape);
        Assert.Equal(["Close"], Journal);
        Assert.Same(open, Focus.Current);

        // With the panel gone the same key reaches Quit, so the scope held it back only while
        // open.
        Tap(Key.Escape);
        Assert.Equal(["Close", "Quit"], Journal);
    }

    [Fact]
    public void A_panel_opened_by_its_key_hands_no_ring_back_when_it_closes_and_the_ring_passes_over_unfocusable_buttons()
    {
        var arrow = Widget("Arrow", canvas, 100, 100, Key.Up);
        arrow.focusable = false;
        var item = Widget("Item", canvas, 300, 100);
        var panel = Create("Panel", canvas);
        panel.Add<UiRect>().Fill();
        panel.Add<FocusScope>();
        var close = Widget("Close", panel.Transform, 400, 300, Key.Escape);
        close.onClick.AddListener(() => panel.SetActive(false));
        Widget("Open", canvas, 500, 600, Key.P).onClick.AddListener(() => panel.SetActive(true));
        panel.SetActive(false);
        Host.Pointer(InputKind.PointerDown, 100, 100); // the pointer on the arrow leaves the focus alone
        Host.Pointer(InputKind.PointerUp, 100, 100);
        Frames();
        Assert.Null(Focus.Current);

        Tap(Key.P);
        Tap(Key.Down); // shows the ring in the panel
        Assert.Same(close, Focus.Current);
        // The ring first appeared inside the panel, so there is no earlier focus to restore and
        // closing leaves none, unlike a panel opened while a control had the ring.
        Tap(Key.Escape);
        Assert.False(Focus.Visible);
        Assert.Null(Focus.Current);

        // Item and Open are the two controls left to focus, so three Tabs make a full round and
        // would meet Arrow if it were not passed over. Arrow still answers the pointer, as its
        // entry at the head of the journal shows.
        var seen = new List<Component?>();
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Tab })
        {
            Tap(key);
            seen.Add(Focus.Current);
        }
        Assert.DoesNotContain(arrow, seen);
        Assert.Contains(item, seen);
        Assert.Equal(["Arrow", "Open", "Close"], Journal);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_leaves_by_the_other_keys()
    {
        var obj = Create("Volume", canvas);
        var rect = obj.Add<UiRect>();
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = new Vector2(640, 300);
        rect.sizeDelta = new Vector2(400, 40);
        var slider = obj.Add<Slider>();
        slider.SetWithoutNotify(0.5f);
        var below = Widget("Below", canvas, 640, 100);
        Focus.Set(slider);

        // Two steps right and three left come to one step left of 0.5; at 0.05 a step that is
        // 0.45. Had an arrow moved the focus instead, the later ones would not have reached the
        // slider.
        Tap(Key.Right, Key.Right, Key.Left, Key.Left, Key.Left);
        Assert.Equal(0.45f, slider.Value, 4);
        Tap(Key.Down);
        Assert.Same(below, Focus.Current);
    }

    /// <summary>
    /// The factor is the smaller of width / 1280 and height / 720. For 1024×768 these are 0.8 and
    /// 1.067, so 0.8 wins and the canvas measures 1280×960 units: the spare room goes to the height
    /// and nothing is cut off.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 0.8f)]
    [InlineData(720, 1280, 0.5625f)]
    [InlineData(2560, 1080, 1.5f)]
    public void A_fitted_canvas_keeps_the_whole_reference_resolution_inside_any_window(int width, int height, float factor)
    {
        Host.ScreenSize = (width, height);
        var fitted = canvas.SceneObject.Get<Canvas>()!;
        fitted.fitInside = true;

        Assert.Equal(factor, fitted.ScaleFactor, 4);
        // The hundredth of a unit absorbs the rounding of the division by the factor.
        Assert.True(fitted.Box.Width >= 1280 - 0.01f && fitted.Box.Height >= 720 - 0.01f);
    }

    /// <summary>
    /// The second call must add no log line of its own; Assert.Single fails on two matches as it
    /// does on none.
    /// </summary>
    [Fact]
    public void Quitting_is_asked_of_the_host_once()
    {
        Application.Quit();
        Application.Quit();

        Assert.True(Host.QuitRequested);
        Assert.Single(Host.Logs, l => l.Message.Contains("quit", StringComparison.Ordinal));
    }
}
