using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A tile whose harm comes and goes on its own clock: it switches every <see cref="phaseTime"/> seconds
/// from its first frame, and <see cref="warningTime"/> seconds before each switch that brings the harm
/// out, its model's "Warning" part shows. The tile names its two calls (the clock calls them by name)
/// and says whether its harm is out; tiles of one piece started together stay in step.
/// </summary>
public abstract class PeriodicHazard(string switchCall, string warnCall) : LevelTiles
{
    public float phaseTime = 2f;
    /// <summary>Seconds of warning before the harm comes out.</summary>
    public float warningTime = 0.5f;
    private SceneObject? warning;

    /// <summary>Whether the harm is out now.</summary>
    protected abstract bool HarmOut { get; }

    public override bool ThreatensNeighbours => true;

    protected override void OnStart()
    {
        base.OnStart();
        InvokeRepeating(switchCall, phaseTime, phaseTime);
        // The harm comes out at every other switch: the first one when it starts hidden, else the second.
        float firstOut = HarmOut ? 2f * phaseTime : phaseTime;
        InvokeRepeating(warnCall, MathF.Max(0f, firstOut - warningTime), 2f * phaseTime);
    }

    /// <summary>Binds the warning among the tile model's parts, then shows the state.</summary>
    public override void AssignParts()
    {
        if (myPrefab != null) warning = ModelPart("Warning");
        InspectorUpdate();
    }

    public override void InspectorUpdate() => HideWarning();

    /// <summary>Shows the warning, unless the harm is out already; says whether it did.</summary>
    protected bool ShowWarning()
    {
        if (HarmOut) return false;
        warning?.SetActive(true);
        return true;
    }

    protected void HideWarning() => warning?.SetActive(false);
}
