using System.Numerics;
using Quor.Platform;

namespace Quor.Menu;

/// <summary>
/// Keeps an interface rectangle inside a band across its canvas, whatever the window's shape: no nearer
/// the left edge than <see cref="leftMargin"/> and no further right than <see cref="rightEdge"/> of the
/// canvas's width. It moves in from where it was laid out as far as it must, and narrows when the band
/// is narrower than it (children stretched across it follow, and their text wraps). With
/// <see cref="riseWhenCrowded"/> set, a band too narrow for it lifts it by that much instead, over
/// what stands to its left, and its band then runs from the canvas's own margin. The rectangle's
/// horizontal anchors must meet at one point.
/// </summary>
public sealed class StayInBand : Behaviour
{
    public float leftMargin = 16f;
    public float rightEdge = 1f;
    public float riseWhenCrowded;

    /// <summary>How near the canvas's left edge a rectangle that has risen may come.</summary>
    private const float CanvasMargin = 16f;

    private UiRect? rect;
    private float laidOutX, laidOutY, laidOutWidth;
    private int fittedWidth, fittedHeight;

    protected override void OnStart()
    {
        rect = Get<UiRect>();
        if (rect == null) return;
        laidOutX = rect.anchoredPosition.X;
        laidOutY = rect.anchoredPosition.Y;
        laidOutWidth = rect.sizeDelta.X;
        Fit();
    }

    protected override void OnFrame()
    {
        if (Screen.Width != fittedWidth || Screen.Height != fittedHeight) Fit();
    }

    private void Fit()
    {
        fittedWidth = Screen.Width;
        fittedHeight = Screen.Height;
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null) return;
        float left = leftMargin, right = canvas.Box.Width * rightEdge, y = laidOutY;
        if (riseWhenCrowded > 0f && right - left < laidOutWidth) (left, y) = (MathF.Min(left, CanvasMargin), y + riseWhenCrowded);
        rect.sizeDelta = new Vector2(MathF.Min(laidOutWidth, MathF.Max(0f, right - left)), rect.sizeDelta.Y);
        rect.anchoredPosition = new Vector2(laidOutX, y);
        var box = rect.Box;
        float shift = box.X < left ? left - box.X : box.Right > right ? right - box.Right : 0f;
        rect.anchoredPosition += new Vector2(shift, 0f);
    }
}
