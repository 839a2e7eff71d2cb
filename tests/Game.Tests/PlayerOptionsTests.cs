/*
 * Drives the options page through clicks and keys on a headless host, then reads the result from
 * the switch labels, the stored preferences and the scenes loaded afterwards. OpenOptions is the
 * common way in, and giving it an existing host keeps that host's saves, so a switch can be turned
 * on, tried in a run and turned off again. The endless scene is loaded after the setting is
 * stored, because the tests expect a run to take its pace from the saves as it starts.
 */
using System.Globalization;
using Quor.Platform;
using static Quor.Tests.EndlessRunTests;

namespace Quor.Tests;

/// <summary>The options page of the menu's settings, played headless through its own buttons, and what each option changes.</summary>
public sealed class PlayerOptionsTests
{
    /// <summary>
    /// Each click gets a frame before the next, since the options button is reached through the
    /// settings panel the first click opens. The closing assertion stops a test here if the page
    /// did not come up.
    /// </summary>
    private static HeadlessHost OpenOptions(HeadlessHost? host = null)
    {
        host ??= Fixture.Host();
        host.LoadScene("Main");
        host.RunFrames(1);
        foreach (var button in new[] { "SettingsButton", "OptionsButton" })
        {
            host.Click(button);
            host.RunFrames(1);
        }
        Assert.True(host.Find("OptionsPanel")!.ActiveInHierarchy);
        return host;
    }

    private static string SwitchText(HeadlessHost host, string name) =>
        host.Find(name)!.Transform.FindChild("Label")!.SceneObject.Get<Label>()!.text;

    /// <summary>
    /// Reads the five ranks stored under the prefix followed by 0 to 4, best first; a rank not yet
    /// stored reads as 0.
    /// </summary>
    private static int[] Board(HeadlessHost host, string prefix) =>
        Enumerable.Range(0, 5).Select(i => host.Prefs.GetInt(prefix + i.ToString(CultureInfo.InvariantCulture))).ToArray();

    [Fact]
    public void The_relaxed_pace_switched_on_in_the_options_is_stored_and_caps_the_endless_cameras_top_speed()
    {
        var host = OpenOptions();
        Assert.Equal("关", SwitchText(host, "RelaxedPaceSwitch"));
        host.Click("RelaxedPaceSwitch");
        host.RunFrames(1);
        Assert.Equal("开", SwitchText(host, "RelaxedPaceSwitch"));
        Assert.Equal(1, host.Prefs.GetInt(SaveKeys.RelaxedPace));

        host.LoadScene("Game1");
        host.RunFrames(1);
        var game = host.Find("Game1")!.Get<Game1>()!;
        Assert.True(game.relaxed);
        Assert.True(host.Find("RelaxedMark")!.ActiveInHierarchy);
        float start = game.CameraTargetSpeedNow;
        // The score stands in for distance travelled, so the ramp's end is reached without playing
        // there. No frame runs before the speed is read, so it must follow from the score at the
        // moment of the call.
        game.score = (int)game.cameraTargetRampDistance;
        Assert.Equal(game.relaxedTopSpeed, game.CameraTargetSpeedNow);
        // With the start speed at or below the relaxed top, and that below the ordinary top, the
        // equality above can only come from the lower cap.
        Assert.True(game.relaxedTopSpeed < game.cameraTargetTopSpeed && start <= game.relaxedTopSpeed);

        // Turned off again, the next run ramps up to the ordinary top speed.
        OpenOptions(host);
        // The same saves are in use, so the switch opens already on and this click turns it off.
        host.Click("RelaxedPaceSwitch");
        host.RunFrames(1);
        host.LoadScene("Game1");
        host.RunFrames(1);
        game = host.Find("Game1")!.Get<Game1>()!;
        Assert.False(host.Find("RelaxedMark")!.ActiveInHierarchy);
        game.score = (int)game.cameraTargetRampDistance;
        Assert.Equal(game.cameraTargetTopSpeed, game.CameraTargetSpeedNow);
    }

    [Fact]
    public void The_options_page_works_from_the_keyboard_and_escape_goes_back_to_the_settings()
    {
        var host = OpenOptions();
        host.Tap(Key.Down); // the first key shows the ring, on the first switch
        Assert.Equal("RelaxedPaceSwitch", Focus.Current?.Name);
        host.Tap(Key.Down);
        Assert.Equal("ReducedMotionSwitch", Focus.Current?.Name);
        host.Tap(Key.Enter);
        Assert.Equal(1, host.Prefs.GetInt(SaveKeys.ReducedMotion));
        Assert.Equal("开", SwitchText(host, "ReducedMotionSwitch"));

        // Escape closes one level only: the options go and the settings panel under them is
        // showing.
        host.Tap(Key.Escape);
        Assert.False(host.Find("OptionsPanel")!.ActiveInHierarchy);
        Assert.True(host.Find("SettingsPanel")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_relaxed_run_goes_on_its_own_list_and_best_and_the_scores_show_which_list_is_open()
    {
        var (host, game) = Run();
        // The ordinary list starts with a 500, so a relaxed 77 put there by mistake would show as
        // a second rank.
        host.Prefs.SetInt(SaveKeys.EndlessBoard + "0", 500);
        host.Prefs.SetInt(SaveKeys.Game1Highscore, 500);
        host.Prefs.SetInt(SaveKeys.RelaxedPace, 1);
        // Loading again starts a run under the pace just stored; the Game1 from the first load
        // belongs to the old scene, so it is looked up afresh.
        host.LoadScene("Game1");
        host.RunFrames(1);
        game = host.Find("Game1")!.Get<Game1>()!;
        host.Click("StartButton");
        game.score = 77;
        StandUntilLost(host, game);

        Assert.Equal([77, 0, 0, 0, 0], Board(host, SaveKeys.RelaxedBoard));
        Assert.Equal(77, host.Prefs.GetInt(SaveKeys.Game1RelaxedHighscore));
        Assert.Equal([500, 0, 0, 0, 0], Board(host, SaveKeys.EndlessBoard));
        Assert.Equal(500, host.Prefs.GetInt(SaveKeys.Game1Highscore));

        host.LoadScene("Main");
        host.RunFrames(1);
        host.Click("ScoresButton");
        host.RunFrames(1);
        var scores = host.Find("ScoresPanel")!.Get<shopGlod>()!;
        // The scores open on the relaxed list without a choice being made; the face coloured as
        // shown tells which list the distances belong to.
        Assert.True(host.Find("PaceLists")!.ActiveInHierarchy);
        Assert.Equal(Config.Format("{0}  米", 77), scores.j_1!.text);
        Assert.Equal(scores.shownFace, scores.relaxedPaceFace!.color);
        host.Click("OrdinaryPaceList");
        host.RunFrames(1);
        Assert.Equal(Config.Format("{0}  米", 500), scores.j_1.text);
        Assert.Equal(scores.shownFace, scores.ordinaryPaceFace!.color);

        // The other modes have one list each: the choice of pace goes away with the endless tab.
        host.Click("ChapterTab");
        host.RunFrames(1);
        Assert.False(host.Find("PaceLists")!.ActiveInHierarchy);
    }
}
