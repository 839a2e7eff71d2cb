using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>
/// The dungeon's enemies and the lift that brings them up. Each enemy wears the hero's chunky figure in
/// hostile colours, with horns or a crest and scowling brows, and carries its bite: a cross-shaped weapon
/// volume that reaches the four neighbouring cells, so an enemy that walks up beside the player hurts it.
/// <list type="bullet">
/// <item>"Enemies/Chaser" — crimson, two horns: heads straight for the player.</item>
/// <item>"Enemies/Ambusher" — orange, a spiky crest: makes for the cells ahead of the player.</item>
/// <item>"Enemies/Prowler" — wine red, one horn: homes in from afar, then prowls round the player.</item>
/// <item>"Enemies/Brute" — the boss: near black under an iron helm with great horns, quick, and three lives.</item>
/// </list>
/// The lift: "Models/EnemySpawn" and the level tiles "Tiles/EnemySpawn" (any of the first three),
/// "Tiles/EnemySpawn_Chaser" (chasers only), "Tiles/EnemySpawn_Ambusher" (chasers and ambushers) and
/// "Tiles/EnemySpawn_Brute" (the boss).
/// </summary>
internal static class EnemyTemplates
{
    private const float Cell = TileTemplates.CellSize;

    private static readonly Material ChaserSkin = new("Chaser skin", Color.Hex("#c8302a"));
    private static readonly Material AmbusherSkin = new("Ambusher skin", Color.Hex("#e2701f"));
    private static readonly Material ProwlerSkin = new("Prowler skin", Color.Hex("#8e2440"));
    private static readonly Material BruteSkin = new("Brute skin", Color.Hex("#4a1c22"));
    private static readonly Material Helm = new("Brute helm", Color.Hex("#5b5258"));
    private static readonly Material HotEyes = new("Brute eyes", Color.Hex("#ff7a2a"), Color.Hex("#c03a08"));
    private static readonly Material Bone = new("Horn bone", Color.Hex("#f1e3c6"));
    private static readonly Material Crest = new("Crest", Color.Hex("#ffc24a"), Color.Hex("#5a2a04"));
    private static readonly Material Brow = new("Brow", Color.Hex("#22141a"));
    private static readonly Material Flash = new("Enemy hit flash", Color.White, Color.Hex("#b0b0b0"));

    private static readonly Material LiftIron = new("Lift iron", Color.Hex("#4a4249"));
    private static readonly Material LiftPlate = new("Lift plate", Color.Hex("#6f6259"));
    private static readonly Material ShaftDark = new("Shaft dark", Color.Hex("#16121a"));
    /// <summary>The lamp round the lift: glowing red while an enemy is on its way, a cold dim blue at rest.</summary>
    internal static readonly Material SpawnLight = new("Spawn light", Color.Hex("#ff4a1e"), Color.Hex("#c0200a"));
    internal static readonly Material ClearLight = new("Clear light", Color.Hex("#4d6470"), Color.Hex("#0c1a20"));

    public static void Register()
    {
        var chaser = Enemy("Chaser", ChaserSkin, QuorAIController.TargetType.Type1, movementDelay: 0.8f, Horns,
            Burst("Effects/ChaserBurst", Color.Hex("#ff5a3a"), Color.Hex("#7a101000")));
        var ambusher = Enemy("Ambusher", AmbusherSkin, QuorAIController.TargetType.Type2, movementDelay: 0.9f, SpikyCrest,
            Burst("Effects/AmbusherBurst", Color.Hex("#ffb04a"), Color.Hex("#c0400a00")));
        var prowler = Enemy("Prowler", ProwlerSkin, QuorAIController.TargetType.Type3, movementDelay: 0.6f, OneHorn,
            Burst("Effects/ProwlerBurst", Color.Hex("#e04a7a"), Color.Hex("#40081800")));
        Templates.Register("Enemies/Chaser", chaser);
        Templates.Register("Enemies/Ambusher", ambusher);
        Templates.Register("Enemies/Prowler", prowler);
        var brute = Enemy("Brute", BruteSkin, QuorAIController.TargetType.Type1, movementDelay: 0.5f, HelmAndGreatHorns,
            Burst("Effects/BruteBurst", Color.Hex("#ff6a2a"), Color.Hex("#3a0a0a00")));
        brute.Get<QuorAIController>()!.lives = 3;
        Templates.Register("Enemies/Brute", brute);

        Templates.Register("Models/EnemySpawn", LiftModel());
        Templates.Register("Tiles/EnemySpawn", SpawnTile("EnemySpawn", chaser, ambusher, prowler));
        Templates.Register("Tiles/EnemySpawn_Chaser", SpawnTile("EnemySpawn_Chaser", chaser));
        Templates.Register("Tiles/EnemySpawn_Ambusher", SpawnTile("EnemySpawn_Ambusher", chaser, ambusher));
        Templates.Register("Tiles/EnemySpawn_Brute", SpawnTile("EnemySpawn_Brute", brute));
    }

    // ---- enemies ------------------------------------------------------------------------------

    /// <summary>
    /// An enemy: a root on the character layer tagged "Shooter" (so that it looks for the new player after a
    /// continue) with its volume, the figure, the controller, an animator and a sound emitter, and its bite.
    /// </summary>
    private static SceneObject Enemy(string name, Material skin, QuorAIController.TargetType type, float movementDelay,
        Action<SceneObject> headgear, SceneObject deathEffect)
    {
        var root = Node(name);
        root.Tag = "Shooter";
        root.Layer = Layers.Character;
        Volume(root, V(0, 0, 0), V(1.1f, 1f, 1.1f));
        var body = CharacterModel.Build(root, skin);
        var head = body.Transform.FindDescendant("Head")!.SceneObject;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            Piece(head, side < 0 ? "LeftBrow" : "RightBrow", Mesh.Box, V(0.13f * side, 0.45f, 0.31f), V(0.2f, 0.05f, 0.06f), Brow,
                V(0, 0, -22f * side));
        headgear(head);

        // Half a reach of 1.6 overlaps a neighbour's volume (which begins 1.45 away) but not a diagonal one.
        var bite = Node("Bite", root);
        HazardTemplates.Harm(bite, V(0, 0, 0), V(3.2f, 0.8f, 0.8f), HarmKind.Enemy);
        Volume(bite, V(0, 0, 0), V(0.8f, 0.8f, 3.2f), trigger: true);

        var animator = root.Add<Animator>();
        animator.machine = CharacterModel.Machine;
        var audio = root.Add<SoundEmitter>().Board();
        audio.Volume = 0.5f;

        var c = root.Add<QuorAIController>();
        c.targetType = type;
        c.movementDelay = movementDelay;
        c.movementStyle = QuorCharacterController.MovementStyle.DISCRETE_JUMP;
        CharacterTemplates.Rig(c, animator, body, jumpHeight: 0.5f);
        c.deathPE = deathEffect;
        c.flashWhiteOnDamage = false; // the flash gives back the player's colours, not an enemy's
        c.whiteMaterial = Flash;
        c.meshParts = body.CollectInSubtree<MeshRenderer>(true).Where(r => r.material == skin).ToArray();
        c.myAudioSource = audio;
        c.jumpSound = Resources.LoadClip("audio/SoundFXs/step");
        return root;
    }

    private static void Horns(SceneObject head)
    {
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            Piece(head, side < 0 ? "LeftHorn" : "RightHorn", Mesh.Cone, V(0.24f * side, 0.66f, 0f), V(0.16f, 0.34f, 0.16f), Bone,
                V(0, 0, -28f * side));
    }

    private static void HelmAndGreatHorns(SceneObject head)
    {
        Piece(head, "Helm", Mesh.Sphere, V(0f, 0.42f, -0.02f), V(0.78f, 0.5f, 0.76f), Helm);
        Piece(head, "Visor", Mesh.Box, V(0f, 0.34f, 0.3f), V(0.5f, 0.08f, 0.12f), HotEyes);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            Piece(head, side < 0 ? "LeftHorn" : "RightHorn", Mesh.Cone, V(0.36f * side, 0.66f, 0f), V(0.2f, 0.5f, 0.2f), Bone,
                V(0, 0, -40f * side));
    }

    private static void OneHorn(SceneObject head) =>
        Piece(head, "Horn", Mesh.Cone, V(0f, 0.72f, 0.08f), V(0.18f, 0.42f, 0.18f), Bone, V(18f, 0, 0));

    private static void SpikyCrest(SceneObject head)
    {
        for (int i = 0; i < 4; i++)
        {
            float z = 0.2f - i * 0.15f;
            Piece(head, "Spike" + i, Mesh.Cone, V(0f, 0.66f - i * 0.03f, z), V(0.12f, 0.3f - i * 0.03f, 0.12f), Crest, V(-14f * i, 0, 0));
        }
    }

    /// <summary>The enemy's own burst: sparks in its colours and a puff of embers, removed when they are done.</summary>
    private static SceneObject Burst(string path, Color start, Color end)
    {
        var root = Node(path[(path.LastIndexOf('/') + 1)..]);
        root.Add<TimedDestroy>().delay = 0.8f;
        EffectTemplates.Burst(root, 0.8f, count: 30, speed: 5.5f, size: 0.24f, start, end, gravity: -9f, bias: 0.8f, mesh: Mesh.Box);
        var embers = Node("Embers", root);
        EffectTemplates.Burst(embers, 0.6f, count: 14, speed: 2.2f, size: 0.3f, Color.Hex("#ffe08a"), Color.Hex("#ff6a2a00"), gravity: 2f, bias: 0.8f, mesh: Mesh.Sphere);
        Templates.Register(path, root);
        return root;
    }

    // ---- the spawn lift -------------------------------------------------------------------------

    /// <summary>
    /// A shaft in the floor with an iron rim. "ES_Top" moves; its "ES_Lift" is the piston whose "LiftCell"
    /// is the ground an enemy stands on, 1.5 above the piston's origin, so that an enemy made two units
    /// above the piston stands on its cell. "ES_Lights" is the lamp ring round the plate.
    /// </summary>
    private static SceneObject LiftModel()
    {
        var root = Node("EnemySpawn");
        Piece(root, "Shaft", Mesh.Box, V(0, -3f, 0), V(1.9f, 6f, 1.9f), ShaftDark);
        foreach (var (x, z, sx, sz) in new[] { (0f, 0.9f, 2f, 0.2f), (0f, -0.9f, 2f, 0.2f), (0.9f, 0f, 0.2f, 1.6f), (-0.9f, 0f, 0.2f, 1.6f) })
            Piece(root, "Rim", Mesh.Box, V(x, -0.1f, z), V(sx, 0.24f, sz), LiftIron);

        var audio = Node("AudioSource", root).Add<SoundEmitter>().Board();
        audio.clip = Resources.LoadClip("audio/SoundFXs/lift");
        audio.Volume = 0.5f;

        var top = Node("ES_Top", root, V(0, -4f, 0));
        var lift = Node("ES_Lift", top, V(0, -1.5f, 0));
        Piece(lift, "Piston", Mesh.Cylinder, V(0, -0.8f, 0), V(0.7f, 3f, 0.7f), LiftIron);
        var cell = Node("LiftCell", lift, V(0, 1.5f, 0));
        cell.Layer = Layers.Ground;
        cell.Add<GroundCollider>();
        Volume(cell, V(0, -0.5f, 0), V(Cell, 1f, Cell));
        Piece(cell, "Plate", Mesh.Box, V(0, -0.2f, 0), V(1.5f, 0.4f, 1.5f), LiftPlate);
        Piece(cell, "Boss", Mesh.Cylinder, V(0, -0.01f, 0), V(0.6f, 0.04f, 0.6f), LiftIron);
        Piece(top, "ES_Lights", Mesh.Box, V(0, -0.14f, 0), V(1.7f, 0.2f, 1.7f), ClearLight);
        return root;
    }

    private static SceneObject SpawnTile(string name, params SceneObject[] enemies)
    {
        var tile = Node(name);
        var point = new EnemySpawnPoint
        {
            levelTilePrefab = Templates.Get("Models/EnemySpawn"),
            spawnLight = SpawnLight,
            clearLight = ClearLight,
            spawnEnemyTypes = enemies,
        };
        tile.Add(point);
        return tile;
    }
}
