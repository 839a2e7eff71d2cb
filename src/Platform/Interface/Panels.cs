namespace Quor.Platform;

/// <summary>
/// One panel open at a time over a screen, with the dialogs it opens standing over it. The one on top
/// takes every input: the pointer and named clicks reach nothing under it, the keyboard stays inside it
/// (it keeps a <see cref="FocusScope"/>), and Escape closes it when nothing inside it answers Escape
/// itself. A panel hidden some other way counts as closed, so the gate never holds on to one.
/// </summary>
public sealed class ModalGate : Component
{
    private readonly List<SceneObject> open = new();

    /// <summary>A panel opened or closed through the gate.</summary>
    public event Action? Changed;

    /// <summary>The panel or dialog on top; null when none is open.</summary>
    public SceneObject? Top
    {
        get
        {
            open.RemoveAll(static p => !p.Exists() || !p.ActiveInHierarchy);
            return open.Count > 0 ? open[^1] : null;
        }
    }

    public bool IsOpen => Top != null;

    /// <summary>Opens a panel, unless one is open already (then nothing changes and the answer is false).</summary>
    public bool Open(SceneObject panel)
    {
        if (IsOpen) return false;
        OpenOver(panel);
        return true;
    }

    /// <summary>Opens a dialog over whatever is open (or alone); it is the top one until it closes.</summary>
    public void OpenOver(SceneObject panel)
    {
        if (!panel.TryGet<FocusScope>(out _)) panel.Add<FocusScope>();
        open.Remove(panel);
        open.Add(panel);
        panel.SetActive(true);
        Changed?.Invoke();
    }

    /// <summary>Closes a panel and whatever stands over it; one that is not open is left alone.</summary>
    public void Close(SceneObject panel)
    {
        int at = open.IndexOf(panel);
        if (at < 0) return;
        for (int i = open.Count - 1; i >= at; i--)
        {
            open[i].SetActive(false);
            open.RemoveAt(i);
        }
        Changed?.Invoke();
    }

    /// <summary>Closes the top one (what Escape does); nothing when none is open.</summary>
    public void CloseTop()
    {
        if (Top is { } top) Close(top);
    }

    /// <summary>Whether input may reach <paramref name="obj"/>: no panel is open, or it lies inside the top one.</summary>
    public bool Admits(SceneObject obj) => Top is not { } top || obj.Transform.IsChildOf(top.Transform);

    /// <summary>The gate nearest above <paramref name="panel"/>, if any.</summary>
    public static ModalGate? Above(SceneObject panel)
    {
        for (var t = panel.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.TryGet<ModalGate>(out var gate)) return gate;
        return null;
    }

    /// <summary>Opens a panel through the gate above it (false while another is open), or simply shows it where there is none.</summary>
    public static bool OpenPanel(SceneObject panel)
    {
        if (Above(panel) is { } gate) return gate.Open(panel);
        panel.SetActive(true);
        return true;
    }

    /// <summary>Shows a dialog over whatever is open, through the gate above it where there is one.</summary>
    public static void OpenDialog(SceneObject? dialog)
    {
        if (dialog == null) return;
        if (Above(dialog) is { } gate) gate.OpenOver(dialog);
        else dialog.SetActive(true);
    }

    /// <summary>Closes a panel or dialog (and what stands over it) through the gate above it, or simply hides it.</summary>
    public static void ClosePanel(SceneObject? panel)
    {
        if (panel == null) return;
        if (Above(panel) is { } gate) gate.Close(panel);
        panel.SetActive(false);
    }

    internal override void Activated()
    {
        var list = SceneObject.scene!.gates;
        if (!list.Contains(this)) list.Add(this);
    }

    /// <summary>Whether every gate of the scene lets input reach <paramref name="obj"/>.</summary>
    internal static bool AdmitsInput(Scene scene, SceneObject obj)
    {
        foreach (var gate in scene.gates)
            if (gate.Exists() && !gate.Admits(obj)) return false;
        return true;
    }

    /// <summary>Escape that nothing answered: the top panel of the first gate with one open closes.</summary>
    internal static bool Escape(Scene scene)
    {
        foreach (var gate in scene.gates)
            if (gate.Exists() && gate.Top is { } top)
            {
                gate.Close(top);
                return true;
            }
        return false;
    }
}

/// <summary>
/// A row of tabs over pages: one tab is chosen at a time, it shows its lit face instead of its plain
/// one, and its page (if it has one) is the only page showing. Each tab's buttons call <see cref="Show"/>
/// with its index; <see cref="onShown"/> tells whoever fills the page.
/// </summary>
public sealed class TabStrip : Component
{
    /// <summary>Per tab: its plain face (a button), its lit face, and its page; any may be missing.</summary>
    public SceneObject?[] faces = [];
    public SceneObject?[] litFaces = [];
    public SceneObject?[] pages = [];

    /// <summary>The chosen tab's index, after it was shown.</summary>
    public EventList<int> onShown = new();

    /// <summary>The tab chosen last; -1 before any was.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>Chooses tab <paramref name="index"/> (one out of range is clamped to the row).</summary>
    public void Show(int index)
    {
        int count = Math.Max(faces.Length, Math.Max(litFaces.Length, pages.Length));
        if (count == 0) return;
        Current = Math.Clamp(index, 0, count - 1);
        for (int i = 0; i < count; i++)
        {
            bool chosen = i == Current;
            At(faces, i)?.SetActive(!chosen);
            At(litFaces, i)?.SetActive(chosen);
            At(pages, i)?.SetActive(chosen);
        }
        onShown.Invoke(Current);
    }

    private static SceneObject? At(SceneObject?[] list, int i) => i < list.Length ? list[i] : null;
}
