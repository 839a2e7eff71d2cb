/*
 * Turns made-up pad readings into key events with GamepadMapper and checks both the events and
 * their effect in the game. The theory compares the events alone, written as text. The other tests
 * open a scene in a headless host, where Tap and Read map one reading a frame, queue the resulting
 * keys and run that frame. The mapper, the event list and the host are shared by these helpers, so
 * Open must come before the first Tap or Read.
 */
using System.Numerics;
using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// The gamepad, without one: readings of a pad in, the keys the game hears out, and what those do on
/// the game's own screens.
/// </summary>
public sealed class GamepadTests : IDisposable
{
    /// <summary>
    /// The stick is left at its default, so only the buttons speak.
    /// </summary>
    private static PadState Held(PadButtons buttons) => new(buttons);
    private static PadState Stick(float x, float y) => new(PadButtons.None, new Vector2(x, y));
    /// <summary>
    /// Nothing held and the stick centred: the reading that lets go of whatever was down before it.
    /// </summary>
    private static readonly PadState Rest = new();

    /// <summary>
    /// Each array is a run of successive readings, and the text lists key presses as + and releases
    /// as -. The stick rows show two thresholds: 0.5 from rest presses nothing and 0.6 does, yet
    /// once Right is down, 0.5 and 0.35 still hold it, so 0.7 brings no second press. A return to
    /// 0.1 releases it.
    /// </summary>
    public static TheoryData<string, PadState[], string> Readings => new()
    {
        { "A is Enter", [Held(PadButtons.A), Rest], "+Enter -Enter" },
        { "B is Escape", [Held(PadButtons.B), Rest], "+Escape -Escape" },
        { "Start is P, the pause", [Held(PadButtons.Start), Rest], "+P -P" },
        { "the shoulders are the two items", [Held(PadButtons.LeftShoulder | PadButtons.RightShoulder), Held(PadButtons.RightShoulder), Rest], "+One +Two -One -Two" },
        { "a held d-pad is a held arrow, until let go", [Held(PadButtons.Up), Held(PadButtons.Up), Held(PadButtons.Up), Rest], "+Up -Up" },
        { "a d-pad rolled over lets go before it presses", [Held(PadButtons.Up), Held(PadButtons.Left), Rest], "+Up -Up +Left -Left" },
        { "a stick resting inside the dead zone says nothing", [Stick(0.2f, 0.1f), Stick(-0.25f, 0.3f), Stick(0f, -0.5f)], "" },
        { "a push holds its way until the stick comes back", [Stick(0f, 0.8f), Stick(0.1f, 0.9f), Stick(0f, 0.4f), Stick(0f, 0.1f)], "+Up -Up" },
        { "a stick wobbling about the threshold steps once", [Stick(0.6f, 0f), Stick(0.5f, 0f), Stick(0.62f, 0f), Stick(0.35f, 0f), Stick(0.7f, 0f)], "+Right" },
        { "back in the dead zone, a second push steps again", [Stick(-0.8f, 0f), Stick(-0.1f, 0f), Stick(-0.8f, 0f)], "+Left -Left +Left" },
        { "turned without coming back, the stick changes its way", [Stick(0f, -0.9f), Stick(-0.6f, -0.6f), Stick(-0.9f, -0.1f)], "+Down -Down +Left" },
        { "the d-pad and the stick one way are one arrow", [new(PadButtons.Up, new Vector2(0f, 0.9f)), Stick(0f, 0.9f), Rest], "+Up -Up" },
        { "a stick that reads nonsense says nothing", [Stick(float.NaN, float.NaN)], "" },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void Pad_readings_become_the_keys_the_game_answers(string what, PadState[] readings, string heard)
    {
        // One mapper takes all the readings of a case, because a press or release depends on what
        // was held before; a new one for each case starts with nothing held.
        var mapper = new GamepadMapper();
        var events = new List<InputEvent>();
        foreach (var reading in readings) mapper.Map(reading, events);
        var said = string.Join(" ", events.Select(e => (e.Kind == InputKind.KeyDown ? "+" : "-") + e.Key));
        Assert.True(heard == said, $"{what}: heard \"{said}\", not \"{heard}\"");
    }

    // ---- on the game's screens ----------------------------------------------------------------------

    private readonly string folder = Path.Combine(Path.GetTempPath(), "quor-gamepad", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// It remembers what is held from one Read to the next, so a key pressed in one call can be
    /// released in a later one.
    /// </summary>
    private readonly GamepadMapper mapper = new();
    /// <summary>
    /// Filled by Map and emptied after each frame.
    /// </summary>
    private readonly List<InputEvent> events = new();
    /// <summary>
    /// Set by Open, and still null in the cases that test the mapper alone.
    /// </summary>
    private HeadlessHost? host;

    /// <summary>
    /// The theory's cases open no host and may leave no folder, so both are checked. The host goes
    /// first, before the folder with its preferences is deleted.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The fixed seed and locale keep runs alike, and the locale is set before the scene is built.
    /// The 30 frames let the scene settle before any input.
    /// </summary>
    private HeadlessHost Open(string scene)
    {
        host = new HeadlessHost(Path.Combine(folder, "prefs.json"), seed: 7);
        Config.ForceLocale(Config.LOCALE_CN);
        host.LoadScene(scene);
        host.RunFrames(30);
        return host;
    }

    /// <summary>A button of the pad pressed for a few frames and let go.</summary>
    private void Tap(PadButtons button)
    {
        // The reading at rest is what releases the key. Without it, a second Tap of the same
        // button would look like one long hold and press nothing.
        Read(Held(button), 3);
        Read(Rest, 3);
    }

    private void Read(PadState reading, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The keys are queued before the frame runs, so that frame hears them. Clearing the
            // list keeps old events from being queued again on the next pass.
            mapper.Map(reading, events);
            foreach (var e in events) host!.Engine.Enqueue(e);
            events.Clear();
            host!.RunFrames(1);
        }
    }

    [Fact]
    public void A_on_the_endless_start_screen_starts_the_run_and_the_stick_walks_the_hero()
    {
        var game = Open("Game1").Find("Game1")!.Get<Game1>()!;
        Tap(PadButtons.A);
        Assert.True(game.gameStarted);

        var hero = game.activeCharacter!.Transform;
        float from = hero.Position.Z;
        Read(Stick(-1f, 0f), 60); // the way ahead is to the left; held, the stick walks on like a held arrow
        // Z falls as the hero goes ahead. More than two tiles are asked for, to tell a walk that
        // goes on from a single step.
        Assert.True(hero.Position.Z < from - 2f * PatternSettings.tiledSize, $"the hero walked from {from} to {hero.Position.Z}");
    }

    [Fact]
    public void Start_pauses_and_B_closes_the_pause_panel_without_pausing_again()
    {
        var game = Open("Game1").Find("Game1")!.Get<Game1>()!;
        Tap(PadButtons.A);
        Tap(PadButtons.Start);
        Assert.Equal(0f, Time.Scale);
        Assert.True(game.pauseObject!.ActiveSelf);

        // If Escape closed the panel and also paused again, the scale would be 0 or the panel
        // open, so both are checked.
        Tap(PadButtons.B);
        Assert.Equal(1f, Time.Scale);
        Assert.False(game.pauseObject.ActiveSelf);
    }

    [Fact]
    public void In_the_menu_the_d_pad_moves_the_focus_and_A_presses_the_focused_button()
    {
        Open("Main");
        Tap(PadButtons.Down); // the first press shows where the focus is
        var shown = Focus.Current;
        Tap(PadButtons.Down);
        // The exact type is asserted because the click listener below needs a Button.
        var moved = Assert.IsType<Button>(Focus.Current);
        Assert.NotSame(shown, moved);
        Assert.True(Focus.Visible);

        int clicks = 0;
        // The listener is added after the focus has moved, so it counts only presses of the newly
        // focused button. A is held for three frames and must still click once.
        moved.onClick.AddListener(() => clicks++);
        Tap(PadButtons.A);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_pads_steps_and_Start_follow_the_keys_the_player_bound()
    {
        var game = Open("Game1").Find("Game1")!.Get<Game1>()!;
        var table = host!.Engine.Bindings;
        try
        {
            // Left and Pause move to other keys while the pad's own buttons stay the same; the
            // d-pad and Start must still walk and pause.
            table.Rebind(GameAction.Left, 0, Key.J, out _);
            table.Rebind(GameAction.Pause, 0, Key.K, out _);
            Tap(PadButtons.A);
            var hero = game.activeCharacter!.Transform;
            float from = hero.Position.Z;
            Tap(PadButtons.Left); // the way ahead is to the left
            // The tap lasts only six frames; this gives the step time to finish before the
            // position is read.
            host.RunSeconds(0.6f);
            Assert.True(hero.Position.Z < from - 1.5f, $"the hero stands at {hero.Position.Z}, from {from}");

            Tap(PadButtons.Start);
            Assert.Equal(0f, Time.Scale);
            Assert.True(game.pauseObject!.ActiveSelf);
        }
        finally
        {
            table.Reset(); // the pad's readings above are heard with the keys as they come
        }
    }
}

