using System.Numerics;
using Quor.Platform;

namespace Quor;

/// <summary>
/// The player's character. The on-screen buttons write the direction (<see cref="QuorInputControl"/>);
/// every frame this keeps or drops it by the movement style, repeats steps for the continuous styles,
/// settles the idle character onto its cell, and ends the level on the goal cell. Lost lives and death
/// are reported to the event hub.
/// </summary>
public sealed class QuorPlayerController : QuorCharacterController
{
    // Left from the touch and drag controls that the buttons replaced; nothing reads them.
#pragma warning disable CS0169, CS0414
    private Vector3 verticalVector;
    private Vector3 horizontalVector;
    private Vector2 touchOrigin = new(-1f, -1f);
    public bool tapToMove = true;
    public float dragThreshold = 2.5f;
    private bool touchConsumed;
    private float currentTouchDragTime;
    public float touchDragTime = 0.25f;
    private float dragDistance;
    private readonly List<Vector2> touchPositions = new();
#pragma warning restore CS0169, CS0414
    /// <summary>The next idle frame without a direction settles the character onto its cell; every step of the frame code re-arms it.</summary>
    private bool setIdlePosition = true;
    /// <summary>The cell last looked at for <see cref="RunState.lastSafeCell"/>.</summary>
    private GroundCollider? recordedCell;
    /// <summary>A step pressed while another was under way, taken as soon as that one ends (one step of buffer).</summary>
    private bool stepBuffered;
    private int bufferedHorizontal, bufferedVertical;

    protected override void OnStart()
    {
        base.OnStart();
        if (QuorInputControl.instance is { } input) input.playerController = this;
        else Log.Warning($"'{Name}' found no QuorInputControl in the scene; the direction buttons will not move it.");
        var run = RunState.current;
        run.gameOver = false;
        // The character wears the colours of the roster entry chosen in the menu: on the parts that carry
        // its colour (the ones that also flash), so that eyes, boots and shadow keep their own.
        var material = run.PlayerMaterial;
        if (material != null)
            foreach (var renderer in meshParts)
                if (renderer != null && renderer.SceneObject.ActiveInHierarchy) renderer.material = material;
    }

    protected override void OnFrame()
    {
        if (Time.Scale <= 0f) return;
        if (!activate)
        {
            // Held off the board (before the start, on the goal, while a floor slides in): what was pressed
            // or held until now is not for what comes next, so play goes on from a fresh press.
            DropInput();
            return;
        }

        if (parentGroundCollider != null && parentGroundCollider.SceneObject.CompareTag("Goal"))
        {
            if (QuorManager.instance is { } hub) hub.EndLevel();
            else Log.Warning("You need the QuorManager object in your scene to trigger the next level function!");
            activate = false; // until a mode lets the character go again
            return;
        }

        if (idle && parentGroundCollider != recordedCell)
        {
            recordedCell = parentGroundCollider;
            if (SafeGround.IsSafe(recordedCell, this)) RunState.current.lastSafeCell = recordedCell;
        }

        bool forced = skipTurn;
        if (skipTurn) skipTurn = false; // a cell has just forced this step: obey it in every style
        else if (movementStyle is MovementStyle.DISCRETE_JUMP or MovementStyle.DISCRETE_WALK)
            horizontal = vertical = 0; // a discrete move is made by the button press itself

        if (!idle) return;
        if (stepBuffered)
        {
            stepBuffered = false;
            // A cell that forces the next step or carries the character overrules a press made on the way to it.
            if (!forced && !onMovingPlatform)
            {
                TakeBufferedStep();
                return;
            }
        }
        if (horizontal != 0) vertical = 0;
        else if (vertical == 0)
        {
            // No release ends a discrete walk, so the walker comes to rest here: idle pose, walk loop silenced.
            if (movementStyle == MovementStyle.DISCRETE_WALK) PlayIdleAnimation();
            if (setIdlePosition && Transform.Parent is { } cell)
            {
                Transform.Position = cell.Position + new Vector3(0f, BoardGeometry.playerYOffset, 0f);
                setIdlePosition = false;
            }
            return;
        }

        AttemptMove();
        touchConsumed = true;
        setIdlePosition = true;
    }

    /// <summary>
    /// Keeps a step pressed while the character is stepping, to take as soon as it lands, even when the
    /// button has been let go by then: taps faster than the steps are not lost. A later press replaces it.
    /// </summary>
    public void BufferStep(int stepHorizontal, int stepVertical)
    {
        stepBuffered = true;
        bufferedHorizontal = stepHorizontal;
        bufferedVertical = stepVertical;
    }

    /// <summary>Forgets the direction, the kept step and the buttons held: the next step needs a new press.</summary>
    public void DropInput()
    {
        stepBuffered = false;
        horizontal = vertical = 0;
        if (QuorInputControl.instance is { } input && input.playerController == this) input.ForgetHeld();
    }

    /// <summary>The buffered step, after which the direction is again that of the buttons held (for a continuous walk).</summary>
    private void TakeBufferedStep()
    {
        int heldHorizontal = horizontal, heldVertical = vertical;
        horizontal = bufferedHorizontal;
        vertical = bufferedVertical;
        AttemptMove();
        touchConsumed = true;
        setIdlePosition = true;
        horizontal = heldHorizontal;
        vertical = heldVertical;
    }

    protected override void LifeLost(int currentLives)
    {
        QuorManager.instance?.PlayerLifeLost(currentLives);
        base.LifeLost(currentLives);
    }

    protected override void FallBegun() => QuorManager.instance?.PlayerFalling();

    protected override void CharacterDead()
    {
        QuorManager.instance?.PlayerDead();
        base.CharacterDead();
    }
}
