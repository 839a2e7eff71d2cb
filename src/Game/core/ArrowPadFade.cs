using Quor.Platform;

namespace Quor;

/// <summary>
/// The on-screen arrows are for the mouse: they fade out once the keyboard moves the character and
/// come back as soon as the pointer moves. Faded, they still answer a click (which brings them back).
/// </summary>
public sealed class ArrowPadFade : Behaviour
{
    public float fadeTime = 0.3f;
    private Image[] images = [];
    private float[] alphas = [];
    private float shown = 1f;

    protected override void OnStart()
    {
        images = SceneObject.CollectInSubtree<Image>(true).ToArray();
        alphas = new float[images.Length];
        for (int i = 0; i < images.Length; i++) alphas[i] = images[i].color.A;
    }

    protected override void OnFrame()
    {
        float target = LastInput.WasKeys ? 0f : 1f;
        if (shown == target) return;
        // Real time: a pause does not hold a fade half-way.
        float step = fadeTime <= 0f ? 1f : Time.UnscaledDelta / fadeTime;
        shown = target > shown ? MathF.Min(target, shown + step) : MathF.Max(target, shown - step);
        for (int i = 0; i < images.Length; i++) images[i].color = images[i].color.WithAlpha(alphas[i] * shown);
    }

    /// <summary>How much of the pad shows, from 0 (faded out) to 1.</summary>
    public float Shown => shown;
}
