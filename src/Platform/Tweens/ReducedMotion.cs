namespace Quor.Platform;

/// <summary>
/// The player's wish for less motion on screen, kept in the preferences store: while it is on, tweens
/// run in a fraction of their time and without overshoot or wobble, and whatever pulses or blinks for
/// show holds still.
/// </summary>
public static class ReducedMotion
{
    /// <summary>Integer, 1 when on.</summary>
    public const string SaveKey = "reducedMotion";

    /// <summary>The share of its authored time a tween takes while motion is reduced.</summary>
    public const float TweenShare = 0.25f;

    public static bool On => Engine.Current?.Prefs.GetInt(SaveKey, 0) == 1;

    /// <summary>The easing a tween keeps while motion is reduced: the same way there, never past its end and back.</summary>
    public static Ease Calm(Ease ease) => ease switch
    {
        Ease.InBack or Ease.InElastic => Ease.InQuad,
        Ease.OutBack or Ease.OutElastic => Ease.OutQuad,
        Ease.InOutBack => Ease.InOutQuad,
        _ => ease,
    };
}
