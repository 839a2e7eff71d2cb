using Quor.Platform;

namespace Quor.Modes;

/// <summary>
/// "Press an arrow to go on": shown over the run after a continue while the hero stands protected,
/// waiting for its player, and gone with the first step (or with the hero). While the game is paused
/// its panel steps aside, so that the pause panel stands alone.
/// </summary>
public sealed class GoOnHint : Behaviour
{
    /// <summary>What shows the hint; this object stays on to watch the hero.</summary>
    public SceneObject? panel;
    [RuntimeOnly] public QuorCharacterController? player;

    public void Show(QuorCharacterController waiting)
    {
        player = waiting;
        SceneObject.SetActive(true);
        panel?.SetActive(Time.Scale > 0f);
    }

    protected override void OnFrame()
    {
        if (player == null || !player.Exists() || !player.WaitsForFirstStep)
        {
            SceneObject.SetActive(false);
            return;
        }
        bool shown = Time.Scale > 0f;
        if (panel != null && panel.ActiveSelf != shown) panel.SetActive(shown);
    }
}
