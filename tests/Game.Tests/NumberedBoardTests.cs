/*
 * Checks how NumberedBoard picks pieces by number and strings them into a board, against a made-up
 * library with one piece per category. With a single candidate for each category, a piece's name
 * tells which tier was chosen, whatever the random draw. Board lengths come from the callback
 * handed to Lay, so no board is really built.
 */
using Quor.Platform;

namespace Quor.Tests;

/// <summary>How a chapter level or a floor of the climb is drawn from the library by its number.</summary>
public class NumberedBoardTests
{
    /// <summary>
    /// The first two counts add up: plain pieces are Easy below 5, Medium below 15 and Hard from
    /// there on.
    /// </summary>
    private static readonly NumberedBoard.Tiers Defaults = new(5, 10, 5);

    /// <summary>A library holding one piece per category, each named after its category, of the given length.</summary>
    private static PatternLoader Library(int startLength = 7, int middleLength = 7, int enemyCount = 1)
    {
        // Templates are registered by path through a static call, so a fresh folder name keeps one
        // test's pieces out of another's library.
        string folder = "NumberedFixture" + Guid.NewGuid().ToString("N");
        void Add(string name, Pattern.Type type, int length, Pattern.EnemyType enemy = Pattern.EnemyType.Easy)
        {
            var t = new SceneObject(name);
            var p = t.Add<Pattern>();
            (p.type, p.enemyType, p.gridZ, p.enemyCount) = (type, enemy, length, type == Pattern.Type.Enemy ? enemyCount : 0);
            // The same seven bits are set on both edges of each piece, so entrances give no reason
            // to prefer one piece to another.
            p.bottomEntrances = p.topEntrances = 0b1111111;
            Templates.Register(folder + "/" + name, t);
        }
        Add("Start", Pattern.Type.Start, startLength);
        Add("End", Pattern.Type.End, 5);
        foreach (var type in new[] { Pattern.Type.Easy, Pattern.Type.Medium, Pattern.Type.Hard }) Add(type.ToString(), type, middleLength);
        foreach (var enemy in Enum.GetValues<Pattern.EnemyType>()) Add("Enemy" + enemy, Pattern.Type.Enemy, middleLength, enemy);
        PatternLoader? loader = null;
        Fixture.Scene(() =>
        {
            loader = SceneObject.Create("Library").Add<PatternLoader>();
            loader.patternLocation = folder;
        });
        // Called only now, when the pieces are registered and patternLocation names their folder.
        loader!.LoadPatterns();
        return loader;
    }

    /// <summary>
    /// The rows sit on both sides of each power of two: log2 of 7 is about 2.8 and gives 2, while 8
    /// gives 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 3)]
    [InlineData(15, 3)]
    [InlineData(16, 4)]
    public void The_enemy_budget_is_the_whole_part_of_log2_of_the_number(int number, int budget) =>
        Assert.Equal(budget, NumberedBoard.EnemyBudget(number));

    [Theory]
    [InlineData(1, "Easy", "EnemyEasy")]
    [InlineData(4, "Easy", "EnemyEasy")]
    [InlineData(5, "Medium", "EnemyEasy_Boss")]    // enemy tiers compare with at most, plain ones with less than
    [InlineData(6, "Medium", "EnemyMedium")]
    [InlineData(10, "Medium", "EnemyMedium_Boss")]
    [InlineData(14, "Medium", "EnemyMedium")]
    [InlineData(15, "Hard", "EnemyMedium_Boss")]
    [InlineData(16, "Hard", "EnemyHard")]
    [InlineData(20, "Hard", "EnemyHard_Boss")]
    public void Tiers_and_boss_boards_follow_the_number(int number, string plain, string enemy)
    {
        var library = Library();
        Assert.Equal(plain, NumberedBoard.PlainPiece(library, number, Defaults, -1)!.Name);
        Assert.Equal(enemy, NumberedBoard.EnemyPiece(library, number, Defaults, -1)!.Name);
    }

    [Theory]
    [InlineData(7, 7, 13, "Start Easy End")]             // 7 + 7 reaches 13, then the one End
    [InlineData(5, 3, 13, "Start Easy Easy Easy End")]   // 5 + 3 + 3 + 3
    [InlineData(7, 7, 0, "Start End")]                   // however short, a board opens with its Start
    public void A_board_grows_until_it_is_long_enough_then_ends_once(int startLength, int middleLength, int minimum, string pieces)
    {
        var library = Library(startLength, middleLength);
        var laid = new List<string>();
        int Lay(SceneObject t)
        {
            laid.Add(t.Name);
            return t.Get<Pattern>()!.gridZ;
        }
        // Number 1 has an enemy budget of 0, so only Easy pieces can fill the middle and the order
        // is certain without a seed.
        var missing = NumberedBoard.Lay(library, 1, minimum, Defaults, Lay, () => -1);
        Assert.Null(missing);
        Assert.Equal(pieces, string.Join(" ", laid));
    }

    [Fact]
    public void Enemy_pieces_are_paid_from_the_budget_so_an_expensive_one_ends_the_enemies()
    {
        // At number 15 the budget is 3 and each enemy piece costs 5, so the first one uses it up.
        var library = Library(middleLength: 3, enemyCount: 5);
        for (int seed = 0; seed < 20; seed++)
        {
            Rng.Seed(seed);
            var laid = new List<string>();
            // From a Start of 7, eleven middles of 3 are needed to reach 40, which leaves plenty
            // of chances for a second enemy piece.
            NumberedBoard.Lay(library, 15, 40, Defaults, t => { laid.Add(t.Name); return t.Get<Pattern>()!.gridZ; }, () => -1);
            Assert.True(laid.Count(n => n.StartsWith("Enemy", StringComparison.Ordinal)) <= 1, string.Join(" ", laid));
        }
    }

    [Fact]
    public void A_library_without_an_end_piece_is_reported_instead_of_laying_forever()
    {
        var library = Library();
        library.endPatterns.Clear();
        int laid = 0;
        // Each piece counts as 7 long, so Start and one middle make 14 and pass 13. The End is
        // looked for next, so the callback has run just twice.
        var missing = NumberedBoard.Lay(library, 3, 13, Defaults, t => { laid++; return 7; }, () => -1);
        Assert.Equal(NumberedBoard.Slot.End, missing);
        Assert.Equal(2, laid);
    }
}
