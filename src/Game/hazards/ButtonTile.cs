using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A cell with a pressure plate ("Button"). A character landing on the plate's "ButtonTile" ground
/// presses it: the plate lights up and switches on every tile wired to it, in order (doors, or further
/// buttons). A button acts once, until its cell is taken off the board and laid again.
/// </summary>
public class ButtonTile : LevelTiles, ISwitchable
{
    public Material? onMaterial;
    public Material? offMaterial;
    /// <summary>Tiles switched on by this button, in order; each carries an <see cref="ISwitchable"/>.</summary>
    public SceneObject[] switchConnectedTiles = [];
    private SceneObject? button;
    private bool switchedOn;
    private GroundCollider? myGroundCollider;
    // The click of the plate, when the model has an "AudioSource".
    private SoundEmitter? myAudio;

    /// <summary>The ground cell of the plate, the one a character presses.</summary>
    public GroundCollider? PlateCell => myGroundCollider;

    public override void AssignParts()
    {
        var model = myPrefab?.Transform;
        button = ModelPart("Button");
        myGroundCollider = button?.Get<GroundCollider>();
        myAudio = ModelPart<SoundEmitter>("AudioSource");
        if (button == null && model != null) Log.Warning($"The button '{Name}' has no \"Button\" in its model '{model.SceneObject.Name}'; it cannot be pressed.");
    }

    /// <summary>A character landing on the plate presses it.</summary>
    public override Landing Landed(GroundCollider cell)
    {
        if (cell == myGroundCollider) SwitchOn();
        return Landing.Stand;
    }

    /// <summary>Standing on the plate switches what is wired to it.</summary>
    public override void Survey(ITileSurvey survey)
    {
        foreach (var wired in switchConnectedTiles)
            if (wired != null) survey.Switches(wired);
    }

    /// <summary>Presses the button: it lights up and switches on its wired tiles. Pressed buttons ignore further presses.</summary>
    public virtual void SwitchOn()
    {
        if (switchedOn || button == null) return;
        Paint(onMaterial);
        switchedOn = true;
        myAudio?.Play();
        foreach (var wired in switchConnectedTiles)
        {
            var target = wired != null && wired.Exists() ? wired.Get<ISwitchable>() : null;
            if (target != null) target.SwitchOn();
            else Log.Warning($"The button '{Name}' is wired to '{wired?.Name}', which cannot be switched on.");
        }
    }

    // A cell laid again from the pool starts unpressed.
    protected override void OnDisable()
    {
        if (button == null) return;
        Paint(offMaterial);
        switchedOn = false;
    }

    private void Paint(Material? material)
    {
        var renderer = button?.FindInSubtree<MeshRenderer>(true);
        if (renderer != null) renderer.material = material;
    }
}
