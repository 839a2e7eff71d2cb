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
/// "render [seconds]": two boards in a 1280×720 window with no pacing — the game's own endless run as
/// a player sees it (its board, its dungeon and its screen, 25 s into a run played by
/// <see cref="ScriptedPlayer"/>), and a grid of 1400 stone boxes. For each: frames per second of whole game frames, of the scene renderer alone, and of a bare
/// raylib loop that draws the very same instances with DrawMeshInstanced and the same shader (the
/// fair ceiling of this stack), then the renderer's ratio to it. Each board takes the given seconds
/// (15 by default).
/// </summary>
internal static unsafe class RenderBench
{
    private const string GridScene = "Render benchmark grid";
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
        float seconds = args.Length > 0 && float.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 15f;
        Log.Echo = static e => { if (e.Level != LogLevel.Info) Console.Error.WriteLine(e); };
        Scenes.Register(GridScene, BuildGrid);

        DesktopHost host;
        try { host = new DesktopHost(1280, 720, Path.Combine(Path.GetTempPath(), "quor-bench", Guid.NewGuid().ToString("N"), "prefs.json"), 1, DesktopOptions.Unpaced with { Muted = true }); }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run the benchmark under a display, for example: xvfb-run -s '-screen 0 1280x720x24' dotnet run -c Release --project bench -- render");
            Environment.Exit(1);
            return;
        }
        using (host)
        {
            Measure(host, "Game1", "Game1", seconds);
            Measure(host, "grid", GridScene, seconds);
        }
    }

    private static void Measure(DesktopHost host, string label, string scene, float seconds)
    {
        host.LoadScene(scene);
        host.RunFrames(1); // the scene sets itself up (the run lays its first pieces and its character)
        // The endless run is played for a while first, so that the board holds what a run meets: hazards,
        // their glows, enemies. Meanwhile the meshes are uploaded and the code is warmed up.
        var game1 = host.Scene.Find("Game1", true)?.Get<Game1>();
        var player = game1 != null ? new ScriptedPlayer(host.Engine.Prefs) : null;
        void Game()
        {
            if (game1 != null && player != null)
            {
                if (!game1.gameStarted) game1.StartGame();
                else player.Think(game1, game1.activeCharacter);
            }
            host.RunFrames(1, 1f / 60f);
        }
        for (int i = 0; i < WarmUpFrames; i++) Game();
        using var bare = new BareLoop(host.SceneRenderer);
        void Renderer()
        {
            Raylib.BeginDrawing();
            host.SceneRenderer.Draw(host.Scene);
            Raylib.EndDrawing();
        }

        // The three loops take turns in short rounds, so that whatever else the machine is doing weighs
        // on each of them alike; each figure is the median of its rounds.
        var game = new List<double>();
        var renderer = new List<double>();
        var raw = new List<double>();
        var ratios = new List<double>();
        float slice = seconds / (3 * Rounds);
        for (int round = 0; round < Rounds; round++)
        {
            game.Add(FramesPerSecond(slice, Game));
            renderer.Add(FramesPerSecond(slice, Renderer));
            raw.Add(FramesPerSecond(slice, bare.Frame));
            ratios.Add(renderer[^1] / raw[^1]);
        }

        Console.Error.WriteLine($"{label}: {(game1 != null ? $"{game1.score} m into the run, " : "")}{host.Scene.Renderers.Count} renderers, {host.SceneRenderer.DrawnLastFrame} drawn " +
            $"({bare.Calls} instanced calls in the bare loop), {host.SceneRenderer.PointLightsLastFrame} point lights, " +
            $"{Rounds} rounds in {seconds:0.#} s");
        Console.WriteLine($"{label} game fps: {Median(game):F1}");
        Console.WriteLine($"{label} render fps: {Median(renderer):F1}");
        Console.WriteLine($"{label} bare raylib fps: {Median(raw):F1}");
        Console.WriteLine($"{label} ratio: {Median(ratios):F2}");
    }

    private const int Rounds = 15;
    private const int WarmUpFrames = 1500;

    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    private static double FramesPerSecond(float seconds, Action frame)
    {
        frame(); // the first frame after a change of loop pays for the switch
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
    private static void BuildGrid()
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
    /// What raylib alone does for the same picture: the instances the renderer drew in its last frame,
    /// grouped by mesh and look, each group one DrawMeshInstanced call of raylib's own meshes (built from
    /// the same triangles) with the game's shader and lighting; the same backdrop around
    /// them. No scene graph, no culling pass, no interface — the camera stands still.
    /// </summary>
    private sealed class BareLoop : IDisposable
    {
        private sealed record Group(Raylib_cs.Mesh Mesh, Vector4 Colour, Vector4 Glow, Matrix4x4[] Placements, int Pass);

        private const int Opaque = 0, Mirrored = 1, Blended = 2;

        private readonly SceneRenderer renderer;
        private readonly List<Raylib_cs.Mesh> meshes = new();
        private readonly List<Group> groups = new();
        private readonly Matrix4x4 view, projection;
        // raylib's own matrices for flat drawing, which the backdrop uses.
        private readonly Matrix4x4 flat = Rlgl.GetMatrixProjection(), flatView = Rlgl.GetMatrixModelview();
        private readonly Raylib_cs.Color background;
        private readonly Atmosphere? atmosphere;
        private Raylib_cs.Material material;

        public BareLoop(SceneRenderer renderer)
        {
            this.renderer = renderer;
            var camera = Camera.Main!;
            view = camera.ViewMatrix.ToRaylib();
            projection = camera.ProjectionMatrix(Screen.Aspect).ToRaylib();
            atmosphere = camera.SceneObject.Get<Atmosphere>();
            background = (atmosphere?.fogColor ?? camera.background).ToRaylib();

            var shader = renderer.Shader.Shader;
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = renderer.Shader.MvpLocation;
            // raylib finds the instance placements where the model matrix would be.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = (int)LitShader.PlacementAttribute;
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;

            foreach (var gpu in renderer.DrawnMeshes)
            {
                var mesh = RaylibMesh(gpu.Geometry);
                meshes.Add(mesh);
                Collect(mesh, gpu.Opaque, Opaque);
                Collect(mesh, gpu.Mirrored, Mirrored);
                Collect(mesh, gpu.Blended, Blended);
            }
        }

        public int Calls => groups.Count;

        private void Collect(Raylib_cs.Mesh mesh, InstanceList list, int pass)
        {
            var looks = new Dictionary<(Vector4, Vector4), List<Matrix4x4>>();
            var floats = list.Floats;
            for (int at = 0; at < floats.Length; at += GpuMesh.FloatsPerInstance)
            {
                var d = floats.Slice(at, GpuMesh.FloatsPerInstance);
                var placement = System.Runtime.InteropServices.MemoryMarshal.Read<Matrix4x4>(System.Runtime.InteropServices.MemoryMarshal.AsBytes(d));
                var key = (new Vector4(d[16], d[17], d[18], d[19]), new Vector4(d[20], d[21], d[22], d[23]));
                if (!looks.TryGetValue(key, out var placements)) looks[key] = placements = new List<Matrix4x4>();
                placements.Add(placement.ToRaylib());
            }
            foreach (var ((colour, glow), placements) in looks) groups.Add(new Group(mesh, colour, glow, placements.ToArray(), pass));
        }

        private static Raylib_cs.Mesh RaylibMesh(MeshGeometry geometry)
        {
            var mesh = new Raylib_cs.Mesh(geometry.VertexCount, geometry.VertexCount / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            geometry.Positions.CopyTo(mesh.VerticesAs<float>());
            geometry.Normals.CopyTo(mesh.NormalsAs<float>());
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            renderer.Shader.SetLighting(renderer.Lighting);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            for (int pass = Opaque; pass <= Blended; pass++)
            {
                Rlgl.SetCullFace(pass == Mirrored ? 0 : 1);
                if (pass == Blended)
                {
                    Rlgl.SetCullFace(1);
                    if (atmosphere != null) BackdropBehind();
                    Rlgl.DisableDepthMask();
                }
                foreach (var g in groups)
                {
                    if (g.Pass != pass) continue;
                    var colour = g.Colour;
                    var glow = g.Glow;
                    Rlgl.SetVertexAttributeDefault((int)LitShader.ColourAttribute, &colour, (int)ShaderAttributeDataType.Vec4, 4);
                    Rlgl.SetVertexAttributeDefault((int)LitShader.GlowAttribute, &glow, (int)ShaderAttributeDataType.Vec4, 4);
                    Raylib.DrawMeshInstanced(g.Mesh, material, g.Placements, g.Placements.Length);
                }
            }
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(flat);
            Rlgl.SetMatrixModelView(flatView);
            Raylib.EndDrawing();
        }

        /// <summary>The same backdrop as the renderer's, drawn flat between the solid pieces and the see-through ones.</summary>
        private void BackdropBehind()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(flat);
            Rlgl.SetMatrixModelView(flatView);
            renderer.Backdrop.Draw(atmosphere!);
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
        }

        public void Dispose()
        {
            foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
            // The shader is the renderer's: only the material's own maps go.
            material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(material);
        }
    }
}
