using System.Collections;
using System.Numerics;
using Quor.Platform;

namespace Quor;

/// <summary>
/// The damage half of every character: a trigger volume tagged "DungeonWeapon" takes a life; a
/// character that survives flashes and is untouchable for a moment, one that does not bursts into its
/// death effect and is removed. It remembers what killed it, for the game-over menu to say.
/// </summary>
public partial class QuorCharacterController
{
    /// <summary>Death effect: a particle effect with a <see cref="TimedDestroy"/>.</summary>
    public SceneObject? deathPE;
    /// <summary>Shared by every character: while set, hits cost no life (a perk of the run, <see cref="RunState.invincible"/>).</summary>
    public static bool isInvincible { get => RunState.current.invincible; set => RunState.current.invincible = value; }
    public int lives = 1;
    private bool invincible;
    private readonly float invincibleTime = 1.5f;
    private float currentInvincibleTime;
    public bool flashWhiteOnDamage;
    private readonly float displayDamageTime = 0.125f;
    public Material? whiteMaterial;
    public MeshRenderer[] meshParts = [];
    public Material[] normalMaterials = [];

    /// <summary>What the character died of, or is falling to its death from; <see cref="HarmKind.None"/> while it lives.</summary>
    [RuntimeOnly] public HarmKind causeOfDeath;

    private Sequence flashing;
    private Wait? whiteWait, normalWait;
    // A character dies once, even when two weapons reach it in the same physics step.
    private bool dead;
    private bool protectionWaits;

    /// <summary>The damage half of <see cref="Renew"/>: alive, unhurt, unprotected, in its own colours.</summary>
    private void RenewDamage(QuorCharacterController fresh)
    {
        dead = invincible = protectionWaits = false;
        currentInvincibleTime = 0f;
        causeOfDeath = HarmKind.None;
        flashing = default;
        for (int i = 0; i < meshParts.Length && i < fresh.meshParts.Length; i++)
            if (meshParts[i] != null && fresh.meshParts[i] != null) meshParts[i].material = fresh.meshParts[i].material;
    }

    protected override void OnTriggerContact(BoxVolume other)
    {
        if (dead || invincible || !other.SceneObject.CompareTag("DungeonWeapon")) return;
        int left = lives;
        if (!isInvincible) lives = --left;
        if (left > 0)
        {
            LifeLost(left);
            return;
        }
        causeOfDeath = other.SceneObject.Get<Weapon>()?.kind ?? HarmKind.None;
        PlayDeathEffect();
        Die();
    }

    protected override void OnPhysicsStep()
    {
        if (!invincible || protectionWaits) return;
        if (currentInvincibleTime > 0f) currentInvincibleTime -= Time.Delta;
        else invincible = false;
    }

    /// <summary>The character survived a hit with <paramref name="currentLives"/> left: a short protection, shown by flashing.</summary>
    protected virtual void LifeLost(int currentLives) => Protect();

    /// <summary>
    /// The short protection that follows a lost life: hits are ignored for 1.5 s while the character
    /// flashes. A player put back on the board by a continue gets it too.
    /// </summary>
    public void Protect()
    {
        currentInvincibleTime = invincibleTime;
        invincible = true;
        // One flashing at a time: a hit right after the last protection restarts it instead of doubling it.
        StopSequence(flashing);
        flashing = StartSequence(DisplayDamage());
    }

    /// <summary>
    /// The protection of a character put back on the board by a continue: it holds for as long as the
    /// character stands waiting for its player, and its 1.5 s run from the first step or smash on.
    /// </summary>
    public void ProtectUntilFirstStep()
    {
        Protect();
        protectionWaits = true;
    }

    /// <summary>The character was put back by a continue and has not moved yet.</summary>
    public bool WaitsForFirstStep => protectionWaits;

    /// <summary>The first move after a continue: the protection's time starts to run now.</summary>
    private void EndWait()
    {
        if (!protectionWaits) return;
        protectionWaits = false;
        currentInvincibleTime = invincibleTime;
    }

    /// <summary>The character is in its short protection and no hit reaches it.</summary>
    public bool IsProtected => invincible;

    /// <summary>The character dies now: it frees its cells and is removed.</summary>
    protected virtual void CharacterDead()
    {
        LeaveBoard();
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Frees its cells and stands apart from the board, as a root.</summary>
    protected void LeaveBoard()
    {
        ReleaseCells();
        Transform.SetParent(null, true);
    }

    /// <summary>Frees the cell the character holds and the one it has claimed (it is leaving the board).</summary>
    public void ReleaseCells()
    {
        ReleaseHeldCell();
        if (targetGroundCollider != null)
        {
            targetGroundCollider.occupied = false;
            targetGroundCollider = null;
        }
    }

    private void Die()
    {
        if (dead) return;
        dead = true;
        CharacterDead();
    }

    /// <summary>The burst always plays at world height 2 and is put away for the next death when its particles are done.</summary>
    private void PlayDeathEffect()
    {
        if (deathPE == null)
        {
            Log.Warning($"'{Name}' has no death effect to play.");
            return;
        }
        var at = Transform.Position;
        TimedDestroy.Play(deathPE, new Vector3(at.X, 2f, at.Z));
    }

    private IEnumerator DisplayDamage()
    {
        whiteWait ??= new Wait(displayDamageTime);
        normalWait ??= new Wait(displayDamageTime * 2f);
        while (invincible)
        {
            // Only flash when the character's own colours can be given back afterwards.
            var normal = RunState.current.PlayerMaterial;
            // With motion reduced the character keeps its colours: no flashing on screen.
            bool flash = flashWhiteOnDamage && whiteMaterial != null && normal != null && !ReducedMotion.On;
            if (flash) Paint(whiteMaterial);
            yield return whiteWait;
            if (flash) Paint(normal);
            yield return normalWait;
        }
    }

    private void Paint(Material? material)
    {
        foreach (var part in meshParts)
            if (part != null) part.material = material;
    }
}
