using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>
/// The board's mechanisms: moving platforms on their rails, sliding (conveyor) ground, the bumper that
/// sends a character back, pressure plates and the doors they open. Each is a tile model
/// ("Models/...", pooled) and a level tile ("Tiles/...") that patterns place and wire by name, e.g.
/// <c>b = Tiles/Button(name=plate, switchConnectedTiles=gate)</c> and <c>g = Tiles/Door(name=gate)</c>.
/// </summary>
internal static class MechanismTemplates
{
    private const float Cell = TileTemplates.CellSize;

    private static readonly Material PlatformStone = new("Platform stone", Color.Hex("#a39480")) { SafeColor = Color.Hex("#dce4f4") };
    private static readonly Material PlatformEdge = new("Platform edge", Color.Hex("#6d6257")) { SafeColor = Color.Hex("#141c3c") };
    private static readonly Material RailIron = new("Rail iron", Color.Hex("#3f3a40"));
    private static readonly Material RailBed = new("Rail bed", Color.Hex("#27222a"));
    private static readonly Material Ice = new("Ice stone", Color.Hex("#8fc3d6"));
    private static readonly Material IceDark = new("Ice stone dark", Color.Hex("#5d8fa6"));
    private static readonly Material Chevron = new("Chevron", Color.Hex("#eefaff"), Color.Hex("#1f4d5e")) { SafeColor = Color.Hex("#ffffff"), SafeEmission = Color.Hex("#406080") };
    private static readonly Material RailMark = new("Rail mark", Color.Hex("#f6f4ee"), Color.Hex("#6e6a60")) { SafeColor = Color.Hex("#ffffff"), SafeEmission = Color.Hex("#a0a0a0") };
    private static readonly Material NextStopGlow = new("Next stop glow", Color.Hex("#ffe27a"), Color.Hex("#e0a81c")) { SafeColor = Color.Hex("#fff27a"), SafeEmission = Color.Hex("#e0c020") };
    private static readonly Material BumperFrame = new("Bumper frame", Color.Hex("#4a2f6b")) { SafeColor = Color.Hex("#101a40") };
    private static readonly Material BumperCushion = new("Bumper cushion", Color.Hex("#9a5ae0"), Color.Hex("#2a1050")) { SafeColor = Color.Hex("#9ad8ff"), SafeEmission = Color.Hex("#204060") };
    private static readonly Material BumperArrow = new("Bumper arrow", Color.Hex("#f4ecff"), Color.Hex("#6a5a90")) { SafeColor = Color.Hex("#ffffff"), SafeEmission = Color.Hex("#505050") };
    private static readonly Material PlateOff = new("Plate off", Color.Hex("#6b5a44")) { SafeColor = Color.Hex("#151528") };
    private static readonly Material PlateOn = new("Plate on", Color.Hex("#8ff0b0"), Color.Hex("#1f7a45")) { SafeColor = Color.Hex("#e8fbff"), SafeEmission = Color.Hex("#70a0b0") };
    private static readonly Material PlateRim = new("Plate rim", Color.Hex("#4a4038")) { SafeColor = Color.Hex("#d8d0c0") };
    private static readonly Material GateIron = new("Gate iron", Color.Hex("#4b4650")) { SafeColor = Color.Hex("#f0e4c4") };
    private static readonly Material GateWood = new("Gate wood", Color.Hex("#7a5536")) { SafeColor = Color.Hex("#18224a") };

    public static void Register()
    {
        Templates.Register("Models/MovingPlatform", MovingPlatformModel());
        Templates.Register("Models/SlidingStraight", SlidingModel("SlidingStraight", corner: false));
        Templates.Register("Models/SlidingCorner", SlidingModel("SlidingCorner", corner: true));
        Templates.Register("Models/ChangeDirection", BumperModel());
        Templates.Register("Models/ButtonTile", ButtonModel());
        Templates.Register("Models/DoorTile", DoorModel());

        Templates.Register("Tiles/MovingPlatform", Tile(new MovingPlatform(), "MovingPlatform", "Models/MovingPlatform"));
        Templates.Register("Tiles/SlidingStraight", Tile(new SlidingGroundStraight(), "SlidingStraight", "Models/SlidingStraight"));
        Templates.Register("Tiles/SlidingCorner", Tile(new SlidingGroundCorner(), "SlidingCorner", "Models/SlidingCorner"));
        Templates.Register("Tiles/ChangeDirection", Tile(new Bumper(), "ChangeDirection", "Models/ChangeDirection"));
        var button = new ButtonTile { onMaterial = PlateOn, offMaterial = PlateOff };
        Templates.Register("Tiles/Button", Tile(button, "Button", "Models/ButtonTile"));
        Templates.Register("Tiles/Door", Tile(new Door(), "Door", "Models/DoorTile"));
    }

    private static SceneObject Tile(LevelTiles cell, string name, string modelPath)
    {
        var tile = Node(name);
        cell.levelTilePrefab = Templates.Get(modelPath);
        tile.Add(cell);
        return tile;
    }

    /// <summary>A ground cell's volume and layer on <paramref name="obj"/>: the top face is the walkable surface.</summary>
    private static void Ground(SceneObject obj, string? tag)
    {
        obj.Layer = Layers.Ground;
        if (tag != null) obj.Tag = tag;
        obj.Add<GroundCollider>();
        Volume(obj, V(0, -0.5f, 0), V(Cell, 1f, Cell));
    }

    private static SceneObject Sound(SceneObject parent, string clip)
    {
        var obj = Node("AudioSource", parent);
        obj.Add<SoundEmitter>().Board().clip = Resources.LoadClip($"audio/SoundFXs/{clip}");
        return obj;
    }

    /// <summary>
    /// A stone slab ("Base", the ground that moves) over the void, on a rail ("Rail") whose pieces are
    /// laid at 1/100 of a cell so that the rail's x scale of 100 per cell stretches them over every leg.
    /// Bright double chevrons on the rail ("Marks", one "Mark" per cell, pointing along +x until the
    /// platform turns them) show which way it goes next, and a glowing frame on the rail ("NextStop")
    /// the cell where it stops next; the slab covers both where it stands.
    /// </summary>
    private static SceneObject MovingPlatformModel()
    {
        var root = Node("MovingPlatform");
        var slab = Node("Base", root);
        Ground(slab, "MovingPlatform");
        Piece(slab, "Slab", Mesh.Box, V(0, -0.2f, 0), V(1.86f, 0.4f, 1.86f), PlatformStone);
        Piece(slab, "Rim", Mesh.Box, V(0, -0.46f, 0), V(1.7f, 0.14f, 1.7f), PlatformEdge);
        Piece(slab, "Runner", Mesh.Box, V(0, -0.62f, 0), V(0.5f, 0.22f, 0.5f), RailIron);

        var rail = Node("Rail", root);
        rail.Transform.LocalScale = V(100f, 1f, 1f);
        const float perCell = Cell / 100f;
        Piece(rail, "Bed", Mesh.Box, V(0, -0.82f, 0), V(perCell, 0.12f, 0.7f), RailBed);
        Piece(rail, "Left", Mesh.Box, V(0, -0.74f, -0.28f), V(perCell, 0.08f, 0.1f), RailIron);
        Piece(rail, "Right", Mesh.Box, V(0, -0.74f, 0.28f), V(perCell, 0.08f, 0.1f), RailIron);

        var marks = Node("Marks", root, V(0, -0.67f, 0));
        var mark = Node("Mark", marks);
        ChevronPiece(mark, "Near", V(-0.05f, 0, 0), 90f, RailMark, 1.3f);
        ChevronPiece(mark, "Far", V(0.55f, 0, 0), 90f, RailMark, 1.3f);

        var stop = Node("NextStop", root, V(0, -0.66f, 0));
        const float frame = 1.72f, bar = 0.16f;
        Piece(stop, "Near", Mesh.Box, V(0, 0, -frame / 2), V(frame, 0.05f, bar), NextStopGlow);
        Piece(stop, "Far", Mesh.Box, V(0, 0, frame / 2), V(frame, 0.05f, bar), NextStopGlow);
        Piece(stop, "Left", Mesh.Box, V(-frame / 2, 0, 0), V(bar, 0.05f, frame), NextStopGlow);
        Piece(stop, "Right", Mesh.Box, V(frame / 2, 0, 0), V(bar, 0.05f, frame), NextStopGlow);
        Sound(root, "lift");
        return root;
    }

    /// <summary>
    /// Ice-blue stone whose chevrons show the push. A straight piece points along +z (its yaw turns it);
    /// a corner comes in from the +z side and leaves to −x (its yaw and mirroring give the other seven).
    /// </summary>
    private static SceneObject SlidingModel(string name, bool corner)
    {
        var root = Node(name);
        Ground(root, "SlidingPlatform");
        Piece(root, "Block", Mesh.Box, V(0, -0.55f, 0), V(1.92f, 1.1f, 1.92f), Ice);
        if (!corner)
        {
            Piece(root, "LaneLeft", Mesh.Box, V(-0.78f, 0.01f, 0), V(0.12f, 0.04f, 1.8f), IceDark);
            Piece(root, "LaneRight", Mesh.Box, V(0.78f, 0.01f, 0), V(0.12f, 0.04f, 1.8f), IceDark);
            for (int i = 0; i < 3; i++) ChevronPiece(root, $"Chevron{i}", V(0, 0.03f, -0.45f + i * 0.5f), 0f);
        }
        else
        {
            Piece(root, "Bank", Mesh.Box, V(0.78f, 0.01f, -0.3f), V(0.12f, 0.04f, 1.2f), IceDark);
            Piece(root, "BankBack", Mesh.Box, V(-0.2f, 0.01f, -0.78f), V(1.6f, 0.04f, 0.12f), IceDark);
            ChevronPiece(root, "ChevronIn", V(0.1f, 0.03f, 0.45f), 180f);
            ChevronPiece(root, "ChevronTurn", V(0.05f, 0.03f, -0.05f), 225f);
            ChevronPiece(root, "ChevronOut", V(-0.5f, 0.03f, -0.1f), 270f);
        }
        return root;
    }

    /// <summary>An arrowhead of two bars whose tip points along the piece's +z turned by <paramref name="yaw"/>.</summary>
    private static void ChevronPiece(SceneObject parent, string name, Vector3 tip, float yaw, Material? material = null, float size = 1f)
    {
        var chevron = Node(name, parent, tip);
        chevron.Transform.LocalEuler = V(0, yaw, 0);
        chevron.Transform.LocalScale = V(size, 1f, size);
        Piece(chevron, "ArmLeft", Mesh.Box, V(-0.16f, 0, -0.16f), V(0.12f, 0.04f, 0.5f), material ?? Chevron, V(0, 45, 0));
        Piece(chevron, "ArmRight", Mesh.Box, V(0.16f, 0, -0.16f), V(0.12f, 0.04f, 0.5f), material ?? Chevron, V(0, -45, 0));
    }

    /// <summary>
    /// A bumper: a violet rubber cushion, square and raised in a dark frame, with a white U-turn arrow on
    /// top — landing on it sends a character back the way it came. Nothing about it is gold or round, so
    /// it never passes for a coin.
    /// </summary>
    private static SceneObject BumperModel()
    {
        var root = TileTemplates.GroundModel("ChangeDirection", Look.Stones[2], "ChangeDirection");
        Piece(root, "Frame", Mesh.Box, V(0, 0.08f, 0), V(1.72f, 0.16f, 1.72f), BumperFrame);
        Piece(root, "Cushion", Mesh.Box, V(0, 0.2f, 0), V(1.42f, 0.2f, 1.42f), BumperCushion);
        // The U-turn: two lanes joined at one end, the return lane ending in an arrowhead.
        Piece(root, "LaneOut", Mesh.Box, V(-0.28f, 0.315f, 0.05f), V(0.14f, 0.03f, 0.8f), BumperArrow);
        Piece(root, "LaneBack", Mesh.Box, V(0.28f, 0.315f, 0.12f), V(0.14f, 0.03f, 0.66f), BumperArrow);
        Piece(root, "Bend", Mesh.Box, V(0, 0.315f, -0.38f), V(0.7f, 0.03f, 0.14f), BumperArrow);
        Piece(root, "HeadLeft", Mesh.Box, V(0.18f, 0.315f, 0.42f), V(0.12f, 0.03f, 0.36f), BumperArrow, V(0, 40, 0));
        Piece(root, "HeadRight", Mesh.Box, V(0.38f, 0.315f, 0.42f), V(0.12f, 0.03f, 0.36f), BumperArrow, V(0, -40, 0));
        return root;
    }

    /// <summary>Stone with a pressure plate: "Button" is the pressable ground, its first renderer the plate that lights.</summary>
    private static SceneObject ButtonModel()
    {
        var root = Node("ButtonTile");
        var plate = Node("Button", root);
        Ground(plate, "ButtonTile");
        Piece(plate, "Plate", Mesh.Box, V(0, 0.05f, 0), V(1.1f, 0.1f, 1.1f), PlateOff);
        Piece(root, "Block", Mesh.Box, V(0, -0.55f, 0), V(1.92f, 1.1f, 1.92f), Look.Stones[1]);
        Piece(root, "Rim", Mesh.Box, V(0, 0.02f, 0), V(1.36f, 0.04f, 1.36f), PlateRim);
        Sound(root, "button");
        return root;
    }

    /// <summary>
    /// A deep stone housing with a barred gate ("Door") that stands on it while closed (its origin at the
    /// door's raised height, 2) and blocks the way; open, it hides inside the housing below the floor.
    /// </summary>
    private static SceneObject DoorModel()
    {
        var root = Node("DoorTile");
        Ground(root, tag: null);
        Piece(root, "Housing", Mesh.Box, V(0, -1.1f, 0), V(1.92f, 2.2f, 1.92f), Look.StoneDark);
        var gate = Node("Door", root, V(0, 2f, 0));
        gate.Layer = Layers.Barrier;
        Volume(gate, V(0, -1.25f, 0), V(1.9f, 1.5f, 1.9f));
        Piece(gate, "Planks", Mesh.Box, V(0, -1.2f, 0), V(1.7f, 1.6f, 0.3f), GateWood);
        Piece(gate, "Top", Mesh.Box, V(0, -0.35f, 0), V(1.86f, 0.14f, 0.44f), GateIron);
        Piece(gate, "BandLow", Mesh.Box, V(0, -1.65f, 0), V(1.8f, 0.12f, 0.4f), GateIron);
        Piece(gate, "BandHigh", Mesh.Box, V(0, -0.85f, 0), V(1.8f, 0.12f, 0.4f), GateIron);
        Sound(root, "door");
        return root;
    }
}
