using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Quor.Platform;

/// <summary>
/// Templates: scene-object trees held outside every scene, registered by resource path ("Tiles/Ground",
/// "Patterns/Easy_Bridge"). Instantiating clones the tree with its components and their authored
/// fields; references that point inside the tree are re-pointed at the copies.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, SceneObject> byPath = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, FieldInfo[]> fieldsByType = new();

    /// <summary>Registers a template under a path; a later registration of the same path replaces it.</summary>
    public static void Register(string path, SceneObject root)
    {
        if (root.InScene) throw new ArgumentException("A template must not belong to a scene.", nameof(root));
        byPath[path] = root;
    }

    public static SceneObject? Get(string path) => byPath.GetValueOrDefault(path);

    public static bool Remove(string path) => byPath.Remove(path);

    /// <summary>Every template whose path lies under <paramref name="folder"/> (the empty folder: all), by path.</summary>
    public static List<SceneObject> Under(string folder)
    {
        var prefix = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
        var list = new List<(string, SceneObject)>();
        foreach (var (path, root) in byPath)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) list.Add((path, root));
        list.Sort(static (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list.ConvertAll(static x => x.Item2);
    }

    /// <summary>Copies a template or a live object into the current scene, as a root or under a parent.</summary>
    public static SceneObject Instantiate(SceneObject source, Transform? parent = null)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No scene is running.");
        var copy = Clone(source);
        Lifecycle.EnterScene(copy, engine.Scene, parent);
        return copy;
    }

    /// <summary>Copies into the current scene at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No scene is running.");
        var copy = Clone(source);
        if (parent != null)
        {
            copy.Transform.SetParentDuringClone(parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            copy.Transform.DetachForDestroy();
        }
        else
        {
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
        }
        Lifecycle.EnterScene(copy, engine.Scene, parent);
        return copy;
    }

    /// <summary>
    /// Puts an inactive copy of <paramref name="source"/> back the way instantiation made it, for reuse
    /// from a pool: every object below the root takes its source's local place and active flag again, and
    /// every behaviour of the tree runs its start step anew at the next activation. The root's place is the
    /// caller's to set; field values are each component's own to renew. Makes nothing.
    /// </summary>
    public static void Restore(SceneObject copy, SceneObject source)
    {
        if (copy.ActiveInHierarchy) throw new InvalidOperationException($"'{copy.Name}' must be put away before it is restored.");
        RestoreTree(copy, source, root: true);
    }

    private static void RestoreTree(SceneObject copy, SceneObject source, bool root)
    {
        var children = copy.Transform.children;
        var sources = source.Transform.children;
        if (children.Count != sources.Count || copy.components.Count != source.components.Count)
            throw new ArgumentException($"'{copy.Name}' is not a copy of '{source.Name}'.", nameof(copy));
        if (!root)
        {
            copy.Transform.CopyLocal(source.Transform);
            copy.SetActiveSilently(source.ActiveSelf);
        }
        foreach (var c in copy.components)
            if (c is Behaviour b) b.started = false;
        for (int i = 0; i < children.Count; i++) RestoreTree(children[i].SceneObject, sources[i].SceneObject, root: false);
    }

    /// <summary>A copy of the tree outside every scene (a new template).</summary>
    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, null, map);
        CopyFields(source, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.CopyLocal(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        if (parent != null) copy.Transform.SetParentDuringClone(parent);
        foreach (var c in source.components)
        {
            var cc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                                 ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor."));
            cc.Attach(copy);
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.children) CopyTree(child.SceneObject, copy.Transform, map);
        return copy;
    }

    private static void CopyFields(SceneObject source, Dictionary<object, object> map)
    {
        foreach (var c in source.components)
        {
            var target = map[c];
            foreach (var f in FieldsOf(c.GetType()))
                f.SetValue(target, Remap(f.GetValue(c), map));
        }
        foreach (var child in source.Transform.children) CopyFields(child.SceneObject, map);
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var inside) ? inside : value;
            case EventListBase list:
                return list.CopyWith(c => map.TryGetValue(c, out var m) ? (Component)m : c);
            case Array array:
            {
                var copy = (Array)array.Clone();
                var element = array.GetType().GetElementType()!;
                if (!element.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }

    /// <summary>The authored fields of a component type: public ones and those marked [Authored], base types included.</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        if (fieldsByType.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.IsPublic) continue;
                bool authored = f.IsPublic ? f.GetCustomAttribute<RuntimeOnlyAttribute>() == null
                                           : f.GetCustomAttribute<AuthoredAttribute>() != null;
                if (authored) list.Add(f);
            }
        }
        fields = list.ToArray();
        fieldsByType[type] = fields;
        return fields;
    }
}
