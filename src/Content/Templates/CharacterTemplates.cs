using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>The roster's six entries and the player character.</summary>
internal static class CharacterTemplates
{
    /// <summary>White flash worn for a moment after a hit.</summary>
    private static readonly Material Flash = new("Hit flash", Color.White, Color.Hex("#b0b0b0")) { Rim = CharacterModel.Rim };
    /// <summary>The shield's bubble: clear, faintly glowing glass.</summary>
    private static readonly Material ShieldGlass = new("Shield bubble", new Color(0.6f, 0.88f, 1f, 0.3f), Color.Hex("#2a5a7a"));
    /// <summary>The bubble's last seconds when it may not blink: warmer, denser glass with a strong bright rim round its edge.</summary>
    private static readonly Material ShieldEnding = new("Shield bubble ending", new Color(1f, 0.85f, 0.4f, 0.45f), Color.Hex("#7a5a1a")) { Rim = 1f };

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

    /// <summary>
    /// A roster entry: the type, its name and perk, its price and a swatch renderer whose material the
    /// character wears. The swatch only carries the look; it is never drawn.
    /// </summary>
    private static SceneObject RosterEntry(CharacterSelector.CharacterType type)
    {
        var root = Node(type.ToString());
        var entry = root.Add<CharacterSelector>();
        entry.type = type;
        (entry.displayName, entry.perk, entry.gold) = Roster.Card(type);
        var swatch = Piece(root, "Swatch", Mesh.Sphere, V(0, 0, 0), V(1, 1, 1), CharacterModel.RosterColours[(int)type]);
        swatch.SetActive(false);
        entry.mr = swatch.Get<MeshRenderer>();
        return root;
    }

    /// <summary>
    /// The player: a root on the character layer tagged "Player" with its volume, the controller, an
    /// animator over the figure, a sound emitter for steps and hops, and the bubble that shows its shield.
    /// </summary>
    private static SceneObject Player()
    {
        var root = Node("Player");
        root.Tag = "Player";
        root.Layer = Layers.Character;
        Volume(root, V(0, 0, 0), V(1.1f, 1f, 1.1f));
        var body = CharacterModel.Build(root, CharacterModel.RosterColours[(int)CharacterSelector.CharacterType.RED]);
        // Wherever a wall or a block stands between the hero and the camera, its silhouette shows through.
        foreach (var part in body.CollectInSubtree<MeshRenderer>(true)) part.outlineWhenHidden = true;
        var bubble = Piece(body, "Shield", Mesh.Sphere, V(0, 0.08f, 0), V(1.4f, 1.5f, 1.4f), ShieldGlass);
        bubble.SetActive(false);
        var shield = root.Add<ShieldBubble>();
        shield.bubble = bubble;
        shield.glass = bubble.Get<MeshRenderer>();
        (shield.look, shield.endingLook) = (ShieldGlass, ShieldEnding);

        var animator = root.Add<Animator>();
        animator.machine = CharacterModel.Machine;
        var audio = root.Add<SoundEmitter>();
        audio.Volume = 0.6f;

        var c = root.Add<QuorPlayerController>();
        Rig(c, animator, body, jumpHeight: 0.7f);
        c.canSmash = true;
        // A fall into the void is over in two seconds rather than five: the run's end should not keep a player waiting.
        c.fallSpeed = 25f;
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

/// <summary>Where the roster entries live, in the order the menu shows them, with their names, perks and prices.</summary>
internal static class Roster
{
    public static readonly CharacterSelector.CharacterType[] MenuOrder =
    [
        CharacterSelector.CharacterType.RED, CharacterSelector.CharacterType.BLUE, CharacterSelector.CharacterType.GREEN,
        CharacterSelector.CharacterType.INVINCIBLE_10, CharacterSelector.CharacterType.SPEED_UP, CharacterSelector.CharacterType.INCREASE_LIFE,
    ];

    public static string PathOf(CharacterSelector.CharacterType type) => "Roster/" + type;

    /// <summary>Name and perk (keys of the localisation table) and price in gold; RED is owned from the start.</summary>
    public static (string name, string perk, int price) Card(CharacterSelector.CharacterType type) => type switch
    {
        CharacterSelector.CharacterType.RED => ("小红", "你的第一位勇者", 0),
        CharacterSelector.CharacterType.BLUE => ("小蓝", "换一身新颜色", 300),
        CharacterSelector.CharacterType.GREEN => ("小绿", "换一身新颜色", 300),
        CharacterSelector.CharacterType.INVINCIBLE_10 => ("金刚", "开局无敌 10 秒", 1000),
        CharacterSelector.CharacterType.SPEED_UP => ("疾风", "一步两格 · 只玩无尽模式", 1200),
        _ => ("强心", "五条命 · 只玩爬塔模式", 1200),
    };

    public static CharacterSelector? Entry(CharacterSelector.CharacterType type) =>
        Templates.Get(PathOf(type))?.Get<CharacterSelector>();
}
