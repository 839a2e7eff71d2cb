using Quor.Platform;

namespace Quor;

/// <summary>
/// Keeps every instance it ever made, grouped by template name, and hands out a parked one before it
/// makes another: tile models and bullets come and go by the thousand as patterns stream past.
/// An instance is free while it is not active in the hierarchy.
/// </summary>
public sealed class QuorObjectPool : Behaviour
{
    private static QuorObjectPool? current;

    /// <summary>The scene's pool; a pool whose scene object is gone counts as none.</summary>
    public static QuorObjectPool? instance => SceneSingleton.Live(current);

    public bool isPersistant = true;
    private readonly Dictionary<string, List<SceneObject>> myPool = new(StringComparer.Ordinal);
    private readonly List<SceneObject> tempObjectList = new();
    private readonly Dictionary<string, int> wantedByName = new(StringComparer.Ordinal);
    private int made;

    protected override void OnCreate()
    {
        SceneSingleton.Claim(ref current, this);
    }

    protected override void OnDestroyed() => SceneSingleton.Release(ref current, this);

    /// <summary>A free instance of a template of that name (the last freed in creation order), or a new one; returned as a root.</summary>
    public SceneObject SpawnObject(SceneObject prefab)
    {
        string key = prefab.Name;
        tempObjectList.Clear();
        SceneObject? chosen = null;
        if (myPool.TryGetValue(key, out var list))
        {
            tempObjectList.AddRange(list);
            foreach (var candidate in tempObjectList)
            {
                // An instance destroyed behind the pool's back stays listed but is never handed out again.
                if (candidate.Exists() && !candidate.ActiveInHierarchy) chosen = candidate;
            }
            if (chosen == null)
            {
                chosen = Create(prefab, key);
                list.Add(chosen);
            }
        }
        else
        {
            chosen = Create(prefab, key);
            tempObjectList.Add(chosen);
            myPool[key] = new List<SceneObject>(tempObjectList);
        }
        tempObjectList.Clear();
        chosen.Transform.SetParent(null, true);
        return chosen;
    }

    /// <summary>Parks an instance under the pool, inactive.</summary>
    public void ReleaseObject(SceneObject instance)
    {
        if (!instance.Exists()) return;
        instance.Transform.SetParent(Transform, true);
        instance.SetActive(false);
    }

    /// <summary>
    /// Another <paramref name="count"/> instances of <paramref name="prefab"/> may be out at once (a shooter
    /// that starts), or fewer (one that goes): the pool makes parked ones ahead until it holds as many as
    /// are wanted in all, so that the shots of the board never make one in play.
    /// </summary>
    public void Want(SceneObject prefab, int count)
    {
        string key = prefab.Name;
        int wanted = wantedByName.GetValueOrDefault(key) + count;
        wantedByName[key] = wanted;
        if (!myPool.TryGetValue(key, out var list)) myPool[key] = list = new List<SceneObject>(Math.Max(wanted, 4));
        int live = 0;
        foreach (var instance in list)
            if (instance.Exists()) live++;
        for (; live < wanted; live++)
        {
            var made = Create(prefab, key);
            list.Add(made);
            ReleaseObject(made);
        }
    }

    /// <summary>How many instances the pool made of a template name (diagnostics and tests).</summary>
    public int CountOf(string templateName) => myPool.TryGetValue(templateName, out var l) ? l.Count : 0;

    // Every instance made may come back to be parked here at once: room for it is made now, while laying.
    private SceneObject Create(SceneObject prefab, string key)
    {
        var obj = Templates.Instantiate(prefab);
        obj.Name = key;
        Transform.KeepRoomForChildren(++made);
        return obj;
    }
}
