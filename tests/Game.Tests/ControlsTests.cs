/*
 * Drives the controls page through clicks and key taps on the headless host, then checks the
 * labels, the live binding table and the saved text against each other. OpenControls leads from
 * the menu to the page, and Bind makes a keycap wait and gives it a key, which the page may accept
 * or refuse. The later tests follow a changed binding out of the page, into the endless run and
 * into the wording of the guide.
 */
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The controls page of the menu's settings, played headless through its own buttons and keys, and the keys it binds at play.</summary>
public sealed class ControlsTests : IDisposable
{
    /// <summary>
    /// The forced locale is static and would otherwise stay in force for the tests that run
    /// afterwards.
    /// </summary>
    public void Dispose() => Config.ForceLocale(null);

    /// <summary>The menu in English with the settings and then the controls page open.</summary>
    private static HeadlessHost OpenControls()
    {
        var host = Fixture.Host();
        Config.ForceLocale(Config.LOCALE_EN);
        // The locale is forced before the scene loads, so the menu's texts come up in the English
        // that the tests compare with.
        host.LoadScene("Main");
        host.RunFrames(1);
        foreach (var button in new[] { "SettingsButton", "ControlsButton" })
        {
            host.Click(button);
            host.RunFrames(1);
        }
        Assert.True(host.Find("ControlsPanel")!.ActiveInHierarchy);
        return host;
    }

    /// <summary>
    /// Takes the label from a child named "Label" where there is one, and otherwise from the object
    /// itself, so one helper reads both keycaps and plain texts such as ControlsStatus.
    /// </summary>
    private static string Text(HeadlessHost host, string name) => host.Find(name)!.Transform.FindChild("Label")?.SceneObject.Get<Label>()?.text
        ?? host.Find(name)!.Get<Label>()!.text;

    /// <summary>Clicks a keycap and presses a key for it.</summary>
    private static void Bind(HeadlessHost host, string keycap, Key key)
    {
        // The click only starts the waiting; the next key decides. The result is left unchecked
        // here because callers also use this for keys that are refused.
        host.Click(keycap);
        host.RunFrames(1);
        Assert.Equal("Press a key", Text(host, keycap));
        host.Tap(key);
    }

    [Fact]
    public void A_key_pressed_for_a_keycap_is_bound_and_saved_one_in_use_is_refused_naming_its_action_and_the_reset_brings_the_defaults_back()
    {
        var host = OpenControls();
        var table = KeyBindings.Current;

        Bind(host, "PauseKey0", Key.K);
        Assert.Equal(("K", "Saved"), (Text(host, "PauseKey0"), Text(host, "ControlsStatus")));
        Assert.Contains("Pause=K", host.Prefs.GetString(KeyBindings.SaveKey), StringComparison.Ordinal);

        Bind(host, "PauseKey1", Key.W);
        Assert.Equal(("—", "That key is already used for Step up"), (Text(host, "PauseKey1"), Text(host, "ControlsStatus")));
        Bind(host, "PauseKey1", Key.Enter);
        Assert.Equal("Enter, Esc and Tab stay with the menus", Text(host, "ControlsStatus"));
        Bind(host, "PauseKey1", Key.Escape); // stops waiting; the page stays open
        Assert.Equal(("—", "Enter and Esc always work too (start, confirm, pause, back)"), (Text(host, "PauseKey1"), Text(host, "ControlsStatus")));
        Assert.True(host.Find("ControlsPanel")!.ActiveInHierarchy);
        // The table is read as well as the labels: the refused W is still the second key of Up,
        // and the second slot of Pause is empty, which its keycap shows as a dash.
        Assert.Equal([Key.K, Key.None, Key.W], [table[GameAction.Pause, 0], table[GameAction.Pause, 1], table[GameAction.Up, 1]]);

        host.Click("ResetKeysButton");
        host.RunFrames(1);
        Assert.Equal(("P", "Every key is back to its default"), (Text(host, "PauseKey0"), Text(host, "ControlsStatus")));
        // Parsing the saved text again shows that the reset reached the saves and not just the
        // keycaps.
        Assert.Equal(Key.P, KeyBindings.Parse(host.Prefs.GetString(KeyBindings.SaveKey), "saves")[GameAction.Pause, 0]);

        host.Tap(Key.Escape); // not waiting: Escape closes the page, back to the settings
        Assert.False(host.Find("ControlsPanel")!.ActiveInHierarchy);
        Assert.True(host.Find("SettingsPanel")!.ActiveInHierarchy);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void From_the_keyboard_alone_the_ring_reaches_a_keycap_Enter_waits_there_and_a_Tab_while_waiting_leaves_the_ring_in_place()
    {
        var host = OpenControls();
        host.Tap(Key.Tab); // the ring shows on the page's first keycap
        var first = host.Find("UpKey0")!.Get<Button>();
        Assert.Same(first, Focus.Current);
        host.Tap(Key.Tab);
        var second = host.Find("UpKey1")!.Get<Button>();
        Assert.Same(second, Focus.Current);

        host.Tap(Key.Enter);
        Assert.Equal("Press a key", Text(host, "UpKey1"));
        host.Tap(Key.Tab);
        Assert.Same(second, Focus.Current);
        Assert.Equal(("W", "Enter, Esc and Tab stay with the menus"), (Text(host, "UpKey1"), Text(host, "ControlsStatus")));

        host.Tap(Key.Enter);
        host.Tap(Key.I);
        Assert.Equal(Key.I, KeyBindings.Current[GameAction.Up, 1]);
        Assert.Same(second, Focus.Current);
        host.Tap(Key.I); // the new key walks the ring too, as the arrows do
        Assert.NotSame(second, Focus.Current);
    }

    [Fact]
    public void A_step_bound_to_a_new_key_in_the_settings_moves_the_hero_in_the_endless_run_and_the_old_key_no_longer_does()
    {
        var host = OpenControls();
        Bind(host, "LeftKey0", Key.J); // the endless run's way ahead is to the left
        host.LoadScene("Game1");
        host.RunFrames(1);
        var game = host.Find("Game1")!.Get<Game1>()!;
        host.Click("StartButton");
        host.RunFrames(5);
        var hero = game.activeCharacter!.Transform;
        var start = hero.Position;

        // The old key goes first, while the hero is still at the start, so any movement found
        // later is due to J. Ahead means towards lower z.
        host.Tap(Key.Left);
        host.RunSeconds(0.6f);
        Assert.Equal(start, hero.Position);

        host.Tap(Key.J);
        host.RunSeconds(0.6f);
        Assert.True(hero.Position.Z < start.Z - 1.5f, $"the hero stands at {hero.Position}, from {start}");
    }

    [Theory]
    [InlineData("en", "Walk one cell at a time with the arrow keys or WASD, a gamepad or the arrows on screen.",
        "1 and 2 (a gamepad's shoulder buttons) use invincibility and the speed-up; Escape, P or Start pauses.",
        "Walk one cell at a time with the arrow keys or IJKL, a gamepad or the arrows on screen.",
        "1 and 2/Q (a gamepad's shoulder buttons) use invincibility and the speed-up; Escape, P or Start pauses.")]
    [InlineData("cn", "用方向键、WASD、手柄或屏幕上的箭头一格一格地走。", "按 1 和 2（手柄的左右肩键）用无敌和加速道具，Esc、P 或 Start 暂停。",
        "用方向键、IJKL、手柄或屏幕上的箭头一格一格地走。", "按 1 和 2/Q（手柄的左右肩键）用无敌和加速道具，Esc、P 或 Start 暂停。")]
    public void The_guide_names_the_keys_as_they_are_bound(string language, string moves, string items, string movedMoves, string movedItems)
    {
        var host = Fixture.Host();
        Config.ForceLocale(language);
        host.LoadScene("Main");
        host.RunFrames(1);
        string Line(int i) => host.Find("GuidePageOne")!.Transform.FindChild("Line" + i)!.SceneObject.Get<Label>()!.text;
        host.Click("GuideButton");
        host.RunFrames(1);
        Assert.Equal((moves, items), (Line(0), Line(3)));

        // The guide is closed before the change and opened again after it, so a text kept from the
        // first opening would fail. Rebinding the second slots turns WASD into IJKL and 2 into
        // 2/Q, while the arrows and P stay.
        host.Click("CloseGuide");
        host.RunFrames(1);
        var table = KeyBindings.Current;
        foreach (var (action, key) in new[] { (GameAction.Up, Key.I), (GameAction.Left, Key.J), (GameAction.Down, Key.K), (GameAction.Right, Key.L), (GameAction.ItemTwo, Key.Q) })
            table.Rebind(action, 1, key, out _);
        host.Click("GuideButton");
        host.RunFrames(1);
        Assert.Equal((movedMoves, movedItems), (Line(0), Line(3)));
    }
}
