using Quor.Bench;
using Quor.Platform;
using Xunit;

namespace Quor.Tests;

/// <summary>
/// Steady play of every mode makes no garbage: the board's clocks, the hero and the labels work in place
/// frame after frame, with the hero standing and, harder, with the scripted player walking the boards,
/// breaking pots, picking up coins and meeting the hazards and enemies of the first pieces. The moments
/// that lay or build a board (a new pattern, a level, a floor exchange and the frame that starts its
/// pieces) and a hit, a game over or a continue are left out of the walk, as the bench leaves them out.
/// </summary>
public sealed class SteadyFrameTests
{
    private const int Warmup = 1_200, Measured = 600, ExchangeFrames = 56;

    [Theory]
    [InlineData("Game1")]
    [InlineData("Game2")]
    [InlineData("Game3")]
    public void Six_hundred_frames_of_steady_play_allocate_nothing(string mode)
    {
        var host = Fixture.Host();
        host.LoadScene(mode);
        host.RunFrames(1);
        switch (mode)
        {
            case "Game1":
                var run = host.Find("Game1")!.Get<Game1>()!;
                // The view stands still, so that the hero waiting on its start is not left behind.
                run.cameraTargetSpeed = run.cameraTargetTopSpeed = 0f;
                run.StartGame();
                break;
            case "Game3":
                host.Find("Game3")!.Get<Game3>()!.StartGame();
                break;
        }
        // Once the board is laid and every piece has run its first cycles, nothing new is made.
        host.RunSeconds(8f);
        Assert.False(GameManager.instance!.gameOver);
        host.Audio.Played.Capacity = 10_000; // the test's own record of sounds must not grow while measuring
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(GameManager.instance!.gameOver);
    }

    [Theory]
    [InlineData("Game1")]
    [InlineData("Game2")]
    [InlineData("Game3")]
    public void Six_hundred_frames_of_steady_play_by_the_scripted_player_allocate_nothing(string mode)
    {
        var host = Fixture.Host();
        host.LoadScene(mode);
        host.RunFrames(1);
        var player = new ScriptedPlayer(host, aheadIsPlusZ: mode == "Game3");
        var game = mode == "Game2" ? null : host.Find(mode)!.Get<Game>()!;
        switch (game)
        {
            case Game1 run: run.StartGame(); break;
            case Game3 climb: climb.StartGame(); break; // the title's start
        }
        host.Audio.Played.Capacity = 100_000; // the test's own record of sounds must not grow while measuring

        int steadyFrames = 0, frames = 0;
        long bytes = 0;
        var laid = Laid(game);
        int startsPending = 1;
        while (steadyFrames < Measured && frames < 20 * Measured)
        {
            var hero = Hero(game);
            int lives = Lives(hero), board = laid();
            bool playing = InPlay(hero, hero);
            // The player's look at the board is the test's, not the game's: only the frame is measured.
            if (game == null) player.ThinkChapter();
            else player.Think(game, hero);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Engine.Frame(HeadlessHost.DefaultFrame);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            // This frame and the next, which starts the new pieces; a floor exchange slides the floors for a second after.
            if (laid() != board) startsPending = game is Game3 ? ExchangeFrames : 2;
            else if (startsPending > 0) startsPending--;
            bool steady = startsPending == 0 && playing && InPlay(Hero(game), hero) && Lives(hero) == lives;
            if (frames <= Warmup || !steady) continue;
            bytes += made;
            steadyFrames++;
        }
        Assert.Equal(Measured, steadyFrames);
        Assert.Equal(0, bytes);
    }

    /// <summary>The same hero stands before and after the frame and the game is not over.</summary>
    private static bool InPlay(SceneObject? hero, SceneObject? before) =>
        hero != null && hero == before && hero.Exists() && GameManager.instance is { gameOver: false };

    private static int Lives(SceneObject? hero) => hero?.Get<QuorCharacterController>()?.lives ?? -1;

    private static SceneObject? Hero(Game? game) => game switch
    {
        Game1 run => run.activeCharacter,
        Game3 climb => climb.activeCharacter,
        _ => Game2.instance?.boardScript?.activeCharacter,
    };

    /// <summary>A number that changes whenever the mode lays a board or a piece of one.</summary>
    private static Func<int> Laid(Game? game) => game switch
    {
        Game1 run => () => run.stream?.patternIndex ?? -1,
        Game3 climb => () => climb.floor * 2 + (climb.patternsLoaded ? 1 : 0),
        _ => () => Game2.instance is { boardScript: { } board } ? board.GetHashCode() : -1,
    };
}
