using Quor.Platform;

namespace Quor.Modes;

/// <summary>
/// A red glow along one edge of the screen that deepens as the player nears it, and pulses (unless motion is reduced): the
/// endless run's warning that the trailing edge, past which the run is lost, is close. Its strips
/// overlap from the edge inwards, so the glow is strongest at the edge.
/// </summary>
public sealed class EdgeWarning : Behaviour
{
    public Image[] strips = [];
    /// <summary>Opacity of the glow at the very edge when <see cref="level"/> is 1.</summary>
    public float maxAlpha = 0.8f;
    /// <summary>How near the danger is: 0 shows nothing, 1 is at the edge. The mode sets it every frame.</summary>
    [RuntimeOnly] public float level;

    protected override void OnFrame()
    {
        // With motion reduced the glow deepens steadily, without its pulse.
        float pulse = ReducedMotion.On ? 0.9f : 0.75f + 0.25f * MathF.Sin(Time.UnscaledNow * 10f);
        float each = strips.Length == 0 ? 0f : Math.Clamp(level, 0f, 1f) * maxAlpha * pulse / strips.Length;
        foreach (var strip in strips)
            if (strip != null) strip.color = strip.color.WithAlpha(each);
    }
}
