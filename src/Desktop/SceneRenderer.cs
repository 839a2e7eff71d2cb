using System.Numerics;
using Quor.Platform;
using Raylib_cs;
using Color = Quor.Platform.Color;
using Mesh = Quor.Platform.Mesh;

namespace Quor.Desktop;

/// <summary>
/// Draws the scene's mesh renderers and particles through the main camera. Renderers are gathered per
/// mesh and drawn as instances, one call per mesh, with the camera's own view and projection — so a
/// point the camera maps to a pixel headless is drawn at that very pixel. A camera that carries an
/// <see cref="Atmosphere"/> sees the board in its dungeon: a backdrop, fog, a vignette; point lights
/// glow wherever they are.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // A few instance buffers taken in turn, so that filling this frame's never waits on the last one's drawing.
    private const int InstanceBuffers = 3;
    private const int CullFront = 0, CullBack = 1;

    private static readonly Vector3 FallbackTowardLight = Vector3.Normalize(new Vector3(-0.3f, 1f, -0.4f));
    private static readonly Vector3 DefaultRim = new(Atmosphere.DefaultRim.R, Atmosphere.DefaultRim.G, Atmosphere.DefaultRim.B);
    private const float ParticleGlow = 0.35f;
    /// <summary>The hero's silhouette where a wall hides it: a pale, see-through figure, unlike any cell, harm or gold.</summary>
    private static readonly Vector4 SilhouetteColour = new(0.9f, 0.95f, 1f, 0.75f);
    private int outlined;

    private readonly LitShader shader = new();
    private readonly SilhouetteShader silhouette = new();
    private readonly Backdrop backdrop = new();
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<GpuMesh> used = new();
    private readonly uint[] instanceBuffers = new uint[InstanceBuffers];
    private readonly int[] instanceCapacity = new int[InstanceBuffers];
    private readonly FrameLighting lighting = new();
    private readonly float[] pointDistances = new float[LitShader.MaxPointLights];
    // Squared distance (from the middle of the view) of the nearest point light left out this frame.
    private float cut;
    // Over this many units before the cut, the kept lights fade out.
    private const float LightFade = 6f;
    private int frame;

    /// <summary>Renderers and particles drawn in the last frame, after culling.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Point lights that lit the last frame (the nearest few in view).</summary>
    public int PointLightsLastFrame => lighting.PointCount;

    /// <summary>The meshes drawn in the last frame, with their instances (for the benchmark's bare loop).</summary>
    internal IReadOnlyList<GpuMesh> DrawnMeshes => used;
    internal LitShader Shader => shader;
    internal FrameLighting Lighting => lighting;
    internal Backdrop Backdrop => backdrop;

    public void Draw(Scene scene)
    {
        DrawnLastFrame = 0;
        var camera = Camera.Main;
        var atmosphere = camera != null && camera.SceneObject.TryGet<Atmosphere>(out var a) ? a : null;
        Raylib.ClearBackground((atmosphere?.fogColor ?? camera?.background ?? Color.Black).ToRaylib());
        if (camera == null || !shader.IsReady) return;

        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(Screen.Aspect);
        var frustum = Frustum.From(viewProjection);
        Gather(scene, in frustum);
        if (used.Count == 0)
        {
            if (atmosphere != null) backdrop.Draw(atmosphere);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        uint buffer = Upload();
        Light(scene, camera, atmosphere, in frustum);
        shader.Begin(in viewProjection, lighting);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        foreach (var mesh in used) Draw(mesh, mesh.Opaque, buffer);
        // A mirroring placement turns a mesh's winding over: its outside is what GL calls the back.
        Rlgl.SetCullFace(CullFront);
        foreach (var mesh in used) Draw(mesh, mesh.Mirrored, buffer);
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        // The backdrop after the solid pieces, behind them: only the void around them is filled.
        if (atmosphere != null)
        {
            backdrop.Draw(atmosphere);
            shader.Resume();
        }
        if (outlined > 0) DrawHiddenSilhouettes(in viewProjection, buffer);
        // See-through pieces go last, over what they cover, without hiding each other.
        Rlgl.DisableDepthMask();
        foreach (var mesh in used) Draw(mesh, mesh.Blended, buffer);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// The silhouette of each piece that must not be lost from view, over everything, then the piece
    /// itself again, lit, where it is in front: the same draw at the same depth passes the depth test
    /// just where the first drawing of it won, so the silhouette stays only where something hides it.
    /// </summary>
    private void DrawHiddenSilhouettes(in Matrix4x4 viewProjection, uint buffer)
    {
        if (!silhouette.IsReady) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        silhouette.Begin(in viewProjection, lighting, SilhouetteColour);
        foreach (var mesh in used) Draw(mesh, mesh.Outlined, buffer);
        Rlgl.EnableDepthTest();
        shader.Resume();
        foreach (var mesh in used) Draw(mesh, mesh.Outlined, buffer);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private static void Draw(GpuMesh mesh, InstanceList list, uint buffer)
    {
        if (list.Count > 0) mesh.DrawInstances(buffer, list.FirstFloat, list.Count);
    }

    private void Gather(Scene scene, in Frustum frustum)
    {
        foreach (var mesh in used) mesh.ClearInstances();
        used.Clear();
        outlined = 0;

        bool colourSafe = ColourSafeLook.On;
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible) continue;
            var gpu = Upload(r.mesh);
            if (gpu.IsEmpty) continue;
            var world = r.Transform.LocalToWorld;
            if (!frustum.Sees(Vector3.Transform(gpu.Centre, world), gpu.Radius * MaxScale(world))) continue;
            var material = r.material!;
            var colour = material.ColorIn(colourSafe);
            var emission = material.EmissionIn(colourSafe);
            Note(gpu);
            var list = colour.A < 0.999f ? gpu.Blended : Mirrors(world) ? gpu.Mirrored : gpu.Opaque;
            list.Add(world, colour, emission, material.Rim);
            if (r.outlineWhenHidden && list != gpu.Blended)
            {
                gpu.Outlined.Add(world, colour, emission, material.Rim);
                outlined++;
            }
            DrawnLastFrame++;
        }

        // Particles are small pieces (cubes by default) that fade; a little glow keeps them readable over the void.
        var effects = scene.Particles;
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (effect.AliveCount == 0 || !effect.Exists() || !effect.SceneObject.ActiveInHierarchy) continue;
            var gpu = Upload(effect.mesh);
            if (gpu.IsEmpty) continue;
            foreach (ref readonly var p in effect.Alive)
            {
                if (!frustum.Sees(p.Position, p.Size)) continue;
                var placement = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position);
                var colour = effect.ColorOf(p);
                Note(gpu);
                gpu.Blended.Add(placement, colour, colour.Scale(ParticleGlow), 0f);
                DrawnLastFrame++;
            }
        }
    }

    private void Note(GpuMesh mesh)
    {
        if (!mesh.HasInstances) used.Add(mesh);
    }

    /// <summary>Copies every list into this frame's instance buffer and notes where each begins.</summary>
    private uint Upload()
    {
        int slot = frame++ % InstanceBuffers;
        int floats = 0;
        foreach (var mesh in used)
            floats += mesh.Opaque.Floats.Length + mesh.Mirrored.Floats.Length + mesh.Blended.Floats.Length + mesh.Outlined.Floats.Length;
        int bytes = floats * sizeof(float);
        if (bytes > instanceCapacity[slot])
        {
            if (instanceBuffers[slot] != 0) Rlgl.UnloadVertexBuffer(instanceBuffers[slot]);
            int capacity = Math.Max(bytes * 3 / 2, 64 * 1024);
            instanceBuffers[slot] = Rlgl.LoadVertexBuffer(null, capacity, true);
            instanceCapacity[slot] = capacity;
        }
        uint buffer = instanceBuffers[slot];
        int at = 0;
        foreach (var mesh in used)
        {
            at = Put(buffer, mesh.Opaque, at);
            at = Put(buffer, mesh.Mirrored, at);
            at = Put(buffer, mesh.Blended, at);
            at = Put(buffer, mesh.Outlined, at);
        }
        return buffer;
    }

    private static int Put(uint buffer, InstanceList list, int at)
    {
        list.FirstFloat = at;
        var floats = list.Floats;
        if (floats.Length == 0) return at;
        fixed (float* p = floats) Rlgl.UpdateVertexBuffer(buffer, p, floats.Length * sizeof(float), at * sizeof(float));
        return at + floats.Length;
    }

    /// <summary>The mesh on the graphics card, uploaded the first time it is drawn.</summary>
    private GpuMesh Upload(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu)) return gpu;
        gpu = new GpuMesh(MeshGeometry.For(mesh));
        meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>The frame's lighting: the key light, the nearest point lights in view, the atmosphere's fog and rim.</summary>
    private void Light(Scene scene, Camera camera, Atmosphere? atmosphere, in Frustum frustum)
    {
        var l = lighting;
        (l.TowardLight, l.LightColour, l.Ambient) = (FallbackTowardLight, new Vector3(0.8f), new Vector3(0.35f));
        l.Eye = camera.Transform.Position;
        l.PointCount = 0;
        cut = float.PositiveInfinity;
        var focus = camera.LookPoint(atmosphere?.floorLevel ?? 0f);
        bool keyFound = false;
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.Exists() || !light.SceneObject.ActiveInHierarchy) continue;
            var c = light.color;
            var colour = new Vector3(c.R, c.G, c.B) * light.intensity;
            if (light.kind == LightKind.Directional)
            {
                if (keyFound) continue;
                keyFound = true;
                var ambient = light.ambient;
                (l.TowardLight, l.LightColour, l.Ambient) = (-Vector3.Normalize(light.Direction), colour, new Vector3(ambient.R, ambient.G, ambient.B));
                continue;
            }
            var at = light.Transform.Position;
            if (light.intensity <= 0f || light.range <= 0f || !frustum.Sees(at, light.range)) continue;
            AddPoint(at, light.range, colour, Vector3.DistanceSquared(at, focus));
        }
        FadeTowardsTheCut();

        if (atmosphere == null)
        {
            l.Fog = Vector4.Zero;
            l.Vignette = 0f;
            l.RimColour = DefaultRim;
            return;
        }
        float span = MathF.Max(atmosphere.fogEnd - atmosphere.fogStart, 1e-3f);
        float start = Vector3.Distance(l.Eye, focus) + atmosphere.fogStart;
        l.Fog = new Vector4(start, 1f / span, Math.Clamp(atmosphere.fogDensity, 0f, 1f),
            atmosphere.depthFade > 0f ? 1f / atmosphere.depthFade : 0f);
        l.FloorLevel = atmosphere.floorLevel;
        var f = atmosphere.fogColor;
        l.FogColour = new Vector3(f.R, f.G, f.B);
        var r = atmosphere.rimColor;
        l.RimColour = new Vector3(r.R, r.G, r.B);
        l.Vignette = Math.Clamp(atmosphere.vignette, 0f, 1f);
    }

    /// <summary>Keeps the point lights nearest the middle of the view, nearest first, when there are more than the shader takes.</summary>
    private void AddPoint(Vector3 at, float range, Vector3 colour, float distance)
    {
        var l = lighting;
        int n = l.PointCount;
        if (n == LitShader.MaxPointLights)
        {
            // The nearest light left out marks the cut; the one it pushes out is left out now.
            cut = MathF.Min(cut, MathF.Max(distance, pointDistances[n - 1]));
            if (distance >= pointDistances[n - 1]) return;
        }
        int slot = n < LitShader.MaxPointLights ? n++ : n - 1;
        while (slot > 0 && pointDistances[slot - 1] > distance)
        {
            pointDistances[slot] = pointDistances[slot - 1];
            l.PointPlaces[slot] = l.PointPlaces[slot - 1];
            l.PointColours[slot] = l.PointColours[slot - 1];
            slot--;
        }
        pointDistances[slot] = distance;
        l.PointPlaces[slot] = new Vector4(at, 1f / (range * range));
        l.PointColours[slot] = colour;
        l.PointCount = n;
    }

    /// <summary>
    /// When lights were left out, those kept dim as they near the first one left out, so that a glow
    /// fades as the view moves away from it instead of going out at once.
    /// </summary>
    private void FadeTowardsTheCut()
    {
        if (float.IsPositiveInfinity(cut)) return;
        float edge = MathF.Sqrt(cut);
        for (int i = 0; i < lighting.PointCount; i++)
            lighting.PointColours[i] *= Math.Clamp((edge - MathF.Sqrt(pointDistances[i])) / LightFade, 0f, 1f);
    }

    private static bool Mirrors(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31) < 0f;

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    public void Dispose()
    {
        foreach (var mesh in meshes.Values) mesh.Dispose();
        meshes.Clear();
        foreach (var b in instanceBuffers)
            if (b != 0) Rlgl.UnloadVertexBuffer(b);
        shader.Dispose();
        silhouette.Dispose();
        backdrop.Dispose();
    }
}
