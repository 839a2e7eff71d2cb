using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>The roster's six entries and the player character.</summary>
internal static class CharacterTemplates
{
    /// <summary>White flash worn for a moment after a hit.</summary>
    private static readonly Material Flash = new("Hit flash", Color.White, Color.Hex("#b0b0b0")) { Rim = CharacterModel.Rim };

    public static void Register()
    {
        foreach (var type in Enum.GetValues<CharacterSelector.CharacterType>())
            Templates.Register(Roster.PathOf(type), RosterEntry(type));
        Templates.Register("Characters/Player", Player());
    }

    /// <summary>What every character shares: the layers it stands on and bumps into, its animator and states, the body that hops.</summary>
    internal static void Rig(QuorCharacterController c, Animator animator, SceneObject body, float jumpHeight)
    {
        c.barrierLayerMask = Layers.BarrierMask;
        c.groundLayerMask = Layers.GroundMask;
        c.myAnimator = animator;
        c.idleAnimationName = "Idle";
        c.walkAnimationName = "Walk";
        c.jumpAnimationName = "Jump";
        c.characterBase = body;
        c.jumpHeight = jumpHeight;
    }

    /// <summary>A roster entry: the type, its price and a swatch renderer whose material the character wears.</summary>
    private static SceneObject RosterEntry(CharacterSelector.CharacterType type)
    {
        var root = Node(type.ToString());
        var entry = root.Add<CharacterSelector>();
        entry.type = type;
        var swatch = Piece(root, "Swatch", Mesh.Sphere, V(0, 0, 0), V(1, 1, 1), CharacterModel.RosterColours[(int)type]);
        entry.mr = swatch.Get<MeshRenderer>();
        return root;
    }

    /// <summary>
    /// The player: a root on the character layer tagged "Player" with its volume, the controller, an
    /// animator over the figure, and a sound emitter for steps and hops.
    /// </summary>
    private static SceneObject Player()
    {
        var root = Node("Player");
        root.Tag = "Player";
        root.Layer = Layers.Character;
        Volume(root, V(0, 0, 0), V(1.1f, 1f, 1.1f));
        var body = CharacterModel.Build(root, CharacterModel.RosterColours[(int)CharacterSelector.CharacterType.RED]);

        var animator = root.Add<Animator>();
        animator.machine = CharacterModel.Machine;
        var audio = root.Add<SoundEmitter>();
        audio.Volume = 0.6f;

        var c = root.Add<QuorPlayerController>();
        Rig(c, animator, body, jumpHeight: 0.7f);
        c.canSmash = true;
        c.deathPE = Templates.Get("Effects/DeathBurst");
        c.flashWhiteOnDamage = true;
        c.whiteMaterial = Flash;
        c.meshParts = body.CollectInSubtree<MeshRenderer>(true)
            .Where(r => r.material == CharacterModel.RosterColours[(int)CharacterSelector.CharacterType.RED]).ToArray();
        c.myAudioSource = audio;
        c.walkSound = Resources.LoadClip("audio/SoundFXs/step");
        c.jumpSound = Resources.LoadClip("audio/SoundFXs/jump");
        return root;
    }
}

/// <summary>Where the roster entries live.</summary>
internal static class Roster
{
    public static string PathOf(CharacterSelector.CharacterType type) => "Roster/" + type;

    public static CharacterSelector? Entry(CharacterSelector.CharacterType type) =>
        Templates.Get(PathOf(type))?.Get<CharacterSelector>();
}
