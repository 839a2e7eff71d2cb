using System.Numerics;

namespace Quor.Platform;

/// <summary>
/// Placement of a scene object relative to its parent. The world is left-handed: +x right, +y up,
/// +z forward; a rotation of +90 degrees about y turns +z into +x.
/// World matrices are cached and recomputed only after a change above or at this node.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> children = new(2);
    internal List<BoxVolume>? volumes;

    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private bool worldDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform Child(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Makes room for <paramref name="count"/> children, so that parking that many here later makes nothing.</summary>
    public void KeepRoomForChildren(int count) => children.EnsureCapacity(count);

    /// <summary>Counts every change of the world placement; physics uses it to notice moved volumes.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEuler
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty) RecomputeWorld();
            return world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 Euler
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The absolute scale along each axis, ignoring shear.</summary>
    public Vector3 WorldScale
    {
        get
        {
            var m = LocalToWorld;
            return new Vector3(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 PointToWorld(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 PointToLocal(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);
    public Vector3 DirectionToWorld(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns about an axis of the parent's space by the given degrees.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f) * localRotation;

    /// <summary>The first direct child with this name, or null.</summary>
    public Transform? FindChild(string name)
    {
        foreach (var c in children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>The first descendant with this name, depth first, or null.</summary>
    public Transform? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
            var deeper = c.FindDescendant(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>The first active descendant carrying this tag, depth first, or null.</summary>
    public Transform? FindDescendantWithTag(string tag)
    {
        foreach (var c in children)
        {
            if (!c.SceneObject.ActiveInHierarchy) continue;
            if (c.SceneObject.CompareTag(tag)) return c;
            var deeper = c.FindDescendantWithTag(tag);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public int SiblingIndex => Parent == null ? -1 : Parent.children.IndexOf(this);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves this node under a new parent (null: a root of its scene).</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == Parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");

        Matrix4x4 oldWorld = LocalToWorld;
        var owner = SceneObject;
        var scene = owner.scene;
        if (Parent != null) Parent.children.Remove(this);
        else scene?.roots.Remove(owner);

        Parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (newParent.SceneObject.scene != scene && scene != null)
                throw new InvalidOperationException("A parent must belong to the same scene.");
        }
        else scene?.roots.Add(owner);

        if (keepWorld)
        {
            var parentWorld = newParent?.LocalToWorld ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out var inverse);
            Decompose(oldWorld * inverse);
        }
        MarkDirty();
        Lifecycle.RefreshActive(owner, newParent == null || newParent.SceneObject.activeInHierarchy);
    }

    internal void SetParentDuringClone(Transform parent)
    {
        Parent = parent;
        var siblings = parent.children;
        siblings.Add(this);
        // What is laid keeps a free place under every parent, for a visitor in play: the hero stepping
        // onto a cell or across its board.
        if (siblings.Count == siblings.Capacity) siblings.Capacity *= 2;
    }

    internal void DetachForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal void CopyLocal(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkDirty();
    }

    private void Decompose(Matrix4x4 m)
    {
        if (Matrix4x4.Decompose(m, out var scale, out var rotation, out var translation))
        {
            localScale = Snap(scale);
            localRotation = Quaternion.Normalize(rotation);
        }
        localPosition = translation;
    }

    // Decomposing a matrix leaves float noise on unit scales; snapping keeps authored values exact.
    private static Vector3 Snap(Vector3 s) => new(SnapOne(s.X), SnapOne(s.Y), SnapOne(s.Z));
    private static float SnapOne(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-5f ? MathF.Round(v) : v;

    private void MarkDirty()
    {
        Version++;
        if (worldDirty && volumes == null && children.Count == 0) return;
        worldDirty = true;
        if (volumes != null)
            foreach (var v in volumes) v.MarkMoved();
        foreach (var c in children) c.MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        Version++;
        worldDirty = true;
        if (volumes != null)
            foreach (var v in volumes) v.MarkMoved();
        foreach (var c in children) c.MarkDirtyFromParent();
    }

    private void RecomputeWorld()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        world = Parent == null ? local : local * Parent.LocalToWorld;
        worldDirty = false;
    }
}

/// <summary>Euler angles in degrees, applied in the order z, x, y (roll, pitch, yaw).</summary>
public static class Rotations
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about y, pitch about x, roll about z).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Looking straight up or down, yaw and roll turn about the same axis: keep it all in the yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        if (d > 359.9995f) d = 0f;
        return MathF.Abs(d - MathF.Round(d)) < 1e-3f ? MathF.Round(d) : d;
    }
}
