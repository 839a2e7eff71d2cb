using Quor.Platform;

namespace Quor.Bench;

/// <summary>
/// The climb played by <see cref="ScriptedPlayer"/> over floors 1 to 5, again and again from a fresh
/// scene until enough frames are measured: the gold its floors paid per minute, simulated frames per
/// second, the 99th percentile of one frame's cost, the bytes allocated per frame of steady play
/// (outside the laying of floors and their exchanges), and what a floor exchange allocates: laying the new floor (its pieces, and their start
/// steps the frame after), and the rest of the exchange (the slides, the hero's move, the clearing of
/// the old floor). That rest is the physics grid growing while two floors pass over fresh ground,
/// which a new scene's grid does during its first exchanges only, and the floor label's text.
/// </summary>
internal static class FloorsBench
{
    private const int Frames = 20_000;
    private const int LastFloor = 5;
    // The exchange runs 0.875 s: the frames after the one that lays the floor, and a few to spare.
    private const int ExchangeFrames = 56;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : Frames;
        var prefs = Path.Combine(Path.GetTempPath(), "quor-bench", Guid.NewGuid().ToString("N"), "prefs.json");
        var host = new HeadlessHost(prefs, seed: 11);
        var meter = new FrameMeter("floors", frames);
        var exchangeRests = new List<long>();
        long layingBytes = 0;
        int climbs = 0, continues = 0, gold = 0;
        while (meter.Count < frames)
        {
            host.LoadScene("Game3");
            host.RunFrames(1);
            var game = host.Find("Game3")!.Get<Game3>()!;
            game.StartGame(); // the title's start
            var player = new ScriptedPlayer(host, aheadIsPlusZ: true);
            Action step = () =>
            {
                player.Think(game, game.activeCharacter);
                host.Engine.Frame(HeadlessHost.DefaultFrame);
            };
            climbs++;
            // Frames since a floor was laid (the first one, or one of an exchange), and what the exchange allocated since.
            int sinceLaid = int.MaxValue / 2;
            long rest = 0;
            bool exchanging = false;
            while (meter.Count < frames && game.floor <= LastFloor)
            {
                int floor = game.floor;
                bool laidBefore = game.patternsLoaded;
                var hero = game.activeCharacter;
                bool playing = FrameMeter.InPlay(hero, hero);
                int lives = FrameMeter.Lives(hero);
                long frameBytes = meter.Measure(step);
                playing &= FrameMeter.InPlay(game.activeCharacter, hero) && FrameMeter.Lives(hero) == lives;

                bool laidNow = game.floor != floor || (game.patternsLoaded && !laidBefore);
                if (laidNow)
                {
                    if (exchanging) exchangeRests.Add(rest);
                    exchanging = game.floor != floor;
                    sinceLaid = 0;
                    rest = 0;
                }
                else sinceLaid++;

                if (sinceLaid <= 1) layingBytes += frameBytes;
                else if (sinceLaid <= ExchangeFrames && exchanging) rest += frameBytes;
                else if (game.patternsLoaded && sinceLaid > ExchangeFrames && playing) meter.Steady(frameBytes);
                if (exchanging && sinceLaid == ExchangeFrames)
                {
                    exchangeRests.Add(rest);
                    exchanging = false;
                }
            }
            continues += player.Continues;
            gold += player.GoldPickedUp;
        }

        int exchanges = Math.Max(1, exchangeRests.Count);
        Console.WriteLine($"floors exchanges: {exchangeRests.Count} (climbs of floors 1 to {LastFloor}: {climbs}), continues: {continues}");
        FrameMeter.PrintGold("floors", gold, meter.Count);
        meter.Print("of steady play");
        Console.WriteLine($"floors bytes allocated by laying a floor and starting its pieces: {layingBytes / (exchanges + climbs)}");
        Console.WriteLine($"floors bytes allocated by the rest of an exchange: {exchangeRests.DefaultIfEmpty().Average():F0} on average, " +
                          $"{exchangeRests.DefaultIfEmpty().Min()} at the fewest");
    }
}
