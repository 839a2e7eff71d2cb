using System.Numerics;
using Quor.Desktop;
using Quor.Platform;
using Color = Quor.Platform.Color;

namespace Quor.Tests;

/// <summary>
/// The hazards and the board's moving parts in the colour-safe look, seen as a player with each of
/// the three common colour-vision deficiencies sees them (the screenshot passed through the
/// Machado–Oliveira–Fernandes simulation at full severity): each stands clearly apart from the stone.
/// </summary>
[Collection("Window")]
public sealed class ColourSafeRenderTests(WindowFixture window)
{
    private const string SceneName = "Colour-safe board";
    private DesktopHost Host => window.Host;

    /// <summary>The tiles under test, by name, filled in as the board is built.</summary>
    private static readonly List<(string name, SceneObject tile)> Shown = new();

    private static Vector3 Cell(int x, int z) => new(x * 2f, 0f, z * 2f);

    private static void Build()
    {
        Shown.Clear();
        DungeonView.CameraAndLight(new Vector3(48f, 20f, 0f), new Vector3(5f, 0f, 2f), 26f).SceneObject.Add<Atmosphere>();
        SceneObject.Create("Pool").Add<QuorObjectPool>();
        var board = SceneObject.Create("Board").Transform;
        var taken = new HashSet<(int, int)>();
        void Tile(string name, string template, int x, int z, Action<SceneObject>? author = null)
        {
            var tile = DungeonView.Tile(template, board, Cell(x, z), author)!;
            taken.Add((x, z));
            if (name.Length > 0) Shown.Add((name, tile));
        }
        Tile("spikes", "Tiles/Spikes", 0, 0, t => t.Get<Spikes>()!.spikeUp = true);
        Tile("fire", "Tiles/Fire", 2, 0, t => t.Get<FireTile>()!.fireOn = true);
        Tile("axe", "Tiles/ChoppingBlock", 4, 0, t => t.Get<ChoppingBlock>()!.axeDown = true);
        Tile("bumper", "Tiles/ChangeDirection", 0, 2);
        Tile("plate", "Tiles/Button", 2, 2);
        Tile("door", "Tiles/Door", 4, 2);
        Tile("platform", "Tiles/MovingPlatform", 6, 2);
        Tile("ice", "Tiles/SlidingStraight", 0, 4);
        for (int x = -1; x <= 7; x++)
            for (int z = -1; z <= 5; z++)
                if (!taken.Contains((x, z))) Tile("", "Tiles/Ground", x, z);
    }

    /// <summary>Machado, Oliveira and Fernandes (2009), severity 1: linear RGB to linear RGB.</summary>
    public static TheoryData<string> Deficiencies => new() { "protanopia", "deuteranopia", "tritanopia" };

    private static readonly Dictionary<string, float[]> Simulations = new()
    {
        ["protanopia"] = [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f],
        ["deuteranopia"] = [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f],
        ["tritanopia"] = [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f],
        ["ordinary"] = [1, 0, 0, 0, 1, 0, 0, 0, 1],
    };

    /// <summary>How far apart two colours look (CIE 1976 ΔE in CIELAB), as seen with a deficiency.</summary>
    private static float Apart(Color a, Color b, string deficiency)
    {
        var m = Simulations[deficiency];
        Vector3 Lab(Color c)
        {
            var l = new Vector3(Linear(c.R), Linear(c.G), Linear(c.B));
            var s = Vector3.Clamp(new Vector3(m[0] * l.X + m[1] * l.Y + m[2] * l.Z, m[3] * l.X + m[4] * l.Y + m[5] * l.Z, m[6] * l.X + m[7] * l.Y + m[8] * l.Z), Vector3.Zero, Vector3.One);
            float x = (0.4124f * s.X + 0.3576f * s.Y + 0.1805f * s.Z) / 0.95047f;
            float y = 0.2126f * s.X + 0.7152f * s.Y + 0.0722f * s.Z;
            float z = (0.0193f * s.X + 0.1192f * s.Y + 0.9505f * s.Z) / 1.08883f;
            static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
            return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
        }
        return Vector3.Distance(Lab(a), Lab(b));
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// For each tile, how far its best-marked part (a part the colour-safe look repaints) stands from the
    /// plain stone beside it, for each way of seeing.
    /// </summary>
    private Dictionary<(string tile, string seeing), float> Measure(bool colourSafe, string shot)
    {
        Host.Engine.Prefs.SetInt(ColourSafeLook.SaveKey, colourSafe ? 1 : 0);
        Scenes.Register(SceneName, Build);
        Host.LoadScene(SceneName);
        Host.RunFrames(3, 1f / 60f);
        var path = WindowFixture.Artifact(shot);
        Host.Screenshot(path);
        using var picture = new Picture(path);
        var camera = Camera.Main!;
        Color Sample(Vector3 world)
        {
            var at = camera.WorldToScreen(world);
            float r = 0, g = 0, b = 0;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    var c = picture.At(at.X + dx, at.Y + dy);
                    (r, g, b) = (r + c.R, g + c.G, b + c.B);
                }
            return new Color(r / 9f, g / 9f, b / 9f);
        }
        var stone = Sample(Cell(-1, -1));
        var result = new Dictionary<(string, string), float>();
        foreach (var (name, tile) in Shown)
        {
            var parts = tile.CollectInSubtree<MeshRenderer>().Where(r => r.IsVisible && r.material?.SafeColor != null).ToList();
            Assert.True(parts.Count > 0, $"the {name} has no part in the colour-safe look");
            foreach (var seeing in Simulations.Keys)
                result[(name, seeing)] = parts.Max(p => Apart(Sample(p.Transform.Position), stone, seeing));
        }
        return result;
    }

    /// <summary>Far enough apart to tell at a glance: about a third of the way from black to white in lightness alone.</summary>
    private const float Clear = 30f;

    [Fact]
    public void In_the_colour_safe_look_every_hazard_and_moving_part_stands_apart_from_the_stone_under_each_deficiency()
    {
        try
        {
            var ordinary = Measure(colourSafe: false, "render-colour-ordinary.png");
            var safe = Measure(colourSafe: true, "render-colour-safe.png");
            var report = string.Join("; ", safe.Keys.Select(k => $"{k.tile}/{k.seeing} {ordinary[k]:F0}→{safe[k]:F0}"));
            foreach (var (key, apart) in safe)
                Assert.True(apart >= Clear, $"{key.tile} seen with {key.seeing}: ΔE {apart:F1} from the stone ({report})");
            // The look exists for a reason: in the ordinary one something blends into the stone for someone.
            Assert.Contains(ordinary, p => p.Key.seeing != "ordinary" && p.Value < Clear);
        }
        finally
        {
            Host.Engine.Prefs.SetInt(ColourSafeLook.SaveKey, 0);
            Host.LoadScene("Main");
            Host.RunFrames(2, 1f / 60f);
        }
    }
}
