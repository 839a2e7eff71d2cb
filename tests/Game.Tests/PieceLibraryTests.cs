using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// The library has enough to draw from: every category holds enough pieces that a run seldom sees one
/// twice, and each piece is a piece of its own, not another one turned round or mirrored.
/// </summary>
public class PieceLibraryTests
{
    public static TheoryData<string, int> Categories() => new()
    {
        { "Easy", 20 }, { "Medium", 20 }, { "Hard", 20 },
        { "Enemy Easy", 6 }, { "Enemy Easy_Boss", 6 }, { "Enemy Medium", 6 },
        { "Enemy Medium_Boss", 6 }, { "Enemy Hard", 6 }, { "Enemy Hard_Boss", 6 },
        { "Start", 6 }, { "End", 6 }, { "Connector", 5 }, { "Introductory", 5 },
    };

    [Theory]
    [MemberData(nameof(Categories))]
    public void Every_category_holds_enough_pieces(string category, int fewest)
    {
        Fixture.Host();
        var names = Resources.LoadAllTemplates("Patterns").Where(t => Category(t) == category).Select(t => t.Name).ToList();
        Assert.True(names.Count >= fewest, $"{category}: {names.Count} pieces ({string.Join(", ", names)}), at least {fewest} wanted");
    }

    [Fact]
    public void No_two_pieces_share_a_grid_even_turned_round_or_mirrored()
    {
        Fixture.Host();
        var same = SameGrids(Resources.LoadAllTemplates("Patterns"));
        Assert.True(same.Count == 0, "the same grid: " + string.Join("; ", same));
    }

    [Fact]
    public void A_copy_turned_round_or_mirrored_or_with_its_coins_moved_counts_as_the_same_grid()
    {
        Fixture.Host();
        SceneObject Piece(string name, params string[] grid) => PatternFile.Parse($"Patterns/{name}.pattern", name, $"""
            type: Easy
            legend:
            . = Tiles/Ground
            # = Tiles/Wall
            _ = Tiles/Gap
            s = Tiles/Spikes
            c = Tiles/Ground + Tiles/Coin
            grid:
            {string.Join("\n", grid)}
            """, out _)!;
        var pieces = new List<SceneObject>
        {
            Piece("First", ".......", "#s.c.._", "..#....", "......."),
            Piece("Mirrored", ".......", "_..c.s#", "....#..", "......."),
            Piece("Turned", ".......", "....#..", "_.c..s#", "......."),
            Piece("Other", ".......", "#.s.c._", "..#....", "......."),
        };
        Assert.Equal(["First and Mirrored", "First and Turned", "Mirrored and Turned"], SameGrids(pieces));
    }

    /// <summary>Every pair of pieces with the same grid, as it is or in another view.</summary>
    private static List<string> SameGrids(IReadOnlyList<SceneObject> templates)
    {
        var pieces = templates.Select(t => (t.Name, grid: Grid(t))).ToList();
        var same = new List<string>();
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
                if (Views(pieces[i].grid).Any(view => Same(view, pieces[j].grid)))
                    same.Add($"{pieces[i].Name} and {pieces[j].Name}");
        return same;
    }

    /// <summary>A piece's category: its type, and for enemy pieces its difficulty ("Medium", "Enemy Easy_Boss").</summary>
    private static string Category(SceneObject t)
    {
        var p = t.Get<Pattern>()!;
        return p.type == Pattern.Type.Enemy ? $"Enemy {p.enemyType}" : p.type.ToString();
    }

    /// <summary>
    /// What each cell holds, far edge first: its tiles by kind and model (a plate named for its gate is
    /// still a plate), the start mark, and pots. Coins are left out, so moving the coins about does not
    /// make a piece new.
    /// </summary>
    private static string[,] Grid(SceneObject pattern)
    {
        int rows = pattern.Get<Pattern>()!.gridZ, width = PatternSettings.gridX;
        float size = PatternSettings.tiledSize;
        var cells = new List<string>[rows, width];
        foreach (var child in pattern.Transform.Children)
        {
            int col = (int)MathF.Round(child.LocalPosition.X / size + (width - 1) / 2f);
            int row = (int)MathF.Round(child.LocalPosition.Z / size) - (rows - 1) / 2 + rows - 1;
            var tile = child.SceneObject.Get<LevelTiles>();
            if (tile?.levelTilePrefab?.FindInSubtree<Coin>(true) != null) continue;
            var what = tile == null ? child.SceneObject.Name : $"{tile.GetType().Name} {tile.levelTilePrefab?.Name}";
            (cells[row, col] ??= new List<string>()).Add(what);
        }
        var grid = new string[rows, width];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < width; c++)
                grid[r, c] = cells[r, c] is { } items ? string.Join("+", items.Order(StringComparer.Ordinal)) : "";
        return grid;
    }

    /// <summary>The grid as it is, mirrored, turned half a turn, and turned and mirrored.</summary>
    private static IEnumerable<string[,]> Views(string[,] grid)
    {
        int rows = grid.GetLength(0), width = grid.GetLength(1);
        foreach (var (flipRows, flipColumns) in new[] { (false, false), (false, true), (true, true), (true, false) })
        {
            var view = new string[rows, width];
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < width; c++)
                    view[r, c] = grid[flipRows ? rows - 1 - r : r, flipColumns ? width - 1 - c : c];
            yield return view;
        }
    }

    private static bool Same(string[,] a, string[,] b)
    {
        if (a.GetLength(0) != b.GetLength(0) || a.GetLength(1) != b.GetLength(1)) return false;
        for (int r = 0; r < a.GetLength(0); r++)
            for (int c = 0; c < a.GetLength(1); c++)
                if (a[r, c] != b[r, c]) return false;
        return true;
    }
}
