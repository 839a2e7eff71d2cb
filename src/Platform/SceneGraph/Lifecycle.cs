/*
 * Drives objects and their components through the scene lifecycle, turning changes of active state
 * into the creation, enable, start, disable and destruction steps of behaviours. RefreshActive
 * walks a tree and hands each changed object to BecameActive or BecameInactive, which work through
 * its components; Activate creates a behaviour on its first activation and Enable queues its
 * start, which Start carries out later. Flags on the behaviour (createdCalled, enabledCalled,
 * startQueued, started) keep steps from repeating, and they are set before the step runs because a
 * step may call back into this code. Steps run through Guard, so a failing one is logged and the
 * walk goes on.
 */
using System.Reflection;

namespace Quor.Platform;

/// <summary>Carries scene objects through activation, deactivation, entering a scene and destruction.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// Also records which types have had their delayed calls bound, since KindsOf binds them only
    /// on a cache miss.
    /// </summary>
    private static readonly Dictionary<Type, BehaviourKinds> kindsByType = new();

    internal static void RefreshActive(SceneObject obj, bool parentActive)
    {
        bool now = parentActive && obj.ActiveSelf;
        // An unchanged object ends the walk here: if a parent comes on while a child is itself
        // switched off, nothing below that child is visited.
        if (now == obj.activeInHierarchy || obj.destroyed) return;
        obj.activeInHierarchy = now;
        if (obj.scene != null)
        {
            if (now) BecameActive(obj);
            else BecameInactive(obj);
        }
        var children = obj.Transform.children;
        // Reads the flag again instead of using the local value, because a step run above may have
        // switched this object off.
        for (int i = 0; i < children.Count; i++)
            RefreshActive(children[i].SceneObject, obj.activeInHierarchy);
    }

    /// <summary>Puts a tree built outside every scene into <paramref name="scene"/> and runs its creation steps.</summary>
    internal static void EnterScene(SceneObject root, Scene scene, Transform? parent)
    {
        // The whole tree gets its scene before any creation step runs, so a step can already reach
        // the scene from any object in the tree.
        SetScene(root, scene);
        if (parent != null) root.Transform.SetParentDuringClone(parent);
        else scene.roots.Add(root);
        RefreshActive(root, parent == null || parent.SceneObject.activeInHierarchy);
    }

    private static void SetScene(SceneObject obj, Scene scene)
    {
        obj.scene = scene;
        // Starting from inactive makes RefreshActive see a change and run the activation steps.
        obj.activeInHierarchy = false;
        foreach (var c in obj.components) c.EnteredScene(scene);
        foreach (var child in obj.Transform.children) SetScene(child.SceneObject, scene);
    }

    /// <summary>Moves an object that survives a scene load into the new scene, keeping its state.</summary>
    internal static void Relocate(SceneObject root, Scene scene)
    {
        scene.roots.Add(root);
        Relocate(root, scene, true);
    }

    private static void Relocate(SceneObject obj, Scene scene, bool _)
    {
        obj.scene = scene;
        foreach (var c in obj.components)
        {
            // LeftScene must come first: it clears the awaited mark, without which EnteredScene
            // would return early and the new scene would keep no room for a behaviour not yet
            // created.
            c.LeftScene();
            c.EnteredScene(scene);
            if (c is Behaviour b && b.createdCalled)
            {
                scene.Register(b);
                // A start still pending moves to the new scene's queue; the creation and enable
                // steps are not run again.
                if (b.startQueued) scene.startQueue.Add(b);
            }
            if (obj.activeInHierarchy) c.Activated();
        }
        foreach (var child in obj.Transform.children) Relocate(child.SceneObject, scene, true);
    }

    internal static void ComponentAdded(Component c)
    {
        var obj = c.SceneObject;
        c.EnteredScene(obj.scene!);
        if (!obj.activeInHierarchy || obj.destroyed) return;
        Activate(c, obj);
    }

    private static void BecameActive(SceneObject obj)
    {
        var list = obj.components;
        // The count is read on each turn because a step may add components, and the loop stops
        // once a step switches the object off.
        for (int i = 0; i < list.Count && obj.activeInHierarchy; i++) Activate(list[i], obj);
    }

    private static void Activate(Component c, SceneObject obj)
    {
        c.Activated();
        if (c is not Behaviour b) return;
        if (!b.createdCalled)
        {
            b.createdCalled = true;
            b.kinds = KindsOf(b.GetType());
            b.NoLongerAwaited(obj.scene!);
            obj.scene!.Register(b);
            Guard(b, Step.Create);
            // The creation step may have switched off or destroyed its own object, which must then
            // not be enabled.
            if (!obj.activeInHierarchy || obj.destroyed) return;
        }
        if (b.Enabled) Enable(b);
    }

    private static void BecameInactive(SceneObject obj)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Behaviour b)
            {
                if (b.enabledCalled)
                {
                    b.enabledCalled = false;
                    Guard(b, Step.Disable);
                }
                // Sequences stop when the object goes inactive, even for a disabled behaviour;
                // disabling a behaviour alone leaves them running.
                Engine.Current?.Clock.StopSequences(b);
            }
            c.Deactivated();
        }
    }

    internal static void EnabledChanged(Behaviour b)
    {
        if (b.Enabled) Enable(b);
        else if (b.enabledCalled)
        {
            b.enabledCalled = false;
            Guard(b, Step.Disable);
        }
    }

    private static void Enable(Behaviour b)
    {
        // A creation step that switches Enabled off and on again gets here through EnabledChanged
        // first, so the call that follows in Activate must do nothing.
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        Guard(b, Step.Enable);
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            b.SceneObject.scene!.startQueue.Add(b);
        }
    }

    internal static void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        // The disable steps of the whole tree finish before the first destruction step runs.
        if (obj.scene != null && obj.activeInHierarchy) DeactivateTree(obj);
        DestroyTree(obj);
        if (obj.Transform.Parent != null) obj.Transform.DetachForDestroy();
        else obj.scene?.roots.Remove(obj);
    }

    private static void DeactivateTree(SceneObject obj)
    {
        if (!obj.activeInHierarchy) return;
        BecameInactive(obj);
        obj.activeInHierarchy = false;
        foreach (var child in obj.Transform.children) DeactivateTree(child.SceneObject);
    }

    private static void DestroyTree(SceneObject obj)
    {
        // Pending sequences and calls of a destroyed behaviour lapse on their own: the clock skips gone owners.
        foreach (var c in obj.components)
        {
            if (c is Behaviour b && b.createdCalled)
            {
                Guard(b, Step.Destroy);
                // This only counts a removal; the entry stays listed until Compact finds that its
                // object no longer exists, so a walk in progress keeps its indexes.
                obj.scene?.Unregister(b);
            }
            c.Destroyed();
        }
        // Set after the object's own steps, so its components still count as existing while those
        // run.
        obj.destroyed = true;
        foreach (var child in obj.Transform.children) DestroyTree(child.SceneObject);
    }

    internal static void Start(Behaviour b)
    {
        // Cleared even if the start is then skipped, so that a behaviour disabled while queued is
        // queued again by its next Enable.
        b.startQueued = false;
        if (b.started || !b.IsActiveAndEnabled) return;
        b.started = true;
        Guard(b, Step.Start);
    }

    private enum Step { Create, Enable, Disable, Start, Destroy }

    /// <summary>A fault in one component's step is logged and does not stop the frame. (No delegates: objects come and go in numbers.)</summary>
    private static void Guard(Behaviour b, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Create: b.OnCreate(); break;
                case Step.Enable: b.OnEnable(); break;
                case Step.Disable: b.OnDisable(); break;
                case Step.Start: b.OnStart(); break;
                case Step.Destroy: b.OnDestroyed(); break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{b.GetType().Name} on '{b.SceneObject.Name}' failed in its {StepName(step)} step: {e}");
        }
    }

    private static string StepName(Step step) => step switch
    {
        Step.Create => "creation",
        Step.Enable => "enable",
        Step.Disable => "disable",
        Step.Start => "start",
        _ => "destruction",
    };

    /// <summary>
    /// Combines a flag for each overridden step: a type overriding OnFrame and OnTriggerContact
    /// gets 1 | 8 = 9.
    /// </summary>
    internal static BehaviourKinds KindsOf(Type type)
    {
        if (kindsByType.TryGetValue(type, out var kinds)) return kinds;
        kinds = BehaviourKinds.None;
        if (Overrides(type, nameof(Behaviour.OnFrame))) kinds |= BehaviourKinds.Frame;
        if (Overrides(type, nameof(Behaviour.OnAfterFrame))) kinds |= BehaviourKinds.AfterFrame;
        if (Overrides(type, nameof(Behaviour.OnPhysicsStep))) kinds |= BehaviourKinds.Physics;
        if (Overrides(type, nameof(Behaviour.OnTriggerContact))) kinds |= BehaviourKinds.Trigger;
        kindsByType[type] = kinds;
        Clock.BindDelayed(type); // the kind is seen for the first time, while laying
        return kinds;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The lookup finds the most derived version, so an override inherited from a class between
        // this type and Behaviour counts too.
        return method != null && method.DeclaringType != typeof(Behaviour);
    }
}
