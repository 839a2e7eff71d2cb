/*
 * Plays the shipped climb from seed 11 with a scripted player, alternating one decision with one
 * engine frame, and checks that it gets onto floor 6 without a logged error.
 */
using Quor.Bench;
using Quor.Platform;
using Xunit.Abstractions;

namespace Quor.Tests;

/// <summary>The climb over the shipped pieces, played through its arrows by the benchmark's scripted player.</summary>
public class FloorsClimbTests(ITestOutputHelper output)
{
    [Fact]
    public void A_scripted_player_climbs_floors_1_to_5_from_a_fixed_seed()
    {
        var host = Fixture.Host(seed: 11);
        host.LoadScene("Game3");
        host.RunFrames(1);
        var game = host.Find("Game3")!.Get<Game3>()!;
        game.StartGame();
        var player = new ScriptedPlayer(host, aheadIsPlusZ: true);
        int frames = 0;
        // Floor 6 means five floors climbed. The limit is 10,800 frames, three minutes at 60 a
        // second; running out of them leaves the floor below 6 and fails the check after the loop.
        for (; frames < 60 * 60 * 3 && game.floor < 6; frames++)
        {
            player.Think(game, game.activeCharacter);
            host.Engine.Frame(HeadlessHost.DefaultFrame);
        }
        output.WriteLine($"floor {game.floor} after {frames / 60f:F0} s, continues {player.Continues}");
        Assert.Equal(6, game.floor);
        host.RunSeconds(1f); // the exchange onto floor 6
        Assert.Equal("第 6层", game.floorText!.text);
        Assert.True(game.Hero().activate);
        Assert.Empty(host.Errors());
    }
}
