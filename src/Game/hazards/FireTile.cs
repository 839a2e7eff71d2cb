using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A cell whose flames switch on and off every <see cref="phaseTime"/> seconds. The "Fire" part carries
/// the "DungeonWeapon" volume, so lit flames harm whoever stands in them and dark ones do nothing. A
/// moment before they light the embers flare up (the model's "Warning" part), still harmless.
/// </summary>
public class FireTile() : PeriodicHazard(nameof(SetFireState), nameof(WarnFire))
{
    public bool fireOn;
    private SceneObject? fire;

    protected override bool HarmOut => fireOn;

    public override void Survey(ITileSurvey survey) => survey.Harms(0, 0, "on a fire grate");

    /// <summary>Binds the flames (the first child of the tile model named "Fire") and the flare before them.</summary>
    public override void AssignParts()
    {
        if (myPrefab != null) fire = ModelPart("Fire");
        base.AssignParts();
    }

    public override void InspectorUpdate()
    {
        fire?.SetActive(fireOn);
        base.InspectorUpdate();
    }

    /// <summary>Lights dark flames or puts lit ones out.</summary>
    public void SetFireState()
    {
        HideWarning();
        fire?.SetActive(!fireOn);
        fireOn = !fireOn;
    }

    /// <summary>The moment before the flames light: the embers flare.</summary>
    public void WarnFire() => ShowWarning();
}
