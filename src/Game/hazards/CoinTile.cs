namespace Quor.Hazards;

/// <summary>The level tile of a coin, laid over a ground cell; its model carries the <see cref="Coin"/> pickup.</summary>
public sealed class CoinTile : LevelTiles
{
    public override void Survey(ITileSurvey survey) => survey.Gold("coin");
}
