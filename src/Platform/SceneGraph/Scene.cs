namespace Quor.Platform;

/// <summary>
/// The live scene: its root objects and the indexes the frame loop walks (behaviours by the steps they
/// take, renderers, cameras, canvases, lights), so that no step scans every object.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    internal readonly List<Behaviour> startQueue = new();
    internal readonly SlotList<Behaviour> frame = new();
    internal readonly SlotList<Behaviour> afterFrame = new();
    internal readonly SlotList<Behaviour> physics = new();
    internal readonly SlotList<MeshRenderer> renderers = new();
    // Renderers in the scene that have not shown yet; the list of renderers keeps room for them all.
    internal int awaitedRenderers;
    internal readonly SlotList<ParticleEffect> particles = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Canvas> canvases = new();
    internal readonly List<Light> lights = new();
    // Lights in the scene, shown or not yet; their list keeps room for them all.
    internal int lightsInScene;
    internal readonly List<AudioListener> listeners = new();
    internal readonly List<FocusScope> focusScopes = new();
    internal readonly List<ModalGate> gates = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Renderers of the scene, active or not; a drawing pass skips the inactive ones.</summary>
    public SlotList<MeshRenderer> Renderers => renderers;
    public SlotList<ParticleEffect> Particles => particles;
    /// <summary>Canvases from the bottom one up, by sort order (which a builder sets after adding the canvas).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }
    public IReadOnlyList<Light> Lights => lights;

    // Behaviours in the scene that are not created yet (parts laid switched off, which first come on in
    // the middle of play); the lists of the steps they will take keep room for them all.
    // Every one of them may start in the same frame.
    private int awaitedFrame, awaitedAfterFrame, awaitedPhysics, awaited;

    /// <summary>Counts behaviours of <paramref name="kinds"/> into (+1) or out of (-1) those awaited, and keeps room for them.</summary>
    internal void Await(BehaviourKinds kinds, int change)
    {
        startQueue.EnsureCapacity(startQueue.Count + (awaited += change));
        if ((kinds & BehaviourKinds.Frame) != 0) frame.Reserve(awaitedFrame += change);
        if ((kinds & BehaviourKinds.AfterFrame) != 0) afterFrame.Reserve(awaitedAfterFrame += change);
        if ((kinds & BehaviourKinds.Physics) != 0) physics.Reserve(awaitedPhysics += change);
    }

    internal void Register(Behaviour b)
    {
        if ((b.kinds & BehaviourKinds.Frame) != 0) frame.Add(b);
        if ((b.kinds & BehaviourKinds.AfterFrame) != 0) afterFrame.Add(b);
        if ((b.kinds & BehaviourKinds.Physics) != 0) physics.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if ((b.kinds & BehaviourKinds.Frame) != 0) frame.NoteRemoval();
        if ((b.kinds & BehaviourKinds.AfterFrame) != 0) afterFrame.NoteRemoval();
        if ((b.kinds & BehaviourKinds.Physics) != 0) physics.NoteRemoval();
    }

    /// <summary>Drops the entries of destroyed objects from every index.</summary>
    internal void Compact()
    {
        frame.Compact();
        afterFrame.Compact();
        physics.Compact();
        renderers.Compact();
        particles.Compact();
        cameras.RemoveAll(static c => !c.Exists());
        canvases.RemoveAll(static c => !c.Exists());
        lights.RemoveAll(static c => !c.Exists());
        listeners.RemoveAll(static c => !c.Exists());
        focusScopes.RemoveAll(static c => !c.Exists());
        gates.RemoveAll(static c => !c.Exists());
    }

    // A stable insertion sort: the list is short and nearly always in order already, and it allocates nothing.
    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            for (; j >= 0 && canvases[j].sortOrder > c.sortOrder; j--) canvases[j + 1] = canvases[j];
            canvases[j + 1] = c;
        }
    }

    public SceneObject? Find(string name, bool includeInactive)
    {
        foreach (var root in roots)
        {
            var found = Find(root, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? Find(SceneObject obj, string name, bool includeInactive)
    {
        if (!includeInactive && !obj.activeInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.children)
        {
            var found = Find(child.SceneObject, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in roots)
        {
            var found = FindWithTag(root, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindWithTag(SceneObject obj, string tag)
    {
        if (!obj.activeInHierarchy) return null;
        if (obj.CompareTag(tag)) return obj;
        foreach (var child in obj.Transform.children)
        {
            var found = FindWithTag(child.SceneObject, tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every active object with the tag, in hierarchy order.</summary>
    public void CollectWithTag(string tag, List<SceneObject> into)
    {
        foreach (var root in roots) CollectWithTag(root, tag, into);
    }

    private static void CollectWithTag(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (!obj.activeInHierarchy) return;
        if (obj.CompareTag(tag)) into.Add(obj);
        foreach (var child in obj.Transform.children) CollectWithTag(child.SceneObject, tag, into);
    }

    public void Collect<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var root in roots) root.CollectInSubtree(into, includeInactive);
    }
}

/// <summary>
/// A list that tolerates removal while it is being walked: an entry whose object was destroyed stays
/// in place (walkers skip it) until <see cref="Compact"/> drops all of them in one pass at the end
/// of the frame. Entries added during a walk are appended.
/// </summary>
public sealed class SlotList<T> where T : Component
{
    private readonly List<T> items = new();
    private int removals;

    public int Count => items.Count;
    public T this[int index] => items[index];

    internal void Add(T item) => items.Add(item);

    /// <summary>Makes room for <paramref name="more"/> entries beyond those listed, so adding them makes nothing.</summary>
    internal void Reserve(int more) => items.EnsureCapacity(items.Count + more);

    /// <summary>Notes that an entry's object was destroyed; the entry goes at the next compaction.</summary>
    internal void NoteRemoval() => removals++;

    internal void Compact()
    {
        if (removals == 0) return;
        items.RemoveAll(static x => !x.Exists());
        removals = 0;
    }
}
