using Quor.Platform;

namespace Quor;

/// <summary>
/// "Press an arrow to go on": shown over the run after a continue while the hero stands protected,
/// waiting for its player, and gone with the first step (or with the hero).
/// </summary>
public sealed class GoOnHint : Behaviour
{
    [RuntimeOnly] public QuorCharacterController? player;

    public void Show(QuorCharacterController waiting)
    {
        player = waiting;
        SceneObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (player == null || !player.Exists() || !player.WaitsForFirstStep) SceneObject.SetActive(false);
    }
}
