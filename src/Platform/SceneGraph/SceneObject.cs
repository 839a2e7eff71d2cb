namespace Quor.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, a transform and an ordered list of components.
/// Objects built outside every scene (templates) carry no lifecycle until they are instantiated.
/// </summary>
public sealed class SceneObject
{
    public string Name;
    public string Tag = "Untagged";
    public int Layer;

    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    internal bool activeInHierarchy;
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool survivesLoads;
    private bool activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        activeInHierarchy = true;
    }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    /// <summary>False once a destruction has taken effect (at the end of the frame it was asked for).</summary>
    public bool Exists() => !destroyed;

    /// <summary>True for objects that live in a scene, false for templates.</summary>
    public bool InScene => scene != null;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        var parent = Transform.Parent;
        Lifecycle.RefreshActive(this, parent == null || parent.SceneObject.activeInHierarchy);
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    /// <summary>
    /// The tree is laid again, taken back out of a pool: its volumes file into the physics grid with room
    /// for the movers that will pass them, as the volumes of a tree laid new do.
    /// </summary>
    public void LaidAgain()
    {
        foreach (var c in components)
            if (c is BoxVolume volume) volume.LaidNow();
        foreach (var child in Transform.children) child.SceneObject.LaidAgain();
    }

    /// <summary>Adds a component. In a scene its creation step runs at once when the object is active.</summary>
    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Component component)
    {
        component.Attach(this);
        components.Add(component);
        if (scene != null) Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t) { component = t; return true; }
        }
        component = null!;
        return false;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="into"/>.</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
    }

    /// <summary>The first component of type T in the subtree, this object first, in hierarchy order.</summary>
    public T? FindInSubtree<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && scene != null) return null;
        if (!includeInactive && !activeSelf) return null;
        var own = Get<T>();
        if (own != null) return own;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.FindInSubtree<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T in the subtree, in hierarchy order.</summary>
    public void CollectInSubtree<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetAll(into);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectInSubtree(into, includeInactive);
    }

    public List<T> CollectInSubtree<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInSubtree(list, includeInactive);
        return list;
    }

    /// <summary>Keeps this object (made a root) alive through scene loads.</summary>
    public void SurviveSceneLoads()
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        survivesLoads = true;
    }

    /// <summary>Asks for destruction; it takes effect at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.scene == null) { Lifecycle.DestroyNow(obj); return; }
        Engine.Current?.QueueDestroy(obj);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay)
    {
        if (obj == null || obj.destroyed) return;
        if (delay <= 0f) { Destroy(obj); return; }
        Engine.Current?.Clock.DestroyLater(obj, delay);
    }

    /// <summary>Creates an empty object in the current scene (under <paramref name="parent"/> when given).</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        var engine = Engine.Current ?? throw new InvalidOperationException("No scene is running.");
        Lifecycle.EnterScene(obj, engine.Scene, parent);
        return obj;
    }

    /// <summary>Finds an active object by name in the current scene.</summary>
    public static SceneObject? Find(string name) => Engine.Current?.Scene.Find(name, false);

    /// <summary>Finds the first active object with the tag in the current scene.</summary>
    public static SceneObject? FindWithTag(string tag) => Engine.Current?.Scene.FindWithTag(tag);

    /// <summary>Every active object with the tag in the current scene, in hierarchy order.</summary>
    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Engine.Current?.Scene.CollectWithTag(tag, list);
        return list;
    }

    /// <summary>Every component of type T on active objects of the current scene, in hierarchy order.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Engine.Current?.Scene.Collect(list, includeInactive);
        return list;
    }

    public static T? FindFirst<T>() where T : class
    {
        var scene = Engine.Current?.Scene;
        if (scene == null) return null;
        foreach (var root in scene.roots)
        {
            var found = root.FindInSubtree<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Name;
}
