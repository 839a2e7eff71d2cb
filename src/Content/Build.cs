using System.Numerics;
using Quor.Platform;

namespace Quor.Content;

/// <summary>Small helpers for building templates and scenes in code, the way an editor would lay them out.</summary>
internal static class Build
{
    /// <summary>A new object outside every scene (part of a template), under <paramref name="parent"/> when given.</summary>
    public static SceneObject Node(string name, SceneObject? parent = null, Vector3 position = default)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>A new object in the running scene.</summary>
    public static SceneObject SceneNode(string name, SceneObject? parent = null, Vector3 position = default)
    {
        var obj = SceneObject.Create(name, parent?.Transform);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>A visible piece: a mesh scaled to <paramref name="size"/> at a local position.</summary>
    public static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 size, Material material,
        Vector3 euler = default)
    {
        var obj = parent.InScene ? SceneNode(name, parent, position) : Node(name, parent, position);
        obj.Transform.LocalScale = size;
        if (euler != default) obj.Transform.LocalEuler = euler;
        var r = obj.Add<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return obj;
    }

    public static BoxVolume Volume(SceneObject obj, Vector3 center, Vector3 size, bool trigger = false)
    {
        var v = obj.Add<BoxVolume>();
        v.Center = center;
        v.Size = size;
        v.IsTrigger = trigger;
        return v;
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
