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
        var a = PatternSettings.Read(Ordered, out _)!;
        var b = PatternSettings.Read(shuffled, out _)!;
        Assert.Equal((a.patternPath, a.levelTilePath, a.tiledSize, a.gridX, a.playerYOffset),
                     (b.patternPath, b.levelTilePath, b.tiledSize, b.gridX, b.playerYOffset));
        Assert.Equal(("Patterns", 2.5f, 7), (a.patternPath, a.tiledSize, a.gridX));
    }

    [Fact]
    public void Missing_elements_keep_their_defaults()
    {
        var c = PatternSettings.Read("<PatternSettingsContainer><tiledSize>2</tiledSize></PatternSettingsContainer>", out _)!;
        Assert.Equal((null, null, 2f, 0, 0f), (c.patternPath, c.levelTilePath, c.tiledSize, c.gridX, c.playerYOffset));
    }

    [Theory]
    [InlineData("<PatternSettingsContainer><tiledSize>2,5</tiledSize></PatternSettingsContainer>", "")]
    [InlineData("<Settings><tiledSize>2</tiledSize></Settings>", "")]
    [InlineData("<PatternSettingsContainer>\n<tiledSize>2</tiledSize>\n<gridX>7</PatternSettingsContainer>", "line 3")]
    [InlineData("<PatternSettingsContainer><gridX>7.5</gridX></PatternSettingsContainer>", "")]
    public void A_broken_document_is_refused_with_a_reason(string xml, string mentions)
    {
        Assert.Null(PatternSettings.Read(xml, out var problem));
        Assert.NotEmpty(problem);
        Assert.Contains(mentions, problem);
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
