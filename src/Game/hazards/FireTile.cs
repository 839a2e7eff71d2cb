using Quor.Platform;

namespace Quor;

/// <summary>
/// A cell whose flames switch on and off every <see cref="phaseTime"/> seconds. The "Fire" part carries
/// the "DungeonWeapon" volume, so lit flames harm whoever stands in them and dark ones do nothing.
/// </summary>
public class FireTile : LevelTiles
{
    public float phaseTime = 2f;
    public bool fireOn;
    private SceneObject? fire;

    protected override void OnStart()
    {
        base.OnStart();
        InvokeRepeating(nameof(SetFireState), phaseTime, phaseTime);
    }

    /// <summary>Binds the flames: the first child of the tile model named "Fire".</summary>
    public override void AssignParts()
    {
        if (myPrefab != null) fire = ModelPart("Fire");
        InspectorUpdate();
    }

    public override void InspectorUpdate() => fire?.SetActive(fireOn);

    /// <summary>Lights dark flames or puts lit ones out.</summary>
    public void SetFireState()
    {
        fire?.SetActive(!fireOn);
        fireOn = !fireOn;
    }
}
