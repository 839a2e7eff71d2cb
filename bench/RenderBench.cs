using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quor.Desktop;
using Quor.Platform;
using Raylib_cs;
using Color = Quor.Platform.Color;
using Material = Quor.Platform.Material;
using Mesh = Quor.Platform.Mesh;

namespace Quor.Bench;

/// <summary>
/// "render [seconds]": frames per second of a full board drawn by the game's renderer in a
/// 1280×720 window with no pacing, then of a bare raylib loop drawing the same boxes through the
/// same camera, then the ratio of the two. Each loop runs for the given seconds (10 by default).
/// </summary>
internal static unsafe class RenderBench
{
    private const string SceneName = "Render benchmark board";
    private const int Strips = 40, Columns = 7, Rows = 5;
    private const float Cell = 2f;

    private static readonly Material[] stones =
    [
        new("Stone A", Color.Hex("#8c8279")), new("Stone B", Color.Hex("#978b7d")),
        new("Stone C", Color.Hex("#81796f")), new("Stone D", Color.Hex("#9a9186")),
    ];
    private static readonly Material wall = new("Wall", Color.Hex("#5e5560"));

    public static void Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 10f;
        Log.Echo = static e => { if (e.Level != LogLevel.Info) Console.Error.WriteLine(e); };
        Scenes.Register(SceneName, BuildBoard);

        DesktopHost host;
        try { host = new DesktopHost(1280, 720, Path.Combine(Path.GetTempPath(), "quor-bench", "prefs.json"), 1, DesktopOptions.Unpaced); }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run the benchmark under a display, for example: xvfb-run -s '-screen 0 1280x720x24' dotnet run -c Release --project bench -- render");
            Environment.Exit(1);
            return;
        }
        using (host)
        {
            host.LoadScene(SceneName);
            host.RunFrames(120); // uploads meshes and warms the code up
            double renderer = FramesPerSecond(seconds, () => host.RunFrames(1));

            var bare = new BareLoop(host.Scene);
            bare.Frame();
            double raw = FramesPerSecond(seconds, bare.Frame);
            bare.Dispose();

            Console.Error.WriteLine($"{host.Scene.Renderers.Count} boxes on the board, {host.SceneRenderer.DrawnLastFrame} in view " +
                $"({bare.Count} in the bare loop), {seconds:0.#} s per loop");
            Console.WriteLine($"render fps: {renderer:F1}");
            Console.WriteLine($"bare raylib fps: {raw:F1}");
            Console.WriteLine($"ratio: {renderer / raw:F2}");
        }
    }

    private static double FramesPerSecond(float seconds, Action frame)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
        }
        return frames / clock.Elapsed.TotalSeconds;
    }

    /// <summary>40 strips of 7×5 stone cells laid along +z, with a few taller walls in each, seen as the game sees a board.</summary>
    private static void BuildBoard()
    {
        var light = SceneObject.Create("Light");
        light.Transform.LocalEuler = new Vector3(55f, 20f, 0f);
        light.Add<Light>();

        var board = SceneObject.Create("Board");
        uint hash = 2166136261u;
        for (int strip = 0; strip < Strips; strip++)
            for (int row = 0; row < Rows; row++)
                for (int column = 0; column < Columns; column++)
                {
                    hash = (hash ^ (uint)(strip * 131 + row * 17 + column)) * 16777619u;
                    var at = new Vector3(column * Cell, 0f, (strip * Rows + row) * Cell);
                    bool isWall = (column == 0 || column == Columns - 1) && row == 2 || hash % 23 == 0;
                    if (isWall) Box(board, at + new Vector3(0f, 0.2f, 0f), new Vector3(1.96f, 2.6f, 1.96f), wall);
                    else Box(board, at + new Vector3(0f, -0.55f, 0f), new Vector3(1.92f, 1.1f, 1.92f), stones[hash % 4]);
                }

        var cameraObj = SceneObject.Create("Main Camera");
        cameraObj.Tag = "MainCamera";
        var camera = cameraObj.Add<Camera>();
        camera.fieldOfView = 38f;
        camera.background = Color.Hex("#120f16");
        cameraObj.Transform.LocalEuler = new Vector3(42f, 60f, 0f);
        var target = new Vector3((Columns - 1) * Cell * 0.5f, 0f, 24f);
        cameraObj.Transform.LocalPosition = target - cameraObj.Transform.Forward * 42f;
    }

    private static void Box(SceneObject parent, Vector3 position, Vector3 size, Material material)
    {
        var obj = SceneObject.Create("Box", parent.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        var renderer = obj.Add<MeshRenderer>();
        renderer.mesh = Mesh.Box;
        renderer.material = material;
    }

    /// <summary>
    /// What raylib alone does for the same picture: DrawMesh of a cube per box in view, with its
    /// default material, through the camera's matrices — no scene graph, no culling pass, no interface.
    /// </summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Raylib_cs.Mesh cube = Raylib.GenMeshCube(1f, 1f, 1f);
        private Raylib_cs.Material material = Raylib.LoadMaterialDefault();
        private readonly (Matrix4x4 World, Raylib_cs.Color Colour)[] boxes;
        private readonly Matrix4x4 view, projection;
        private readonly Raylib_cs.Color background;

        public BareLoop(Scene scene)
        {
            var camera = Camera.Main!;
            view = Matrix4x4.Transpose(camera.ViewMatrix);
            projection = Matrix4x4.Transpose(camera.ProjectionMatrix(Screen.Aspect));
            var c = camera.background;
            background = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
            // The boxes the renderer finds in view, picked once with the same test: the camera stands still.
            var frustum = Frustum.From(camera.ViewMatrix * camera.ProjectionMatrix(Screen.Aspect));
            var list = new List<(Matrix4x4, Raylib_cs.Color)>();
            for (int i = 0; i < scene.Renderers.Count; i++)
            {
                var r = scene.Renderers[i];
                var size = r.Transform.WorldScale;
                if (!frustum.Sees(r.Transform.Position, size.Length() * 0.5f)) continue;
                var m = r.material!.Color;
                list.Add((Matrix4x4.Transpose(r.Transform.LocalToWorld),
                    new Raylib_cs.Color((byte)(m.R * 255), (byte)(m.G * 255), (byte)(m.B * 255), (byte)255)));
            }
            boxes = list.ToArray();
        }

        public int Count => boxes.Length;

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            foreach (var (world, colour) in boxes)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
                Raylib.DrawMesh(cube, material, world);
            }
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(cube);
            Raylib.UnloadMaterial(material);
        }
    }
}
