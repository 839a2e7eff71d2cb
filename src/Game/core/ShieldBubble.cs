using Quor.Platform;

namespace Quor;

/// <summary>
/// The bubble round the player while its shield is up (the invincibility item, or an invincible
/// character's first seconds): hits cost no life as long as it shows. It blinks through the shield's
/// last two seconds, so that its end comes as no surprise, and is gone when the shield is.
/// </summary>
public sealed class ShieldBubble : Behaviour
{
    public SceneObject? bubble;
    /// <summary>Blinks per second while the shield runs out.</summary>
    public float blinkRate = 6f;
    public int warnSeconds = 2;

    protected override void OnFrame()
    {
        if (bubble == null) return;
        bool show = QuorCharacterController.isInvincible;
        if (show)
        {
            int left = GameManager.instance?.currentGame?.ShieldSecondsLeft ?? 0;
            if (left > 0 && left <= warnSeconds) show = (int)(Time.Now * blinkRate * 2f) % 2 == 0;
        }
        if (bubble.ActiveSelf != show) bubble.SetActive(show);
    }
}
