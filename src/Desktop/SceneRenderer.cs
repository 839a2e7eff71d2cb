using System.Numerics;
using Quor.Platform;
using Raylib_cs;
using Color = Quor.Platform.Color;

namespace Quor.Desktop;

/// <summary>
/// Draws the scene's meshes and particles through the main camera. The camera's own view and
/// projection matrices go to rlgl, so what the window shows agrees with the camera's headless
/// world-to-screen mapping pixel for pixel.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private static readonly Vector3 FallbackLight = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));

    private readonly MeshCache meshes = new();
    private readonly LitShader shader = new();
    private readonly List<MeshRenderer> translucent = new();
    private Raylib_cs.Material material;
    private bool culling = true;

    public SceneRenderer()
    {
        material = Raylib.LoadMaterialDefault();
        if (shader.IsLit) material.Shader = shader.Shader;
    }

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }

    public void Draw(Scene scene)
    {
        var camera = Camera.Main;
        Raylib.ClearBackground((camera?.background ?? Color.Black).ToRaylib());
        DrawnLastFrame = 0;
        if (camera == null) return;

        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(Screen.Aspect);
        var frustum = Frustum.From(view * projection);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(projection.ToRaylib());
        Rlgl.SetMatrixModelView(view.ToRaylib());
        Rlgl.EnableDepthTest();
        // raylib's meshes are wound for a right-handed world; seen through our left-handed camera their
        // outer faces turn clockwise on screen, so the side to cull is GL's "front".
        Rlgl.SetCullFace(CullFront);
        SetCulling(true);
        SetLight(scene);

        DrawOpaque(scene, in frustum);
        Rlgl.DisableDepthMask();
        DrawParticles(scene, in frustum);
        for (int i = 0; i < translucent.Count; i++) DrawRenderer(translucent[i]);
        translucent.Clear();
        Rlgl.EnableDepthMask();

        Rlgl.SetCullFace(CullBack);
        SetCulling(true);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    private void DrawOpaque(Scene scene, in Frustum frustum)
    {
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Exists() || !r.IsVisible) continue;
            var gpu = meshes.Get(r.mesh);
            if (gpu.IsEmpty) continue;
            var t = r.Transform;
            var scale = t.WorldScale;
            float radius = gpu.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            if (!frustum.Sees(t.PointToWorld(gpu.Centre), radius)) continue;
            DrawnLastFrame++;
            if (r.material!.Color.A < 0.999f) translucent.Add(r);
            else DrawRenderer(r);
        }
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var m = r.material!;
        Draw(meshes.Get(r.mesh), r.Transform.LocalToWorld, m.Color, m.Emission);
    }

    // Particles are small pieces that fade; they glow a little so they read against the void.
    private void DrawParticles(Scene scene, in Frustum frustum)
    {
        var effects = scene.Particles;
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (!effect.Exists() || !effect.SceneObject.ActiveInHierarchy || effect.AliveCount == 0) continue;
            var gpu = meshes.Get(effect.mesh);
            if (gpu.IsEmpty) continue;
            foreach (ref readonly var p in effect.Alive)
            {
                if (!frustum.Sees(p.Position, p.Size)) continue;
                var colour = effect.ColorOf(p);
                var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position);
                Draw(gpu, world, colour, colour.Scale(0.35f));
            }
        }
    }

    private void Draw(in GpuMesh gpu, in Matrix4x4 world, Color colour, Color emission)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = colour.ToRaylib();
        shader.SetEmission(emission);
        // A mirroring scale turns the winding over as well.
        SetCulling(gpu.Closed && Determinant3(world) > 0f);
        Raylib.DrawMesh(gpu.Mesh, material, world.ToRaylib());
    }

    private void SetLight(Scene scene)
    {
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.Exists() || !light.SceneObject.ActiveInHierarchy) continue;
            var c = light.color;
            shader.SetLight(light.Direction, new Color(c.R * light.intensity, c.G * light.intensity, c.B * light.intensity), light.ambient);
            return;
        }
        shader.SetLight(FallbackLight, new Color(0.9f, 0.88f, 0.82f), new Color(0.4f, 0.4f, 0.45f));
    }

    private void SetCulling(bool on)
    {
        if (on == culling) return;
        culling = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    public void Dispose()
    {
        meshes.Dispose();
        shader.Dispose();
        // The material's shader is ours (unloaded above); only its map array is raylib's to free.
        Raylib.MemFree(material.Maps);
    }
}
