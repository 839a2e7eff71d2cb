using System.Numerics;

namespace Quor.Platform;

/// <summary>Size of the window's drawing area in pixels. Screen coordinates start at the bottom-left corner.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Aspect => Height > 0 ? (float)Width / Height : 1f;

    internal static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>
/// A perspective (or orthographic) camera looking along its object's +z with +y up. It maps between
/// world, viewport (0..1 from the bottom-left, z = distance along the view) and screen pixels, all
/// computed here so that they hold headless. The camera tagged "MainCamera" is <see cref="Main"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The vertical field of view in degrees (see <see cref="keepWidthBelowAspect"/>).</summary>
    public float fieldOfView = 60f;
    /// <summary>
    /// Windows narrower than this aspect (width / height) see as far across as this aspect does: the
    /// vertical field of view opens up instead, so that a tall window shows more above and below and
    /// nothing less to either side. 0 keeps <see cref="fieldOfView"/> at every aspect.
    /// </summary>
    public float keepWidthBelowAspect;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public Color background = new(0.05f, 0.05f, 0.07f);

    public static Camera? Main
    {
        get
        {
            var scene = Engine.Current?.Scene;
            if (scene == null) return null;
            Camera? any = null;
            foreach (var c in scene.cameras)
            {
                if (!c.Exists() || !c.SceneObject.ActiveInHierarchy) continue;
                if (c.SceneObject.CompareTag("MainCamera")) return c;
                any ??= c;
            }
            return any;
        }
    }

    internal override void Activated()
    {
        if (!SceneObject.scene!.cameras.Contains(this)) SceneObject.scene.cameras.Add(this);
    }

    /// <summary>World to camera space: x right, y up, z forward.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rotation = Transform.Rotation;
            var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>
    /// Camera space to clip space, OpenGL style: x, y and z of the normalised device coordinates run
    /// from -1 to 1, w is the view depth (row vectors: clip = camera × P).
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = nearClip, f = farClip;
        if (orthographic)
        {
            float h = orthographicSize * Widening(aspect), w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float k = 1f / TanHalfHeight(aspect);
        return new Matrix4x4(
            k / aspect, 0, 0, 0,
            0, k, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>The vertical field of view, in degrees, in a window of this aspect.</summary>
    public float FieldOfViewAt(float aspect) => MathF.Atan(TanHalfHeight(aspect)) * 360f / MathF.PI;

    /// <summary>How much taller the view is than <see cref="fieldOfView"/> (or the orthographic size) gives, at this aspect.</summary>
    private float Widening(float aspect) =>
        keepWidthBelowAspect > 0f && aspect > 0f && aspect < keepWidthBelowAspect ? keepWidthBelowAspect / aspect : 1f;

    private float TanHalfHeight(float aspect) => MathF.Tan(fieldOfView * MathF.PI / 360f) * Widening(aspect);

    public Vector3 WorldToViewport(Vector3 world)
    {
        var c = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1f), ProjectionMatrix(Screen.Aspect));
        float w = orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-9f) w = 1e-9f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, c.Z);
    }

    /// <summary>A viewport point (z = distance along the view) back to the world.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        float ndcX = viewport.X * 2f - 1f, ndcY = viewport.Y * 2f - 1f, depth = viewport.Z;
        float aspect = Screen.Aspect;
        Vector3 local;
        if (orthographic)
        {
            float h = orthographicSize * Widening(aspect);
            local = new Vector3(ndcX * h * aspect, ndcY * h, depth);
        }
        else
        {
            float tan = TanHalfHeight(aspect);
            local = new Vector3(ndcX * tan * aspect * depth, ndcY * tan * depth, depth);
        }
        return Vector3.Transform(local, Transform.Rotation) + Transform.Position;
    }

    /// <summary>Where the camera's line of sight meets the level plane at <paramref name="height"/> (a point ahead when it looks level or up).</summary>
    public Vector3 LookPoint(float height = 0f)
    {
        var eye = Transform.Position;
        var forward = Transform.Forward;
        return forward.Y < -1e-3f ? eye + forward * ((eye.Y - height) / -forward.Y) : eye + forward * 20f;
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    public Vector3 ScreenToWorld(Vector3 screen) =>
        ViewportToWorld(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z));

    public static Vector3 ViewportToScreen(Vector3 v) => new(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    public static Vector3 ScreenToViewport(Vector3 s) => new(s.X / Screen.Width, s.Y / Screen.Height, s.Z);
}

public enum LightKind
{
    /// <summary>The scene's key light: shines along its object's +z over everything, and brings the ambient light.</summary>
    Directional,
    /// <summary>A light that glows from its object's position over what lies within its range: a flame, a hot hazard.</summary>
    Point,
}

/// <summary>A light: the scene's key light (with the ambient light), or a point light that brightens its neighbourhood.</summary>
public sealed class Light : Component
{
    public LightKind kind = LightKind.Directional;
    public Color color = new(1f, 0.95f, 0.85f);
    public float intensity = 1f;
    public Color ambient = new(0.35f, 0.33f, 0.38f);
    /// <summary>How far a point light reaches, in world units; it fades out smoothly towards this distance.</summary>
    public float range = 4f;
    private bool listed;

    public Vector3 Direction => Transform.Forward;

    private Scene? counted;

    // A hazard's glow is laid dark and first lights in the middle of play: the scene's list keeps room for it from here.
    internal override void EnteredScene(Scene scene)
    {
        if (counted == scene) return;
        counted = scene;
        scene.lights.EnsureCapacity(++scene.lightsInScene);
    }

    // Listed from its first activation on (pooled hazards carry lights and are activated again and again).
    internal override void Activated()
    {
        if (listed) return;
        listed = true;
        SceneObject.scene!.lights.Add(this);
    }

    internal override void LeftScene() => (listed, counted) = (false, null);

    internal override void Destroyed()
    {
        if (counted != null) counted.lightsInScene--;
        counted = null;
    }
}
