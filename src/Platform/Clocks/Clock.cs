using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Quor.Platform;

/// <summary>
/// Time keeping plus everything that runs on it: timed sequences, delayed and repeating calls by
/// name, and delayed destructions. Entries are pooled so that steady play allocates nothing here.
/// </summary>
internal sealed class Clock
{
    internal float delta, unscaledDelta, scale = 1f;
    internal double now, unscaledNow;
    internal long frameCount;

    private readonly List<SequenceEntry> sequences = new();
    private readonly Stack<SequenceEntry> freeSequences = new();
    private readonly List<InvokeEntry> invokes = new();
    private readonly Stack<InvokeEntry> freeInvokes = new();
    private readonly List<(SceneObject obj, double due)> destroys = new();
    private int nextId = 1;

    private static readonly Dictionary<(Type, string), Action<Behaviour>?> operations = new();

    internal sealed class SequenceEntry
    {
        internal int id;
        internal Behaviour? owner;
        internal IEnumerator? routine;
        internal readonly Stack<IEnumerator> outer = new();
        internal double waitUntil;
        internal bool waitReal;
        internal Sequence waitFor;
        // The frame in which the sequence ran to its first yield; it first resumes in a later frame.
        internal long startedFrame;
    }

    private sealed class InvokeEntry
    {
        internal Behaviour? owner;
        internal string name = "";
        internal Action<Behaviour>? call;
        internal double due;
        internal float period;
        internal bool live;
    }

    internal void BeginFrame(float dt)
    {
        unscaledDelta = dt;
        delta = dt * scale;
        unscaledNow += dt;
        now += delta;
        frameCount++;
    }

    // ---- sequences ---------------------------------------------------------------------------

    private int sequencesMade, invokesMade;

    /// <summary>
    /// A free entry. When more run at once than ever before the pool doubles (by 32 at least: a board's hazards set off together), and the
    /// running list and the free stack are given room for all of it.
    /// </summary>
    private static T Take<T>(List<T> running, Stack<T> free, ref int made) where T : class, new()
    {
        if (free.Count == 0) Grow(running, free, ref made, Math.Max(32, made));
        return free.Pop();
    }

    private static void Grow<T>(List<T> running, Stack<T> free, ref int made, int more) where T : class, new()
    {
        made += more;
        running.EnsureCapacity(made);
        free.EnsureCapacity(made);
        for (int i = 0; i < more; i++) free.Push(new T());
    }

    /// <summary>
    /// Something is being laid: the pools keep twice what runs now, so that the peaks of the play that
    /// follows (a board's hazards all under way at once) take entries made here.
    /// </summary>
    internal void KeepRoom()
    {
        KeepRoom(sequences, freeSequences, ref sequencesMade);
        KeepRoom(invokes, freeInvokes, ref invokesMade);
    }

    // What is out counts entries still waiting to be handed back at the end of the frame, not only those running.
    private static void KeepRoom<T>(List<T> running, Stack<T> free, ref int made) where T : class, new()
    {
        int wanted = 2 * (made - free.Count);
        if (made < wanted) Grow(running, free, ref made, wanted - made);
    }

    internal Sequence StartSequence(Behaviour owner, IEnumerator routine)
    {
        if (!owner.Exists() || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"A timed sequence of {owner.GetType().Name} on '{owner.SceneObject.Name}' was not started: the object is inactive.");
            return default;
        }
        var e = Take(sequences, freeSequences, ref sequencesMade);
        e.id = nextId++;
        e.owner = owner;
        e.routine = routine;
        e.outer.Clear();
        e.waitUntil = 0;
        e.waitFor = default;
        sequences.Add(e);
        var handle = new Sequence(e);
        e.startedFrame = frameCount;
        Advance(e);
        return handle;
    }

    internal void StopSequence(Sequence s)
    {
        if (s.IsRunning) End(s.entry!);
    }

    internal void StopSequences(Behaviour owner)
    {
        foreach (var e in sequences)
            if (e.owner == owner && e.routine != null) End(e);
    }

    private static void End(SequenceEntry e)
    {
        e.routine = null;
        e.owner = null;
        e.outer.Clear();
    }

    /// <summary>Resumes every sequence that is due; one started earlier in this frame waits for the next.</summary>
    internal void RunSequences()
    {
        int count = sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var e = sequences[i];
            if (e.routine == null) continue;
            if (e.startedFrame == frameCount) continue;
            if (e.owner == null || !e.owner.Exists() || !e.owner.SceneObject.ActiveInHierarchy) { End(e); continue; }
            if (e.waitFor.IsRunning) continue;
            if (e.waitUntil > 0 && (e.waitReal ? unscaledNow : now) < e.waitUntil) continue;
            e.waitUntil = 0;
            Advance(e);
        }
        // Recycle finished entries, keeping the order of the live ones.
        int write = 0;
        for (int i = 0; i < sequences.Count; i++)
        {
            var e = sequences[i];
            if (e.routine != null) sequences[write++] = e;
            else { e.id = 0; freeSequences.Push(e); }
        }
        sequences.RemoveRange(write, sequences.Count - write);
    }

    private void Advance(SequenceEntry e)
    {
        while (e.routine != null)
        {
            bool more;
            try { more = e.routine.MoveNext(); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"A timed sequence of {e.owner?.GetType().Name} on '{e.owner?.SceneObject.Name}' failed: {ex}");
                End(e);
                return;
            }
            if (e.routine == null) return; // stopped from inside
            if (!more)
            {
                if (e.outer.Count > 0) { e.routine = e.outer.Pop(); continue; }
                End(e);
                return;
            }
            switch (e.routine.Current)
            {
                case null:
                    return;
                case Wait w:
                    e.waitReal = w.RealTime;
                    e.waitUntil = (w.RealTime ? unscaledNow : now) + Math.Max(w.Seconds, 0f);
                    if (w.Seconds <= 0f) e.waitUntil = double.Epsilon;
                    return;
                case IEnumerator nested:
                    e.outer.Push(e.routine);
                    e.routine = nested;
                    continue;
                case Sequence other:
                    e.waitFor = other;
                    return;
                default:
                    return;
            }
        }
    }

    // ---- delayed and repeating calls -----------------------------------------------------------

    internal void Invoke(Behaviour owner, string name, float delay, float period)
    {
        var call = Resolve(owner.GetType(), name);
        if (call == null)
        {
            Log.Error($"{owner.GetType().Name} has no parameterless operation named \"{name}\" to call.");
            return;
        }
        var e = Take(invokes, freeInvokes, ref invokesMade);
        e.owner = owner;
        e.name = name;
        e.call = call;
        e.due = now + Math.Max(delay, 0f);
        e.period = period;
        e.live = true;
        invokes.Add(e);
    }

    internal void CancelInvoke(Behaviour owner, string? name)
    {
        foreach (var e in invokes)
            if (e.live && e.owner == owner && (name == null || e.name == name)) e.live = false;
    }

    internal bool IsInvoking(Behaviour owner, string name)
    {
        foreach (var e in invokes)
            if (e.live && e.owner == owner && e.name == name) return true;
        return false;
    }

    /// <summary>Runs the calls that are due, in the order they were asked for.</summary>
    internal void RunInvokes()
    {
        int count = invokes.Count;
        for (int i = 0; i < count; i++)
        {
            var e = invokes[i];
            // A repeating call that fell behind catches up, but never more than a few times per frame.
            for (int guard = 0; e.live && now >= e.due && guard < 8; guard++)
            {
                if (e.owner == null || !e.owner.Exists()) { e.live = false; break; }
                if (e.period < 0f) e.live = false;
                else e.due += e.period;
                try { e.call!(e.owner); }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Log.Error($"{e.owner.GetType().Name}.{e.name} on '{e.owner.SceneObject.Name}' failed: {ex}");
                }
            }
        }
        int write = 0;
        for (int i = 0; i < invokes.Count; i++)
        {
            var e = invokes[i];
            if (e.live) invokes[write++] = e;
            else { e.owner = null; e.call = null; freeInvokes.Push(e); }
        }
        invokes.RemoveRange(write, invokes.Count - write);
    }

    /// <summary>Binds the operations of a behaviour kind marked <see cref="DelayedAttribute"/>.</summary>
    internal static void BindDelayed(Type type)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (method.IsDefined(typeof(DelayedAttribute), inherit: false)) Resolve(type, method.Name);
    }

    private static Action<Behaviour>? Resolve(Type type, string name)
    {
        if (operations.TryGetValue((type, name), out var cached)) return cached;
        MethodInfo? method = null;
        for (var t = type; t != null && method == null; t = t.BaseType)
            method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                       BindingFlags.DeclaredOnly, Type.EmptyTypes);
        Action<Behaviour>? call = null;
        // Bound straight to the operation, which takes a fraction of what compiling a call would: the first
        // delayed call of a kind comes in the middle of play (the first floor to give way).
        if (method?.ReturnType == typeof(void))
            call = (Action<Behaviour>)bindOpen.MakeGenericMethod(type).Invoke(null, [method])!;
        else if (method != null)
        {
            var p = Expression.Parameter(typeof(Behaviour), "b");
            call = Expression.Lambda<Action<Behaviour>>(Expression.Call(Expression.Convert(p, type), method), p).Compile();
        }
        operations[(type, name)] = call;
        return call;
    }

    private static readonly MethodInfo bindOpen = typeof(Clock).GetMethod(nameof(BindOpen), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Behaviour> BindOpen<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }

    /// <summary>Forgets the sequences and calls of destroyed behaviours at once (a scene was unloaded), so they hold nothing alive.</summary>
    internal void DropGoneOwners()
    {
        foreach (var e in sequences)
            if (e.routine != null && (e.owner == null || !e.owner.Exists())) End(e);
        int write = 0;
        for (int i = 0; i < sequences.Count; i++)
        {
            var e = sequences[i];
            if (e.routine != null) sequences[write++] = e;
            else { e.id = 0; freeSequences.Push(e); }
        }
        sequences.RemoveRange(write, sequences.Count - write);

        write = 0;
        for (int i = 0; i < invokes.Count; i++)
        {
            var e = invokes[i];
            if (e.live && e.owner != null && e.owner.Exists()) invokes[write++] = e;
            else { e.live = false; e.owner = null; e.call = null; freeInvokes.Push(e); }
        }
        invokes.RemoveRange(write, invokes.Count - write);
    }

    // ---- delayed destruction and teardown ----------------------------------------------------

    internal void DestroyLater(SceneObject obj, float delay) => destroys.Add((obj, now + delay));

    internal void RunDestroyTimers(Engine engine)
    {
        for (int i = destroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = destroys[i];
            if (obj.destroyed) { destroys.RemoveAt(i); continue; }
            if (now < due) continue;
            destroys.RemoveAt(i);
            engine.QueueDestroy(obj);
        }
    }
}
