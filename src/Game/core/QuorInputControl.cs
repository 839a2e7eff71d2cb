using System.Diagnostics.CodeAnalysis;
using Quor.Platform;

namespace Quor;

/// <summary>
/// The four direction buttons of a mode screen. A press writes one axis of the player's direction and
/// tries the step at once, or, while a step is under way, keeps it for when that step ends; letting go
/// of a button clears the direction, or turns it to another button still held. Created with the mode
/// scene. Where the board is turned against the camera, the run's facing (<see cref="RunState"/>)
/// flips the presses, so that each arrow steps the way it points on screen.
/// </summary>
public sealed class QuorInputControl : Behaviour
{
    /// <summary>Negate every press along that axis: the run's facing, the same pair the characters step by.</summary>
    public static bool flipVerticalInput { get => RunState.current.flipVertical; set => RunState.current.flipVertical = value; }
    public static bool flipHorizontalInput { get => RunState.current.flipHorizontal; set => RunState.current.flipHorizontal = value; }

    private static QuorInputControl? current;

    /// <summary>The input of the current scene; one whose scene object is gone counts as none.</summary>
    public static QuorInputControl? instance
    {
        get => current != null && current.Exists() ? current : null;
        private set => current = value;
    }

    /// <summary>Linked by the player controller's start-up.</summary>
    public QuorPlayerController? playerController;

    /// <summary>The buttons by the operation their press calls, in the order of <see cref="heldSince"/>.</summary>
    private enum Direction
    {
        Up,
        Down,
        Left,
        Right,
    }

    // When each button was pressed (0 while it is up), so that letting go of one walks on the way of the
    // one held since last; and for which character, since a button hidden while held is never let go.
    private readonly int[] heldSince = new int[4];
    private int presses;
    private QuorPlayerController? heldFor;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed() => SceneSingleton.Release(ref current, this);

    public void Up() => Press(Direction.Up);
    public void Down() => Press(Direction.Down);
    public void Right() => Press(Direction.Right);
    public void Left() => Press(Direction.Left);

    /// <summary>Lets go of every button: the direction stops; a continuous style also goes idle (and silent) now.</summary>
    public void Release()
    {
        if (GameOver || playerController == null || !playerController.Exists()) return;
        Array.Clear(heldSince);
        playerController.horizontal = playerController.vertical = 0;
        if (Continuous) playerController.PlayIdleAnimation();
    }

    /// <summary>
    /// Lets go of the button whose press calls the operation named <paramref name="button"/> ("Up",
    /// "Left", ...). With another still held, a continuous style walks on the way of the one pressed
    /// last; with none, this is <see cref="Release()"/>.
    /// </summary>
    public void Release(string button)
    {
        if (Parse(button) is not { } released)
        {
            Log.Warning($"No direction button presses \"{button}\"; every button is let go.");
            Release();
            return;
        }
        heldSince[(int)released] = 0;
        if (GameOver || playerController == null || !playerController.Exists()) return;
        if (heldFor != playerController) Array.Clear(heldSince);
        int still = -1;
        for (int i = 0; i < heldSince.Length; i++)
            if (heldSince[i] > 0 && (still < 0 || heldSince[i] > heldSince[still])) still = i;
        if (still < 0 || !Continuous)
        {
            Release();
            return;
        }
        var (h, v) = Flipped((Direction)still);
        playerController.horizontal = h;
        playerController.vertical = v;
    }

    /// <summary>Every button counts as let go, though a finger or key may still be on it: the next step needs a new press.</summary>
    public void ForgetHeld() => Array.Clear(heldSince);

    private static bool GameOver => RunState.current.gameOver;

    private bool Continuous => playerController?.movementStyle is QuorCharacterController.MovementStyle.CONTINUOS_JUMP
        or QuorCharacterController.MovementStyle.CONTINUOS_WALK;

    [MemberNotNullWhen(true, nameof(playerController))]
    private bool _canMove() => !GameOver && playerController != null && playerController.Exists() && playerController.activate;

    private void Press(Direction pressed)
    {
        if (heldFor != playerController)
        {
            Array.Clear(heldSince);
            heldFor = playerController;
        }
        // A press the character cannot take (before the start, on the goal, during a floor exchange)
        // is not held either: it must not steer the character once it may go again.
        if (!_canMove()) return;
        heldSince[(int)pressed] = ++presses;
        // One axis is written; the other keeps what an earlier press left there.
        var (h, v) = Unflipped(pressed);
        if (h != 0) playerController.horizontal = h;
        else playerController.vertical = v;
        _move(pressed);
    }

    /// <summary>
    /// Applies the flips to both axes as they stand (a held axis too) and tries the step; a character in
    /// the middle of a step keeps the pressed one for when it lands.
    /// </summary>
    private void _move(Direction pressed)
    {
        if (GameOver || playerController == null) return;
        if (flipHorizontalInput) playerController.horizontal = -playerController.horizontal;
        if (flipVerticalInput) playerController.vertical = -playerController.vertical;
        if (playerController.idle) playerController.AttemptMove();
        else
        {
            var (h, v) = Flipped(pressed);
            playerController.BufferStep(h, v);
        }
    }

    /// <summary>The step a button asks of the controller before the flips: Up is −z, Left is +x.</summary>
    private static (int h, int v) Unflipped(Direction d) => d switch
    {
        Direction.Up => (0, -1),
        Direction.Down => (0, 1),
        Direction.Right => (-1, 0),
        _ => (1, 0),
    };

    private static (int h, int v) Flipped(Direction d)
    {
        var (h, v) = Unflipped(d);
        return (flipHorizontalInput ? -h : h, flipVerticalInput ? -v : v);
    }

    private static Direction? Parse(string button) => button switch
    {
        nameof(Up) => Direction.Up,
        nameof(Down) => Direction.Down,
        nameof(Left) => Direction.Left,
        nameof(Right) => Direction.Right,
        _ => null,
    };
}
