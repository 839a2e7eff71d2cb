using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// A chapter library for the tests: the shipped pieces plus two small End pieces of the tests' own,
/// each ending at a goal cell. The chapter scene reads its library from wherever the pattern path
/// points, so a test points it here before it loads the scene.
/// </summary>
internal static class ChapterFixture
{
    public const string Folder = "ChapterFixture";

    private static readonly string[] Ends =
    [
        """
        type: End
        legend:
        . = Tiles/Ground
        # = Tiles/Wall
        G = Tiles/Goal
        grid:
        #..G..#
        #.....#
        #.....#
        .......
        .......
        """,
        """
        type: End
        legend:
        . = Tiles/Ground
        G = Tiles/Goal
        grid:
        ~~.G.~~
        ~.....~
        .......
        """,
    ];

    private static bool registered;

    /// <summary>Makes the next chapter scene draw from the fixture library.</summary>
    public static void Use()
    {
        PatternSettings.patternPath = Folder;
        if (registered) return;
        registered = true;
        foreach (var t in Templates.Under("Patterns")) Templates.Register(Folder + "/" + t.Name, t);
        for (int i = 0; i < Ends.Length; i++)
        {
            var end = PatternFile.Parse($"{Folder}/End{i}.pattern", "FixtureEnd" + i, Ends[i], out var errors);
            Assert.Empty(errors);
            Templates.Register($"{Folder}/FixtureEnd{i}", end!);
        }
    }
}
