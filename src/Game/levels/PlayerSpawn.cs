using System.Numerics;
using Quor.Platform;

namespace Quor.Levels;

/// <summary>How every mode puts a new player character on its board.</summary>
public static class PlayerSpawn
{
    /// <summary>
    /// Creates the character at the origin with the mode's rotation, parents it to the board keeping
    /// that placement, gives it the mode's movement style and moves it to where it stands.
    /// </summary>
    public static SceneObject Create(SceneObject prefab, Transform? board, Vector3 euler,
        QuorCharacterController.MovementStyle style, Vector3 position)
    {
        var character = Templates.Instantiate(prefab, Vector3.Zero, Rotations.FromEuler(euler));
        if (board != null) character.Transform.SetParent(board, true);
        var controller = character.Get<QuorCharacterController>();
        if (controller != null) controller.movementStyle = style;
        character.Transform.Position = position;
        Audio.Focus = character.Transform; // the board's sounds are heard from where the hero is
        return character;
    }
}
