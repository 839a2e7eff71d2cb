namespace Quor.Platform;

/// <summary>Marks a non-public field as authored: templates copy it when they are instantiated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>Marks a public field as run-time state that an instantiated copy does not inherit.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute;

/// <summary>
/// Marks an operation a behaviour calls later by name (<see cref="Behaviour.Invoke"/>): the call is bound
/// when the behaviour's kind is first laid, not the first time it comes due in the middle of play.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DelayedAttribute : Attribute;

/// <summary>
/// A piece of data or behaviour attached to a scene object. Public fields (and fields marked
/// <see cref="AuthoredAttribute"/>) are its authored settings; instantiation copies them.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>False once the owning object has been destroyed.</summary>
    public bool Exists() => owner != null && !owner.destroyed;

    public T? Get<T>() where T : class => SceneObject.Get<T>();

    internal void Attach(SceneObject obj)
    {
        if (owner != null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{owner.Name}'.");
        owner = obj;
    }

    /// <summary>Platform hook: the owning object became active in the scene.</summary>
    internal virtual void Activated() { }

    /// <summary>Platform hook: the owning object became inactive or is being destroyed.</summary>
    internal virtual void Deactivated() { }

    /// <summary>Platform hook: the owning object survives a scene load and is moving to the next scene.</summary>
    internal virtual void LeftScene() { }

    /// <summary>
    /// Platform hook: the component was put into <paramref name="scene"/>, built there, moved there at a load
    /// or added to an object already in it. Indexes make room for it here, not when it first shows in play.
    /// </summary>
    internal virtual void EnteredScene(Scene scene) { }

    /// <summary>Platform hook: the owning object is being destroyed.</summary>
    internal virtual void Destroyed() { }
}
