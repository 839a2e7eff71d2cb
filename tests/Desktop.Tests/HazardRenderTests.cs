/*
 * Builds a board with the hazards in their harmful state, takes a screenshot and checks that each
 * shows enough red or orange at the point where it hurts. Build is registered as a scene and runs
 * when the scene is loaded, filling Harms with a world position for each hazard checked. The test
 * then projects those positions through the main camera and samples the picture round them, so it
 * can read Harms only after the load.
 */
using System.Numerics;
using Quor.Desktop;
using Quor.Platform;
using Color = Quor.Platform.Color;

namespace Quor.Tests;

/// <summary>A board of every hazard, each caught in its harmful state, as the player sees it.</summary>
[Collection("Window")]
public sealed class HazardRenderTests(WindowFixture window)
{
    private const string SceneName = "Hazard board";
    private DesktopHost Host => window.Host;

    /// <summary>Where each hazard shows its harm, in world space, filled in as the board is built.</summary>
    private static readonly List<(string name, Vector3 harm)> Harms = new();

    /// <summary>
    /// Cells lie two units apart on the ground plane, so Cell(5, 2) is (10, 0, 4).
    /// </summary>
    private static Vector3 Cell(int x, int z) => new(x * 2f, 0f, z * 2f);

    private static void Build()
    {
        // The list is static and outlives a scene, so loading again without this would enter each
        // hazard twice.
        Harms.Clear();
        var camera = DungeonView.CameraAndLight(new Vector3(48f, 20f, 0f), new Vector3(5f, 0f, 2f), 26f);
        camera.SceneObject.Add<Atmosphere>(); // harm must read through the dungeon's fog, vignette and glows
        SceneObject.Create("Pool").Add<QuorObjectPool>();
        var board = SceneObject.Create("Board").Transform;

        // The cells that already hold a tile, so that the floor laid at the end leaves them out.
        var taken = new HashSet<(int, int)>();
        void Tile(string template, int x, int z, Action<SceneObject>? author = null)
        {
            DungeonView.Tile(template, board, Cell(x, z), author);
            taken.Add((x, z));
        }

        // The callback sets the harmful state on the tile itself, so the picture need not wait for
        // the hazard's own timing.
        Tile("Tiles/Spikes", 0, 0, t => t.Get<Spikes>()!.spikeUp = true);
        Harms.Add(("spikes", Cell(0, 0) + new Vector3(0f, 1.5f, 0f)));
        Tile("Tiles/Fire", 2, 0, t => t.Get<FireTile>()!.fireOn = true);
        Harms.Add(("fire", Cell(2, 0) + new Vector3(0f, 0.6f, 0f)));
        Tile("Tiles/ChoppingBlock", 4, 0, t => t.Get<ChoppingBlock>()!.axeDown = true);
        // The block stands in cell 4 but its harm is looked for in cell 5, at (10, 0.75, 0), over
        // plain floor.
        Harms.Add(("axe", Cell(5, 0) + new Vector3(0f, 0.75f, 0f)));
        Tile("Tiles/Shooter", 0, 2);
        // A cell reaches one unit from its centre, so 0.95 lies just inside the edge that faces
        // the camera's side of the board.
        Harms.Add(("shooter", Cell(0, 2) + new Vector3(0.95f, 0.95f, 0f)));
        // The slime is placed directly and not through Tile, so its cell is not entered in taken.
        var slime = Templates.Instantiate(Templates.Get("Enemies/Slime")!);
        slime.Transform.Position = Cell(3, 2) + new Vector3(0f, 0.5f, 0f);
        slime.Transform.LocalEuler = new Vector3(0f, 200f, 0f);
        // Its harm point is recorded once, on the next line, so it must not walk away before the
        // picture is taken.
        slime.Get<QuorAIController>()!.activate = false;
        Harms.Add(("slime", slime.Transform.Position + new Vector3(0f, -0.1f, 0f)));

        // The other hazards of the dungeon, where they exist.
        Tile("Tiles/MovingPlatform", 5, 2);
        Tile("Tiles/SlidingGround", 0, 4);
        Tile("Tiles/Button", 2, 4);
        Tile("Tiles/Door", 4, 4);
        Tile("Tiles/EnemySpawn", 6, 4);

        // The area is 9 by 7 cells, 63 in all. Nine hold hazards and the slime's is left out, so
        // 53 get floor here and the slime's cell gets its own below.
        for (int x = -1; x <= 7; x++)
            for (int z = -1; z <= 5; z++)
                if (!taken.Contains((x, z)) && !(x == 3 && z == 2)) Tile("Tiles/Ground", x, z);
        Tile("Tiles/Ground", 3, 2);
    }

    /// <summary>Hot metal and flames: red clearly over green, and little blue.</summary>
    private static bool Hot(Color c) => c.R > 0.45f && c.R > c.G * 1.25f && c.R > c.B * 1.8f;

    [Fact]
    public void Every_hazard_shows_its_harm_in_red_and_orange_where_it_stands()
    {
        // The name must be known before LoadScene can build the board from it.
        Scenes.Register(SceneName, Build);
        Host.LoadScene(SceneName);
        Host.RunFrames(3, 1f / 60f);
        var path = WindowFixture.Artifact("render-hazards.png");
        Host.Screenshot(path);

        using var picture = new Picture(path);
        var camera = Camera.Main!;
        foreach (var (name, harm) in Harms)
        {
            var at = camera.WorldToScreen(harm);
            int hot = 0, all = 0;
            // A square of 25 by 25 pixels gives 625 samples, and 15 percent of them means at least
            // 94 hot ones. A share allows for flames and blades that do not fill the square.
            for (int dy = -12; dy <= 12; dy++)
                for (int dx = -12; dx <= 12; dx++)
                {
                    all++;
                    if (Hot(picture.At(at.X + dx, at.Y + dy))) hot++;
                }
            Assert.True(hot >= all * 0.15f, $"{name}: {hot} of {all} pixels round ({at.X:0}, {at.Y:0}) are red or orange");
        }
        // The plain floor between them is not.
        var floor = camera.WorldToScreen(Cell(-1, -1));
        // One plain cell at the board's corner shows that the lighting alone does not pass for
        // harm.
        Assert.False(Hot(picture.At(floor.X, floor.Y)));
    }
}
