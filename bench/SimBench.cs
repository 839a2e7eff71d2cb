using Quor.Platform;

namespace Quor.Bench;

/// <summary>
/// A long headless endless run played by <see cref="ScriptedPlayer"/> (<c>sim [frames] [seed]</c>): how
/// far it got and the mean distance per life (a fair board lets a player go further on each), the gold
/// its coins and pots paid per minute of play, simulated frames per second, the 99th percentile of one
/// frame's cost, and the bytes allocated per frame once
/// play is steady — on average, without the frames that lay a new pattern or lose a life (a hit, a game
/// over, a continue; the frame after a pattern is laid starts its pieces, and counts as laying), and how
/// many frames allocate anything at all, in all and in steady play.
/// </summary>
internal static class SimBench
{
    private const int Frames = 20_000;
    private const int Warmup = 1_200;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : Frames;
        int seed = args.Length > 1 && int.TryParse(args[1], out int s) ? s : 1;
        var prefs = Path.Combine(Path.GetTempPath(), "quor-bench", Guid.NewGuid().ToString("N"), "prefs.json");
        var host = new HeadlessHost(prefs, seed);
        host.LoadScene("Game1");
        host.RunFrames(1);
        var game = host.Find("Game1")!.Get<Game1>()!;
        var player = new ScriptedPlayer(host);
        for (int i = 0; i < Warmup; i++) Step(host, player, game);

        var meter = new FrameMeter("sim", frames);
        int patternsBefore = game.stream!.patternIndex;
        Action step = () => Step(host, player, game);
        // The frame after a pattern is laid runs the start steps of its pieces: that is laying too.
        int laidAt = -2;
        for (int i = 0; i < frames; i++)
        {
            int placed = game.stream!.patternIndex;
            var hero = game.activeCharacter;
            bool playing = FrameMeter.InPlay(hero, hero);
            int lives = FrameMeter.Lives(hero);
            long bytes = meter.Measure(step);
            if (game.stream!.patternIndex != placed) laidAt = i;
            else if (i > laidAt + 1 && playing && FrameMeter.InPlay(game.activeCharacter, hero) && FrameMeter.Lives(hero) == lives) meter.Steady(bytes);
        }

        Console.WriteLine($"furthest: {player.Furthest:F0} m, patterns laid: {game.stream!.patternIndex - patternsBefore}, continues: {player.Continues}, " +
                          $"volumes: {Physics.VolumeCount}, renderers: {host.Scene.Renderers.Count}");
        // Every continue starts a new life; the run's first life counts too.
        Console.WriteLine($"distance per life: {player.Furthest / (player.Continues + 1):F1} m");
        FrameMeter.PrintGold("endless", player.GoldPickedUp, Warmup + frames);
        meter.Print("without a new pattern or a life lost");
    }

    private static void Step(HeadlessHost host, ScriptedPlayer player, Game1 game)
    {
        if (!game.gameStarted) game.StartGame();
        else player.Think(game, game.activeCharacter);
        host.Engine.Frame(HeadlessHost.DefaultFrame);
    }
}
