using System.Numerics;
using Quor.Platform;

namespace Quor;

/// <summary>
/// Moves a character over the board, player and enemies alike. A driver writes a step direction into
/// <see cref="horizontal"/> / <see cref="vertical"/> and calls <see cref="AttemptMove"/>; the controller
/// turns the character, probes for barriers and ground, claims the destination cell and plays the
/// step (a glide or a hop, a lunge that smashes a pot, or a fall into the void). Landing, it asks the
/// cell's level tile what that does (<see cref="LevelTiles.Landed"/>): a ride, a push on, a turn back.
/// Steps are computed in the tile frame (the parent of the level tile the character stands on).
/// Its lives, the short protection after a hit and its death are the other half of the class
/// (QuorCharacterController.Damage.cs).
/// </summary>
public partial class QuorCharacterController : Behaviour
{
    public enum MovementStyle
    {
        DISCRETE_JUMP = 0,
        DISCRETE_WALK = 1,
        CONTINUOS_JUMP = 2,
        CONTINUOS_WALK = 3,
    }

    /// <summary>The board's facing (<see cref="RunState"/>): set where the board is turned; the enemy AI flips its steps by it.</summary>
    public static bool flipVerticalInput { get => RunState.current.flipVertical; set => RunState.current.flipVertical = value; }
    public static bool flipHorizontalInput { get => RunState.current.flipHorizontal; set => RunState.current.flipHorizontal = value; }

    public MovementStyle movementStyle = MovementStyle.DISCRETE_JUMP;
    public LayerMask barrierLayerMask;
    public Vector3 barrierOffset;
    public LayerMask groundLayerMask;
    public Vector3 groundOffset;
    public Animator? myAnimator;
    /// <summary>Stands still and may start a step; false from the start of a step or smash until it lands.</summary>
    [RuntimeOnly] public bool idle = true;
    public string idleAnimationName = "";
    public string walkAnimationName = "";
    public string jumpAnimationName = "";
    public string landAnimationName = "";
    /// <summary>Seconds per step; a sliding ground replaces it for one step.</summary>
    public float moveTime = 0.4f;
    /// <summary>The visible body, raised along the hop.</summary>
    public SceneObject? characterBase;
    public float jumpHeight;
    public float fallSpeed = 10f;
    [RuntimeOnly] public BoxVolume? boxCollider;
    /// <summary>Our physics has no bodies: this is the character's own object, kept for the templates' sake. Nothing reads it.</summary>
    public SceneObject? rb;
    public int horizontal;
    public int vertical;
    public int prevHorizontal;
    public int prevVertical;
    /// <summary>The level tile of the cell the last move attempt started from.</summary>
    public SceneObject? parent;
    public bool onMovingPlatform;
    public bool onSlidingGround;
    /// <summary>A cell has just forced the next step; the driver leaves the direction alone this frame.</summary>
    public bool skipTurn;
    /// <summary>The cell the character holds.</summary>
    public GroundCollider? parentGroundCollider;
    private float originalMoveTime;
    /// <summary>The next ground check claims the cell under the character (a new character, or one put onto a new floor).</summary>
    [RuntimeOnly] public bool setFirstParent = true;
    private float characterBaseScaleY;
    private bool jump;
    public bool canSmash;
    /// <summary>The driver acts only while this is set.</summary>
    public bool activate;
    public SoundEmitter? myAudioSource;
    public SoundClip? walkSound;
    public SoundClip? jumpSound;
    /// <summary>Cells covered by the last move attempt (1, or 2 with the speed-up).</summary>
    public int mm = 2;
    /// <summary>Speed-up: steps cover two cells where the way is clear (a perk of the run, <see cref="RunState.speed"/>).</summary>
    public static bool b_isSpeed { get => RunState.current.speed; set => RunState.current.speed = value; }
    /// <summary>The cell claimed for the step in progress; after landing, the cell landed on.</summary>
    private GroundCollider? targetGroundCollider;

    // A step starts every 0.4 s, so each kind of motion is one reusable sequence object.
    private readonly GlideMotion glide;
    private readonly SmashMotion smash;
    private readonly FallMotion fall;
    // A bumper sends the character back one cell, and there it stops: a held arrow must not walk it on backwards.
    private bool stopOnLanding;

    public QuorCharacterController()
    {
        glide = new GlideMotion(this);
        smash = new SmashMotion(this);
        fall = new FallMotion(this);
    }

    protected override void OnStart()
    {
        rb = SceneObject;
        boxCollider = Get<BoxVolume>();
        CheckGround();
        // A character placed on sliding ground has already taken that tile's speed and keeps it.
        originalMoveTime = moveTime;
        characterBaseScaleY = characterBase != null ? characterBase.Transform.LocalScale.Y : 0f;
        jump = movementStyle is MovementStyle.DISCRETE_JUMP or MovementStyle.CONTINUOS_JUMP;
    }

    /// <summary>
    /// Makes a character taken from a pool stand as a new copy of <paramref name="fresh"/> (its template's
    /// controller) would: its lives, steps, cells, protection and death forgotten, its animator at the
    /// start. The tree is put back by <see cref="Templates.Restore"/>, and the start step, run again at the
    /// next activation, finds its ground.
    /// </summary>
    public virtual void Renew(QuorCharacterController fresh)
    {
        lives = fresh.lives;
        horizontal = fresh.horizontal;
        vertical = fresh.vertical;
        prevHorizontal = fresh.prevHorizontal;
        prevVertical = fresh.prevVertical;
        onMovingPlatform = fresh.onMovingPlatform;
        onSlidingGround = fresh.onSlidingGround;
        skipTurn = fresh.skipTurn;
        activate = fresh.activate;
        moveTime = fresh.moveTime;
        mm = fresh.mm;
        parent = null;
        parentGroundCollider = targetGroundCollider = null;
        idle = setFirstParent = true;
        stopOnLanding = false;
        RenewDamage(fresh);
        if (myAnimator != null)
        {
            myAnimator.Rewind();
            myAnimator.speed = fresh.myAnimator?.speed ?? 1f;
        }
        if (boxCollider != null) boxCollider.Enabled = true;
    }

    // ---- moving ----------------------------------------------------------------------------

    /// <summary>
    /// Tries one step in the direction (<see cref="horizontal"/>, <see cref="vertical"/>). Only a character
    /// standing under a cell can step: one that is stepping, smashing or falling hangs under the tile frame.
    /// </summary>
    public void AttemptMove()
    {
        var run = RunState.current;
        if (!Exists() || run.gameOver) return;
        var standing = Transform.Parent;
        var cell = standing?.SceneObject.Get<GroundCollider>();
        if (standing == null || cell?.levelTile == null) return;

        parent = cell.levelTile;
        var frame = parent.Transform.Parent;
        Transform.SetParent(frame, true);
        var start = onMovingPlatform
            ? Transform.LocalPosition // the platform has carried the character off its tile's centre
            : parent.Transform.LocalPosition + new Vector3(0f, BoardGeometry.playerYOffset, 0f);
        Face();
        SetVolume(false);

        int cells = 1;
        if (run.speed && !BarrierProbe(frame, start, start + Step(1), out _))
            cells = BarrierProbe(frame, start, start + Step(2), out _) ? 1 : 2;
        mm = cells;
        var end = start + Step(cells);

        if (BarrierProbe(frame, start, end, out var hit))
        {
            if (canSmash && hit.SceneObject.CompareTag("Smashable")) BeginSmash(hit, start, end);
            else Refuse(standing);
        }
        else if (OccupyMoveToTile(ToWorld(frame, end))) BeginStep(start, end);
        else Refuse(standing);

        SetVolume(true);
    }

    /// <summary>
    /// Probes the ground under the character and does what the cell's tile says landing there does; no
    /// ground starts a fall. A tile whose ground gives way under a standing character calls it again.
    /// </summary>
    public void CheckGround()
    {
        SetVolume(false);
        var cell = GroundProbe(Transform.Position);
        if (cell == null)
        {
            // The ground gave way under a standing character: it lets go of the cell and falls in the
            // tile frame, where no driver can start a step from it.
            if (Transform.Parent?.SceneObject.Get<GroundCollider>()?.levelTile is { } under)
            {
                Transform.SetParent(under.Transform.Parent, true);
                ReleaseHeldCell();
                idle = false;
            }
            Falling();
            SetVolume(true);
            return;
        }

        Transform.SetParent(cell.Transform, true);
        if (setFirstParent)
        {
            parentGroundCollider = cell;
            cell.occupied = true;
            setFirstParent = false;
        }
        else if (targetGroundCollider != null) parentGroundCollider = targetGroundCollider;
        else if (parentGroundCollider == null && !cell.occupied)
        {
            // A step into the void that a moving platform came under: the character stands there, so it holds that cell.
            parentGroundCollider = cell;
            cell.occupied = true;
        }
        idle = true;
        if (stopOnLanding)
        {
            stopOnLanding = false;
            horizontal = vertical = 0;
        }

        var landing = cell.levelTile?.Get<LevelTiles>()?.Landed(cell) ?? Landing.Stand;
        switch (landing.Kind)
        {
            case LandingKind.Ride:
                onMovingPlatform = true;
                horizontal = vertical = 0;
                break;
            case LandingKind.TurnBack:
                horizontal = -prevHorizontal;
                vertical = -prevVertical;
                skipTurn = true;
                stopOnLanding = true;
                break;
            case LandingKind.Push:
                horizontal = landing.Horizontal;
                vertical = landing.Vertical;
                skipTurn = true;
                Trigger("Idle");
                onSlidingGround = true;
                moveTime = landing.StepTime;
                break;
        }
        SetVolume(true);
    }

    /// <summary>Idle pose for walking styles (unless already in it); silences the step sound in every style.</summary>
    public void PlayIdleAnimation()
    {
        if (!jump && myAnimator != null && myAnimator.CurrentStateName(0) != idleAnimationName) myAnimator.SetTrigger("Idle");
        myAudioSource?.Stop();
    }

    /// <summary>Turns to face the step: the vertical axis decides when both are set.</summary>
    private void Face()
    {
        float? yaw = null;
        if (horizontal > 0) yaw = 90f;
        else if (horizontal < 0) yaw = -90f;
        if (vertical > 0) yaw = 0f;
        else if (vertical < 0) yaw = -180f;
        if (yaw is { } y) Transform.LocalRotation = Rotations.FromEuler(0f, y, 0f);
    }

    private Vector3 Step(int cells) =>
        new(horizontal * BoardGeometry.cellSize * cells, 0f, vertical * BoardGeometry.cellSize * cells);

    /// <summary>Claims the cell at <paramref name="end"/> (world); a held or claimed cell refuses, no ground is a free way into the void.</summary>
    private bool OccupyMoveToTile(Vector3 end)
    {
        SetVolume(false);
        targetGroundCollider = GroundProbe(end);
        if (targetGroundCollider == null) return true;
        if (targetGroundCollider.occupied)
        {
            targetGroundCollider = null;
            return false;
        }
        targetGroundCollider.occupied = true;
        return true;
    }

    /// <summary>The way is closed: back under the cell, at its standing height, with no direction.</summary>
    private void Refuse(Transform standing)
    {
        Transform.SetParent(standing, true);
        horizontal = vertical = 0;
        stopOnLanding = false;
        Trigger("Idle");
        Transform.Position = standing.Position + new Vector3(0f, BoardGeometry.playerYOffset, 0f);
    }

    private void BeginStep(Vector3 start, Vector3 end)
    {
        idle = false;
        EndWait();
        if (!onSlidingGround) // a push by sliding ground plays no animation
        {
            if (jump) Trigger("Jump");
            else if (myAnimator != null && myAnimator.CurrentStateName(0) != walkAnimationName) myAnimator.SetTrigger("Walk");
        }
        onMovingPlatform = onSlidingGround = false;
        prevHorizontal = horizontal;
        prevVertical = vertical;
        var clip = jump ? jumpSound : walkSound;
        if (clip != null && myAudioSource != null)
        {
            myAudioSource.loop = !jump;
            myAudioSource.clip = clip;
            myAudioSource.Play();
        }
        glide.Begin(start, end);
    }

    private void BeginSmash(LineHit hit, Vector3 start, Vector3 end)
    {
        idle = false;
        EndWait();
        var pot = hit.Transform.Parent?.Parent?.SceneObject.Get<ISmashable>();
        if (pot != null) pot.Smash(0.175f);
        else Log.Warning($"'{hit.SceneObject.Name}' is tagged Smashable but the tile two levels above it cannot be smashed.");
        horizontal = vertical = 0;
        stopOnLanding = false;
        Trigger("Jump");
        if (myAnimator != null) myAnimator.speed = 2f;
        if (jumpSound != null && myAudioSource != null)
        {
            myAudioSource.loop = false;
            myAudioSource.clip = jumpSound;
            myAudioSource.Play();
        }
        smash.Begin(start, end);
    }

    private void Falling()
    {
        var end = Transform.LocalPosition + new Vector3(0f, -50f, 0f);
        causeOfDeath = HarmKind.Fall;
        Trigger("Idle");
        fall.Begin(end);
        FallBegun();
    }

    /// <summary>The character has stepped into the void: whatever lives it has, the fall ends in death.</summary>
    protected virtual void FallBegun() { }

    private void SetBodyHeight(float height)
    {
        if (characterBase != null) characterBase.Transform.LocalPosition = new Vector3(0f, height, 0f);
    }

    private void ReleaseHeldCell()
    {
        if (parentGroundCollider == null) return;
        parentGroundCollider.occupied = false;
        parentGroundCollider = null;
    }

    // ---- probes ----------------------------------------------------------------------------

    /// <summary>A line cast between two points of the tile frame, raised by <see cref="barrierOffset"/> in that frame.</summary>
    private bool BarrierProbe(Transform? frame, Vector3 from, Vector3 to, out LineHit hit) =>
        Physics.LineCast(ToWorld(frame, from + barrierOffset), ToWorld(frame, to + barrierOffset), barrierLayerMask, out hit);

    /// <summary>The ground cell one unit below a world point, or null.</summary>
    protected GroundCollider? GroundProbe(Vector3 point)
    {
        var from = point + groundOffset;
        if (!Physics.LineCast(from, from - Vector3.UnitY, groundLayerMask, out var hit)) return null;
        var cell = hit.SceneObject.Get<GroundCollider>();
        if (cell == null) Log.Warning($"'{hit.SceneObject.Name}' lies on a ground layer but is no ground cell; it is treated as a hole.");
        return cell;
    }

    private static Vector3 ToWorld(Transform? frame, Vector3 local) => frame?.PointToWorld(local) ?? local;

    private void SetVolume(bool on)
    {
        if (boxCollider != null) boxCollider.Enabled = on;
    }

    private void Trigger(string trigger) => myAnimator?.SetTrigger(trigger);

    // ---- the timed motions -----------------------------------------------------------------
    // Each runs its first frame at once when begun, then once per frame (Time.Delta is the frame's duration).

    /// <summary>A move from one point of the tile frame to another: the glide or hop, and the smash.</summary>
    private abstract class StepMotion(QuorCharacterController owner) : Motion(owner)
    {
        protected readonly QuorCharacterController c = owner;
        protected Vector3 start, end, delta;
        protected float t;
        protected bool begun;

        public void Begin(Vector3 from, Vector3 to)
        {
            start = from;
            end = to;
            begun = false;
            Begin();
        }
    }

    /// <summary>
    /// One step of one or two cells in <c>moveTime</c>: a glide, or a hop along a half sine. A step onto
    /// a moving platform, claimed while the platform stood on the cell, follows the platform and lands
    /// on it wherever it has moved meanwhile: pressed as it leaves, the step still lands on it.
    /// </summary>
    private sealed class GlideMotion(QuorCharacterController owner) : StepMotion(owner)
    {
        private Transform? ride;

        public override bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                // The player's steps record where it set off, for the continue (an enemy's step says nothing of where the player was lost).
                if (c is QuorPlayerController) RunState.current.lastPosition = c.Transform.Position;
                ride = c.targetGroundCollider is { } target && target.SceneObject.CompareTag("MovingPlatform") ? target.Transform : null;
                t = Time.Delta / c.moveTime;
            }
            else t += Time.Delta / c.moveTime;
            if (ride != null) end = c.StandingPoint(ride);
            delta = end - start;

            if (t < 1f)
            {
                if (c.jump) c.SetBodyHeight(c.jumpHeight * MathF.Sin(MathF.PI * t));
                c.Transform.LocalPosition = start + delta * t;
                if (t > 0.5f) c.ReleaseHeldCell(); // the cell left behind is free from half-way on
                return true;
            }

            if (c.jump) c.SetBodyHeight(0f);
            // A continuous walk carries on slightly past the centre so that the next step joins smoothly
            // (not onto a platform, which stops every walk).
            c.Transform.LocalPosition = c.movementStyle == MovementStyle.CONTINUOS_WALK && ride == null ? start + delta * t : end;
            // A step too short to show a frame past half-way still lets go of the cell left behind.
            if (c.parentGroundCollider != c.targetGroundCollider) c.ReleaseHeldCell();
            c.moveTime = c.originalMoveTime;
            c.CheckGround();
            return false;
        }
    }

    /// <summary>Where a character stands on <paramref name="cell"/>, in the frame it steps in.</summary>
    private Vector3 StandingPoint(Transform cell)
    {
        var world = cell.Position;
        var local = Transform.Parent?.PointToLocal(world) ?? world;
        return local + new Vector3(0f, BoardGeometry.playerYOffset, 0f);
    }

    /// <summary>A lunge half-way into the pot and back, in about half a step's time, always hopping.</summary>
    private sealed class SmashMotion(QuorCharacterController owner) : StepMotion(owner)
    {
        public override bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                delta = end - start;
                t = Time.Delta / c.moveTime;
            }
            else t += Time.Delta / (c.moveTime * 0.5f);

            if (t < 1f)
            {
                c.SetBodyHeight(c.jumpHeight * MathF.Sin(MathF.PI * t));
                c.Transform.LocalPosition = t < 0.5f ? start + delta * t : start + delta * (1f - t);
                return true;
            }

            c.SetBodyHeight(0f);
            c.Transform.LocalPosition = start;
            if (c.myAnimator != null) c.myAnimator.speed = 1f;
            // The press that broke the pot was cleared when the lunge began; one made during the lunge
            // is kept, as during any step (a held arrow walks on once the pot is gone).
            c.CheckGround();
            return false;
        }
    }

    /// <summary>Straight down at <c>fallSpeed</c> to fifty units below, then death.</summary>
    private sealed class FallMotion(QuorCharacterController c) : Motion(c)
    {
        private Vector3 end;

        public void Begin(Vector3 to)
        {
            end = to;
            Begin();
        }

        public override bool MoveNext()
        {
            var position = c.Transform.LocalPosition;
            var rest = end - position;
            if (rest.LengthSquared() <= float.Epsilon)
            {
                c.Die();
                return false;
            }
            float reach = c.fallSpeed * Time.Delta, distance = rest.Length();
            c.Transform.LocalPosition = distance <= reach ? end : position + rest / distance * reach;
            return true;
        }
    }
}
