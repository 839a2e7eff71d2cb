using System.Numerics;

namespace Quor.Platform;

/// <summary>
/// An oriented box collision volume: a centre and a size in its object's local space. A trigger volume
/// reports contacts instead of blocking. Only enabled volumes of active objects take part in physics.
/// </summary>
public sealed class BoxVolume : Component
{
    [Authored] private Vector3 center;
    [Authored] private Vector3 size = Vector3.One;
    [Authored] private bool isTrigger;
    [Authored] private bool enabled = true;

    // Physics bookkeeping.
    internal bool registered;
    internal bool gridDirty;
    internal bool contactDirty;
    internal int minX, minY, minZ, maxX, maxY, maxZ;
    internal bool inGrid;
    internal int stamp;
    internal int firstContact = -1; // the head of this volume's chain in its world's store of contacts
    private PhysicsWorld? world;
    internal long laidInFrame = -2; // the frame in which it entered the scene
    internal Obb obb;
    private int obbVersion = -1;

    public Vector3 Center { get => center; set { center = value; MarkMoved(); } }
    public Vector3 Size { get => size; set { size = value; MarkMoved(); } }
    public bool IsTrigger { get => isTrigger; set { isTrigger = value; MarkMoved(); } }

    /// <summary>Switching a volume off removes it from casts and contacts at once.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Refresh();
        }
    }

    /// <summary>True when the volume takes part in casts and contacts.</summary>
    public bool IsLive => enabled && Exists() && SceneObject.InScene && SceneObject.ActiveInHierarchy;

    /// <summary>The volume in world space.</summary>
    public Obb WorldBox
    {
        get
        {
            int version = Transform.Version;
            if (version != obbVersion)
            {
                obb = Obb.From(Transform.LocalToWorld, center, size);
                obbVersion = version;
            }
            return obb;
        }
    }

    public bool Contains(Vector3 worldPoint) => WorldBox.Contains(worldPoint);

    internal void MarkMoved()
    {
        obbVersion = -1;
        if (registered) Engine.Current?.Physics.Moved(this);
    }

    internal override void Activated()
    {
        ListOnTransform();
        Refresh();
    }

    // The transform tells its volumes when it moves.
    private void ListOnTransform()
    {
        var volumes = Transform.volumes ??= new List<BoxVolume>(1);
        if (!volumes.Contains(this)) volumes.Add(this);
    }

    internal override void Deactivated() => Engine.Current?.Physics.Remove(this);

    // The world makes room for the contacts this volume may hold once it takes part.
    internal override void EnteredScene(Scene scene)
    {
        ListOnTransform(); // made now, while laying, not when a part is first switched on in play
        var physics = Engine.Current?.Physics;
        if (physics == null || world == physics) return;
        world = physics;
        LaidNow();
        physics.Expect();
    }

    internal void LaidNow() => laidInFrame = Engine.Current?.Clock.frameCount ?? -2;

    internal override void Destroyed()
    {
        world?.Forget();
        world = null;
    }

    // The old scene's physics world is dropped whole; start afresh in the next one.
    internal override void LeftScene()
    {
        registered = inGrid = gridDirty = contactDirty = false;
        firstContact = -1;
        world = null;
    }

    private void Refresh()
    {
        var physics = Engine.Current?.Physics;
        if (physics == null || !Exists() || !SceneObject.InScene) return;
        if (IsLive) physics.Add(this);
        else physics.Remove(this);
    }
}

/// <summary>An oriented box in world space: centre, three unit axes and half extents along them.</summary>
public readonly struct Obb
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 Half;

    public Obb(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Half = half;
    }

    public static Obb From(Matrix4x4 world, Vector3 localCenter, Vector3 localSize)
    {
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        var half = new Vector3(MathF.Abs(localSize.X) * lx, MathF.Abs(localSize.Y) * ly, MathF.Abs(localSize.Z) * lz) * 0.5f;
        return new Obb(Vector3.Transform(localCenter, world),
            lx > 0 ? x / lx : Vector3.UnitX, ly > 0 ? y / ly : Vector3.UnitY, lz > 0 ? z / lz : Vector3.UnitZ, half);
    }

    /// <summary>Half size of the axis-aligned box that holds this one.</summary>
    public Vector3 AabbHalf => new(
        MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y + MathF.Abs(AxisZ.X) * Half.Z,
        MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisY.Y) * Half.Y + MathF.Abs(AxisZ.Y) * Half.Z,
        MathF.Abs(AxisX.Z) * Half.X + MathF.Abs(AxisY.Z) * Half.Y + MathF.Abs(AxisZ.Z) * Half.Z);

    private const float Epsilon = 1e-5f;

    public bool Contains(Vector3 p)
    {
        var d = p - Center;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= Half.X + Epsilon &&
               MathF.Abs(Vector3.Dot(d, AxisY)) <= Half.Y + Epsilon &&
               MathF.Abs(Vector3.Dot(d, AxisZ)) <= Half.Z + Epsilon;
    }

    /// <summary>Where the segment a→b first enters the box, as a fraction of its length; false when it misses.</summary>
    public bool Intersect(Vector3 a, Vector3 b, out float fraction)
    {
        var d = a - Center;
        var dir = b - a;
        float tMin = 0f, tMax = 1f;
        fraction = 0f;
        if (!Slab(Vector3.Dot(d, AxisX), Vector3.Dot(dir, AxisX), Half.X, ref tMin, ref tMax)) return false;
        if (!Slab(Vector3.Dot(d, AxisY), Vector3.Dot(dir, AxisY), Half.Y, ref tMin, ref tMax)) return false;
        if (!Slab(Vector3.Dot(d, AxisZ), Vector3.Dot(dir, AxisZ), Half.Z, ref tMin, ref tMax)) return false;
        fraction = tMin;
        return true;
    }

    private static bool Slab(float origin, float dir, float half, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(dir) < 1e-9f) return origin >= -half && origin <= half;
        float t1 = (-half - origin) / dir, t2 = (half - origin) / dir;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    /// <summary>Separating-axis test of two oriented boxes; touching faces do not count as overlap.</summary>
    public bool Overlaps(in Obb o)
    {
        Span<Vector3> a = stackalloc Vector3[3] { AxisX, AxisY, AxisZ };
        Span<Vector3> b = stackalloc Vector3[3] { o.AxisX, o.AxisY, o.AxisZ };
        Span<float> ea = stackalloc float[3] { Half.X, Half.Y, Half.Z };
        Span<float> eb = stackalloc float[3] { o.Half.X, o.Half.Y, o.Half.Z };
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        const float eps = 1e-6f;
        const float touch = 1e-4f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var tw = o.Center - Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(tw, a[0]), Vector3.Dot(tw, a[1]), Vector3.Dot(tw, a[2]) };

        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) >= ea[i] + rb - touch) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) >= ra + eb[j] - touch) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float tl = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (tl > ra + rb) return false;
            }
        }
        return true;
    }
}

/// <summary>A set of layers, one bit per layer (0 to 31).</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers) v |= 1 << l;
        return new LayerMask(v);
    }

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
}

/// <summary>What a line cast hit: the volume, the point where the line entered it and the distance.</summary>
public readonly record struct LineHit(BoxVolume Volume, Vector3 Point, float Distance)
{
    public SceneObject SceneObject => Volume.SceneObject;
    public Transform Transform => Volume.Transform;
}
