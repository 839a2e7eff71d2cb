using Quor.Platform;

namespace Quor;

/// <summary>
/// The bubble round the player while its shield is up (the invincibility item, or an invincible
/// character's first seconds): hits cost no life as long as it shows. It blinks through the shield's
/// last two seconds, so that its end comes as no surprise, and is gone when the shield is. With motion
/// reduced it does not blink: through those seconds it holds still in its ending look, a bright rim.
/// </summary>
public sealed class ShieldBubble : Behaviour
{
    public SceneObject? bubble;
    /// <summary>Blinks per second while the shield runs out.</summary>
    public float blinkRate = 6f;
    public int warnSeconds = 2;
    /// <summary>The bubble's glass, its own look and the steady look of its last seconds while motion is reduced.</summary>
    public MeshRenderer? glass;
    public Material? look, endingLook;

    protected override void OnFrame()
    {
        if (bubble == null) return;
        bool show = QuorCharacterController.isInvincible, steadyEnding = false;
        if (show)
        {
            int left = RunState.current.ShieldSecondsLeft;
            if (left > 0 && left <= warnSeconds)
            {
                steadyEnding = ReducedMotion.On && endingLook != null;
                if (!steadyEnding) show = (int)(Time.Now * blinkRate * 2f) % 2 == 0;
            }
        }
        if (bubble.ActiveSelf != show) bubble.SetActive(show);
        var wanted = steadyEnding ? endingLook : look;
        if (glass != null && wanted != null && glass.material != wanted) glass.material = wanted;
    }
}
