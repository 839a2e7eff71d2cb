/*
 * Plays the Game1 scene headless to check the invincibility and speed-up items, the character who
 * starts invincible, and the shield drawn round the player. Run saves the item counts and the
 * character before it loads the scene, then the tests press buttons by name and let time pass.
 * They follow the effect through static flags on QuorCharacterController, the labels and the saved
 * counts. The flags outlive a scene, so a new run has to clear them itself.
 */
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The two items and the invincible character's countdown in the endless run.</summary>
public class ItemTests
{
    private static (HeadlessHost host, Game1 game) Run(int invincibles = 0, int speedUps = 0, string character = "RED")
    {
        var host = Fixture.Host();
        // The preferences must be written before the scene loads, because the run takes its
        // character and item counts from them as it starts.
        host.Prefs.SetInt(SaveKeys.InvincibleItems, invincibles);
        host.Prefs.SetInt(SaveKeys.SpeedUpItems, speedUps);
        host.Prefs.SetString(SaveKeys.CharacterType, character);
        host.LoadScene("Game1");
        host.RunFrames(1);
        return (host, host.Find("Game1")!.Get<Game1>()!);
    }

    [Fact]
    public void The_invincibility_item_counts_ten_seconds_and_ends_at_its_eleventh_call()
    {
        var (host, game) = Run(invincibles: 1);
        Assert.Equal("1", game.Invincible_button_numText!.text);
        Assert.False(game.Invincible_button_TimeText!.SceneObject.ActiveSelf);

        host.Click("InvincibleButton");
        host.RunFrames(1);
        Assert.True(QuorCharacterController.isInvincible);
        // The item is paid for at the press: the saved count is already 0 while the countdown
        // still shows its full ten seconds.
        Assert.Equal(("0", "10", 0), (game.Invincible_button_numText.text, game.Invincible_button_TimeText.text, host.Prefs.GetInt(SaveKeys.InvincibleItems)));

        var shown = new List<string>();
        for (int second = 1; second <= 11; second++)
        {
            host.RunSeconds(1f);
            // A dash stands for a hidden label, so one list shows both the numbers and the moment
            // the label goes away.
            shown.Add(game.Invincible_button_TimeText.SceneObject.ActiveSelf ? game.Invincible_button_TimeText.text : "-");
            if (second == 10)
            {
                Assert.True(QuorCharacterController.isInvincible); // the label is hidden, the effect lasts one more call
                host.Click("InvincibleButton");
                host.RunFrames(1);
            }
        }
        Assert.Equal(["9", "8", "7", "6", "5", "4", "3", "2", "1", "-", "-"], shown);
        Assert.False(QuorCharacterController.isInvincible);
        Assert.Equal(0, host.Prefs.GetInt(SaveKeys.InvincibleItems)); // the press during the drain took nothing
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Info && l.Message == "QuorPlayerController.isInvincible False");
    }

    [Fact]
    public void The_speed_up_item_sets_two_cell_steps_for_its_time_and_is_refused_while_they_run()
    {
        // With two items in stock, the refused second press can't be put down to an empty store:
        // one item is left over and works later.
        var (host, game) = Run(speedUps: 2);
        host.Click("SpeedUpButton");
        host.RunFrames(1);
        Assert.True(QuorCharacterController.b_isSpeed);
        host.Click("SpeedUpButton");
        host.RunFrames(1);
        Assert.Equal(1, host.Prefs.GetInt(SaveKeys.SpeedUpItems));
        // Eleven one-second calls end the effect, and the extra 0.05 s gives the last one three
        // frames to arrive.
        host.RunSeconds(11.05f);
        Assert.False(QuorCharacterController.b_isSpeed);
        Assert.False(game.SpeedUP_button_TimeText!.SceneObject.ActiveSelf);
        // The hidden label is already back at its starting number, ready for the next press.
        Assert.Equal("10", game.SpeedUP_button_TimeText.text);
        host.Click("SpeedUpButton");
        host.RunFrames(1);
        Assert.Equal(0, host.Prefs.GetInt(SaveKeys.SpeedUpItems));
    }

    [Fact]
    public void The_invincible_character_counts_down_and_blocks_the_item_meanwhile()
    {
        var (host, game) = Run(invincibles: 3, character: "INVINCIBLE_10");
        Assert.True(QuorCharacterController.isInvincible);
        // The Chinese label reads "invincible time: 10 seconds".
        Assert.Equal("无敌时间：10 秒", game.InvincibleText!.text);
        host.Click("InvincibleButton");
        host.RunFrames(1);
        Assert.Equal(3, host.Prefs.GetInt(SaveKeys.InvincibleItems));
        // The count runs from 10 down to 0 and the effect lasts through the second that shows 0,
        // so it ends after eleven seconds, like the item's.
        host.RunSeconds(10.02f);
        Assert.Equal("无敌时间：0 秒", game.InvincibleText.text);
        Assert.True(QuorCharacterController.isInvincible);
        host.RunSeconds(1f);
        Assert.False(QuorCharacterController.isInvincible);
        Assert.False(game.InvincibleText.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("RED")]
    [InlineData("INVINCIBLE_10")]
    public void The_shield_shows_round_the_player_while_it_lasts_and_blinks_through_its_last_two_seconds(string character)
    {
        var (host, game) = Run(invincibles: 1, character: character);
        var bubble = game.activeCharacter!.Transform.FindDescendant("Shield")!.SceneObject;
        // RED has no shield until the item is used, while INVINCIBLE_10 starts with one and needs
        // no press.
        if (character == "RED")
        {
            host.RunFrames(1);
            Assert.False(bubble.ActiveSelf);
            host.Click("InvincibleButton");
        }
        host.RunFrames(2);
        var steady = new List<bool>();
        var ending = new List<bool>();
        // The loop is 654 frames long and stops just short of the end at 11 s. The first 8 s must
        // be steady and blinking is looked for from about 9.1 s. The frames between are not
        // judged, so the exact start of the blinking is left open.
        for (int frame = 0; frame < 60 * 11 - 6; frame++)
        {
            host.RunFrames(1);
            if (frame < 60 * 8) steady.Add(bubble.ActiveSelf);
            else if (frame > 60 * 9 + 6) ending.Add(bubble.ActiveSelf); // the last two seconds
        }
        Assert.All(steady, Assert.True);
        // Seeing the bubble both on and off proves that it blinks without tying the test to a
        // rhythm.
        Assert.Contains(true, ending);
        Assert.Contains(false, ending);
        host.RunSeconds(0.5f);
        Assert.False(QuorCharacterController.isInvincible);
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void With_motion_reduced_the_shield_holds_still_through_its_last_two_seconds_in_its_bright_ending_look()
    {
        var (host, game) = Run(invincibles: 1);
        // The setting is changed after the scene has loaded, so it has to take effect without a
        // reload.
        host.Prefs.SetInt(SaveKeys.ReducedMotion, 1);
        var bubble = game.activeCharacter!.Transform.FindDescendant("Shield")!.SceneObject;
        var shield = game.activeCharacter.Get<ShieldBubble>()!;
        host.Click("InvincibleButton");
        host.RunSeconds(5f);
        Assert.Same(shield.look, bubble.Get<MeshRenderer>()!.material);
        // Five seconds have gone by, so these 354 frames lead to about 10.9 s. The bubble has to
        // be active in each of them, where blinking would switch it off in some.
        for (int frame = 0; frame < 60 * 11 - 6 - 60 * 5; frame++)
        {
            host.RunFrames(1);
            Assert.True(bubble.ActiveSelf);
        }
        Assert.Same(shield.endingLook, bubble.Get<MeshRenderer>()!.material);
        host.RunSeconds(0.5f);
        Assert.False(bubble.ActiveSelf);
        // The ordinary material is back once the shield ends, so the next shield does not start in
        // the ending look.
        Assert.Same(shield.look, bubble.Get<MeshRenderer>()!.material);
    }

    [Fact]
    public void Other_characters_start_without_either_effect()
    {
        // Both flags are raised by hand before the scene loads, as if left over from an earlier
        // run.
        QuorCharacterController.isInvincible = true;
        QuorCharacterController.b_isSpeed = true;
        var (_, game) = Run();
        Assert.False(QuorCharacterController.isInvincible);
        Assert.False(QuorCharacterController.b_isSpeed);
        Assert.False(game.InvincibleText!.SceneObject.ActiveSelf);
    }
}
