using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;
using Direction = Quor.Hazards.WeaponStand.Direction;

namespace Quor.Content;

/// <summary>
/// The dungeon's timed hazards: spike and fire cells, the crumbling floor, chopping blocks, shooters and
/// their bullet, and the slime that spits them. What harms is always a trigger volume tagged "DungeonWeapon" on the
/// weapon layer, drawn in red and orange; the character controller takes the life when one touches it.
/// </summary>
internal static class HazardTemplates
{
    private static readonly Material Iron = new("Iron", Color.Hex("#3b3336"));
    private static readonly Material IronLight = new("Iron light", Color.Hex("#5a4f52"));
    private static readonly Material Slot = new("Slot", Color.Hex("#2a0c08"), Color.Hex("#5c1406")) { SafeColor = Color.Hex("#0c1230"), SafeEmission = Color.Hex("#101a40") };
    private static readonly Material HotMetal = new("Hot metal", Color.Hex("#d2381c"), Color.Hex("#7a1406")) { SafeColor = Color.Hex("#ffb000"), SafeEmission = Color.Hex("#7a5000") };
    private static readonly Material SpikeShaft = new("Spike shaft", Color.Hex("#8a1a26"), Color.Hex("#2a0408")) { SafeColor = Color.Hex("#16306e"), SafeEmission = Color.Hex("#050a20") };
    private static readonly Material SpikeTip = new("Spike tip", Color.Hex("#e8303e"), Color.Hex("#5a0a12")) { SafeColor = Color.Hex("#fff04a"), SafeEmission = Color.Hex("#6a6010") };
    private static readonly Material SlotGlow = new("Slot glow", Color.Hex("#ff3a1e"), Color.Hex("#ff2a0a")) { SafeColor = Color.Hex("#fff27a"), SafeEmission = Color.Hex("#c0b020") };
    private static readonly Material EmberFlare = new("Ember flare", Color.Hex("#ffb347"), Color.Hex("#ff7a10")) { SafeColor = Color.Hex("#fff6b0"), SafeEmission = Color.Hex("#e0d040") };
    private static readonly Material Soot = new("Soot stone", Color.Hex("#5a4a45"));
    private static readonly Material Embers = new("Embers", Color.Hex("#8a2a10"), Color.Hex("#6a1a04")) { SafeColor = Color.Hex("#1a1848"), SafeEmission = Color.Hex("#0a0a30") };
    private static readonly Material FlameOuter = new("Flame", Color.Hex("#ff6a1a"), Color.Hex("#d0400a")) { SafeColor = Color.Hex("#ffd21a"), SafeEmission = Color.Hex("#c09000") };
    private static readonly Material FlameInner = new("Flame core", Color.Hex("#ffc23a"), Color.Hex("#e08a10")) { SafeColor = Color.Hex("#fffbe0"), SafeEmission = Color.Hex("#e0d8a0") };
    private static readonly Material Sandstone = new("Crumbling stone", Color.Hex("#b39a72")) { SafeColor = Color.Hex("#efe6cc") };
    private static readonly Material SandstoneWorn = new("Crumbling stone worn", Color.Hex("#9c845f")) { SafeColor = Color.Hex("#d8ccae") };
    private static readonly Material Wood = new("Wood", Color.Hex("#7a5234"));
    private static readonly Material WoodDark = new("Wood end", Color.Hex("#5a3a22"));
    private static readonly Material Blade = new("Axe blade", Color.Hex("#e0431f"), Color.Hex("#7a1a06")) { SafeColor = Color.Hex("#ffe040"), SafeEmission = Color.Hex("#806a10") };
    private static readonly Material BarrelGlow = new("Barrel glow", Color.Hex("#ff7a22"), Color.Hex("#d04a0a")) { SafeColor = Color.Hex("#fff070"), SafeEmission = Color.Hex("#c0a020") };
    private static readonly Material ShotCore = new("Shot", Color.Hex("#ff8c2a"), Color.Hex("#ff5a0a")) { SafeColor = Color.Hex("#fff6a0"), SafeEmission = Color.Hex("#e0c040") };
    private static readonly Material SlimeSkin = new("Slime", Color.Hex("#c2361e"), Color.Hex("#3a0a04")) { SafeColor = Color.Hex("#ffd21a"), SafeEmission = Color.Hex("#504000") };
    private static readonly Material SlimeCrust = new("Slime crust", Color.Hex("#7a1e14"));
    private static readonly Material SlimeEye = new("Slime eye", Color.Hex("#fff1c8"), Color.Hex("#806a40"));
    private static readonly Material Pupil = new("Slime pupil", Color.Hex("#1a0e10"));

    public static void Register()
    {
        Templates.Register("Models/Spikes", SpikesModel());
        Templates.Register("Tiles/Spikes", Tile(new Spikes(), "Spikes", "Models/Spikes"));
        Templates.Register("Models/Fire", FireModel());
        Templates.Register("Tiles/Fire", Tile(new FireTile(), "Fire", "Models/Fire"));
        Templates.Register("Models/CrumblingFloor", CrumblingFloorModel());
        Templates.Register("Tiles/CrumblingFloor", Tile(new CrumblingFloor(), "CrumblingFloor", "Models/CrumblingFloor"));

        Templates.Register("Models/ChoppingBlock", ChoppingBlockModel());
        Templates.Register("Tiles/ChoppingBlock", Stand(new ChoppingBlock(), "ChoppingBlock", "Models/ChoppingBlock", Direction.FRONT));
        Templates.Register("Tiles/ChoppingBlockTurning", Stand(new ChoppingBlock(), "ChoppingBlockTurning", "Models/ChoppingBlock",
            Direction.FRONT, Direction.RIGHT, Direction.BACK, Direction.LEFT));

        Templates.Register("Bullets/Bullet", BulletModel());
        Templates.Register("Models/Shooter", ShooterModel());
        Templates.Register("Tiles/Shooter", Stand(NewShooter(), "Shooter", "Models/Shooter", Direction.FRONT));
        var sweeping = Stand(NewShooter(), "ShooterTurning", "Models/Shooter", Direction.FRONT, Direction.RIGHT, Direction.BACK);
        sweeping.Get<WeaponStand>()!.rotateInSingleDirection = false;
        Templates.Register("Tiles/ShooterTurning", sweeping);

        // The slime comes up the enemy lift, like every enemy: the lift must be registered first.
        var slime = SlimeEnemy();
        Templates.Register("Enemies/Slime", slime);
        Templates.Register("Tiles/EnemySpawn_Slime", SlimeLift(slime));
    }

    private static Shooter NewShooter() => new() { bullet = Templates.Get("Bullets/Bullet") };

    private static SceneObject Tile(LevelTiles cell, string name, string modelPath)
    {
        var tile = Node(name);
        cell.levelTilePrefab = Templates.Get(modelPath);
        tile.Add(cell);
        return tile;
    }

    /// <summary>A level tile driving a weapon stand that visits <paramref name="cycle"/>.</summary>
    private static SceneObject Stand(LevelTiles cell, string name, string modelPath, params Direction[] cycle)
    {
        var tile = Tile(cell, name, modelPath);
        tile.Add<WeaponStand>().standCycle = cycle;
        return tile;
    }

    /// <summary>Makes <paramref name="obj"/> harmful: a trigger on the weapon layer tagged "DungeonWeapon", saying what it is.</summary>
    internal static void Harm(SceneObject obj, Vector3 center, Vector3 size, HarmKind kind)
    {
        obj.Tag = "DungeonWeapon";
        obj.Layer = Layers.Weapon;
        obj.Add<Weapon>().kind = kind;
        Volume(obj, center, size, trigger: true);
    }

    /// <summary>A point light carried by a hot part: it glows on the cells around it and goes where the part goes.</summary>
    private static void Glow(SceneObject parent, Vector3 at, string colour, float intensity, float range)
    {
        var light = Node("Glow", parent, at).Add<Light>();
        light.kind = LightKind.Point;
        light.color = Color.Hex(colour);
        light.intensity = intensity;
        light.range = range;
    }

    private static void Sound(SceneObject parent, string clip)
    {
        var source = Node("AudioSource", parent);
        source.Add<SoundEmitter>().Board().clip = Resources.LoadClip("audio/SoundFXs/" + clip);
    }

    /// <summary>
    /// A ground cell whose stone is deep enough to hide the spikes: an iron plate with dark slots on
    /// top. The spikes are a bed of thin, tall crimson needles — deep red where the flames are orange and
    /// yellow, straight and still where the flames lick; a moment before they rise the slots glow
    /// ("Warning") and tremble.
    /// </summary>
    private static SceneObject SpikesModel()
    {
        var root = GroundCell("Spikes");
        Piece(root, "Housing", Mesh.Box, V(0, -1.1f, 0), V(1.92f, 2.2f, 1.92f), Look.Stones[2]);
        Piece(root, "Plate", Mesh.Box, V(0, 0.01f, 0), V(1.62f, 0.04f, 1.62f), Iron);

        // Lowered, the spikes sit inside the housing with their tips just under the plate; raised by
        // two units they stand almost two units tall.
        var spikes = Node("Spikes", root);
        Harm(spikes, V(0, -0.9f, 0), V(1.5f, 1f, 1.5f), HarmKind.Spikes);
        var warning = Node("Warning", root);
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
            {
                var at = V(i * 0.5f, 0, j * 0.5f);
                Piece(root, "Slot", Mesh.Box, at + V(0, 0.035f, 0), V(0.3f, 0.02f, 0.3f), Slot);
                Piece(warning, "Glow", Mesh.Box, at + V(0, 0.05f, 0), V(0.34f, 0.03f, 0.34f), SlotGlow);
                Piece(spikes, "Shaft", Mesh.Box, at + V(0, -1.3f, 0), V(0.12f, 1.4f, 0.12f), SpikeShaft);
                Piece(spikes, "Tip", Mesh.Cone, at + V(0, -0.3f, 0), V(0.22f, 0.7f, 0.22f), SpikeTip);
            }
        warning.Add<Tremble>();
        warning.SetActive(false);
        // The glow rides with the spikes: lowered, it is deep in the housing and lights nothing around;
        // raised, it stands over the plate and reddens the neighbouring cells.
        Glow(spikes, V(0, -1.5f, 0), "#ff4a1e", 1.3f, 3.6f);
        Node("AudioSource", root).Add<SoundEmitter>().Board();
        return root;
    }

    /// <summary>A sooty cell with a grate of embers; the "Fire" part is the flames with their harm and their roar.</summary>
    private static SceneObject FireModel()
    {
        var root = GroundCell("Fire");
        Piece(root, "Block", Mesh.Box, V(0, -0.55f, 0), V(1.92f, 1.1f, 1.92f), Soot);
        Piece(root, "Embers", Mesh.Box, V(0, 0.01f, 0), V(1.5f, 0.04f, 1.5f), Embers);
        for (int i = -1; i <= 1; i++)
            Piece(root, "Bar", Mesh.Box, V(i * 0.5f, 0.05f, 0), V(0.1f, 0.06f, 1.6f), Iron);

        // A moment before the flames light the embers flare up and low sparks dance ("Warning").
        var warning = Node("Warning", root);
        Piece(warning, "Flare", Mesh.Box, V(0, 0.03f, 0), V(1.52f, 0.03f, 1.52f), EmberFlare);
        (float x, float z)[] sparks = [(-0.4f, -0.3f), (0.35f, 0.4f), (0.1f, -0.45f), (-0.2f, 0.35f)];
        foreach (var (x, z) in sparks) Piece(warning, "Spark", Mesh.Sphere, V(x, 0.18f, z), V(0.14f, 0.14f, 0.14f), FlameInner);
        warning.Add<Tremble>();
        warning.SetActive(false);

        var fire = Node("Fire", root);
        Harm(fire, V(0, 0.6f, 0), V(1.6f, 1.2f, 1.6f), HarmKind.Fire);
        fire.Add<SoundEmitter>().Board().clip = Resources.LoadClip("audio/SoundFXs/fire");
        fire.Add<SoundOnEnable>();
        fire.Add<FlameFlicker>();
        Glow(fire, V(0, 0.9f, 0), "#ff6a1c", 1.1f, 4.5f); // only while the flames are up
        (float x, float z, float h)[] tongues = [(0, 0, 1.5f), (-0.45f, 0.35f, 1f), (0.45f, -0.3f, 1.1f), (0.35f, 0.45f, 0.8f), (-0.4f, -0.4f, 0.9f)];
        foreach (var (x, z, h) in tongues)
        {
            var tongue = Node("Flame", fire, V(x, 0, z));
            Piece(tongue, "Outer", Mesh.Cone, V(0, h * 0.5f, 0), V(0.55f, h, 0.55f), FlameOuter);
            Piece(tongue, "Core", Mesh.Cone, V(0, h * 0.32f, 0), V(0.3f, h * 0.62f, 0.3f), FlameInner);
        }
        fire.Get<FlameFlicker>()!.Rig();
        fire.SetActive(false);
        return root;
    }

    /// <summary>
    /// A flagstone of sandy, worn stone split into four blocks by deep cracks through which the void
    /// shows: warmer and paler than the grey floor, so that it reads as a cell of its own from afar.
    /// The blocks are the "Slab" that shakes and drops; the ground volume stays on the model's root.
    /// </summary>
    private static SceneObject CrumblingFloorModel()
    {
        var root = GroundCell("CrumblingFloor");
        var slab = Node("Slab", root);
        (float x, float z, float top, float turn)[] blocks = [(-0.47f, -0.47f, 0f, 3f), (0.47f, -0.46f, -0.03f, -4f), (-0.46f, 0.47f, -0.02f, -2f), (0.48f, 0.48f, 0.01f, 5f)];
        for (int i = 0; i < blocks.Length; i++)
        {
            var (x, z, top, turn) = blocks[i];
            Piece(slab, "Block", Mesh.Box, V(x, top - 0.55f, z), V(0.86f, 1.1f, 0.86f), i % 2 == 0 ? Sandstone : SandstoneWorn, V(0, turn, 0));
        }
        Piece(slab, "Chip", Mesh.Box, V(0.05f, 0.02f, -0.02f), V(0.18f, 0.08f, 0.16f), SandstoneWorn, V(10, 30, 0));
        Sound(root, "door");
        return root;
    }

    /// <summary>
    /// A wooden stump on a stone plinth, a barrier, with the axe on a turning post. The stand lies on its
    /// back (its snapped orientations pitch it by −90°): inside it up is +z and the board's side is +x.
    /// Raised, the axe points up; chopped down (a quarter turn of the handle) its blade falls edge first
    /// on the neighbouring cell on the stand's +x side.
    /// </summary>
    private static SceneObject ChoppingBlockModel()
    {
        var root = Node("ChoppingBlock");
        var block = Node("Block", root);
        block.Layer = Layers.Barrier;
        Volume(block, V(0, 0.75f, 0), V(2f, 1.5f, 2f));
        Piece(block, "Plinth", Mesh.Box, V(0, -0.55f, 0), V(1.92f, 1.1f, 1.92f), Look.StoneDark);
        Piece(block, "Stump", Mesh.Cylinder, V(0, 0.35f, 0), V(1.5f, 0.7f, 1.5f), Wood);
        Piece(block, "Rings", Mesh.Cylinder, V(0, 0.71f, 0), V(1.3f, 0.03f, 1.3f), WoodDark);
        Piece(block, "Post", Mesh.Cylinder, V(0, 0.9f, 0), V(0.3f, 0.4f, 0.3f), Iron);

        var stand = Node("AxeStand", root, V(0, 1.1f, 0));
        stand.Transform.LocalEuler = V(-90, 0, 0);
        Piece(stand, "Hub", Mesh.Sphere, Vector3.Zero, V(0.42f, 0.42f, 0.42f), IronLight);
        var handle = Node("AxeHandle", stand);
        Piece(handle, "Haft", Mesh.Box, V(0, 0, 1.15f), V(0.14f, 0.14f, 2.3f), Wood);
        Piece(handle, "Blade", Mesh.Box, V(0.38f, 0, 1.9f), V(0.76f, 0.08f, 0.8f), Blade);
        var edge = Node("Edge", handle);
        Harm(edge, V(0.42f, 0, 1.9f), V(0.84f, 0.3f, 0.9f), HarmKind.Axe);
        Sound(root, "axe");
        return root;
    }

    /// <summary>
    /// A stone pedestal with a turret on a turning stand. The barrel cancels the stand's pitch, so its
    /// yaw is the stand's; it points and fires along its own +x (a quarter turn from its forward).
    /// </summary>
    private static SceneObject ShooterModel()
    {
        var root = Node("Shooter");
        root.Tag = "Shooter";
        var pedestal = Node("Base", root);
        pedestal.Layer = Layers.Barrier;
        pedestal.Tag = "Shooter";
        Volume(pedestal, V(0, 0.75f, 0), V(2f, 1.5f, 2f));
        Piece(pedestal, "Plinth", Mesh.Box, V(0, -0.55f, 0), V(1.92f, 1.1f, 1.92f), Look.StoneDark);
        Piece(pedestal, "Column", Mesh.Cylinder, V(0, 0.3f, 0), V(1.1f, 0.6f, 1.1f), Look.WallStone);

        var stand = Node("Shooter_Stand", root, V(0, 0.95f, 0));
        stand.Transform.LocalEuler = V(-90, 0, 0);
        Piece(stand, "Dome", Mesh.Sphere, Vector3.Zero, V(0.9f, 0.9f, 0.9f), IronLight);
        var barrel = Node("Shooter_Barrel", stand, V(0.95f, 0, 0));
        barrel.Transform.LocalEuler = V(90, 0, 0);
        Piece(barrel, "Tube", Mesh.Cylinder, V(-0.45f, 0, 0), V(0.36f, 0.9f, 0.36f), HotMetal, V(0, 0, 90));
        Piece(barrel, "Muzzle", Mesh.Cylinder, V(-0.06f, 0, 0), V(0.5f, 0.14f, 0.5f), BarrelGlow, V(0, 0, 90));
        Piece(barrel, "Bore", Mesh.Cylinder, V(0f, 0, 0), V(0.22f, 0.02f, 0.22f), HotMetal, V(0, 0, 90));
        Glow(barrel, V(0.15f, 0, 0), "#ff7a22", 0.9f, 2.6f);
        return root;
    }

    /// <summary>The shot: a glowing ball, harmful, that the pool hands out again and again.</summary>
    private static SceneObject BulletModel()
    {
        var root = Node("Bullet");
        Harm(root, Vector3.Zero, V(0.5f, 0.5f, 0.5f), HarmKind.Bullet);
        root.Add<Bullet>();
        root.Add<SoundEmitter>().Board().clip = Resources.LoadClip("audio/SoundFXs/shoot");
        root.Add<SoundOnEnable>();
        Piece(root, "Glow", Mesh.Sphere, Vector3.Zero, V(0.46f, 0.46f, 0.46f), HotMetal);
        Piece(root, "Core", Mesh.Sphere, Vector3.Zero, V(0.3f, 0.3f, 0.3f), ShotCore);
        Glow(root, Vector3.Zero, "#ff8c2a", 1.1f, 2.8f);
        return root;
    }

    /// <summary>
    /// The slime: a lava-red blob that hops from cell to cell like any enemy and spits shots from the
    /// glowing mouth at its front. Its root is tagged "Shooter", so its own shots pass it by and it
    /// looks for the new player after a continue; the muzzle sits outside its body, so a shot never
    /// touches the slime that spat it.
    /// </summary>
    private static SceneObject SlimeEnemy()
    {
        var root = Node("Slime");
        root.Tag = "Shooter";
        root.Layer = Layers.Character;
        Volume(root, Vector3.Zero, V(1.1f, 1f, 1.1f));
        var body = Node("Base", root);
        var skin = new List<MeshRenderer>
        {
            Piece(body, "Blob", Mesh.Sphere, V(0, -0.12f, 0), V(1.2f, 0.72f, 1.15f), SlimeSkin).Get<MeshRenderer>()!,
            Piece(body, "Crown", Mesh.Sphere, V(0, 0.2f, -0.05f), V(0.72f, 0.5f, 0.7f), SlimeSkin).Get<MeshRenderer>()!,
        };
        Piece(body, "Rim", Mesh.Cylinder, V(0, -0.44f, 0), V(1.22f, 0.08f, 1.18f), SlimeCrust);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Piece(body, side < 0 ? "LeftEye" : "RightEye", Mesh.Sphere, V(0.2f * side, 0.18f, 0.36f), V(0.22f, 0.24f, 0.14f), SlimeEye);
            Piece(body, side < 0 ? "LeftPupil" : "RightPupil", Mesh.Sphere, V(0.2f * side, 0.17f, 0.43f), V(0.1f, 0.12f, 0.05f), Pupil);
        }
        Piece(body, "Mouth", Mesh.Cylinder, V(0, -0.1f, 0.52f), V(0.34f, 0.12f, 0.34f), BarrelGlow, V(90, 0, 0));
        var barrel = Node("Barrel", root, V(0, -0.1f, 0.85f));
        Glow(body, V(0, 0.1f, 0.6f), "#ff5a24", 0.7f, 2.4f);

        var c = root.Add<QuorAIController>();
        c.movementDelay = 1.2f;
        c.movementStyle = QuorCharacterController.MovementStyle.DISCRETE_JUMP;
        c.barrierLayerMask = Layers.BarrierMask;
        c.groundLayerMask = Layers.GroundMask;
        c.characterBase = body;
        c.jumpHeight = 0.6f;
        c.deathPE = Templates.Get("Effects/ChaserBurst");
        c.meshParts = skin.ToArray();
        var audio = root.Add<SoundEmitter>().Board();
        audio.Volume = 0.5f;
        c.myAudioSource = audio;
        c.jumpSound = Resources.LoadClip("audio/SoundFXs/step");

        var spit = root.Add<Slime>();
        spit.barrel = barrel;
        spit.bullet = Templates.Get("Bullets/Bullet");
        return root;
    }

    private static SceneObject SlimeLift(SceneObject slime)
    {
        var tile = Node("EnemySpawn_Slime");
        tile.Add(new EnemySpawnPoint
        {
            levelTilePrefab = Templates.Get("Models/EnemySpawn"),
            spawnLight = EnemyTemplates.SpawnLight,
            clearLight = EnemyTemplates.ClearLight,
            spawnEnemyTypes = [slime],
        });
        return tile;
    }

    /// <summary>The bare ground cell of a hazard tile: the volume characters stand on, no visible block.</summary>
    private static SceneObject GroundCell(string name)
    {
        var root = Node(name);
        root.Layer = Layers.Ground;
        root.Add<GroundCollider>();
        Volume(root, V(0, -0.5f, 0), V(TileTemplates.CellSize, 1f, TileTemplates.CellSize));
        return root;
    }
}

/// <summary>Plays the object's sound each time it becomes active: flames that light, a shot taken from the pool.</summary>
internal sealed class SoundOnEnable : Behaviour
{
    protected override void OnEnable() => SceneObject.Get<SoundEmitter>()?.Play();
}

/// <summary>Makes a hazard's warning shiver, so that it catches the eye in the half second before the harm.</summary>
internal sealed class Tremble : Behaviour
{
    public float speed = 40f;
    public float amount = 0.06f;
    private Vector3 rest;

    protected override void OnCreate() => rest = Transform.LocalPosition;

    protected override void OnFrame()
    {
        float t = Time.Now * speed;
        Transform.LocalPosition = rest + new Vector3(amount * MathF.Sin(t), 0f, amount * MathF.Sin(t * 1.3f + 1f));
    }
}

/// <summary>Makes lit flames lick and sway, each tongue out of step.</summary>
internal sealed class FlameFlicker : Behaviour
{
    public float speed = 9f;
    public float amount = 0.18f;

    // Set on the template and copied with it: the flames light in play, and lighting makes nothing.
    [Authored] private Transform[] tongues = [];
    [Authored] private Vector3[] sizes = [];

    /// <summary>Takes the "Flame" children and their resting sizes, once the template's flames are built.</summary>
    public void Rig()
    {
        var list = new List<Transform>();
        foreach (var child in Transform.Children)
            if (child.SceneObject.Name == "Flame") list.Add(child);
        tongues = list.ToArray();
        sizes = new Vector3[tongues.Length];
        for (int i = 0; i < tongues.Length; i++) sizes[i] = tongues[i].LocalScale;
    }

    protected override void OnFrame()
    {
        float t = Time.Now * speed;
        for (int i = 0; i < tongues.Length; i++)
        {
            float phase = t + i * 1.7f;
            float lick = 1f + amount * MathF.Sin(phase) + amount * 0.5f * MathF.Sin(phase * 2.3f);
            float sway = 1f - amount * 0.4f * MathF.Sin(phase * 1.3f);
            tongues[i].LocalScale = new Vector3(sizes[i].X * sway, sizes[i].Y * lick, sizes[i].Z * sway);
        }
    }
}
