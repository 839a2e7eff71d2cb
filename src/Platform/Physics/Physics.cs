using System.Numerics;

namespace Quor.Platform;

/// <summary>Line casts, contacts and the layer collision matrix of the current scene.</summary>
public static class Physics
{
    private static PhysicsWorld? W => Engine.Current?.Physics;

    /// <summary>
    /// The nearest live volume on a layer in <paramref name="mask"/> that the segment from→to passes
    /// through. Volumes that already hold <paramref name="from"/> are ignored.
    /// </summary>
    public static bool LineCast(Vector3 from, Vector3 to, LayerMask mask, out LineHit hit)
    {
        var w = W;
        if (w == null) { hit = default; return false; }
        return w.LineCast(from, to, mask, out hit);
    }

    public static bool LineCast(Vector3 from, Vector3 to, LayerMask mask) => LineCast(from, to, mask, out _);

    /// <summary>Whether volumes on the two layers may touch (and report contacts).</summary>
    public static void SetLayersCollide(int a, int b, bool collide) => PhysicsWorld.SetLayersCollide(a, b, collide);

    public static bool LayersCollide(int a, int b) => PhysicsWorld.LayersCollide(a, b);

    /// <summary>Number of live volumes in the scene (diagnostics).</summary>
    public static int VolumeCount => W?.Count ?? 0;
}

/// <summary>
/// Holds the live volumes in a uniform spatial grid. Moved volumes are noted and re-filed lazily, so a
/// cast or a contact pass only looks at the grid cells it touches and only at the volumes that moved.
/// </summary>
internal sealed class PhysicsWorld
{
    private const float CellSize = 4f;
    private static readonly bool[] layerMatrix = CreateMatrix();

    private readonly Dictionary<long, List<BoxVolume>> grid = new();
    // Cells that empty out are handed back here, so that a board streaming past reuses them.
    private readonly Stack<List<BoxVolume>> spareCells = new();
    private readonly List<BoxVolume> gridDirty = new();
    private readonly List<BoxVolume> contactDirty = new();
    private readonly List<(BoxVolume a, BoxVolume b)> began = new();
    private readonly List<BoxVolume> scratch = new();
    private int stamp;

    // Every contact is two nodes of one store, one in the chain of each volume. The store keeps room for a few
    // contacts per volume of the scene and grows as volumes are laid, so a volume touching more at once than
    // it ever has (the hero among a crowd of triggers) still makes nothing. The grid keeps spare cells the
    // same way, so volumes moving into cells nobody has filled before make none either.
    // A cell takes the volumes laid in it with room for a few movers (the hero, an enemy, a platform) to pass
    // through; a part laid switched off and first switched on in play takes no more room than it needs.
    private const int NodesPerVolume = 4, CellsPerVolume = 2, MoverRoom = 4;
    // A cell is made with room for a part first switched on in play (a flame) and the movers beside it.
    private const int CellRoom = 4 + MoverRoom;
    private int cellsMade;
    private BoxVolume?[] contactOther = [];
    private int[] contactNext = [];
    private int freeContact = -1;
    private int expectedVolumes;

    internal int Count { get; private set; }

    private static bool[] CreateMatrix()
    {
        var m = new bool[32 * 32];
        Array.Fill(m, true);
        return m;
    }

    internal static void SetLayersCollide(int a, int b, bool collide)
    {
        layerMatrix[a * 32 + b] = collide;
        layerMatrix[b * 32 + a] = collide;
    }

    internal static bool LayersCollide(int a, int b) => layerMatrix[a * 32 + b];

    internal void Add(BoxVolume v)
    {
        if (v.registered) return;
        v.registered = true;
        Count++;
        Moved(v);
    }

    internal void Remove(BoxVolume v)
    {
        if (!v.registered) return;
        v.registered = false;
        Count--;
        if (v.inGrid) Unfile(v);
        for (int n = v.firstContact; n >= 0;)
        {
            Unlink(contactOther[n]!, v);
            int next = contactNext[n];
            FreeNode(n);
            n = next;
        }
        v.firstContact = -1;
    }

    /// <summary>A volume entered the scene: keep room for its contacts.</summary>
    internal void Expect()
    {
        expectedVolumes++;
        // Every volume may move, appear or be gathered at once (a board's flames lighting together).
        gridDirty.EnsureCapacity(expectedVolumes);
        contactDirty.EnsureCapacity(expectedVolumes);
        scratch.EnsureCapacity(expectedVolumes);
        int wanted = expectedVolumes * NodesPerVolume;
        if (contactOther.Length < wanted) GrowContacts(Math.Max(wanted, contactOther.Length * 2));
        int cells = expectedVolumes * CellsPerVolume;
        if (cellsMade >= cells) return;
        grid.EnsureCapacity(cells);
        for (; cellsMade < cells; cellsMade++) spareCells.Push(new List<BoxVolume>(CellRoom));
    }

    /// <summary>A volume left for good; the room stays for the next one laid.</summary>
    internal void Forget() => expectedVolumes = Math.Max(0, expectedVolumes - 1);

    private void GrowContacts(int size)
    {
        int old = contactOther.Length;
        Array.Resize(ref contactOther, size);
        Array.Resize(ref contactNext, size);
        began.EnsureCapacity(size / 2); // a pass can begin at most every contact the store holds
        for (int n = size - 1; n >= old; n--) FreeNode(n);
    }

    private void FreeNode(int n)
    {
        contactOther[n] = null;
        contactNext[n] = freeContact;
        freeContact = n;
    }

    private bool Touching(BoxVolume v, BoxVolume o)
    {
        for (int n = v.firstContact; n >= 0; n = contactNext[n])
            if (contactOther[n] == o) return true;
        return false;
    }

    private void Link(BoxVolume v, BoxVolume o)
    {
        if (freeContact < 0) GrowContacts(Math.Max(16, contactOther.Length * 2));
        int n = freeContact;
        freeContact = contactNext[n];
        contactOther[n] = o;
        contactNext[n] = v.firstContact;
        v.firstContact = n;
    }

    private void Unlink(BoxVolume v, BoxVolume o)
    {
        for (int n = v.firstContact, prev = -1; n >= 0; prev = n, n = contactNext[n])
        {
            if (contactOther[n] != o) continue;
            if (prev < 0) v.firstContact = contactNext[n];
            else contactNext[prev] = contactNext[n];
            FreeNode(n);
            return;
        }
    }

    internal void Moved(BoxVolume v)
    {
        if (!v.gridDirty) { v.gridDirty = true; gridDirty.Add(v); }
        if (!v.contactDirty) { v.contactDirty = true; contactDirty.Add(v); }
    }

    /// <summary>Re-files every volume that moved since the last query.</summary>
    private void Sync()
    {
        long frame = Engine.Current?.Clock.frameCount ?? 0;
        for (int i = 0; i < gridDirty.Count; i++)
        {
            var v = gridDirty[i];
            v.gridDirty = false;
            if (!v.registered) continue;
            var box = v.WorldBox;
            var half = box.AabbHalf;
            Cells(box.Center - half, box.Center + half, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            if (v.inGrid && x0 == v.minX && y0 == v.minY && z0 == v.minZ && x1 == v.maxX && y1 == v.maxY && z1 == v.maxZ) continue;
            if (v.inGrid) Unfile(v);
            v.minX = x0; v.minY = y0; v.minZ = z0; v.maxX = x1; v.maxY = y1; v.maxZ = z1;
            bool laid = v.laidInFrame >= frame - 1; // laid in this frame or the one before, which starts its pieces
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        long key = Key(x, y, z);
                        if (!grid.TryGetValue(key, out var list))
                            grid[key] = list = spareCells.Count > 0 ? spareCells.Pop() : NewCell();
                        list.Add(v);
                        if (laid) list.EnsureCapacity(list.Count + MoverRoom);
                    }
            v.inGrid = true;
        }
        gridDirty.Clear();
    }

    private List<BoxVolume> NewCell()
    {
        cellsMade++;
        return new List<BoxVolume>(CellRoom);
    }

    private void Unfile(BoxVolume v)
    {
        for (int x = v.minX; x <= v.maxX; x++)
            for (int y = v.minY; y <= v.maxY; y++)
                for (int z = v.minZ; z <= v.maxZ; z++)
                {
                    long key = Key(x, y, z);
                    if (!grid.TryGetValue(key, out var list)) continue;
                    list.Remove(v);
                    if (list.Count > 0) continue;
                    grid.Remove(key);
                    spareCells.Push(list);
                }
        v.inGrid = false;
    }

    private static void Cells(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = (int)MathF.Floor(min.X / CellSize); y0 = (int)MathF.Floor(min.Y / CellSize); z0 = (int)MathF.Floor(min.Z / CellSize);
        x1 = (int)MathF.Floor(max.X / CellSize); y1 = (int)MathF.Floor(max.Y / CellSize); z1 = (int)MathF.Floor(max.Z / CellSize);
    }

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    /// <summary>Collects each live volume whose grid cells touch the box min..max, once.</summary>
    private void Gather(Vector3 min, Vector3 max, List<BoxVolume> into)
    {
        into.Clear();
        stamp++;
        Cells(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!grid.TryGetValue(Key(x, y, z), out var list)) continue;
                    foreach (var v in list)
                    {
                        if (v.stamp == stamp) continue;
                        v.stamp = stamp;
                        into.Add(v);
                    }
                }
    }

    internal bool LineCast(Vector3 from, Vector3 to, LayerMask mask, out LineHit hit)
    {
        Sync();
        Gather(Vector3.Min(from, to), Vector3.Max(from, to), scratch);
        float best = float.MaxValue;
        BoxVolume? nearest = null;
        foreach (var v in scratch)
        {
            if (!mask.Contains(v.SceneObject.Layer)) continue;
            var box = v.WorldBox;
            if (box.Contains(from)) continue;
            if (box.Intersect(from, to, out float f) && f < best)
            {
                best = f;
                nearest = v;
            }
        }
        scratch.Clear();
        if (nearest == null) { hit = default; return false; }
        var point = Vector3.Lerp(from, to, best);
        hit = new LineHit(nearest, point, Vector3.Distance(from, point));
        return true;
    }

    /// <summary>
    /// Finds overlaps that began since the last pass among the volumes that moved or appeared, drops
    /// overlaps that ended, then reports each new contact once to the behaviours of both objects.
    /// </summary>
    internal void RunContacts()
    {
        Sync();
        for (int i = 0; i < contactDirty.Count; i++)
        {
            var v = contactDirty[i];
            v.contactDirty = false;
            if (!v.registered) continue;
            var box = v.WorldBox;
            for (int n = v.firstContact, prev = -1; n >= 0;)
            {
                var other = contactOther[n]!;
                int next = contactNext[n];
                if (other.registered && box.Overlaps(other.WorldBox)) { prev = n; n = next; continue; }
                if (prev < 0) v.firstContact = next;
                else contactNext[prev] = next;
                FreeNode(n);
                Unlink(other, v);
                n = next;
            }
            var half = box.AabbHalf;
            Gather(box.Center - half, box.Center + half, scratch);
            foreach (var o in scratch)
            {
                // Contacts are between two objects: an object's own volumes never touch each other.
                if (o.SceneObject == v.SceneObject || (!v.IsTrigger && !o.IsTrigger)) continue;
                if (!LayersCollide(v.SceneObject.Layer, o.SceneObject.Layer)) continue;
                if (Touching(v, o) || !box.Overlaps(o.WorldBox)) continue;
                Link(v, o);
                Link(o, v);
                began.Add((v, o));
            }
        }
        contactDirty.Clear();
        scratch.Clear();

        for (int i = 0; i < began.Count; i++)
        {
            var (a, b) = began[i];
            // Both sides hear of the contact, even when the first one's handler has already put its object away
            // (a bullet going back to the pool still hits).
            bool aLive = a.registered, bLive = b.registered;
            if (!aLive || !bLive) continue;
            Report(a, b);
            if (b.registered) Report(b, a);
        }
        began.Clear();
    }

    private static void Report(BoxVolume self, BoxVolume other)
    {
        // Components are only ever added, so the ones there now are walked in place; one added by a handler
        // hears of the next contact.
        var components = self.SceneObject.components;
        for (int i = 0, count = components.Count; i < count; i++)
        {
            if (components[i] is not Behaviour r || (r.kinds & BehaviourKinds.Trigger) == 0 || !r.IsActiveAndEnabled) continue;
            try { r.OnTriggerContact(other); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"{r.GetType().Name} on '{r.SceneObject.Name}' failed on a contact: {e}");
            }
        }
    }
}
