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

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>True when the renderer should be drawn this frame.</summary>
    public bool IsVisible => enabled && material != null && SceneObject.ActiveInHierarchy;

    // Listed from its first activation until destruction; parked (inactive) renderers are skipped when drawing.
    internal override void Activated()
    {
        if (listed) return;
        listed = true;
        SceneObject.scene!.renderers.Add(this);
    }

    internal override void LeftScene() => listed = false;

    internal override void Destroyed()
    {
        if (listed) SceneObject.scene?.renderers.NoteRemoval();
    }
}
