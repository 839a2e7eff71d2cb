/*
 * Plays the main menu without a window, by clicking objects by name, tapping keys and running
 * frames, then reads labels, saves and which objects are active. Launch builds a host on the
 * test's own save file, lets the test prepare the saves, loads "Main" and runs one frame. A second
 * Launch in a test stands for starting the game again on what the first one saved.
 * GameManager.instance, AudioManager.instance, Audio.MasterVolume and Focus are static, so after a
 * new launch a test leaves the earlier host alone.
 */
using System.Globalization;
using Quor.Platform;
using static Quor.Services.RosterEntry;

namespace Quor.Tests;

/// <summary>The main menu played headless through its own buttons and keys: the roster, purchases, panels and settings.</summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// The random folder keeps tests apart, while the launches within one test share the path and
    /// so the saves.
    /// </summary>
    private readonly string prefs = Path.Combine(Path.GetTempPath(), "quor-tests", Guid.NewGuid().ToString("N"), "prefs.json");

    /// <summary>A launch of the game straight into the menu, over what earlier launches saved.</summary>
    private HeadlessHost Launch(Action<PreferenceStore>? saved = null)
    {
        // The order matters: the saves are prepared after the store exists and before "Main"
        // loads, because the menu takes its state from them. The fixed seed keeps runs repeatable.
        var host = new HeadlessHost(prefs, 7);
        saved?.Invoke(host.Prefs);
        host.LoadScene("Main");
        host.RunFrames(1);
        return host;
    }

    public void Dispose()
    {
        // The clock and the forced language are static and would carry over into the next test.
        SystemInfo.NowOverride = null;
        Config.ForceLocale(null);
    }

    private static CharacterManager Menu(HeadlessHost host) => host.Find("CharacterManager")!.Get<CharacterManager>()!;
    /// <summary>
    /// Single throws when a type has no selector or more than one, so a doubled card fails here.
    /// </summary>
    private static CharacterSelector Entry(HeadlessHost host, CharacterType type) => Menu(host).selectors.Single(s => s.type == type);
    /// <summary>
    /// Takes the parents into account: an object that is switched on inside a closed panel does not
    /// count as shown. Tests that mean the object's own switch read ActiveSelf instead.
    /// </summary>
    private static bool Shown(HeadlessHost host, string name) => host.Find(name)!.ActiveInHierarchy;
    private static string Text(HeadlessHost host, string name) => host.Find(name)!.Get<Label>()!.text;
    /// <summary>
    /// For child names that occur under several parents, such as "Count" under ShieldCount and
    /// BoltCount.
    /// </summary>
    private static string Text(HeadlessHost host, string parent, string child) =>
        host.Find(parent)!.Transform.FindChild(child)!.SceneObject.Get<Label>()!.text;

    /// <summary>
    /// Runs frames after the press so that its effects are in place when the test looks. Clicks
    /// that may change the scene ask for two.
    /// </summary>
    private static void Click(HeadlessHost host, string name, int frames = 1)
    {
        host.Click(name);
        host.RunFrames(frames);
    }

    [Fact]
    public void A_fresh_install_shows_no_gold_and_no_items_with_red_chosen_and_the_others_locked()
    {
        var host = Launch();
        var menu = Menu(host);

        Assert.Equal(["0", "0", "0"], [Text(host, "GoldText"), Text(host, "ShieldCount", "Count"), Text(host, "BoltCount", "Count")]);
        // The hook marks the chosen character and the lock one that is not owned. Red has no lock
        // although nothing in the saves says it is owned.
        foreach (var entry in menu.selectors)
        {
            bool red = entry.type == CharacterType.RED;
            Assert.Equal(red, entry.hook!.ActiveSelf);
            Assert.Equal(!red, entry.lockObject!.ActiveSelf);
        }
        // The default choice is written to the saves by the first launch itself, without a click.
        Assert.Equal("RED", host.Prefs.GetString(SaveKeys.CharacterType));
        Assert.Equal(CharacterType.RED, GameManager.instance!.selectedCharacter!.type);
        // Same asks for the very material object of the chosen card, not one that looks alike.
        Assert.All(menu.mainViewCharacterMr, r => Assert.Same(Entry(host, CharacterType.RED).mr!.material, r.material));
        // With no stored time of a last video there is nothing to wait for, so the button is ready
        // and the countdown hidden.
        Assert.True(menu.showVideoBtn!.interactable);
        Assert.False(menu.leftTimeText!.SceneObject.ActiveSelf);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void The_chosen_character_is_stored_and_is_the_one_chosen_at_the_next_launch()
    {
        var first = Launch(p =>
        {
            p.SetInt(SaveKeys.Owned(CharacterType.BLUE), 1);
            p.SetInt(SaveKeys.Owned(CharacterType.GREEN), 2); // anything but 1 is not owned
        });
        Click(first, "CardBLUE");
        Assert.Equal("BLUE", first.Prefs.GetString(SaveKeys.CharacterType));
        Assert.True(Entry(first, CharacterType.BLUE).hook!.ActiveSelf);
        Assert.False(Entry(first, CharacterType.RED).hook!.ActiveSelf);
        Assert.True(Entry(first, CharacterType.GREEN).lockObject!.ActiveSelf);

        // Nothing is prepared for this launch, so the choice of blue can come from the save file
        // alone.
        var second = Launch();
        var menu = Menu(second);
        Assert.True(Entry(second, CharacterType.BLUE).hook!.ActiveSelf);
        Assert.Equal(CharacterType.BLUE, GameManager.instance!.selectedCharacter!.type);
        Assert.All(menu.mainViewCharacterMr, r => Assert.Same(Entry(second, CharacterType.BLUE).mr!.material, r.material));
    }

    [Fact]
    public void A_locked_character_offers_itself_for_sale_and_changes_nothing_until_bought()
    {
        var host = Launch();
        // The click opens a dialog named after the character. The stored choice and the hook both
        // have to stay on red.
        Click(host, "CardGREEN");

        Assert.True(Shown(host, "BuyDialogGREEN"));
        Assert.Equal("RED", host.Prefs.GetString(SaveKeys.CharacterType));
        Assert.True(Entry(host, CharacterType.RED).hook!.ActiveSelf);
        host.Tap(Key.Escape);
        Assert.False(Shown(host, "BuyDialogGREEN"));
    }

    [Fact]
    public void The_shops_character_list_shows_which_are_owned_and_chosen_and_a_click_chooses_an_owned_one()
    {
        var host = Launch(p =>
        {
            // Exactly enough for the purchase of GREEN further down.
            p.SetInt(SaveKeys.Owned(CharacterType.BLUE), 1);
            p.SetInt(SaveKeys.Gold, 1000);
        });
        Click(host, "ShopButton");
        Click(host, "CharactersTab");
        // Joins the names of the tags that are switched on. A bare "Chosen" thus also proves that
        // the other two are off; a row with two tags on would read "OwnedChosen".
        string Row(CharacterType type)
        {
            var row = host.Find("Row" + type)!.Transform;
            return string.Join("", new[] { "Price", "Owned", "Chosen" }.Where(tag => row.FindChild(tag)!.SceneObject.ActiveSelf));
        }
        Assert.Equal(["Chosen", "Owned", "Price"], [Row(CharacterType.RED), Row(CharacterType.BLUE), Row(CharacterType.GREEN)]);

        Click(host, "RowBLUE");
        Assert.Equal("BLUE", host.Prefs.GetString(SaveKeys.CharacterType));
        Assert.Equal(["Owned", "Chosen"], [Row(CharacterType.RED), Row(CharacterType.BLUE)]);
        Assert.True(Shown(host, "ShopPanel"));

        Click(host, "RowGREEN");
        Assert.Equal("BLUE", host.Prefs.GetString(SaveKeys.CharacterType)); // offered for sale, not chosen
        // Buying moves GREEN from "Price" to "Owned" and must leave the choice on BLUE, in the
        // list as on the card.
        Click(host, "BuyButton");
        Assert.Equal(["Owned", "Chosen"], [Row(CharacterType.GREEN), Row(CharacterType.BLUE)]);
        Assert.True(Entry(host, CharacterType.BLUE).hook!.ActiveSelf);
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void A_character_is_bought_with_exactly_its_price_and_without_it_the_gold_is_said_to_be_short(int gold, bool bought)
    {
        // One gold short and the exact price are the two sides of the limit: 999 is refused and
        // stays 999, 1000 is accepted and leaves 0.
        var host = Launch(p => p.SetInt(SaveKeys.Gold, gold));
        var entry = Entry(host, CharacterType.INVINCIBLE_10);
        Assert.Equal(1000, entry.gold);
        Click(host, "CardINVINCIBLE_10");
        Click(host, "BuyButton");

        // The dialog closes whether or not the purchase went through. What differs is the notice
        // about the gold.
        Assert.False(Shown(host, "BuyDialogINVINCIBLE_10"));
        Assert.Equal(!bought, Shown(host, "NotEnoughGold"));
        Assert.Equal(bought ? 0 : 999, host.Prefs.GetInt(SaveKeys.Gold));
        Assert.Equal(bought, CharacterManager.IsBuyed(CharacterType.INVINCIBLE_10));
        Assert.Equal(!bought, entry.lockObject!.ActiveSelf);
        // The menu's gold line follows the purchase, like the shop's, once it has counted down.
        host.RunSeconds(1f);
        Assert.Equal(host.Prefs.GetInt(SaveKeys.Gold).ToString(CultureInfo.InvariantCulture), Text(host, "GoldText"));
        Assert.Equal("RED", host.Prefs.GetString(SaveKeys.CharacterType)); // bought is not chosen
    }

    [Fact]
    public void The_menu_s_gold_line_counts_up_from_what_it_showed_before_a_run_and_down_after_a_purchase_then_rests_on_the_gold_held()
    {
        var host = Launch(p => p.SetInt(SaveKeys.Gold, 900));
        var line = host.Find("GoldText")!.Get<Label>()!;
        Assert.Equal("900", line.text); // the first menu of a session shows it at once

        host.LoadScene("Game1");
        host.RunFrames(1);
        // 900 and 46 make 946, the number the line has to climb to back in the menu.
        GameManager.instance!.Earn(46);
        host.LoadScene("Main");
        host.RunFrames(1);
        // Loading "Main" again builds new objects, so the label has to be looked up again; the old
        // one belongs to the scene that was left.
        line = host.Find("GoldText")!.Get<Label>()!;
        Assert.Equal("900", line.text);
        host.RunSeconds(CharacterManager.GoldCountWait + 0.2f);
        // The range leaves out both 900 and 946, so it passes only while the count is under way.
        Assert.InRange(int.Parse(line.text, CultureInfo.InvariantCulture), 901, 945);
        host.RunSeconds(1f);
        Assert.Equal("946", line.text);

        // Once it rests, the frames leave the text alone: nothing is written, nothing allocated.
        var resting = line.text;
        // These frames let the end of the count settle before allocation is measured, so one late
        // write does not spoil the zero.
        host.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(resting, line.text);

        Click(host, "ShopButton");
        Click(host, "ItemsTab");
        Click(host, "SpeedUpItemBuy");
        var shop = host.Find("ShopGoldText")!.Get<Label>()!;
        host.RunSeconds(0.3f);
        // The speed-up item costs 888, and 946 - 888 = 58. The range from 59 to 945 again excludes
        // both ends, for the menu's line and the shop's alike.
        Assert.InRange(int.Parse(line.text, CultureInfo.InvariantCulture), 59, 945);
        Assert.InRange(int.Parse(shop.text, CultureInfo.InvariantCulture), 59, 945);
        host.RunSeconds(1f);
        Assert.Equal(["58", "58"], [line.text, shop.text]);
    }

    /// <summary>
    /// The number of items held is stored under the keys "999" and "888", which look like the
    /// prices. Price and countKey are therefore separate arguments and must not be merged.
    /// </summary>
    [Theory]
    [InlineData("InvincibleItemBuy", 999, "999", "ShieldCount")]
    [InlineData("SpeedUpItemBuy", 888, "888", "BoltCount")]
    public void An_item_costs_its_price_and_without_it_the_gold_is_said_to_be_short(string button, int price, string countKey, string counter)
    {
        var host = Launch(p => p.SetInt(SaveKeys.Gold, price - 1));
        Click(host, "ShopButton");
        Click(host, "ItemsTab");
        Click(host, button);
        Assert.True(Shown(host, "NotEnoughGold"));
        Assert.Equal(0, host.Prefs.GetInt(countKey));
        Assert.Equal(price - 1, host.Prefs.GetInt(SaveKeys.Gold));
        // Closes the notice first, so that the check after the second attempt speaks for that
        // attempt.
        Click(host, "OkButton");

        // Brings the gold from one short to the exact price, so the purchase must succeed and
        // leave 0.
        GameManager.instance!.AddGold(1);
        Click(host, button);
        Assert.False(Shown(host, "NotEnoughGold"));
        Assert.Equal(1, host.Prefs.GetInt(countKey));
        Assert.Equal(0, host.Prefs.GetInt(SaveKeys.Gold));
        Assert.Equal("1", Text(host, counter, "Count"));
        host.RunSeconds(1f);
        Assert.Equal("0", Text(host, "GoldText"));
    }

    /// <summary>
    /// The last column is the number expected to reach HostActivity with "Show" when the mode
    /// refuses the character; 0 marks the pairs that are let through.
    /// </summary>
    [Theory]
    [InlineData(CharacterType.SPEED_UP, "EndlessButton", "Game1", 0)]
    [InlineData(CharacterType.SPEED_UP, "ChapterButton", "Game2", 1)]
    [InlineData(CharacterType.SPEED_UP, "FloorsButton", "Game3", 1)]
    [InlineData(CharacterType.INCREASE_LIFE, "EndlessButton", "Game1", 2)]
    [InlineData(CharacterType.INCREASE_LIFE, "DailyButton", "Game1", 2)]
    [InlineData(CharacterType.SPEED_UP, "DailyButton", "Game1", 0)]
    [InlineData(CharacterType.INCREASE_LIFE, "ChapterButton", "Game2", 2)]
    [InlineData(CharacterType.INCREASE_LIFE, "FloorsButton", "Game3", 0)]
    [InlineData(CharacterType.INVINCIBLE_10, "ChapterButton", "Game2", 0)]
    [InlineData(CharacterType.RED, "FloorsButton", "Game3", 0)]
    public void Each_mode_refuses_the_characters_it_has_no_use_for_and_a_mode_not_built_yet_says_so(
        CharacterType chosen, string button, string scene, int refusal)
    {
        // The character is stored as owned and chosen before the menu loads, so no card has to be
        // clicked or bought.
        var host = Launch(p =>
        {
            p.SetString(SaveKeys.CharacterType, chosen.ToString());
            p.SetInt(SaveKeys.Owned(chosen), 1);
        });
        Click(host, button, frames: 2);

        // There are three outcomes. A refusal makes exactly one call and stays in the menu; a
        // registered scene is entered; an unregistered one shows a notice that is gone three
        // seconds later. Asking Scenes keeps the data valid once a mode's scene is registered.
        if (refusal != 0)
        {
            Assert.Equal([("Show", refusal)], HostActivity.Calls);
            Assert.Equal("Main", Scenes.Current);
        }
        else if (Scenes.IsRegistered(scene)) Assert.Equal(scene, Scenes.Current);
        else
        {
            Assert.Equal("Main", Scenes.Current);
            Assert.Empty(HostActivity.Calls);
            Assert.True(Shown(host, "ModeClosedNotice"));
            host.RunSeconds(3f);
            Assert.False(Shown(host, "ModeClosedNotice"));
        }
        Assert.Empty(host.Errors());
    }

    [Theory]
    [InlineData("ShopButton", "ShopPanel")]
    [InlineData("ScoresButton", "ScoresPanel")]
    [InlineData("GuideButton", "GuidePanel")]
    [InlineData("SettingsButton", "SettingsPanel")]
    public void An_open_panel_keeps_the_other_panels_and_the_modes_shut_until_Escape_closes_it(string opener, string panel)
    {
        string[] panels = ["ShopPanel", "ScoresPanel", "GuidePanel", "SettingsPanel", "QuitDialog"];
        var host = Launch();
        Click(host, opener);
        Assert.True(Shown(host, panel));
        Assert.False(Shown(host, "Chara"));
        Assert.True(CharacterManager.seting);

        // The list includes the panel's own opener, so pressing that again must not close it
        // either. Two frames after each click give EndlessButton time to change the scene if it
        // were let through.
        foreach (var other in new[] { "ShopButton", "ScoresButton", "GuideButton", "SettingsButton", "EndlessButton", "QuitButton" })
            Click(host, other, frames: 2);
        Assert.Equal("Main", Scenes.Current);
        // Comparing the whole list shows two things at once: the first panel is still open and no
        // other has joined it.
        Assert.Equal([panel], panels.Where(p => Shown(host, p)));

        host.Tap(Key.Escape);
        Assert.DoesNotContain(panels, p => Shown(host, p));
        Assert.True(Shown(host, "Chara"));
        Assert.False(CharacterManager.seting);
    }

    [Theory]
    // Each tab's pair of faces under the panels' names: the shown tab wears its highlighted face alone.
    [InlineData("ShopButton", "ShopPanel", "GoldTab", "JinB")]
    [InlineData("ShopButton", "ShopPanel", "ItemsTab", "Button")]
    [InlineData("ScoresButton", "ScoresPanel", "ChapterTab", "JinB")]
    [InlineData("ScoresButton", "ScoresPanel", "FloorsTab", "Man")]
    [InlineData("ScoresButton", "ScoresPanel", "EndlessTab", "Button")]
    public void The_tab_faces_named_by_the_panel_are_the_faces_its_tab_strip_lights(string opener, string panel, string tab, string lit)
    {
        var host = Launch();
        Click(host, opener);
        Click(host, tab);
        // The shop and the scores carry the same component, but its fields stand for different
        // tabs: JinB is GoldTab in the shop and ChapterTab in the scores.
        var tabs = host.Find(panel)!.Get<shopGlod>()!;
        (SceneObject? normal, SceneObject? lighted, string name)[] pairs =
            [(tabs.JinBOne, tabs.JinBTwo, "JinB"), (tabs.ManOne, tabs.ManTwo, "Man"), (tabs.Button5, tabs.Button6, "Button")];
        foreach (var (normal, lighted, name) in pairs)
        {
            // In each pair exactly one face may be on. With "JinB" lit, JinBTwo is on and JinBOne
            // off, while ManOne and Button5 are on and their partners off.
            Assert.Equal(name != lit, normal!.ActiveSelf);
            Assert.Equal(name == lit, lighted!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(new[] { "SettingsButton", "OptionsButton" }, "OptionsPanel", "SettingsPanel", "CloseSettings")]
    [InlineData(new[] { "SettingsButton", "ControlsButton" }, "ControlsPanel", "SettingsPanel", "CloseSettings")]
    [InlineData(new[] { "ShopButton", "CharactersTab", "RowBLUE" }, "BuyDialogBLUE", "ShopPanel", "CloseShop")]
    public void A_dialog_over_a_panel_takes_the_input_and_Escape_closes_only_the_dialog(string[] clicks, string top, string under, string underClose)
    {
        var host = Launch();
        // In the third case blue is not owned on fresh saves, so a click on its row opens the buy
        // dialog over the shop.
        foreach (var name in clicks) Click(host, name);
        Assert.True(Shown(host, top));

        Click(host, underClose); // covered by the dialog: the panel beneath stays open
        Assert.True(Shown(host, under));

        // Each Escape closes one layer, the dialog first and then the panel, and after the second
        // the menu's character is back.
        host.Tap(Key.Escape);
        Assert.False(Shown(host, top));
        Assert.True(Shown(host, under));
        host.Tap(Key.Escape);
        Assert.False(Shown(host, under));
        Assert.True(Shown(host, "Chara"));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Escape_from_the_menu_asks_before_quitting()
    {
        var host = Launch();
        // With nothing open Escape raises the question, and a second Escape answers it with no.
        host.Tap(Key.Escape);
        Assert.True(Shown(host, "QuitDialog"));
        host.Tap(Key.Escape);
        Assert.False(Shown(host, "QuitDialog"));
        Assert.False(host.QuitRequested);

        // Enter straight after Escape stays, whether the ring shows or not: the keyboard starts on "Cancel".
        host.Tap(Key.Escape);
        host.Tap(Key.Enter);
        Assert.False(Shown(host, "QuitDialog"));
        host.Tap(Key.Escape);
        // Tab brings the focus to "QuitNo", the harmless answer, so Enter closes the dialog
        // without quitting.
        host.Tap(Key.Tab);
        Assert.Equal("QuitNo", Focus.Current?.Name);
        host.Tap(Key.Enter);
        Assert.False(Shown(host, "QuitDialog"));
        Assert.False(host.QuitRequested);

        host.Tap(Key.Escape);
        // It takes a step to the left to reach "QuitYes", and Enter there is the one way in this
        // test that ends in a request to quit.
        host.Tap(Key.Left);
        Assert.Equal("QuitYes", Focus.Current?.Name);
        host.Tap(Key.Enter);
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void The_settings_fade_in_to_the_stored_volume_and_a_relaunch_plays_at_it()
    {
        var first = Launch();
        Assert.Equal(1f, Audio.MasterVolume);
        Click(first, "SettingsButton");
        var slider = Menu(first).volumeSlider!;
        // Opening the settings drops the volume to 0 and lets it climb for about a second to the
        // stored value, here 1. Half a second in it stands near 0.5.
        Assert.Equal(0f, Audio.MasterVolume);
        first.RunSeconds(0.5f);
        Assert.InRange(Audio.MasterVolume, 0.45f, 0.55f);
        // If the slider were obeyed here, the volume would fall to 0.2, below the range. The upper
        // bound is a little wider than before for the extra frame.
        slider.Value = 0.2f; // moved during the fade: the fade goes on regardless
        first.RunFrames(1);
        Assert.InRange(Audio.MasterVolume, 0.45f, 0.6f);
        // 0.5 s and 0.55 s together pass the one second of the fade, so both volume and slider
        // must now rest at 1, not at 0.2.
        first.RunSeconds(0.55f);
        Assert.Equal(1f, Audio.MasterVolume);
        Assert.Equal(1f, slider.Value);

        // After the fade the slider sets the volume at once; no frame is run in between.
        slider.Value = 0.4f;
        Assert.Equal(0.4f, Audio.MasterVolume);
        first.Tap(Key.Escape);
        Assert.Equal(0.4f, first.Prefs.GetFloat(SaveKeys.Music));

        // The volume is static and would still be 0.4 from the first launch. Setting it to 1 makes
        // the next check depend on the saves.
        Audio.MasterVolume = 1f;
        var second = Launch();
        Assert.Equal(0.4f, Audio.MasterVolume, 4);
        Click(second, "SettingsButton");
        second.RunSeconds(1.1f);
        Assert.Equal(0.4f, Audio.MasterVolume, 4);
        Assert.Equal(0.4f, Menu(second).volumeSlider!.Value, 4);
    }

    [Fact]
    public void The_sound_and_music_switches_are_kept_for_the_next_time_the_game_starts()
    {
        var host = Launch();
        Click(host, "SettingsButton");
        // The buttons are named after the state they show: clicking "SoundOn" turns the sound off
        // and puts "SoundOff" in its place.
        Click(host, "SoundOn");
        Click(host, "MusicOn");

        host = Launch(); // the game started again on the same saves
        // The two switches act in different places: sound on the camera's AudioListener, music on
        // whether the background emitter plays.
        Assert.False(host.Find("Main Camera")!.Get<AudioListener>()!.Enabled);
        Assert.False(AudioManager.instance!.bg!.IsPlaying);
        Click(host, "SettingsButton");
        Assert.True(Shown(host, "SoundOff") && Shown(host, "MusicOff"));
        Click(host, "SoundOff");
        Click(host, "MusicOff");

        host = Launch();
        Assert.True(host.Find("Main Camera")!.Get<AudioListener>()!.Enabled);
        Assert.True(AudioManager.instance!.bg!.IsPlaying);
    }

    [Fact]
    public void The_sound_and_music_switches_hold_into_the_modes_and_back()
    {
        var host = Launch();
        var bg = AudioManager.instance!.bg!;
        Assert.True(bg.IsPlaying);
        Click(host, "SettingsButton");
        Click(host, "SoundOn");
        Click(host, "MusicOn");
        Assert.False(host.Find("Main Camera")!.Get<AudioListener>()!.Enabled);
        Assert.False(bg.IsPlaying);
        Assert.True(Shown(host, "SoundOff") && Shown(host, "MusicOff"));
        // The settings have to be closed first, because an open panel keeps the mode buttons shut.
        host.Tap(Key.Escape);

        Click(host, "EndlessButton", frames: 2);
        Assert.Equal("Game1", Scenes.Current);
        // Camera and music are looked up anew in "Game1". The switches must be applied to that
        // scene's objects too, or the sound would come back with the run.
        Assert.False(host.Find("Main Camera")!.Get<AudioListener>()!.Enabled);
        Assert.False(host.Find("Music")!.Get<SoundEmitter>()!.IsPlaying);

        GameManager.instance!.Home();
        host.RunFrames(2);
        Click(host, "SettingsButton");
        Assert.True(Shown(host, "SoundOff") && Shown(host, "MusicOff"));
        Click(host, "SoundOff");
        Click(host, "MusicOff");
        Assert.True(host.Find("Main Camera")!.Get<AudioListener>()!.Enabled);
        Assert.True(AudioManager.instance!.bg!.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Started_muted_the_settings_show_the_sound_off_for_the_session_and_leave_what_is_stored_alone(bool muted)
    {
        // Built by hand instead of through Launch, because SoundMuted has to be set on the engine
        // before "Main" loads.
        var host = new HeadlessHost(prefs, 7);
        host.Engine.SoundMuted = muted;
        host.Prefs.SetFloat(SaveKeys.Music, 0.7f);
        host.LoadScene("Main");
        host.RunFrames(1);
        Click(host, "SettingsButton");
        host.RunSeconds(1.1f);

        Assert.Equal([muted, muted, muted], [Shown(host, "SoundOff"), Shown(host, "MusicOff"), Shown(host, "MutedNote")]);
        // The button that shows is disabled while muted, so the player cannot switch the sound on
        // against the way the game was started.
        var sound = host.Find(muted ? "SoundOff" : "SoundOn")!.Get<Button>()!;
        Assert.Equal(!muted, sound.interactable);
        host.Tap(Key.Escape);
        // The default of 1 makes a lost value visible: without the stored 0.7 this would read 1
        // and fail.
        Assert.Equal(0.7f, host.Prefs.GetFloat(SaveKeys.Music, 1f), 4);
        // The player's own switches stay on. Muting is kept apart from them, so the next start
        // without it has sound again.
        Assert.True(AudioManager.instance!.soundOn && AudioManager.instance.musicOn);
        // The volume is static, and other tests should not begin with the one left here.
        Audio.MasterVolume = 1f;
    }

    [Fact]
    public void The_language_switch_is_stored_and_the_menu_shows_it_at_once_with_the_settings_open_and_the_ring_in_place()
    {
        SystemInfo.LocaleOverride = "en_US";
        try
        {
            // The score is added once the host exists and before the menu loads. J_addNum is
            // static, so the store handed in as p goes unused.
            var host = Launch(p => shopGlod.J_addNum(12));
            Assert.Equal("Endless run", Text(host, "EndlessButton", "Label"));
            // Opening the scores once fills their rows in English. The switch then has to rewrite
            // them too, which the text of Rank1 checks below.
            Click(host, "ScoresButton");
            host.Tap(Key.Escape);
            Click(host, "SettingsButton");
            var chinese = host.Find("Chinese")!.Get<Button>()!;
            Color Face(string language) => host.Find(language)!.Get<Image>()!.color;
            var lit = Face("English");
            // The switch is worked by keyboard rather than by a click, because the test also asks
            // that focus and ring survive the rewriting of the menu.
            Focus.Set(chinese);
            host.Tap(Key.Enter);
            host.RunFrames(1);
            Assert.Equal("cn", host.Prefs.GetString(SaveKeys.Language));
            Assert.True(Shown(host, "SettingsPanel"));
            Assert.Same(chinese, Focus.Current);
            Assert.True(Focus.Visible);
            Assert.Equal(["无尽模式", "设置", "小红", "你的第一位勇者", "12  米"],
                [Text(host, "EndlessButton", "Label"), Text(host, "SettingsTitle"), Text(host, "CharacterName"), Text(host, "CharacterPerk"),
                 Text(host, "Rank1", "Value")]);
            Assert.Equal((lit, false), (Face("Chinese"), Face("English") == lit)); // lit as the language in use

            // The system still reports en_US, so Chinese can come from nothing but the stored
            // choice.
            var relaunched = Launch();
            Assert.Equal("无尽模式", Text(relaunched, "EndlessButton", "Label"));
        }
        finally { SystemInfo.LocaleOverride = null; }
    }

    [Theory]
    [InlineData("SettingsButton", "SoundOn", "SoundOff", "SoundOn")]
    [InlineData("SettingsButton", "MusicOn", "MusicOff", "MusicOn")]
    [InlineData("ScoresButton", "ChapterTab", "ChapterTabLit", "ChapterTabLit")]
    [InlineData("ShopButton", "ItemsTab", "ItemsTabLit", "ItemsTabLit")]
    [InlineData("GuideButton", "GuideNext", "GuideNext", "GuideBack")] // the last page has no "next"
    public void Enter_on_a_switch_a_tab_or_a_page_button_keeps_the_ring_in_its_panel_on_what_takes_its_place(string opener, string first,
        string turned, string turnedAgain)
    {
        var host = Launch();
        Click(host, opener);
        // A pressed button may vanish and give way to another: SoundOn becomes SoundOff and back.
        // A tab stays lit on the second Enter. GuideNext survives the turn to page two but is gone
        // on page three, where the focus goes to GuideBack.
        Focus.Set(host.Find(first)!.Get<Button>());
        host.Tap(Key.Enter);
        // Get may return null, and Same would accept null against null, so the focus is first
        // shown to exist.
        Assert.NotNull(Focus.Current);
        Assert.Same(host.Find(turned)!.Get<Button>(), Focus.Current);
        Assert.True(Focus.Visible);
        host.Tap(Key.Enter);
        Assert.Same(host.Find(turnedAgain)!.Get<Button>(), Focus.Current);
    }

    [Fact]
    public void The_guide_opens_on_its_first_page_and_the_arrows_turn_its_pages()
    {
        var host = Launch();
        Click(host, "GuideButton");
        Assert.True(Shown(host, "GuidePageOne") && !Shown(host, "GuidePageTwo") && !Shown(host, "GuideBack"));
        host.Tap(Key.Right);
        Assert.True(Shown(host, "GuidePageTwo") && !Shown(host, "GuidePageOne") && Shown(host, "GuideBack"));
        host.Tap(Key.Right);
        Assert.True(Shown(host, "GuidePageThree") && !Shown(host, "GuidePageTwo") && !Shown(host, "GuideNext"));
        host.Tap(Key.Left);
        host.Tap(Key.Left);
        Assert.True(Shown(host, "GuidePageOne") && !Shown(host, "GuidePageTwo"));
        // Leaves the guide on its third page before closing it, so that opening it again proves
        // the return to the first.
        host.Tap(Key.Right);
        host.Tap(Key.Right);
        host.Tap(Key.Escape);
        Click(host, "GuideButton");
        Assert.True(Shown(host, "GuidePageOne") && Shown(host, "GuideNext") && !Shown(host, "GuidePageThree") && !Shown(host, "GuideBack"));
    }

    [Fact]
    public void The_score_tabs_fill_the_five_rows_with_their_list_in_the_players_language()
    {
        var host = Launch();
        // Both scores are added after the menu has loaded, so the lists have to be read when the
        // panel opens. J_addNum feeds the endless list and C_addNum the chapter list.
        shopGlod.J_addNum(12);
        shopGlod.C_addNum(3);
        string Row(int i) => Text(host, "Rank" + i, "Value");

        using (Language.Forced(Config.LOCALE_EN))
        {
            // The tabs run as the menu's ways in do, and the first is open.
            float X(string name) => host.Find(name)!.Get<UiRect>()!.ScreenBox.X;
            Assert.True(X("EndlessTab") < X("ChapterTab") && X("ChapterTab") < X("FloorsTab"));
            Click(host, "ScoresButton");
            Assert.Equal(["12 m", "—"], [Row(1), Row(5)]); // a rank no run has reached is empty, not a score of 0
            Assert.True(Shown(host, "EndlessTabLit") && !Shown(host, "EndlessTab") && Shown(host, "ChapterTab"));
            Click(host, "ChapterTab");
            Assert.Equal(["Level 3", "—"], [Row(1), Row(2)]);
        }
        using (Language.Forced(Config.LOCALE_CN))
        {
            // No floors score was added, so row 1 must turn to the dash instead of keeping "Level
            // 3" from the tab before.
            Click(host, "FloorsTab");
            Assert.Equal("—", Row(1));
        }
    }

    /// <summary>
    /// Five minutes are 300 s. 100.4 s gone leave 199.6, cut to 03:19, and the last text is 00:00.
    /// A time in the future is held to the full 300 s, not 3900; after 299.5 s the text is 00:01,
    /// which fits a countdown in whole-second steps.
    /// </summary>
    [Theory]
    [InlineData(100.4, new[] { "03:19", "03:18" }, "00:00", 200)]
    [InlineData(300.0, new string[0], "", 0)]
    [InlineData(-3600.0, new[] { "05:00", "04:59" }, "00:01", 300)] // the clock was set back an hour
    public void The_video_button_waits_out_five_minutes_from_the_last_video_with_a_countdown(
        double secondsSince, string[] first, string last, int waits)
    {
        var shown = new DateTime(2030, 6, 1, 12, 0, 0, DateTimeKind.Local);
        SystemInfo.NowOverride = shown.AddSeconds(secondsSince);
        // The stored format has no fractions of a second, so the 0.4 lies in the overridden clock.
        // The invariant culture keeps the separators the same on any machine.
        var host = Launch(p => p.SetString(SaveKeys.LastShowVideo, shown.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture)));
        var menu = Menu(host);
        var seen = new List<string>();
        // Takes one reading for each expected text, a second apart; the texts themselves are
        // compared after the loop.
        foreach (var _ in first)
        {
            Assert.False(menu.showVideoBtn!.interactable);
            seen.Add(menu.leftTimeText!.text);
            host.RunSeconds(1f);
        }
        Assert.Equal(first, seen);

        if (waits > 0)
        {
            // The loop has already used a second for each reading: 200 - 2 - 0.5 = 197.5 s more
            // stop half a second before the end, where the button must still be shut. The next
            // second crosses it.
            host.RunSeconds(waits - first.Length - 0.5f);
            Assert.False(menu.showVideoBtn!.interactable);
            Assert.Equal(last, menu.leftTimeText!.text);
            host.RunSeconds(1f);
        }
        Assert.True(menu.showVideoBtn!.interactable);
        Assert.False(menu.leftTimeText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_video_button_says_no_video_can_be_watched_and_pays_nothing()
    {
        var host = Launch(p => p.SetInt(SaveKeys.Gold, 5));
        Click(host, "ShopButton");
        Click(host, "VideoButton");

        Assert.True(Shown(host, "NoVideoNotice"));
        var notice = host.Find("NoVideoNotice")!.Get<UiRect>()!.ScreenBox;
        foreach (var clear in new[] { "GoldTab", "CharactersTab", "ItemsTab", "ShopGold", "VideoButton" })
        {
            var box = host.Find(clear)!.Get<UiRect>()!.ScreenBox;
            // Two boxes are apart when one lies wholly to the left, right, below or above the
            // other. Edges that touch are allowed.
            Assert.True(notice.Right <= box.X || box.Right <= notice.X || notice.Top <= box.Y || box.Top <= notice.Y, $"the notice covers {clear}");
        }
        // The 5 gold must be unchanged: the click shows a notice and pays no reward.
        Assert.Equal(5, host.Prefs.GetInt(SaveKeys.Gold));
        Assert.True(AdsManager4Video.instance!.needload);
        Assert.DoesNotContain(host.Logs, l => l.Message.Contains("success", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_menu_allocates_nothing_frame_by_frame()
    {
        var host = Launch();
        // The first frames may allocate for work done once, so they run before the counter is
        // read. After that a single byte in 600 frames fails the test.
        host.RunFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
