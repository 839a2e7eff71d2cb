using System.Diagnostics;
using System.Globalization;
using Quor.Platform;

namespace Quor.Bench;

/// <summary>
/// The chapter mode played headless by <see cref="ScriptedPlayer"/>: levels 1 to 5 from a fixed seed
/// (measured once the first twenty seconds are played), for the gold its boards paid per minute and
/// the frame figures of the endless case (simulated frames per second, the 99th percentile of one
/// frame's cost, bytes allocated per frame, also without the frames that load a level or build its
/// board), then the cost of building the board of level 15.
/// </summary>
internal static class ChapterSimBench
{
    /// <summary>Simulated seconds the scripted player is given for the five levels.</summary>
    private const int FrameLimit = 10 * 60 * 60;
    /// <summary>Frames played before measuring, as in the endless case: the first level's first steps, while the code warms up.</summary>
    private const int Warmup = 1_200;
    private const int Builds = 20;

    public static void Run(string[] args)
    {
        var prefs = Path.Combine(Path.GetTempPath(), "quor-bench", Guid.NewGuid().ToString("N"), "prefs.json");
        var host = new HeadlessHost(prefs, seed: 1);
        host.LoadScene("Game2");
        host.RunFrames(1);
        var manager = GameManager.instance!;
        var player = new ScriptedPlayer(host);
        for (int i = 0; i < Warmup; i++)
        {
            player.ThinkChapter();
            host.Engine.Frame(HeadlessHost.DefaultFrame);
        }

        var meter = new FrameMeter("chapter", FrameLimit);
        BoardManager? standing = null;
        Action step = () =>
        {
            player.ThinkChapter();
            host.Engine.Frame(HeadlessHost.DefaultFrame);
        };
        while (manager.game2Level <= 5 && meter.Count < FrameLimit)
        {
            var game = Game2.instance;
            if (game == null)
            {
                Console.WriteLine("chapter: the level cannot be built (see the log); nothing to measure");
                return;
            }
            // Steady play: the level's board stood through the frame before (whose start steps set it going) and stands after this one.
            bool steady = game.boardScript != null && standing == game.boardScript;
            standing = game.boardScript;
            var hero = game.boardScript?.activeCharacter;
            steady &= FrameMeter.InPlay(hero, hero);
            int lives = FrameMeter.Lives(hero);
            long bytes = meter.Measure(step);
            if (steady && Game2.instance == game && game.boardScript != null && FrameMeter.InPlay(game.boardScript.activeCharacter, hero)
                && FrameMeter.Lives(hero) == lives) meter.Steady(bytes);
        }

        Console.WriteLine($"chapter levels finished: {manager.game2Level - 1} of 5 in {(meter.Count + Warmup) / 60} s, continues: {player.Continues}");
        FrameMeter.PrintGold("chapter", player.GoldPickedUp, meter.Count + Warmup);
        meter.Print("without a level load or build or a life lost");
        BuildCost(host, 15);
    }

    /// <summary>The frame that builds a level's board (the library sorted, the pieces laid, the camera fitted), for a fresh scene each time.</summary>
    private static void BuildCost(HeadlessHost host, int level)
    {
        var costs = new double[Builds];
        for (int i = 0; i < Builds; i++)
        {
            host.LoadScene("Game2");
            host.RunFrames(1);
            GameManager.instance!.game2Level = level;
            var game = Game2.instance!;
            while (game.boardScript == null)
            {
                long start = Stopwatch.GetTimestamp();
                host.Engine.Frame(HeadlessHost.DefaultFrame);
                costs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        Array.Sort(costs);
        string l = level.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine($"chapter level {l} build: median {costs[Builds / 2]:F2} ms, worst {costs[^1]:F2} ms (of {Builds})");
    }
}
