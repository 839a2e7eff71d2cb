using System.Reflection;

namespace Quor.Platform;

/// <summary>
/// A listener bound when a scene or template is built: a public operation of a component, called by
/// name, optionally with a constant argument. Instantiation re-points it at the copied component.
/// </summary>
public sealed class BoundListener
{
    internal BoundListener(Component target, string operation, object? argument, Func<Component, Action?>? withArgument)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        this.withArgument = withArgument;
    }

    public Component Target { get; }
    public string Operation { get; }
    public object? Argument { get; }
    public bool HasArgument => withArgument != null;
    // Makes the call with the fixed argument on a target; made where the argument's type is known.
    private readonly Func<Component, Action?>? withArgument;
    // Action, or Action<T> of the list's own argument, on the target itself: made as the listener is bound.
    internal Delegate? call;
    internal bool reported;

    internal Action? CallWithArgument() => withArgument?.Invoke(Target);

    internal BoundListener Retarget(Component target) => new(target, Operation, Argument, withArgument);

    /// <summary>Said once, at the first firing, when the operation was not found.</summary>
    internal void ReportMissing()
    {
        if (reported) return;
        reported = true;
        Log.Error($"Event listener {Target.GetType().Name}.{Operation} on '{Target.SceneObject.Name}' does not exist.");
    }
}

/// <summary>
/// Finds named operations once per type. A listener's call is a delegate on its own target, of types the
/// code names (Action, Action&lt;T&gt;), so that firing allocates nothing and the natively compiled game
/// needs no code made at run time.
/// </summary>
internal static class BoundCalls
{
    private static readonly Dictionary<(Type, string, Type?), MethodInfo?> cache = new();

    private static MethodInfo? Find(Type type, string name, Type? argType)
    {
        if (cache.TryGetValue((type, name, argType), out var method)) return method;
        var parameters = argType == null ? Type.EmptyTypes : new[] { argType };
        for (var t = type; t != null && method == null; t = t.BaseType)
            method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly, parameters);
        if (method != null && method.ReturnType != typeof(void))
        {
            Log.Warning($"{type.Name}.{name} returns a value, which an event listener would drop: it is not bound.");
            method = null;
        }
        cache[(type, name, argType)] = method;
        return method;
    }

    internal static Action? Call(Component target, string name) =>
        Find(target.GetType(), name, null)?.CreateDelegate<Action>(target);

    internal static Action<TArg>? Call<TArg>(Component target, string name) =>
        Find(target.GetType(), name, typeof(TArg))?.CreateDelegate<Action<TArg>>(target);
}

/// <summary>Base of the event lists: bound listeners plus listeners added at run time.</summary>
public abstract class EventListBase
{
    protected readonly List<BoundListener> bound = new();

    public IReadOnlyList<BoundListener> Bound => bound;

    /// <summary>Binds a public operation of a component, as a scene would.</summary>
    public void Bind(Component target, string operation) => Add(new BoundListener(target, operation, null, null));

    /// <summary>Binds a public one-argument operation with a fixed argument.</summary>
    public void Bind<TArg>(Component target, string operation, TArg argument) =>
        Add(new BoundListener(target, operation, argument, t => Fix(BoundCalls.Call<TArg>(t, operation), argument)));

    // The fixed argument is closed over once, so that firing the listener allocates nothing.
    private static Action? Fix<TArg>(Action<TArg>? call, TArg argument) => call == null ? null : () => call(argument);

    internal abstract EventListBase CopyWith(Func<Component, Component> remap);

    protected void CopyBound(EventListBase into, Func<Component, Component> remap)
    {
        foreach (var l in bound) into.Add(l.Retarget(remap(l.Target)));
    }

    // The call is made as the listener is bound, while the scene or the board is built, so that the first
    // firing in play (the first pot broken) makes nothing.
    private void Add(BoundListener l)
    {
        bound.Add(l);
        l.call = l.HasArgument ? l.CallWithArgument() : MakeCall(l.Target, l.Operation);
    }

    /// <summary>The call a listener without a fixed argument takes.</summary>
    protected virtual Delegate? MakeCall(Component target, string operation) => BoundCalls.Call(target, operation);

    /// <summary>Calls one bound listener that takes no argument from the list.</summary>
    protected static void CallFixed(BoundListener l)
    {
        if (!l.Target.Exists()) return;
        if (l.call is Action call) call();
        else l.ReportMissing();
    }
}

/// <summary>An event list without an argument.</summary>
public class EventList : EventListBase
{
    private readonly List<Action> added = new();

    public void AddListener(Action listener) => added.Add(listener);
    public void RemoveListener(Action listener) => added.Remove(listener);
    public void RemoveAllListeners() => added.Clear();
    public int ListenerCount => bound.Count + added.Count;

    public void Invoke()
    {
        for (int i = 0; i < bound.Count; i++) CallFixed(bound[i]);
        for (int i = 0; i < added.Count; i++) added[i]();
    }

    internal override EventListBase CopyWith(Func<Component, Component> remap)
    {
        var copy = (EventList)Activator.CreateInstance(GetType())!;
        CopyBound(copy, remap);
        return copy;
    }
}

/// <summary>An event list whose listeners take one argument.</summary>
public class EventList<T> : EventListBase
{
    private readonly List<Action<T>> added = new();

    public void AddListener(Action<T> listener) => added.Add(listener);
    public void RemoveListener(Action<T> listener) => added.Remove(listener);
    public void RemoveAllListeners() => added.Clear();
    public int ListenerCount => bound.Count + added.Count;

    // An operation taking the list's argument is preferred; one taking none is called without it.
    protected override Delegate? MakeCall(Component target, string operation) =>
        (Delegate?)BoundCalls.Call<T>(target, operation) ?? BoundCalls.Call(target, operation);

    public void Invoke(T value)
    {
        for (int i = 0; i < bound.Count; i++)
        {
            var l = bound[i];
            if (!l.Target.Exists()) continue;
            if (l.call is Action<T> withArg) withArg(value);
            else if (l.call is Action without) without();
            else l.ReportMissing();
        }
        for (int i = 0; i < added.Count; i++) added[i](value);
    }

    internal override EventListBase CopyWith(Func<Component, Component> remap)
    {
        var copy = (EventList<T>)Activator.CreateInstance(GetType())!;
        CopyBound(copy, remap);
        return copy;
    }
}
