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

    private static SceneObject GoalModel()
    {
        var root = GroundModel("Goal", Look.Stones[3], "Goal");
        Piece(root, "Pad", Mesh.Cylinder, V(0, 0.04f, 0), V(1.5f, 0.08f, 1.5f), Look.GoalGlow);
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
