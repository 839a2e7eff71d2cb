/*
 * Checks how PatternLoader sorts templates into categories and draws from them by entrance mask.
 * Template builds a bare piece, and Library registers the pieces under a folder of their own,
 * points a new loader at it and loads it before a test draws anything. The draw tests follow the
 * fallback order when nothing fits: down through easier categories, then to a connector, then to
 * null. DrawingOnly covers the static drawOnly list, which replaces the middle pieces with chosen
 * ones.
 */
using Quor.Platform;

namespace Quor.Tests;

public class PatternLoaderTests
{
    /// <summary>
    /// The tests match a draw against the bottom mask, so that is the parameter, while the top is
    /// left open across seven columns. The enemy kind affects sorting only when the type is Enemy.
    /// </summary>
    private static SceneObject Template(string name, Pattern.Type type, int bottom, Pattern.EnemyType enemy = Pattern.EnemyType.Easy)
    {
        var t = new SceneObject(name);
        var p = t.Add<Pattern>();
        p.type = type;
        p.enemyType = enemy;
        p.bottomEntrances = bottom;
        p.topEntrances = 0b1111111;
        return t;
    }

    /// <summary>A library loaded from fixture templates registered under a folder of their own.</summary>
    private static (HeadlessHost host, PatternLoader library) Library(params SceneObject[] templates) => Library(null, templates);

    /// <summary>A library of <paramref name="templates"/>, loaded in a session told to draw only <paramref name="drawOnly"/>.</summary>
    private static (HeadlessHost host, PatternLoader library) Library(IReadOnlyList<SceneObject>? drawOnly, SceneObject[] templates)
    {
        // Templates is a static registry that keeps what earlier tests registered, so a fresh
        // folder name ensures the loader finds only the pieces passed in.
        string folder = "LoaderFixture" + Guid.NewGuid().ToString("N");
        foreach (var t in templates) Templates.Register(folder + "/" + t.Name, t);
        PatternLoader? loader = null;
        var host = Fixture.Scene(() =>
        {
            // The list is static, so it is assigned on each call, null included; otherwise pieces
            // set by an earlier test could carry over into this one.
            PatternLoader.drawOnly = drawOnly;
            loader = SceneObject.Create("Library").Add<PatternLoader>();
            loader.patternLocation = folder;
        });
        // The folder must be set before this call, because a second load changes nothing.
        loader!.LoadPatterns();
        return (host, loader);
    }

    [Fact]
    public void Templates_are_sorted_by_category_and_a_second_load_changes_nothing()
    {
        // M carries a Hard_Boss kind but is of type Medium, so it must land with the medium
        // pieces. EB has the same kind and type Enemy, so it goes to the hard bosses.
        var (host, lib) = Library(
            Template("S", Pattern.Type.Start, 1), Template("C", Pattern.Type.Connector, 1),
            Template("M", Pattern.Type.Medium, 0b10, Pattern.EnemyType.Hard_Boss),
            Template("EB", Pattern.Type.Enemy, 0b100, Pattern.EnemyType.Hard_Boss));
        Assert.Equal(["S"], lib.startPatterns.Select(t => t.Name));
        Assert.Equal(["M"], lib.mediumPatterns.Select(t => t.Name));
        // The entrance masks are kept in a list parallel to the templates, with M's 0b10 at M's
        // index.
        Assert.Equal([0b10], lib.mediumPatterns_Entrances);
        Assert.Equal(["EB"], lib.enemyHardBossPatterns.Select(t => t.Name));
        Assert.Empty(lib.enemyHardPatterns);
        int lines = host.Logs.Count;
        lib.LoadPatterns();
        Assert.Equal(lines, host.Logs.Count);
        Assert.Single(lib.mediumPatterns);
    }

    [Fact]
    public void A_matched_draw_is_uniform_over_the_fitting_templates_and_skips_closed_ones()
    {
        // Against a draw of 0b011, A shares bit 0, C shares bit 1, B shares both and Z shares
        // none.
        var (_, lib) = Library(
            Template("A", Pattern.Type.Easy, 0b001), Template("B", Pattern.Type.Easy, 0b011),
            Template("C", Pattern.Type.Easy, 0b010), Template("Z", Pattern.Type.Easy, 0));
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 3000; i++)
        {
            var name = lib.GetEasyPattern(0b011)!.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        Assert.Equal(["A", "B", "C"], counts.Keys.Order());
        // Three fitting pieces in 3000 draws give about 1000 each, with a standard deviation near
        // 26, so the band is wide enough for chance. Weighting by shared bits would give B about
        // 1500 and fail.
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));
        // -1 asks for a draw without matching. As a mask it would have its bits all set and still
        // share none with Z, so seeing Z proves the mask is not applied. Missing a one-in-four
        // piece 200 times running is practically impossible.
        Assert.Contains(Enumerable.Range(0, 200).Select(_ => lib.GetEasyPattern(-1)!.Name), n => n == "Z");
    }

    [Theory]
    [InlineData("hard", "M2")]        // no hard fits: a fitting medium
    [InlineData("hardNoMedium", "E2")] // nor a medium: a fitting easy
    [InlineData("nothing", "C")]       // nothing fits: any connector
    public void The_hard_chain_steps_down_one_difficulty_at_a_time(string setup, string expected)
    {
        // H1 and C open only column 0, so neither fits the masks 0b10 and 0b100 asked for below. C
        // is still returned in the last case, which shows that the final connector is drawn
        // without regard to the mask.
        var templates = new List<SceneObject> { Template("H1", Pattern.Type.Hard, 0b1), Template("C", Pattern.Type.Connector, 0b1) };
        if (setup != "nothing") templates.Add(Template("E2", Pattern.Type.Easy, 0b10));
        if (setup == "hard") templates.Add(Template("M2", Pattern.Type.Medium, 0b10));
        var (_, lib) = Library(templates.ToArray());
        Assert.Equal(expected, lib.GetHardPattern(setup == "nothing" ? 0b100 : 0b10)!.Name);
    }

    [Fact]
    public void The_boss_chain_never_leaves_the_enemy_categories_before_a_connector()
    {
        // Plain fits 0b10 and is a hard piece, yet the boss draw passes over it for EasyEnemy.
        // With 0b100 nothing fits, and C comes back although its mask does not join either.
        var (_, lib) = Library(
            Template("Plain", Pattern.Type.Hard, 0b10), Template("EasyEnemy", Pattern.Type.Enemy, 0b10),
            Template("C", Pattern.Type.Connector, 0b1));
        Assert.Equal("EasyEnemy", lib.GetEnemyHardBossPattern(0b10)!.Name);
        Assert.Equal("C", lib.GetEnemyHardBossPattern(0b100)!.Name);
    }

    [Fact]
    public void Empty_categories_give_nothing_with_the_listed_warnings()
    {
        var (host, lib) = Library(Template("E", Pattern.Type.Enemy, 0b1));
        // The library holds an easy enemy, but an unmatched draw from an empty category gives null
        // and does not step down to it.
        Assert.Null(lib.GetEnemyMediumPattern(-1));
        Assert.Null(lib.GetStartPattern());
        Assert.Null(lib.GetEasyPattern(0b1)); // falls to the empty connector list
        var warnings = host.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Contains("There are no Start patterns", warnings);
        Assert.Contains("There are no Connector patterns", warnings);
    }

    /// <summary>A library loaded while <see cref="PatternLoader.drawOnly"/> names one piece.</summary>
    private static void DrawingOnly(SceneObject piece, Action<PatternLoader> check)
    {
        // The piece is handed over only through drawOnly and is not registered in the folder. E, H
        // and End share its usual mask 0b10, so they would be candidates if the list were ignored,
        // and C opens all seven columns so that it joins any non-zero mask within them.
        var (_, lib) = Library([piece],
            [Template("S", Pattern.Type.Start, 0b1), Template("C", Pattern.Type.Connector, 0b1111111),
             Template("E", Pattern.Type.Easy, 0b10), Template("H", Pattern.Type.Hard, 0b10), Template("End", Pattern.Type.End, 0b10)]);
        check(lib);
    }

    [Fact]
    public void A_library_told_to_draw_one_piece_draws_it_in_every_middle_slot_and_keeps_the_start_and_the_connectors()
    {
        DrawingOnly(Template("Mine", Pattern.Type.Enemy, 0b10, Pattern.EnemyType.Hard_Boss), lib =>
        {
            Assert.Equal("S", lib.GetStartPattern()!.Name); // the piece has no start mark: the library's start
            // Easy, medium, hard and enemy draws are mixed because the piece must fill them
            // whatever its own category, here a hard boss.
            Func<int, SceneObject?>[] middle = [lib.GetEasyPattern, lib.GetMediumPattern, lib.GetHardPattern, lib.GetEnemyEasyPattern, lib.GetEnemyMediumBossPattern];
            Assert.All(middle, draw => Assert.Equal("Mine", draw(0b10)!.Name));
            Assert.All(middle, draw => Assert.Equal("C", draw(0b1)!.Name)); // where it cannot follow, a connector joins
            Assert.Equal("End", lib.GetEndPattern()!.Name);
        });
    }

    [Fact]
    public void A_start_piece_to_draw_alone_starts_the_board_and_connectors_follow_it()
    {
        // MyStart has a closed bottom and is a start, so it cannot fill a middle slot. Connectors
        // do, even though E and H fit 0b10.
        DrawingOnly(Template("MyStart", Pattern.Type.Start, 0), lib =>
        {
            Assert.Equal("MyStart", lib.GetStartPattern()!.Name);
            Assert.Equal("C", lib.GetEasyPattern(0b10)!.Name);
            Assert.Equal("C", lib.GetHardPattern(0b10)!.Name);
        });
    }
}
