/*
 * Drives a ModalGate on a canvas that the constructor builds for each test, and a TabStrip filled
 * by hand. Input goes in through Host, and Frames lets the engine act on it. Results are read from
 * the gate, from the objects' active flags and from Journal, where a clicked button writes its
 * name.
 */
namespace Quor.Platform.Tests;

/// <summary>The modal gate (one panel at a time, the top one takes the input) and the tab strip.</summary>
public class PanelsTests : EngineTest
{
    private readonly Transform canvas;
    private readonly ModalGate gate;

    public PanelsTests()
    {
        var obj = Create("Canvas");
        obj.Add<Canvas>();
        canvas = obj.Transform;
        gate = obj.Add<ModalGate>();
    }

    /// <summary>A button filling the whole canvas, whose clicks go to the journal.</summary>
    private static Button Everywhere(string name, Transform parent)
    {
        var obj = Create(name, parent);
        obj.Add<UiRect>().Fill();
        obj.Add<Image>();
        var button = obj.Add<Button>();
        button.onClick.AddListener(() => Journal.Add(name));
        return button;
    }

    private static SceneObject Panel(string name, Transform parent)
    {
        var panel = Create(name, parent);
        panel.Add<UiRect>();
        // Starts hidden, so that a panel found active later was shown by the gate and not by its
        // creation.
        panel.SetActive(false);
        return panel;
    }

    private void Tap(Key key)
    {
        // Both edges go in before the frames run, so one tap leaves no key held for a later step.
        Host.Key(key, down: true);
        Host.Key(key, down: false);
        Frames();
    }

    [Theory]
    [InlineData(1)] // a panel alone
    [InlineData(2)] // a dialog over it
    [InlineData(3)] // a question over the dialog
    public void Escape_closes_only_the_top_panel(int open)
    {
        var panels = new[] { Panel("Panel", canvas), Panel("Dialog", canvas), Panel("Question", canvas) };
        Assert.True(gate.Open(panels[0]));
        // Open refuses while another panel is up, so the panels above the first have to go through
        // OpenOver.
        for (int i = 1; i < open; i++) gate.OpenOver(panels[i]);
        Frames();

        Tap(Key.Escape);

        // With three open, the question closes, Panel and Dialog stay active and Top is panels[1].
        // With one open, nothing stays active and Top is null.
        Assert.Equal(panels.Take(open - 1), panels.Where(p => p.ActiveSelf));
        Assert.Equal(open > 1 ? panels[open - 2] : null, gate.Top);
    }

    [Fact]
    public void Escape_presses_the_top_panels_own_close_button_instead_when_it_has_one()
    {
        var panel = Panel("Panel", canvas);
        var close = Everywhere("Close", panel.Transform);
        close.keys = [Key.Escape];
        // The button's first listener writes "Close" and this one closes the gate. The journal
        // entry therefore shows that Escape went through the button, not that the gate closed the
        // panel itself.
        close.onClick.AddListener(() => gate.Close(panel));
        gate.Open(panel);
        Frames();

        Tap(Key.Escape);

        Assert.Equal(["Close"], Journal);
        Assert.False(gate.IsOpen);
    }

    [Fact]
    public void A_second_panel_waits_until_the_first_is_closed_and_one_hidden_by_hand_counts_as_closed()
    {
        var first = Panel("First", canvas);
        var second = Panel("Second", canvas);
        Assert.True(gate.Open(first));
        Assert.False(gate.Open(second));
        Assert.False(second.ActiveSelf);

        // Hidden without telling the gate, so Open has to look at the panel's active state and not
        // only at what it opened earlier.
        first.SetActive(false);
        Assert.True(gate.Open(second));
        Assert.Same(second, gate.Top);
    }

    [Theory]
    [InlineData(false)] // a pointer's press and release
    [InlineData(true)]  // a click by name
    public void A_button_under_an_open_panel_takes_no_click_and_takes_it_again_once_the_panel_closes(bool byName)
    {
        Everywhere("Under", canvas);
        var panel = Panel("Panel", canvas);
        void Click()
        {
            if (byName) Host.Click("Under");
            else
            {
                Host.Pointer(InputKind.PointerDown, 400, 300);
                Host.Pointer(InputKind.PointerUp, 400, 300);
            }
            Frames();
        }

        // The panel has a UiRect but no image or button, so it is the gate that holds the click
        // back and not a graphic lying on top.
        gate.Open(panel);
        Frames();
        Click();
        Assert.Empty(Journal);

        gate.Close(panel);
        Click();
        Assert.Equal(["Under"], Journal);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 2)] // past the last tab: the last one
    public void A_tab_strip_shows_the_chosen_tabs_page_and_lit_face_alone(int chosen, int shown)
    {
        var strip = Create<TabStrip>("Tabs", canvas);
        SceneObject[] Objects(string kind) => [.. Enumerable.Range(0, 3).Select(i => Create(kind + i, strip.Transform))];
        (strip.faces, strip.litFaces, strip.pages) = (Objects("Face"), Objects("Lit"), Objects("Page"));
        strip.pages[1] = null; // a tab without a page of its own
        // No tab has index -1, so a listener that is never called fails the test. A start of 0
        // would hide that in the first case.
        int told = -1;
        strip.onShown.AddListener(i => told = i);

        strip.Show(chosen);

        Assert.Equal(shown, strip.Current);
        // Show(7) on three tabs must report 2, the tab really shown, and not the 7 that was asked
        // for.
        Assert.Equal(shown, told);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i != shown, strip.faces[i]!.ActiveSelf);
            Assert.Equal(i == shown, strip.litFaces[i]!.ActiveSelf);
            if (strip.pages[i] is { } page) Assert.Equal(i == shown, page.ActiveSelf);
        }
    }
}
