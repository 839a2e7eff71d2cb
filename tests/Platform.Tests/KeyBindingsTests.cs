/*
 * Checks the table that gives each game action two key slots: reading it from saved text, changing
 * it, saving it, and buttons that follow it. The text has one action a line, as "Up=I W", and an
 * empty slot reads as Key.None. Parse tests hand text in directly and look at the warnings in the
 * host's log; rebinding tests use the engine's own table and the preferences it saves to. A key
 * belongs to one action at a time, and several tests turn on who keeps a contested key.
 */
namespace Quor.Platform.Tests;

public class KeyBindingsTests : EngineTest
{
    /// <summary>
    /// The query runs anew at each use, so it sees what has been logged up to that moment.
    /// </summary>
    private IEnumerable<string> Warnings => Host.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    private static Key[] KeysOf(KeyBindings table, GameAction action) => [table[action, 0], table[action, 1]];

    /// <summary>A saved table whose second line is damaged in one way each: that action gets its defaults back, the first line holds.</summary>
    [Theory]
    [InlineData("Pause=Banana", "\"Banana\" is no key")]
    [InlineData("Pause=7", "\"7\" is no key")]
    [InlineData("Pause=Enter", "Enter belongs to the menus")]
    [InlineData("Pause=K K", "K is given twice")]
    [InlineData("Pause=K L M", "3 keys")]
    [InlineData("Pause=I", "I is Up's already")]
    public void A_damaged_line_gives_its_action_the_default_keys_with_a_warning_naming_the_line(string damaged, string problem)
    {
        // The damaged line stands between two good ones, so the test shows that reading goes on
        // after it. The line falls as a whole: "K K" does not leave Pause with one K, and with "I"
        // the earlier line keeps the key. A bare number is refused as well, though Enum.TryParse
        // would accept one.
        var table = KeyBindings.Parse($"Up=I W\n{damaged}\nHome=Q\n", "saved keys");

        Assert.Equal([Key.I, Key.W], KeysOf(table, GameAction.Up));
        Assert.Equal([Key.P, Key.None], KeysOf(table, GameAction.Pause));
        Assert.Equal([Key.Q, Key.None], KeysOf(table, GameAction.Home));
        var warning = Assert.Single(Warnings);
        Assert.Contains("saved keys, line 2", warning, StringComparison.Ordinal);
        Assert.Contains(problem, warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Up has no line of its own, so it would get its defaults Up and W; the saved W for Pause
    /// takes precedence and leaves Up with one key. Down, which nothing contests, gets both
    /// defaults.
    /// </summary>
    [Fact]
    public void Lines_naming_no_action_are_skipped_and_a_default_key_saved_for_another_action_stays_with_it()
    {
        var table = KeyBindings.Parse("Jump=K\ngarbage\nPause=W\n", "saved keys");

        Assert.Equal([Key.Up, Key.None], KeysOf(table, GameAction.Up)); // W is the pause's now
        Assert.Equal([Key.W, Key.None], KeysOf(table, GameAction.Pause));
        Assert.Equal([Key.Down, Key.S], KeysOf(table, GameAction.Down));
        Assert.Equal(2, Warnings.Count(w => w.Contains("names no action", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rebinding_is_saved_and_read_back_by_the_next_launch_and_a_reset_saves_the_defaults()
    {
        var table = Host.Engine.Bindings;
        Assert.Equal(Rebinding.Bound, table.Rebind(GameAction.ItemOne, 1, Key.Q, out _));
        // W is already Up's own second key, so this is a move and not a conflict: the old first
        // key is dropped and the second slot is left empty.
        Assert.Equal(Rebinding.Bound, table.Rebind(GameAction.Up, 0, Key.W, out _)); // W moves from the second slot to the first

        // A second store on the same file stands for the next launch. It shows that Rebind has
        // written to disk by itself, since the test makes no call to save.
        var next = KeyBindings.Load(new PreferenceStore(Host.Prefs.FilePath));
        Assert.Equal([Key.One, Key.Q], KeysOf(next, GameAction.ItemOne));
        Assert.Equal([Key.W, Key.None], KeysOf(next, GameAction.Up));

        table.Reset();
        var after = KeyBindings.Load(new PreferenceStore(Host.Prefs.FilePath));
        Assert.All(KeyBindings.Actions, a => Assert.Equal([KeyBindings.Default(a, 0), KeyBindings.Default(a, 1)], KeysOf(after, a)));
        Assert.DoesNotContain(Warnings, w => w.Contains($"\"{KeyBindings.SaveKey}\"", StringComparison.Ordinal)); // the saved text reads back whole
    }

    /// <summary>
    /// Taken names the action that holds the key, here Up with its default W. A reserved key
    /// belongs to no action, so the owner comes back as None.
    /// </summary>
    [Theory]
    [InlineData(Key.W, Rebinding.Taken, GameAction.Up)]
    [InlineData(Key.Enter, Rebinding.Reserved, GameAction.None)]
    [InlineData(Key.Escape, Rebinding.Reserved, GameAction.None)]
    [InlineData(Key.Tab, Rebinding.Reserved, GameAction.None)]
    public void A_key_of_the_menus_or_of_another_action_is_refused_and_nothing_changes(Key key, Rebinding outcome, GameAction owner)
    {
        var table = Host.Engine.Bindings;
        Assert.Equal(outcome, table.Rebind(GameAction.Pause, 0, key, out var takenBy));
        Assert.Equal(owner, takenBy);
        Assert.Equal([Key.P, Key.None], KeysOf(table, GameAction.Pause));
        // A refusal must not write either: without the saved entry the next launch still starts
        // from the defaults.
        Assert.False(Host.Prefs.HasKey(KeyBindings.SaveKey));
    }

    [Fact]
    public void A_button_bound_to_an_action_answers_its_new_key_and_no_longer_the_old_one()
    {
        var canvas = Create<Canvas>("Canvas");
        var obj = Create("Pause", canvas.Transform);
        obj.Add<UiRect>();
        var button = obj.Add<Button>();
        button.action = GameAction.Pause;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The button was given its action before this change, so it has to follow the table and
        // not keep the keys it began with.
        Host.Engine.Bindings.Rebind(GameAction.Pause, 0, Key.K, out _);

        foreach (var key in new[] { Key.P, Key.K })
        {
            Host.Key(key, true);
            Host.Key(key, false);
            Frames();
        }

        Assert.Equal(1, clicks);
    }
}
