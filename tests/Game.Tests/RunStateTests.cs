/*
 * Checks that state held in static members does not leak from one run into the next. Each test
 * loads a scene through the headless host, lets it run so its start-up code takes effect, then
 * reads the perks and the facing from QuorCharacterController and QuorInputControl. Loading the
 * scene again stands for starting a new run.
 */
using Quor.Platform;

namespace Quor.Tests;

/// <summary>A run lasts one scene: the perks and the board's facing of one run never reach the next.</summary>
public sealed class RunStateTests
{
    [Theory]
    [InlineData("Game1")]
    [InlineData("Game2")]
    [InlineData("Game3")]
    public void A_new_run_of_a_mode_starts_with_neither_perk_and_its_own_facing_whatever_the_last_run_left(string mode)
    {
        var host = Fixture.Host();
        host.LoadScene(mode);
        host.RunSeconds(1f);
        // The mode's own facing is read from its first run instead of being written into the test,
        // so each mode may have a different one.
        var own = (QuorCharacterController.flipHorizontalInput, QuorCharacterController.flipVerticalInput);
        Assert.Equal(own, (QuorInputControl.flipHorizontalInput, QuorInputControl.flipVerticalInput));

        // The last run ends with both perks on and the board turned the other way round.
        QuorCharacterController.isInvincible = QuorCharacterController.b_isSpeed = true;
        // Set through QuorInputControl and read back through QuorCharacterController: the two must
        // show one and the same facing, or the second run would prove nothing about the other.
        QuorInputControl.flipHorizontalInput = !own.flipHorizontalInput;
        QuorInputControl.flipVerticalInput = !own.flipVerticalInput;
        Assert.Equal((!own.flipHorizontalInput, !own.flipVerticalInput),
            (QuorCharacterController.flipHorizontalInput, QuorCharacterController.flipVerticalInput));

        host.LoadScene(mode);
        host.RunSeconds(1f);
        Assert.False(QuorCharacterController.isInvincible);
        Assert.False(QuorCharacterController.b_isSpeed);
        Assert.Equal(own, (QuorCharacterController.flipHorizontalInput, QuorCharacterController.flipVerticalInput));
        Assert.Equal(own, (QuorInputControl.flipHorizontalInput, QuorInputControl.flipVerticalInput));
    }

    [Theory]
    [InlineData(CharacterSelector.CharacterType.SPEED_UP, true)]
    [InlineData(CharacterSelector.CharacterType.RED, false)]
    [InlineData(CharacterSelector.CharacterType.BLUE, false)]
    [InlineData(CharacterSelector.CharacterType.GREEN, false)]
    [InlineData(CharacterSelector.CharacterType.INVINCIBLE_10, false)]
    [InlineData(CharacterSelector.CharacterType.INCREASE_LIFE, false)]
    public void Only_the_speed_up_character_steps_two_cells_from_the_start_of_a_run(CharacterSelector.CharacterType type, bool speed)
    {
        var host = Fixture.Host();
        host.LoadScene("Main");
        // The choice is saved as the enum member's name, and before Game1 loads, so that the run
        // begins with it.
        host.Prefs.SetString(SaveKeys.CharacterType, type.ToString());
        host.LoadScene("Game1");
        host.RunFrames(1);
        Assert.Equal(speed, QuorCharacterController.b_isSpeed);
    }
}
