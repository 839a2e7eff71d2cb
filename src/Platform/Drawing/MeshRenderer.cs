namespace Quor.Platform;

/// <summary>Draws a mesh with a material at its object's world placement.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh mesh = Mesh.Box;
    public Material? material;
    /// <summary>
    /// Drawn as a flat silhouette wherever something in front hides it: the hero is never lost behind
    /// a wall or a block. Only opaque pieces show through.
    /// </summary>
    public bool outlineWhenHidden;
    [Authored] private bool enabled = true;
    internal bool listed;
    private bool awaited;

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>True when the renderer should be drawn this frame.</summary>
    public bool IsVisible => enabled && material != null && SceneObject.ActiveInHierarchy;

    // A part laid now may first show long after, in the middle of play: the scene's list keeps room for it from here.
    internal override void EnteredScene(Scene scene)
    {
        if (listed || awaited) return;
        awaited = true;
        scene.awaitedRenderers++;
        scene.renderers.Reserve(scene.awaitedRenderers);
    }

    // Listed from its first activation until destruction; parked (inactive) renderers are skipped when drawing.
    internal override void Activated()
    {
        if (listed) return;
        listed = true;
        var scene = SceneObject.scene!;
        NoLongerAwaited(scene);
        scene.renderers.Add(this);
    }

    internal override void LeftScene() => listed = awaited = false;

    internal override void Destroyed()
    {
        var scene = SceneObject.scene;
        if (scene == null) return;
        if (listed) scene.renderers.NoteRemoval();
        NoLongerAwaited(scene);
    }

    private void NoLongerAwaited(Scene scene)
    {
        if (!awaited) return;
        awaited = false;
        scene.awaitedRenderers--;
    }
}
