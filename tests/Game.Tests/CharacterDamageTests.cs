/*
 * Checks what a weapon hit does to a character: the lives it costs, the reports logged, the
 * protection and white flash that follow, and death with its effect and freed cells. Each test
 * gets a running scene from Target, swings a blade through the character with Strike, and then
 * reads the character, its cells or the log. The time between strikes matters, because a hit that
 * lands while the character is still protected is ignored.
 */
using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

public sealed class CharacterDamageTests
{
    /// <summary>
    /// Lives and flash are set inside the callback, so they are in place before Build runs the
    /// scene's first frame. The name matters too: the fixture gives the "Player" tag only to a
    /// character of that name.
    /// </summary>
    private static (HeadlessHost host, CharacterBoard board, T c, SceneObject blade) Target<T>(int lives, bool flash = false,
        string name = "Player") where T : QuorCharacterController, new()
    {
        T? c = null;
        SceneObject? blade = null;
        var (host, board) = CharacterBoard.Build(b =>
        {
            b.Row("...");
            c = b.Character<T>(0, 0, name: name);
            c.lives = lives;
            c.flashWhiteOnDamage = flash;
            blade = CharacterBoard.Weapon();
        });
        return (host, board, c!, blade!);
    }

    /// <summary>
    /// Keeps log order, so tests can compare the whole sequence of reports. The match is
    /// case-sensitive and drops log lines that do not begin with "Player".
    /// </summary>
    private static List<string> HubReports(HeadlessHost host) =>
        host.Logs.Select(l => l.Message).Where(m => m.StartsWith("Player", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Three_lives_go_two_then_one_then_the_player_bursts_and_the_hub_hears_each()
    {
        var (host, _, player, blade) = Target<QuorPlayerController>(3);
        host.Strike(blade, player);
        // 1.7 s outlasts the 1.5 s of protection, so the next strike counts.
        host.RunSeconds(1.7f);
        host.Strike(blade, player);
        host.RunSeconds(1.7f);
        // Read before the last strike, since the player no longer exists after it.
        var at = player.Transform.Position;
        host.Strike(blade, player);
        Assert.False(player.Exists());
        Assert.Equal(["Player loses a life and now has 2 lives", "Player loses a life and now has 1 lives", "Player Dead"],
            HubReports(host));
        var effect = host.Find("DeathPE")!;
        // The effect takes x and z from the player but sits at height 2, not at the player's own
        // 0.5.
        HostSteps.Near(new Vector3(at.X, 2f, at.Z), effect.Transform.Position);
        // Equals the 0.7 s particle lifetime set by the fixture, which adds the TimedDestroy
        // without giving it a delay.
        Assert.Equal(0.7f, effect.Get<TimedDestroy>()!.delay);
    }

    [Fact]
    public void An_enemy_with_one_life_dies_on_the_first_hit_with_its_effect_and_no_report()
    {
        var (host, board, enemy, blade) = Target<QuorCharacterController>(1, name: "Enemy");
        var cell = board.Ground(0, 0);
        host.Strike(blade, enemy);
        Assert.False(enemy.Exists());
        Assert.False(cell.occupied);
        Assert.Empty(HubReports(host));
        var effect = host.Find("DeathPE")!;
        Assert.Equal(2f, effect.Transform.Position.Y);
        host.RunSeconds(0.8f); // the effect is put away for the next death when its particles are done
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void A_character_killed_in_mid_step_frees_the_cell_it_left_and_the_cell_it_claimed()
    {
        var (host, board, enemy, blade) = Target<QuorCharacterController>(1, name: "Enemy");
        enemy.horizontal = 1;
        enemy.AttemptMove();
        // Two frames start the step without finishing it, so the enemy holds both the cell it is
        // leaving and the one it is heading for.
        host.RunFrames(2);
        Assert.True(board.Ground(0, 0).occupied && board.Ground(1, 0).occupied);
        host.Strike(blade, enemy);
        Assert.False(enemy.Exists());
        Assert.False(board.Ground(0, 0).occupied);
        Assert.False(board.Ground(1, 0).occupied);
    }

    [Fact]
    public void Two_weapons_arriving_together_kill_once()
    {
        var (host, _, player, blade) = Target<QuorPlayerController>(1);
        var second = CharacterBoard.Weapon("Axe");
        // The axe already lies on the player when Strike brings the blade there, so both overlap
        // it in the same frames.
        second.Transform.Position = player.Transform.Position;
        host.Strike(blade, player);
        Assert.Equal(["Player Dead"], HubReports(host));
        Assert.Single(host.Scene.Roots, r => r.Name == "DeathPE");
    }

    [Fact]
    public void With_everyone_invincible_a_hit_reports_the_same_lives_and_protects_but_costs_nothing()
    {
        // One life makes any real loss fatal, and the flash makes the protection visible as the
        // white material.
        var (host, _, player, blade) = Target<QuorPlayerController>(1, flash: true);
        QuorCharacterController.isInvincible = true;
        host.Strike(blade, player);
        Assert.True(player.Exists());
        Assert.Equal(1, player.lives);
        Assert.Equal(["Player loses a life and now has 1 lives"], HubReports(host));
        Assert.Same(CharacterBoard.White, CharacterBoard.Body(player).material);
        host.RunSeconds(0.5f);
        host.Strike(blade, player); // protected
        Assert.Single(HubReports(host));
    }

    /// <summary>
    /// Without the flash, "white" stands for the chosen material, so the same checks then require
    /// the body to look unchanged. With it, the body is white just after the hit, chosen 0.2 s
    /// later and white again after another 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_protects_for_one_and_a_half_seconds_flashing_white_when_asked(bool flash)
    {
        var (host, _, player, blade) = Target<QuorPlayerController>(3, flash);
        var body = CharacterBoard.Body(player);
        var white = flash ? CharacterBoard.White : CharacterBoard.Chosen;
        host.Strike(blade, player); // the hit lands within the first 0.05 s
        Assert.Equal(2, player.lives);
        Assert.Same(white, body.material);
        host.RunSeconds(0.2f);
        Assert.Same(CharacterBoard.Chosen, body.material);
        host.RunSeconds(0.2f);
        Assert.Same(white, body.material);

        host.RunSeconds(0.95f);
        host.Strike(blade, player); // about 1.4 s after the first hit: ignored
        Assert.Equal(2, player.lives);
        host.RunSeconds(0.2f);
        host.Strike(blade, player); // about 1.7 s: counts
        Assert.Equal(1, player.lives);

        // Long enough for the second hit's protection to run out, after which the body must be
        // back in its chosen material.
        host.RunSeconds(2.5f);
        Assert.Same(CharacterBoard.Chosen, body.material);
    }
}
