using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>
/// The tile models (pooled, visible and physical) and the level tiles that patterns place. A cell is
/// 2 units square; its walkable surface is at the level tile's height, y = 0.
/// </summary>
internal static class TileTemplates
{
    public const float CellSize = 2f;

    public static void Register()
    {
        var ground = GroundModel("Ground", Look.Stones[0], tag: null);
        ground.Add<StoneTint>();
        Templates.Register("Models/Ground", ground);
        Templates.Register("Models/Goal", GoalModel());
        Templates.Register("Models/Wall", WallModel());
        Templates.Register("Models/Gap", GapModel());

        Templates.Register("Tiles/Ground", Tile("Ground", "Models/Ground"));
        Templates.Register("Tiles/Goal", Tile("Goal", "Models/Goal"));
        Templates.Register("Tiles/Wall", Tile("Wall", "Models/Wall"));
        Templates.Register("Tiles/Gap", Tile("Gap", "Models/Gap"));
        Templates.Register("Props/StartMark", StartMark());
    }

    /// <summary>A level tile whose model comes from the pool.</summary>
    private static SceneObject Tile(string name, string modelPath)
    {
        var tile = Node(name);
        tile.Add<LevelTiles>().levelTilePrefab = Templates.Get(modelPath);
        return tile;
    }

    /// <summary>A ground cell: a stone block whose top is the walkable surface.</summary>
    internal static SceneObject GroundModel(string name, Material material, string? tag)
    {
        var root = Node(name);
        root.Layer = Quor.Layers.Ground;
        if (tag != null) root.Tag = tag;
        root.Add<GroundCollider>();
        Volume(root, V(0, -0.5f, 0), V(CellSize, 1f, CellSize));
        Piece(root, "Block", Mesh.Box, V(0, -0.55f, 0), V(1.92f, 1.1f, 1.92f), material);
        return root;
    }

    private static readonly Material GateStone = new("Gate stone", Color.Hex("#c2b29a"));
    private static readonly Material GateStoneDark = new("Gate stone dark", Color.Hex("#8a7a68"));
    private static readonly Material GateIron = new("Gate iron", Color.Hex("#3b3336"));
    // Green reads as the way out: nothing that harms is green, the start glows blue and gold is for coins.
    private static readonly Material BannerCloth = new("Banner", Color.Hex("#2fae6c"), Color.Hex("#0e4a2a"));

    /// <summary>
    /// The goal: a glowing pad under an exit gate whose doorway shines, lamps on its pillars and a green
    /// banner on a pole above, nearly 5 units tall, so that it stands out over walls and hazards and the
    /// player sees from the start of the board where the level ends. The gate stands in the far half of
    /// the cell, so the hero arriving from the near side steps in front of the doorway. Only the cell is
    /// physical: the gate has no volumes and never blocks a step or a probe.
    /// </summary>
    private static SceneObject GoalModel()
    {
        var root = GroundModel("Goal", Look.Stones[3], "Goal");
        Piece(root, "Pad", Mesh.Cylinder, V(0, 0.04f, 0), V(1.5f, 0.08f, 1.5f), Look.GoalGlow);

        var gate = Node("Gate", root, V(0, 0, -0.45f));
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Piece(gate, side < 0 ? "LeftPlinth" : "RightPlinth", Mesh.Box, V(0.78f * side, 0.14f, 0), V(0.46f, 0.28f, 0.5f), GateStoneDark);
            Piece(gate, side < 0 ? "LeftPillar" : "RightPillar", Mesh.Box, V(0.78f * side, 1.45f, 0), V(0.32f, 2.4f, 0.38f), GateStone);
            Piece(gate, side < 0 ? "LeftLamp" : "RightLamp", Mesh.Sphere, V(0.78f * side, 3.2f, 0), V(0.3f, 0.36f, 0.3f), Look.GoalGlow);
        }
        Piece(gate, "Lintel", Mesh.Box, V(0, 2.82f, 0), V(2f, 0.4f, 0.46f), GateStone);
        Piece(gate, "Band", Mesh.Box, V(0, 2.82f, 0), V(2.04f, 0.1f, 0.5f), Look.Gold);
        Piece(gate, "Doorway", Mesh.Box, V(0, 1.32f, -0.08f), V(1.24f, 2.64f, 0.05f), Look.GoalGlow);

        var banner = Node("Banner", gate, V(0, 3.02f, 0));
        Piece(banner, "Pole", Mesh.Cylinder, V(0, 0.9f, 0), V(0.1f, 1.8f, 0.1f), GateIron);
        Piece(banner, "Finial", Mesh.Sphere, V(0, 1.86f, 0), V(0.22f, 0.22f, 0.22f), Look.Gold);
        var flag = Node("Flag", banner, V(0, 1.36f, 0));
        flag.Add<BannerSway>();
        Piece(flag, "Cloth", Mesh.Box, V(0.52f, 0, 0), V(1f, 0.66f, 0.05f), BannerCloth);
        return root;
    }

    private static SceneObject WallModel()
    {
        var root = Node("Wall");
        root.Layer = Quor.Layers.Barrier;
        Volume(root, V(0, 0.75f, 0), V(CellSize, 1.5f, CellSize));
        Piece(root, "Block", Mesh.Box, V(0, 0.2f, 0), V(1.96f, 2.6f, 1.96f), Look.WallStone);
        Piece(root, "Cap", Mesh.Box, V(0, 1.55f, 0), V(2.04f, 0.12f, 2.04f), Look.WallCap);
        return root;
    }

    /// <summary>A broken cell: rubble far below, nothing to stand on.</summary>
    private static SceneObject GapModel()
    {
        var root = Node("Gap");
        Piece(root, "Rubble", Mesh.Box, V(-0.3f, -3.2f, 0.2f), V(0.9f, 0.5f, 0.8f), Look.Rubble, V(0, 25, 8));
        Piece(root, "Shard", Mesh.Box, V(0.45f, -2.6f, -0.4f), V(0.5f, 0.4f, 0.6f), Look.StoneDark, V(12, -30, 0));
        return root;
    }

    /// <summary>The start mark: a glowing ring where the player character appears. The floors mode finds it by its tag.</summary>
    private static SceneObject StartMark()
    {
        var root = Node("Start_Symbol");
        root.Tag = "Start";
        Piece(root, "Ring", Mesh.Cylinder, V(0, 0.03f, 0), V(1.3f, 0.06f, 1.3f), Look.StartGlow);
        return root;
    }
}

/// <summary>Gives each ground cell one of a few stone shades by where it lies, so that the floor does not look tiled.</summary>
internal sealed class StoneTint : Behaviour
{
    protected override void OnEnable() => Apply();
    protected override void OnStart() => Apply();

    private void Apply()
    {
        var p = Transform.Position;
        int x = (int)MathF.Round(p.X / TileTemplates.CellSize), z = (int)MathF.Round(p.Z / TileTemplates.CellSize);
        uint h = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        var block = Transform.FindChild("Block")?.SceneObject.Get<MeshRenderer>();
        if (block != null) block.material = Look.Stones[h % (uint)Look.Stones.Length];
    }
}

/// <summary>Lets the goal's banner stir about its pole, so that the exit catches the eye.</summary>
internal sealed class BannerSway : Behaviour
{
    public float degrees = 14f;
    public float speed = 1.7f;

    protected override void OnFrame() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f) * MathF.Sin(Time.Now * speed));
}
