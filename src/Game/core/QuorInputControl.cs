using System.Diagnostics.CodeAnalysis;
using Quor.Platform;

namespace Quor;

/// <summary>
/// The four direction buttons of a mode screen. A press writes one axis of the player's direction and
/// tries the step at once; a release clears the direction. Created with the mode scene, it also turns
/// the speed-up on for the SPEED_UP character.
/// </summary>
public sealed class QuorInputControl : Behaviour
{
    /// <summary>Negate every press along that axis: set where the board is turned against the camera.</summary>
    public static bool flipVerticalInput;
    public static bool flipHorizontalInput;

    private static QuorInputControl? current;

    /// <summary>The input of the current scene; one whose scene object is gone counts as none.</summary>
    public static QuorInputControl? instance
    {
        get => current != null && current.Exists() ? current : null;
        private set => current = value;
    }

    /// <summary>Linked by the player controller's start-up.</summary>
    public QuorPlayerController? playerController;

    protected override void OnCreate()
    {
        instance = this;
        QuorCharacterController.b_isSpeed =
            CharacterManager.GetSelectedCharacterType().ToString().Contains("SPEED_UP", StringComparison.Ordinal);
    }

    protected override void OnDestroyed() => SceneSingleton.Release(ref current, this);

    public void Up()
    {
        if (!_canMove()) return;
        playerController.vertical = -1;
        _move();
    }

    public void Down()
    {
        if (!_canMove()) return;
        playerController.vertical = 1;
        _move();
    }

    public void Right()
    {
        if (!_canMove()) return;
        playerController.horizontal = -1;
        _move();
    }

    public void Left()
    {
        if (!_canMove()) return;
        playerController.horizontal = 1;
        _move();
    }

    /// <summary>Stops the direction; a continuous style also goes idle (and silent) now.</summary>
    public void Release()
    {
        if (GameOver || playerController == null || !playerController.Exists()) return;
        playerController.horizontal = playerController.vertical = 0;
        if (playerController.movementStyle is QuorCharacterController.MovementStyle.CONTINUOS_JUMP
            or QuorCharacterController.MovementStyle.CONTINUOS_WALK)
            playerController.PlayIdleAnimation();
    }

    private static bool GameOver => GameManager.instance is { gameOver: true };

    [MemberNotNullWhen(true, nameof(playerController))]
    private bool _canMove() => !GameOver && playerController != null && playerController.Exists() && playerController.activate;

    /// <summary>Applies the flips to both axes as they stand (a held axis too) and tries the step.</summary>
    private void _move()
    {
        if (GameOver || playerController == null) return;
        if (flipHorizontalInput) playerController.horizontal = -playerController.horizontal;
        if (flipVerticalInput) playerController.vertical = -playerController.vertical;
        playerController.AttemptMove();
    }
}
