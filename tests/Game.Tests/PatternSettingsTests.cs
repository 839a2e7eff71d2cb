/*
 * Checks how the settings XML is read, which values are refused, and whether what comes out can
 * carry a game. PatternSettings.Read returns a container and a list of errors: a missing or
 * out-of-range element falls back alone, while a document that cannot be parsed falls back as a
 * whole. Apply then makes a container current, after which cells are fitted to the tile models and
 * the pieces loaded, in that order. Those steps change static state, so the tests that use them
 * finish by hosting again and reloading the shipped pieces.
 */
namespace Quor.Tests;

public class PatternSettingsTests
{
    private const string Ordered = """
        <PatternSettingsContainer>
          <patternPath>Patterns</patternPath><levelTilePath>Tiles</levelTilePath>
          <tiledSize>2.5</tiledSize><gridX>7</gridX><playerYOffset>0.5</playerYOffset>
        </PatternSettingsContainer>
        """;

    [Fact]
    public void Children_in_any_order_give_the_same_settings()
    {
        // The unknown element must be passed over without an error, as the combined error list is
        // expected to be empty.
        const string shuffled = """
            <PatternSettingsContainer>
              <playerYOffset>0.5</playerYOffset><gridX>7</gridX><unknown>x</unknown>
              <tiledSize>2.5</tiledSize><levelTilePath>Tiles</levelTilePath><patternPath>Patterns</patternPath>
            </PatternSettingsContainer>
            """;
        var a = PatternSettings.Read(Ordered, out var errorsA)!;
        var b = PatternSettings.Read(shuffled, out var errorsB)!;
        Assert.Equal((a.patternPath, a.levelTilePath, a.tiledSize, a.gridX, a.playerYOffset),
                     (b.patternPath, b.levelTilePath, b.tiledSize, b.gridX, b.playerYOffset));
        // Equality alone would also hold if both documents had fallen back to the built-in values;
        // 2.5 rules that out.
        Assert.Equal(("Patterns", 2.5f, 7), (a.patternPath, a.tiledSize, a.gridX));
        Assert.Empty(errorsA.Concat(errorsB));
    }

    /// <summary>
    /// A tuple compares by value, which lets the tests compare containers whole and use them as set
    /// keys.
    /// </summary>
    private static (string?, string?, float, int, float) Values(PatternSettingsContainer c) =>
        (c.patternPath, c.levelTilePath, c.tiledSize, c.gridX, c.playerYOffset);

    [Fact]
    public void A_missing_element_is_an_error_naming_it_and_takes_the_games_own_value()
    {
        var c = PatternSettings.Read("<PatternSettingsContainer>\n<tiledSize>2.5</tiledSize>\n</PatternSettingsContainer>", out var errors);

        Assert.Equal(("Patterns", "Tiles", 2.5f, 7, 0.5f), Values(c));
        // The pattern captures the element name. A message worded otherwise yields an empty group
        // and fails the comparison, which also fixes the order of the errors.
        Assert.Equal(["patternPath", "levelTilePath", "gridX", "playerYOffset"],
            errors.Select(e => System.Text.RegularExpressions.Regex.Match(e, @"^XML/patternSettings\.xml: (\w+) is missing; ").Groups[1].Value));
    }

    [Theory]
    [InlineData("<PatternSettingsContainer>\n<tiledSize>2,5</tiledSize></PatternSettingsContainer>", 2)]
    [InlineData("<Settings><tiledSize>2</tiledSize></Settings>", 1)]
    [InlineData("<PatternSettingsContainer>\n<tiledSize>2</tiledSize>\n<gridX>7</PatternSettingsContainer>", 3)]
    [InlineData("<PatternSettingsContainer><gridX>7.5</gridX></PatternSettingsContainer>", 1)]
    [InlineData("<?xml version=\"1.0\"?>\n\n<!DOCTYPE s [<!ENTITY e \"2\">]>\n<PatternSettingsContainer><tiledSize>&e;</tiledSize></PatternSettingsContainer>", 3)]
    [InlineData("<!DOCTYPE s SYSTEM \"file:///etc/passwd\"><PatternSettingsContainer/>", 1)]
    [InlineData("", 1)]
    public void A_broken_document_gives_the_games_own_settings_with_one_error_naming_its_line(string xml, int line)
    {
        var c = PatternSettings.Read(xml, out var errors);

        Assert.Equal(Values(PatternSettings.BuiltIn()), Values(c));
        var error = Assert.Single(errors);
        Assert.StartsWith($"XML/patternSettings.xml:{line}: ", error);
    }

    /// <summary>
    /// These values are well-formed XML but unusable. NaN and INF are spellings that XML number
    /// parsing accepts as floats, so the range check has to refuse them.
    /// </summary>
    [Theory]
    [InlineData("tiledSize", "0")]
    [InlineData("tiledSize", "-2")]
    [InlineData("tiledSize", "NaN")]
    [InlineData("tiledSize", "INF")]
    [InlineData("gridX", "0")]
    [InlineData("gridX", "40")]
    [InlineData("playerYOffset", "NaN")]
    [InlineData("playerYOffset", "1e30")]
    [InlineData("playerYOffset", "-0.5")]
    [InlineData("playerYOffset", "3.5")]
    [InlineData("patternPath", "")]
    [InlineData("patternPath", "Patternz")]
    [InlineData("patternPath", "../Patterns")]
    [InlineData("levelTilePath", "")]
    public void A_value_out_of_its_range_takes_the_games_own_with_an_error_naming_its_line(string field, string value)
    {
        // Only the text up to the next tag is replaced, so the closing tag and the line layout
        // stay intact.
        var xml = System.Text.RegularExpressions.Regex.Replace(Ordered, $"<{field}>[^<]*", $"<{field}>{value}");
        var c = PatternSettings.Read(xml, out var errors);

        var error = Assert.Single(errors, e => e.Contains(field, StringComparison.Ordinal));
        Assert.StartsWith($"XML/patternSettings.xml:{(field.EndsWith("Path", StringComparison.Ordinal) ? 2 : 3)}: {field} is ", error);
        // Only the faulty field falls back: the size becomes 2 when it is itself the broken one
        // and otherwise keeps the 2.5 that was read.
        Assert.Equal(field == "tiledSize" ? 2f : 2.5f, c.tiledSize);
        Assert.Equal(7, c.gridX);
        Assert.Equal(0.5f, c.playerYOffset);
        Assert.Equal(("Patterns", "Tiles"), (c.patternPath, c.levelTilePath));
    }

    /// <summary>
    /// The shipped settings file broken four hundred ways, as a slip of the keyboard or a damaged disk
    /// would: characters dropped, doubled, typed in or changed, lines lost. Whatever each gives, it lays
    /// an endless run: pieces one after another, coins each on its own cell, a distance that counts.
    /// </summary>
    [Fact]
    public void Every_mutated_settings_file_is_read_into_settings_that_lay_a_board()
    {
        Fixture.Host();
        var shipped = Quor.Platform.Resources.LoadText(PatternSettings.Resource)!;
        var rng = new Random(1234);
        // Sixteen of the 23 characters are digits, so a typed slip often leaves a number that
        // still parses but has another value.
        const string typed = "0123456789012345.-e ,<x";
        // Many mutations read to the same values, and laying a board means running a game, so each
        // distinct result is played once.
        var distinct = new HashSet<(string?, string?, float, int, float)>();
        int broken = 0;
        for (int n = 0; n < 400; n++)
        {
            var text = new System.Text.StringBuilder(shipped);
            for (int edits = rng.Next(1, 3); edits > 0 && text.Length > 1; edits--)
            {
                // Mostly in the settings themselves, where a slip changes a value rather than a comment.
                int body = text.ToString().IndexOf("<patternPath>", StringComparison.Ordinal);
                // About one edit in four may fall anywhere; the others start from the first
                // setting. When an earlier edit has damaged that tag, the search gives -1 and the
                // whole text is used.
                int at = rng.Next(4) == 0 || body < 0 ? rng.Next(text.Length) : rng.Next(body, text.Length);
                switch (rng.Next(5))
                {
                    case 0: text.Remove(at, 1); break;
                    case 1: text.Insert(at, text[at]); break;
                    case 2: text.Insert(at, typed[rng.Next(typed.Length)]); break;
                    case 3: text[at] = typed[rng.Next(typed.Length)]; break;
                    default:
                        // Removes from the line break before the position up to the one after it,
                        // so one line goes with one break. The first line, a last line without a
                        // break and a position on a break itself are left alone.
                        int start = text.ToString().LastIndexOf('\n', at), end = text.ToString().IndexOf('\n', at);
                        if (start >= 0 && end > start) text.Remove(start, end - start);
                        break;
                }
            }
            var c = PatternSettings.Read(text.ToString(), out var errors);
            Assert.All(errors, e => Assert.StartsWith("XML/patternSettings.xml", e));
            if (errors.Count > 0) broken++;
            distinct.Add(Values(c));
        }
        // Fewer than 40 broken files would mean the edits rarely matter, and 400 would mean that
        // no file survived.
        Assert.InRange(broken, 40, 399); // the mutations both keep and break files

        try
        {
            foreach (var values in distinct) AssertLaysABoard(values);
        }
        finally
        {
            // Hosting restores the shipped settings first, so that the pieces are then reloaded
            // under them.
            Fixture.Host();
            Quor.Levels.PatternFile.LoadAll();
        }
    }

    [Fact]
    public void A_cell_size_or_board_width_that_fits_no_tile_model_or_piece_gives_way_to_the_games_own()
    {
        var host = Fixture.Host();
        try
        {
            // A size of 3 and a width of 9 are applied directly, without Read and its checks, so
            // it falls to the steps after this to find that no tile model or piece fits them.
            PatternSettings.Apply(new PatternSettingsContainer { patternPath = "Patterns", levelTilePath = "Tiles", tiledSize = 3f, gridX = 9, playerYOffset = 0.5f });
            Quor.Content.ContentRegistry.FitCellsToTiles();
            Assert.True(Quor.Levels.PatternFile.LoadAll() > 10);

            Assert.Equal((2f, 7), (PatternSettings.tiledSize, PatternSettings.gridX));
            // One error for the size and one for the width, both blamed on the settings file. No
            // piece may be reported, since the pieces are not at fault.
            Assert.Equal(2, host.Errors().Count(e => e.StartsWith("XML/patternSettings.xml: ", StringComparison.Ordinal)));
            Assert.DoesNotContain(host.Errors(), e => e.Contains(".pattern", StringComparison.Ordinal));
        }
        finally
        {
            Fixture.Host();
            Quor.Levels.PatternFile.LoadAll();
        }
    }

    private static void AssertLaysABoard((string? path, string? tiles, float size, int columns, float yOffset) v)
    {
        // Hosting loads the shipped settings, so it has to come before Apply or it would overwrite
        // the values under test.
        var host = Fixture.Host();
        PatternSettings.Apply(new PatternSettingsContainer
            { patternPath = v.path, levelTilePath = v.tiles, tiledSize = v.size, gridX = v.columns, playerYOffset = v.yOffset });
        // What the game does next at start-up: the cells fit the tile models, and the pieces are read.
        Quor.Content.ContentRegistry.FitCellsToTiles();
        Quor.Levels.PatternFile.LoadAll(v.path!);
        host.LoadScene("Game1");
        host.RunFrames(30);
        var game = host.Find("Game1")!.Get<Game1>()!;

        Assert.True(game.onScreenPatterns.Count >= 6, $"{v}: {game.onScreenPatterns.Count} pieces laid");
        // Pieces must stand at different z values. A cell size that collapsed to zero would put
        // them on one spot and fail here.
        Assert.Equal(game.onScreenPatterns.Count, game.onScreenPatterns.Select(p => p.Transform.Position.Z).Distinct().Count());
        var found = new List<Coin>();
        host.Scene.Collect(found, includeInactive: false);
        var coins = found.Select(c => c.Transform.Position).ToList();
        // More than one coin is required because a single coin would be distinct from the others
        // trivially.
        Assert.True(coins.Count > 1 && coins.Distinct().Count() == coins.Count, $"{v}: {coins.Count} coins on {coins.Distinct().Count()} spots");

        host.Click("StartButton");
        host.RunFrames(2);
        host.Press("LeftButton");
        host.RunSeconds(1.5f);
        // The lower bound shows that the distance counts at all, and the upper one that a few
        // steps do not add up to an absurd length under an odd cell size.
        Assert.True(game.score is >= 1 and <= 10, $"{v}: {game.score} m after a few steps");
        Assert.Equal($"{game.score}米", game.scoreText!.text);
    }

    [Fact]
    public void The_shipped_settings_are_loaded_at_start_up()
    {
        Fixture.Host();
        Assert.Equal(2f, PatternSettings.tiledSize);
        Assert.Equal(7, PatternSettings.gridX);
        Assert.Equal(0.5f, PatternSettings.playerYOffset);
        Assert.Equal("Patterns", PatternSettings.patternPath);
        // What a broken file falls back to is what the shipped one holds.
        Assert.Equal(Values(PatternSettings.BuiltIn()), Values(PatternSettings.Read(Quor.Platform.Resources.LoadText(PatternSettings.Resource), out var errors)));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Joining is a shared bit: 0b0110 and 0b0011 have 0b0010 in common. A mask of zero joins
    /// nothing, not even a fully open one.
    /// </summary>
    [Theory]
    [InlineData(0b0110, 0b0011, true)]
    [InlineData(0b0100, 0b0011, false)]
    [InlineData(0, 0b1111, false)]
    [InlineData(0b1111, 0, false)]
    public void Masks_join_when_they_share_a_bit(int top, int bottom, bool joins) =>
        Assert.Equal(joins, Pattern.Joins(top, bottom));

    [Fact]
    public void Only_the_enemy_category_makes_an_enemy_pattern()
    {
        // Both patterns carry the same boss kind, so the type alone decides the outcome.
        var enemy = new Pattern { type = Pattern.Type.Enemy, enemyType = Pattern.EnemyType.Hard_Boss };
        var easy = new Pattern { type = Pattern.Type.Easy, enemyType = Pattern.EnemyType.Hard_Boss };
        Assert.True(enemy.IsEnemyPattern);
        Assert.False(easy.IsEnemyPattern);
    }
}
