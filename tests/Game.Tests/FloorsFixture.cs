using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// The climb played headless on a small library of its own: open stone pieces of every category it
/// draws, an introductory piece and an End piece with the goal at the far edge's middle.
/// </summary>
internal static class FloorsFixture
{
    private const string Legend = """
        legend:
        . = Tiles/Ground
        G = Tiles/Goal
        S = Tiles/Ground + Props/StartMark

        """;

    /// <summary>A piece of the category, <paramref name="rows"/> open rows long, with the goal or start mark where its kind has one.</summary>
    private static SceneObject Piece(string name, string header, int rows)
    {
        var grid = new List<string>();
        for (int r = 0; r < rows; r++) grid.Add(".......");
        if (header.Contains("Introductory") || header.Contains("End")) grid[0] = "...G...";
        if (header.Contains("Introductory") || header.Contains("Start")) grid[rows - 2] = "...S...";
        var text = header + "\n" + Legend + "grid:\n" + string.Join("\n", grid) + "\n";
        var piece = PatternFile.Parse(name + ".pattern", name, text, out var errors) ?? throw new InvalidOperationException(string.Join("; ", errors));
        // The climb finds a floor's start by the mark's tag.
        var mark = piece.Transform.FindDescendant("Start_Symbol");
        if (mark != null) mark.SceneObject.Tag = "Start";
        return piece;
    }

    /// <summary>Registers the fixture library once per call under a folder of its own and returns the folder.</summary>
    public static string Library(int introRows = 6, int startRows = 5, int middleRows = 7, int endRows = 5)
    {
        string folder = "FloorsFixture" + Guid.NewGuid().ToString("N");
        void Add(string name, string header, int rows) => Templates.Register(folder + "/" + name, Piece(name, header, rows));
        Add("Intro", "type: Introductory", introRows);
        Add("Start", "type: Start", startRows);
        Add("End", "type: End", endRows);
        foreach (var tier in new[] { "Easy", "Medium", "Hard" }) Add(tier, "type: " + tier, middleRows);
        foreach (var enemy in Enum.GetNames<Pattern.EnemyType>())
            Add("Enemy" + enemy, $"type: Enemy\nenemyType: {enemy}\nenemyCount: 1", middleRows);
        return folder;
    }

    /// <summary>A host in "Game3" whose library is <paramref name="folder"/>, run until the first floor is laid.</summary>
    public static (HeadlessHost host, Game3 game) Climb(string? folder = null, int seed = 5, int width = 1280, int height = 720,
        Action<HeadlessHost>? before = null)
    {
        var host = Fixture.Host(seed);
        host.ScreenSize = (width, height);
        before?.Invoke(host);
        folder ??= Library();
        host.LoadScene("Game3");
        PatternLoader.instance!.patternLocation = folder;
        var game = host.Find("Game3")!.Get<Game3>()!;
        game.StartGame(); // the title's start
        for (int i = 0; i < 600 && !game.patternsLoaded; i++) host.RunFrames(1);
        host.RunFrames(2);
        return (host, game);
    }

    public static QuorCharacterController Hero(this Game3 game) => game.activeCharacter!.Get<QuorCharacterController>()!;
}
