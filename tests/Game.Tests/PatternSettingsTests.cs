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
        Assert.Equal(("Patterns", 2.5f, 7), (a.patternPath, a.tiledSize, a.gridX));
        Assert.Empty(errorsA.Concat(errorsB));
    }

    [Fact]
    public void Missing_elements_keep_their_defaults()
    {
        var c = PatternSettings.Read("<PatternSettingsContainer><tiledSize>2</tiledSize></PatternSettingsContainer>", out var errors)!;
        Assert.Equal((null, null, 2f, 0, 0f), (c.patternPath, c.levelTilePath, c.tiledSize, c.gridX, c.playerYOffset));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("<PatternSettingsContainer>\n<tiledSize>2,5</tiledSize></PatternSettingsContainer>", 2)]
    [InlineData("<Settings><tiledSize>2</tiledSize></Settings>", 1)]
    [InlineData("<PatternSettingsContainer>\n<tiledSize>2</tiledSize>\n<gridX>7</PatternSettingsContainer>", 3)]
    [InlineData("<PatternSettingsContainer><gridX>7.5</gridX></PatternSettingsContainer>", 1)]
    [InlineData("<?xml version=\"1.0\"?>\n\n<!DOCTYPE s [<!ENTITY e \"2\">]>\n<PatternSettingsContainer><tiledSize>&e;</tiledSize></PatternSettingsContainer>", 3)]
    [InlineData("<!DOCTYPE s SYSTEM \"file:///etc/passwd\"><PatternSettingsContainer/>", 1)]
    public void A_broken_document_is_refused_with_its_file_and_line(string xml, int line)
    {
        Assert.Null(PatternSettings.Read(xml, out var errors));
        var error = Assert.Single(errors);
        Assert.StartsWith($"XML/patternSettings.xml:{line}: ", error);
    }

    [Theory]
    [InlineData("tiledSize", "0")]
    [InlineData("tiledSize", "-2")]
    [InlineData("tiledSize", "NaN")]
    [InlineData("tiledSize", "INF")]
    [InlineData("gridX", "0")]
    [InlineData("gridX", "40")]
    [InlineData("playerYOffset", "NaN")]
    [InlineData("playerYOffset", "1e30")]
    public void A_value_out_of_its_range_keeps_the_default_with_an_error_naming_its_line(string field, string value)
    {
        var xml = System.Text.RegularExpressions.Regex.Replace(Ordered, $"<{field}>[^<]*", $"<{field}>{value}");
        var c = PatternSettings.Read(xml, out var errors)!;

        var error = Assert.Single(errors);
        Assert.StartsWith($"XML/patternSettings.xml:3: {field} is ", error);
        Assert.Equal(field == "tiledSize" ? 0f : 2.5f, c.tiledSize);
        Assert.Equal(field == "gridX" ? 0 : 7, c.gridX);
        Assert.Equal(field == "playerYOffset" ? 0f : 0.5f, c.playerYOffset);
        Assert.Equal("Patterns", c.patternPath);
    }

    [Fact]
    public void The_shipped_settings_are_loaded_at_start_up()
    {
        Fixture.Host();
        Assert.Equal(2f, PatternSettings.tiledSize);
        Assert.Equal(7, PatternSettings.gridX);
        Assert.Equal(0.5f, PatternSettings.playerYOffset);
        Assert.Equal("Patterns", PatternSettings.patternPath);
    }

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
        var enemy = new Pattern { type = Pattern.Type.Enemy, enemyType = Pattern.EnemyType.Hard_Boss };
        var easy = new Pattern { type = Pattern.Type.Easy, enemyType = Pattern.EnemyType.Hard_Boss };
        Assert.True(enemy.IsEnemyPattern);
        Assert.False(easy.IsEnemyPattern);
    }
}
