using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>
/// The props that pay gold: coins and pots. Each is a level tile of its own that a pattern places on a
/// ground cell ("c = Tiles/Ground + Tiles/Coin"), because picking up a coin or breaking a pot gives that
/// tile's model back to the pool while the ground stays.
/// </summary>
internal static class PropTemplates
{
    private static readonly Material CoinFace = new("Coin face", Color.Hex("#d99a26"), Color.Hex("#3a2404"));
    private static readonly Material Terracotta = new("Terracotta", Color.Hex("#c46a3e"));
    private static readonly Material TerracottaDark = new("Terracotta dark", Color.Hex("#9a4b2b"));
    private static readonly Material PotMouth = new("Pot mouth", Color.Hex("#2e1812"));

    /// <summary>Registers the models and level tiles; the pot burst must be registered first.</summary>
    public static void Register()
    {
        Templates.Register("Models/Coin", CoinModel());
        Templates.Register("Tiles/Coin", Tile(new CoinTile(), "Coin", "Models/Coin"));
        Templates.Register("Models/Pot", PotModel());
        var pot = new Pot { destructionPE = Templates.Get("Effects/PotBurst") };
        Templates.Register("Tiles/Pot", Tile(pot, "Pot", "Models/Pot"));
    }

    private static SceneObject Tile(LevelTiles cell, string name, string modelPath)
    {
        var tile = Node(name);
        cell.levelTilePrefab = Templates.Get(modelPath);
        tile.Add(cell);
        return tile;
    }

    /// <summary>
    /// A coin: the "Coin" object carries the pickup and its trigger (its parent is the model, whose parent
    /// is the cell); the gold disc stands on edge, spins and bobs.
    /// </summary>
    private static SceneObject CoinModel()
    {
        var root = Node("Coin");
        var pickup = Node("Coin", root);
        pickup.Layer = Layers.Pickup;
        pickup.Add<Coin>();
        Volume(pickup, V(0, 0.6f, 0), V(1.2f, 1.2f, 1.2f), trigger: true);

        var spinner = Node("Spinner", pickup, V(0, CoinSpin.Height, 0));
        spinner.Add<CoinSpin>();
        Piece(spinner, "Disc", Mesh.Cylinder, Vector3.Zero, V(0.78f, 0.12f, 0.78f), Look.Gold, V(90, 0, 0));
        Piece(spinner, "Face", Mesh.Cylinder, Vector3.Zero, V(0.52f, 0.15f, 0.52f), CoinFace, V(90, 0, 0));
        return root;
    }

    /// <summary>
    /// A clay pot: "Body" is the barrier tagged "Smashable" that a character bumps into; the controller
    /// smashes what it finds on the volume's grandparent, the pot's cell.
    /// </summary>
    private static SceneObject PotModel()
    {
        var root = Node("Pot");
        var body = Node("Body", root);
        body.Layer = Layers.Barrier;
        body.Tag = "Smashable";
        Volume(body, V(0, 0.7f, 0), V(1.4f, 1.4f, 1.4f));
        Piece(body, "Foot", Mesh.Cylinder, V(0, 0.08f, 0), V(0.62f, 0.16f, 0.62f), TerracottaDark);
        Piece(body, "Belly", Mesh.Sphere, V(0, 0.52f, 0), V(1.08f, 0.92f, 1.08f), Terracotta);
        Piece(body, "Band", Mesh.Cylinder, V(0, 0.6f, 0), V(1.1f, 0.08f, 1.1f), TerracottaDark);
        Piece(body, "Neck", Mesh.Cylinder, V(0, 1.02f, 0), V(0.5f, 0.26f, 0.5f), Terracotta);
        Piece(body, "Rim", Mesh.Cylinder, V(0, 1.17f, 0), V(0.7f, 0.1f, 0.7f), TerracottaDark);
        Piece(body, "Mouth", Mesh.Cylinder, V(0, 1.2f, 0), V(0.48f, 0.06f, 0.48f), PotMouth);
        return root;
    }
}

/// <summary>Turns a coin about the vertical and bobs it, each coin a little out of step with its neighbours.</summary>
internal sealed class CoinSpin : Behaviour
{
    public const float Height = 0.75f;
    public float degreesPerSecond = 150f;
    public float bobHeight = 0.08f;
    public float bobSpeed = 3f;

    private float phase;

    // Pooled coins move between cells, so the phase is taken afresh from where the coin now lies.
    protected override void OnEnable() => phase = PhaseAt(Transform.Position);
    protected override void OnStart() => phase = PhaseAt(Transform.Position);

    protected override void OnFrame()
    {
        float t = Time.Now + phase;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * degreesPerSecond * (MathF.PI / 180f));
        Transform.LocalPosition = new Vector3(0f, Height + bobHeight * MathF.Sin(t * bobSpeed), 0f);
    }

    private static float PhaseAt(Vector3 p) => (p.X * 0.37f + p.Z * 0.61f) % 2f;
}
