using System.Linq.Expressions;
using System.Reflection;

namespace Quor.Platform;

/// <summary>
/// A listener bound when a scene or template is built: a public operation of a component, called by
/// name, optionally with a constant argument. Instantiation re-points it at the copied component.
/// </summary>
public sealed class BoundListener
{
    public BoundListener(Component target, string operation, object? argument = null, bool hasArgument = false)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        HasArgument = hasArgument || argument != null;
    }

    public Component Target { get; }
    public string Operation { get; }
    public object? Argument { get; }
    public bool HasArgument { get; }
    internal Delegate? call;
    internal bool resolved;

    internal BoundListener Retarget(Component target) => new(target, Operation, Argument, HasArgument);
}

/// <summary>Compiles calls of named operations once per type, so that firing an event list allocates nothing.</summary>
internal static class BoundCalls
{
    private static readonly Dictionary<(Type, string, Type?), Delegate?> cache = new();

    /// <summary>Action&lt;object&gt; for a parameterless operation, Action&lt;object, TArg&gt; for one argument.</summary>
    internal static Delegate? Resolve(Type type, string name, Type? argType)
    {
        if (cache.TryGetValue((type, name, argType), out var d)) return d;
        MethodInfo? method = null;
        var parameters = argType == null ? Type.EmptyTypes : new[] { argType };
        for (var t = type; t != null && method == null; t = t.BaseType)
            method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly, parameters);
        if (method != null)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var instance = Expression.Convert(target, type);
            if (argType == null)
                d = Expression.Lambda<Action<object>>(Expression.Call(instance, method), target).Compile();
            else
            {
                var arg = Expression.Parameter(argType, "arg");
                var actionType = typeof(Action<,>).MakeGenericType(typeof(object), argType);
                d = Expression.Lambda(actionType, Expression.Call(instance, method, arg), target, arg).Compile();
            }
        }
        cache[(type, name, argType)] = d;
        return d;
    }
}

/// <summary>Base of the event lists: bound listeners plus listeners added at run time.</summary>
public abstract class EventListBase
{
    protected readonly List<BoundListener> bound = new();

    public IReadOnlyList<BoundListener> Bound => bound;

    /// <summary>Binds a public operation of a component, as a scene would.</summary>
    public void Bind(Component target, string operation) => Add(new BoundListener(target, operation));

    /// <summary>Binds a public one-argument operation with a fixed argument.</summary>
    public void Bind<TArg>(Component target, string operation, TArg argument) =>
        Add(new BoundListener(target, operation, argument, true));

    internal abstract EventListBase CopyWith(Func<Component, Component> remap);

    protected void CopyBound(EventListBase into, Func<Component, Component> remap)
    {
        foreach (var l in bound) into.Add(l.Retarget(remap(l.Target)));
    }

    // The call of a listener's operation is compiled as it is bound, while the scene or the board is built,
    // so that the first firing in play (the first pot broken) compiles nothing.
    private void Add(BoundListener l)
    {
        bound.Add(l);
        if (l.HasArgument) BoundCalls.Resolve(l.Target.GetType(), l.Operation, l.Argument?.GetType() ?? typeof(object));
        else CompileAhead(l);
    }

    /// <summary>Compiles the call a listener without a fixed argument will take.</summary>
    protected virtual void CompileAhead(BoundListener l) => BoundCalls.Resolve(l.Target.GetType(), l.Operation, null);

    /// <summary>Calls one bound listener without the list's own argument; returns false when it does not fit.</summary>
    protected static bool CallFixed(BoundListener l)
    {
        if (!l.Target.Exists()) return true;
        if (!l.resolved)
        {
            l.resolved = true;
            if (!l.HasArgument) l.call = BoundCalls.Resolve(l.Target.GetType(), l.Operation, null);
            else
            {
                var argType = l.Argument?.GetType() ?? typeof(object);
                var withArgument = BoundCalls.Resolve(l.Target.GetType(), l.Operation, argType);
                // The fixed argument is closed over once, so that firing the listener allocates nothing.
                if (withArgument != null)
                    l.call = (Delegate)fixArgument.MakeGenericMethod(argType).Invoke(null, [withArgument, l.Argument])!;
            }
            if (l.call == null)
                Log.Error($"Event listener {l.Target.GetType().Name}.{l.Operation} on '{l.Target.SceneObject.Name}' does not exist.");
        }
        if (l.call is Action<object> call) call(l.Target);
        return true;
    }

    private static readonly MethodInfo fixArgument =
        typeof(EventListBase).GetMethod(nameof(FixArgument), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<object> FixArgument<TArg>(Action<object, TArg> call, TArg argument) => target => call(target, argument);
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

    protected override void CompileAhead(BoundListener l)
    {
        if (BoundCalls.Resolve(l.Target.GetType(), l.Operation, typeof(T)) == null) base.CompileAhead(l);
    }

    public void Invoke(T value)
    {
        for (int i = 0; i < bound.Count; i++)
        {
            var l = bound[i];
            if (l.HasArgument) { CallFixed(l); continue; }
            if (!l.Target.Exists()) continue;
            if (!l.resolved)
            {
                l.resolved = true;
                l.call = BoundCalls.Resolve(l.Target.GetType(), l.Operation, typeof(T)) ??
                         BoundCalls.Resolve(l.Target.GetType(), l.Operation, null);
                if (l.call == null)
                    Log.Error($"Event listener {l.Target.GetType().Name}.{l.Operation} on '{l.Target.SceneObject.Name}' does not exist.");
            }
            if (l.call is Action<object, T> withArg) withArg(l.Target, value);
            else if (l.call is Action<object> without) without(l.Target);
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
