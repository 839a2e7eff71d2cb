namespace Quor.Hazards;

/// <summary>A bumper: a rubber cushion on its "ChangeDirection" ground that sends whoever lands on it back the way it came.</summary>
public sealed class Bumper : LevelTiles
{
    public override Landing Landed(GroundCollider cell) => Landing.TurnBack;

    public override void Survey(ITileSurvey survey)
    {
        survey.TurnsBack();
        survey.Harms(0, 0, "on a bumper");
    }
}
