using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A cell whose flames switch on and off every <see cref="phaseTime"/> seconds. The "Fire" part carries
/// the "DungeonWeapon" volume, so lit flames harm whoever stands in them and dark ones do nothing. A
/// moment before they light the embers flare up (the model's "Warning" part), still harmless.
/// </summary>
public class FireTile : LevelTiles
{
    public float phaseTime = 2f;
    public bool fireOn;
    /// <summary>Seconds of warning before the flames light.</summary>
    public float warningTime = 0.5f;
    private SceneObject? fire;
    private SceneObject? warning;

    public override bool ThreatensNeighbours => true;

    public override void Survey(ITileSurvey survey) => survey.Harms(0, 0, "on a fire grate");

    protected override void OnStart()
    {
        base.OnStart();
        InvokeRepeating(nameof(SetFireState), phaseTime, phaseTime);
        // The flames light at every other switch: the first one when they start dark, else the second.
        float firstLight = fireOn ? 2f * phaseTime : phaseTime;
        InvokeRepeating(nameof(WarnFire), MathF.Max(0f, firstLight - warningTime), 2f * phaseTime);
    }

    /// <summary>Binds the flames (the first child of the tile model named "Fire") and the flare before them.</summary>
    public override void AssignParts()
    {
        if (myPrefab != null)
        {
            fire = ModelPart("Fire");
            warning = ModelPart("Warning");
        }
        InspectorUpdate();
    }

    public override void InspectorUpdate()
    {
        fire?.SetActive(fireOn);
        warning?.SetActive(false);
    }

    /// <summary>Lights dark flames or puts lit ones out.</summary>
    public void SetFireState()
    {
        warning?.SetActive(false);
        fire?.SetActive(!fireOn);
        fireOn = !fireOn;
    }

    /// <summary>The moment before the flames light: the embers flare.</summary>
    public void WarnFire()
    {
        if (!fireOn) warning?.SetActive(true);
    }
}
