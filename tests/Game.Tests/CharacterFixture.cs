using System.Numerics;
using Quor.Platform;
using Style = Quor.QuorCharacterController.MovementStyle;

namespace Quor.Tests;

/// <summary>
/// A small board for character tests, built inside a fixture scene: a tile frame with ground cells
/// (2 units apart, surface at y = 0), walls, pots and weapons, the game manager, the event hub, the
/// direction input, and characters standing half a unit above their cells.
/// </summary>
internal sealed class CharacterBoard
{
    public static readonly Material White = new("White", Color.White);
    public static readonly Material Chosen = new("Chosen", new Color(0.8f, 0.2f, 0.2f));
    public static readonly Material Plain = new("Plain", new Color(0.5f, 0.5f, 0.5f));
    public static readonly SoundClip WalkClip = new("audio/walk", 0.3f);
    public static readonly SoundClip JumpClip = new("audio/jump", 0.2f);

    private static readonly AnimationMachine Machine = new AnimationMachine("Character", "Idle")
        .State(new AnimationState("Idle", 1f, true))
        .State(new AnimationState("Walk", 0.4f, true))
        .State(new AnimationState("Jump", 0.4f, false, next: "Idle"))
        .Trigger("Idle", "Idle").Trigger("Walk", "Walk").Trigger("Jump", "Jump");

    private readonly Dictionary<(int x, int z), GroundCollider> cells = new();
    private readonly SceneObject deathEffect;

    public GameManager Game { get; }
    public QuorInputControl Input { get; }
    public SceneObject Frame { get; }

    private CharacterBoard(float frameYaw, bool hub, string selected)
    {
        PatternSettings.Use(2f, 7, 0.5f);

        Game = SceneObject.Create("GameManager").Add<GameManager>();
        var roster = SceneObject.Create("Roster");
        roster.SetActive(false);
        var selector = roster.Add<CharacterSelector>();
        selector.mr = roster.Add<MeshRenderer>();
        selector.mr.material = Chosen;
        Game.selectedCharacter = selector;
        if (hub) SceneObject.Create("Hub").Add<QuorManager>();
        Prefs.SetString(SaveKeys.CharacterType, selected);
        Input = SceneObject.Create("Input").Add<QuorInputControl>();

        Frame = SceneObject.Create("Frame");
        Frame.Transform.LocalEuler = new Vector3(0f, frameYaw, 0f);

        deathEffect = new SceneObject("DeathPE");
        deathEffect.Add<ParticleEffect>().startLifetime = 0.7f;
        deathEffect.Add<TimedDestroy>();
    }

    /// <summary>A running scene with the board that <paramref name="lay"/> builds, after its start steps.</summary>
    public static (HeadlessHost host, CharacterBoard board) Build(Action<CharacterBoard> lay, float frameYaw = 0f,
        bool hub = true, string selected = "RED")
    {
        CharacterBoard? board = null;
        var host = Fixture.Scene(() =>
        {
            board = new CharacterBoard(frameYaw, hub, selected);
            lay(board);
        });
        host.RunFrames(1);
        return (host, board!);
    }

    public static Vector3 At(int x, int z) => new(x * 2f, 0f, z * 2f);

    /// <summary>A level tile with a ground cell at (x, z) of the tile frame.</summary>
    public T Tile<T>(int x, int z, string? tag = null) where T : LevelTiles, new()
    {
        var tile = SceneObject.Create($"Tile {x},{z}", Frame.Transform);
        tile.Transform.LocalPosition = At(x, z);
        var model = SceneObject.Create("Model", tile.Transform);
        model.Layer = Layers.Ground;
        if (tag != null) model.Tag = tag;
        cells[(x, z)] = model.Add<GroundCollider>();
        var volume = model.Add<BoxVolume>();
        volume.Center = new Vector3(0f, -0.5f, 0f);
        volume.Size = new Vector3(2f, 1f, 2f);
        var level = tile.Add<T>();
        level.Initialize();
        return level;
    }

    public GroundCollider Cell(int x, int z, string? tag = null)
    {
        Tile<FixtureTile>(x, z, tag);
        return cells[(x, z)];
    }

    public GroundCollider Ground(int x, int z) => cells[(x, z)];

    /// <summary>A row along x at z = 0 from a picture: '.' ground, '#' wall, ' ' hole.</summary>
    public void Row(string picture, int firstX = 0)
    {
        for (int i = 0; i < picture.Length; i++)
        {
            if (picture[i] == '.') Cell(firstX + i, 0);
            else if (picture[i] == '#') Wall(firstX + i, 0);
        }
    }

    public void Square(int half = 1)
    {
        for (int x = -half; x <= half; x++)
            for (int z = -half; z <= half; z++) Cell(x, z);
    }

    public void Wall(int x, int z)
    {
        var wall = SceneObject.Create("Wall", Frame.Transform);
        wall.Layer = Layers.Barrier;
        wall.Transform.LocalPosition = At(x, z);
        var volume = wall.Add<BoxVolume>();
        volume.Center = new Vector3(0f, 0.75f, 0f);
        volume.Size = new Vector3(2f, 1.5f, 2f);
    }

    /// <summary>A pot: its smashable body sits two levels under the tile that can be smashed.</summary>
    public FixturePot Pot(int x, int z)
    {
        var tile = SceneObject.Create("Pot", Frame.Transform);
        tile.Transform.LocalPosition = At(x, z);
        var model = SceneObject.Create("Model", tile.Transform);
        var body = SceneObject.Create("Body", model.Transform);
        body.Layer = Layers.Barrier;
        body.Tag = "Smashable";
        var volume = body.Add<BoxVolume>();
        volume.Center = new Vector3(0f, 0.5f, 0f);
        volume.Size = new Vector3(1.2f, 1f, 1.2f);
        return tile.Add<FixturePot>();
    }

    /// <summary>A harmful trigger, parked far off the board until a test swings it.</summary>
    public static SceneObject Weapon(string name = "Blade")
    {
        var blade = SceneObject.Create(name);
        blade.Tag = "DungeonWeapon";
        blade.Layer = Layers.Weapon;
        blade.Transform.Position = Away;
        var volume = blade.Add<BoxVolume>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(0.5f, 0.5f, 0.5f);
        return blade;
    }

    public static readonly Vector3 Away = new(100f, 0f, 100f);

    /// <summary>A character on cell (x, z); the player is tagged "Player" and every character may act.</summary>
    public T Character<T>(int x, int z, Style style = Style.DISCRETE_JUMP, string name = "Player")
        where T : QuorCharacterController, new()
    {
        var root = SceneObject.Create(name);
        if (name == "Player") root.Tag = "Player";
        root.Layer = Layers.Character;
        root.Transform.Position = Frame.Transform.PointToWorld(At(x, z) + new Vector3(0f, 0.5f, 0f));
        root.Add<BoxVolume>().Size = new Vector3(0.8f, 1f, 0.8f);
        var body = SceneObject.Create("Base", root.Transform);
        var mesh = body.Add<MeshRenderer>();
        mesh.material = Plain;
        var animator = root.Add<Animator>();
        animator.machine = Machine;
        var c = root.Add<T>();
        c.movementStyle = style;
        c.barrierLayerMask = Layers.BarrierMask;
        c.groundLayerMask = Layers.GroundMask;
        c.myAnimator = animator;
        c.idleAnimationName = "Idle";
        c.walkAnimationName = "Walk";
        c.characterBase = body;
        c.jumpHeight = 1f;
        c.myAudioSource = root.Add<SoundEmitter>();
        c.walkSound = WalkClip;
        c.jumpSound = JumpClip;
        c.deathPE = deathEffect;
        c.whiteMaterial = White;
        c.meshParts = [mesh];
        c.activate = true;
        return c;
    }

    /// <summary>Where a character is in the tile frame.</summary>
    public Vector3 LocalOf(Component c) => Frame.Transform.PointToLocal(c.Transform.Position);

    /// <summary>The cell (x, z) under a character's position in the tile frame.</summary>
    public (int x, int z) CellOf(Component c)
    {
        var p = LocalOf(c);
        return ((int)MathF.Round(p.X / 2f), (int)MathF.Round(p.Z / 2f));
    }

    public static MeshRenderer Body(QuorCharacterController c) => c.meshParts[0];
}

/// <summary>
/// A tile that does what the tag of its ground says, as the shipped tiles of those tags do: it rides
/// ("MovingPlatform"), turns back ("ChangeDirection"), drives a character on, +x in 0.2 s
/// ("SlidingPlatform"), or counts its switches ("ButtonTile"); untagged, it is plain ground.
/// </summary>
internal sealed class FixtureTile : LevelTiles, IDriveableTile, ISwitchable
{
    public int switched;
    public int GetHorizontal() => 1;
    public int GetVertical() => 0;
    public float GetMoveSpeed() => 0.2f;
    public void SwitchOn() => switched++;

    public override Landing Landed(GroundCollider cell)
    {
        switch (cell.SceneObject.Tag)
        {
            case "MovingPlatform": return Landing.Ride;
            case "ChangeDirection": return Landing.TurnBack;
            case "SlidingPlatform": return Landing.Push(GetHorizontal(), GetVertical(), GetMoveSpeed());
            case "ButtonTile": SwitchOn(); return Landing.Stand;
            default: return Landing.Stand;
        }
    }

    public override bool IsPlainGround(GroundCollider cell) => cell.SceneObject.CompareTag("Untagged");
}

internal sealed class FixturePot : LevelTiles, ISmashable
{
    public readonly List<float> smashes = new();
    public void Smash(float delay) => smashes.Add(delay);
}

internal static class HostSteps
{
    /// <summary>Runs frames until the condition holds; the number of frames it took.</summary>
    public static int RunUntil(this HeadlessHost host, Func<bool> done, int limit = 600)
    {
        for (int frames = 0; frames < limit; frames++)
        {
            if (done()) return frames;
            host.RunFrames(1);
        }
        throw new Xunit.Sdk.XunitException($"Not reached within {limit} frames.");
    }

    /// <summary>Swings the weapon onto the character for a few frames (a physics step runs), then away again.</summary>
    public static void Strike(this HeadlessHost host, SceneObject weapon, Component target)
    {
        weapon.Transform.Position = target.Transform.Position;
        host.RunFrames(3);
        weapon.Transform.Position = CharacterBoard.Away;
        host.RunFrames(1);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");
}
