using System.Numerics;

namespace Quor.Platform;

/// <summary>
/// A panel or dialog that keeps the keyboard to itself while it is open: Tab, the arrows and the keys
/// bound to buttons reach only the controls inside it, and the focus comes back to where it was when it
/// closes. The scope opened last is the one on top.
/// </summary>
public sealed class FocusScope : Component
{
    private static long opened;

    /// <summary>The control (a button or a slider) that takes the focus when the scope opens; else the first one.</summary>
    public Component? firstSelected;

    internal Component? remembered;
    /// <summary>The ring showed on <see cref="remembered"/> when it was remembered (so it shows there again when the focus comes back).</summary>
    internal bool rememberedShown;
    internal long openedAt;

    internal override void Activated()
    {
        openedAt = ++opened;
        var list = SceneObject.scene!.focusScopes;
        if (!list.Contains(this)) list.Add(this);
    }
}

/// <summary>
/// The keyboard focus: the button or slider that Enter and Space press (or the arrows move), shown
/// with a ring while the keyboard is in use. Pointer use hides the ring; the next key shows it again.
/// </summary>
public static class Focus
{
    private static KeyboardFocus? F => Engine.Current?.Input.focus;

    /// <summary>The focused control, checked against what is open now (null when there is none).</summary>
    public static Component? Current
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null) return null;
            engine.Input.focus.Validate(engine.Scene);
            return engine.Input.focus.current;
        }
    }

    /// <summary>True while the ring is to be drawn round <see cref="Current"/>.</summary>
    public static bool Visible => Current != null && F!.visible;

    /// <summary>Puts the focus on a control and shows the ring.</summary>
    public static void Set(Component? control) => F?.MoveTo(control);
}

/// <summary>The focus of one engine and the way keys move it: Tab in hierarchy order, the arrows by position.</summary>
internal sealed class KeyboardFocus
{
    internal Component? current;
    internal bool visible;
    private Component? rootRemembered;
    private bool rootRememberedShown;
    private readonly List<Component> order = new();

    internal void Reset()
    {
        current = null;
        visible = false;
        rootRemembered = null;
        rootRememberedShown = false;
        order.Clear();
    }

    internal static bool Usable(Component c) =>
        c.Exists() && c.SceneObject.ActiveInHierarchy && c.SceneObject.TryGet<UiRect>(out _) &&
        c switch { Button b => b.interactable && b.focusable, Slider s => s.interactable, _ => false };

    /// <summary>The open scope on top (opened last), or null when none is open.</summary>
    internal static FocusScope? TopScope(Scene scene)
    {
        FocusScope? top = null;
        var list = scene.focusScopes;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.Exists() || !s.SceneObject.ActiveInHierarchy) continue;
            if (top == null || s.openedAt > top.openedAt) top = s;
        }
        return top;
    }

    /// <summary>The nearest scope at or above a control.</summary>
    internal static FocusScope? ScopeOf(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.SceneObject.TryGet<FocusScope>(out var s)) return s;
        return null;
    }

    /// <summary>True when the keyboard may reach the control: it is usable and inside the scope on top.</summary>
    internal static bool Reachable(Component c, FocusScope? top) => Usable(c) && ScopeOf(c) == top;

    internal void MoveTo(Component? control)
    {
        current = control;
        visible = control != null;
        if (control != null) Remember(control, shown: true);
    }

    /// <summary>The pointer was used: the ring hides until the next key.</summary>
    internal void PointerUsed() => visible = false;

    /// <summary>The pointer pressed a control: keyboard use goes on from there, without the ring for now.</summary>
    internal void PointedAt(Component control)
    {
        visible = false;
        if (control is Button { focusable: false }) return; // the ring never goes there: keyboard use goes on from where it was
        current = control;
        Remember(control, shown: false);
    }

    private void Remember(Component control, bool shown)
    {
        var scope = ScopeOf(control);
        if (scope != null) (scope.remembered, scope.rememberedShown) = (control, shown);
        else (rootRemembered, rootRememberedShown) = (control, shown);
    }

    /// <summary>
    /// Checks the focus against what is open now. A shown ring follows into a panel opened over it; when
    /// its control gives way to another in the same place (a switch's other look, a tab's lit look) it
    /// stays there on that one; when its control goes away inside a panel that stays open, it goes to
    /// that panel's first control; when its panel closes or its menu is put away, it goes back to where
    /// it was before, shown as it was then.
    /// </summary>
    internal void Validate(Scene scene)
    {
        if (current == null && !visible) return;
        var top = TopScope(scene);
        if (current != null && Reachable(current, top)) return;
        if (!visible) current = null;
        else if (current != null && StandIn(scene, current, top) is { } twin) MoveTo(twin);
        else if (current != null ? Usable(current) || StillOpen(current, top) : top != null) MoveTo(Default(scene, top));
        else GoBack(top);
    }

    /// <summary>The control went away while its own panel stays open (a page's last "next" button): the ring stays in that panel.</summary>
    private static bool StillOpen(Component gone, FocusScope? top) => top != null && gone.Exists() && ScopeOf(gone) == top;

    /// <summary>The reachable control that now stands where <paramref name="gone"/> stood, if one does.</summary>
    private Component? StandIn(Scene scene, Component gone, FocusScope? top)
    {
        if (!gone.Exists() || !gone.SceneObject.TryGet<UiRect>(out var rect)) return null;
        var box = rect.ScreenBox;
        Collect(scene, top);
        Component? found = null;
        foreach (var c in order)
        {
            var other = c.SceneObject.Get<UiRect>()!.ScreenBox;
            if (Vector2.Distance(other.Center, box.Center) < 1f && MathF.Abs(other.Width - box.Width) < 1f &&
                MathF.Abs(other.Height - box.Height) < 1f)
            {
                found = c;
                break;
            }
        }
        order.Clear();
        return found;
    }

    /// <summary>
    /// Back to the control remembered beneath, with the ring as it was there. With none, the ring has
    /// nowhere to show: it waits unseen, the keyboard still in use, for a panel to open or the next key.
    /// </summary>
    private void GoBack(FocusScope? top)
    {
        var (back, shown) = top != null ? (top.remembered, top.rememberedShown) : (rootRemembered, rootRememberedShown);
        if (back != null && Reachable(back, top)) (current, visible) = (back, shown);
        else current = null;
    }

    /// <summary>Shows the ring, on the focused control if it is still reachable, else on the open panel's default.</summary>
    internal void Reveal(Scene scene)
    {
        var top = TopScope(scene);
        if (current != null && Reachable(current, top)) visible = true;
        else MoveTo(Default(scene, top));
    }

    /// <summary>Tab, Shift+Tab and the four arrows move the focus; the first key only shows where it is.</summary>
    internal void Navigate(Scene scene, Key key)
    {
        var top = TopScope(scene);
        if (!visible || current == null || !Reachable(current, top))
        {
            Reveal(scene);
            return;
        }
        Collect(scene, top);
        if (order.Count == 0) return; // a control outside every canvas has nowhere to go
        int at = Math.Max(order.IndexOf(current), 0);
        Component? next = key switch
        {
            Key.Tab => order[(at + 1) % order.Count],
            Key.BackTab => order[(at - 1 + order.Count) % order.Count],
            Key.Up => Nearest(current, new Vector2(0, 1)),
            Key.Down => Nearest(current, new Vector2(0, -1)),
            Key.Left => Nearest(current, new Vector2(-1, 0)),
            Key.Right => Nearest(current, new Vector2(1, 0)),
            _ => null,
        };
        order.Clear();
        if (next != null) MoveTo(next);
    }

    private Component? Default(Scene scene, FocusScope? top)
    {
        var remembered = top != null ? top.remembered : rootRemembered;
        if (remembered != null && Reachable(remembered, top)) return remembered;
        if (top?.firstSelected is { } first && Reachable(first, top)) return first;
        Collect(scene, top);
        var found = order.Count > 0 ? order[0] : null;
        order.Clear();
        return found;
    }

    /// <summary>The reachable controls in hierarchy order: inside the scope on top, or on every canvas when none is open.</summary>
    private void Collect(Scene scene, FocusScope? top)
    {
        order.Clear();
        if (top != null) Walk(top.SceneObject, top);
        else
        {
            var canvases = scene.Canvases;
            for (int i = 0; i < canvases.Count; i++) Walk(canvases[i].SceneObject, null);
        }
    }

    private void Walk(SceneObject obj, FocusScope? scope)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.TryGet<FocusScope>(out var own) && own != scope) return; // a panel of its own
        if (obj.TryGet<Button>(out var b) && Usable(b)) order.Add(b);
        else if (obj.TryGet<Slider>(out var s) && Usable(s)) order.Add(s);
        var children = obj.Transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, scope);
    }

    /// <summary>
    /// The control next along a direction on screen: of those whose near edge lies past this one's
    /// centre, the one for which the gap between the two boxes along the direction, plus twice their
    /// offset across it, is smallest. Boxes rather than centres, so that a wide button is found from
    /// any control beneath any part of it.
    /// </summary>
    private Component? Nearest(Component from, Vector2 direction)
    {
        var a = from.SceneObject.Get<UiRect>()!.ScreenBox;
        var centre = a.Center;
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in order)
        {
            if (c == from) continue;
            var b = c.SceneObject.Get<UiRect>()!.ScreenBox;
            float nearEdge, gap, across;
            if (direction.X != 0)
            {
                nearEdge = direction.X > 0 ? b.X - centre.X : centre.X - b.Right;
                gap = direction.X > 0 ? b.X - a.Right : a.X - b.Right;
                across = Apart(a.Y, a.Top, b.Y, b.Top);
            }
            else
            {
                nearEdge = direction.Y > 0 ? b.Y - centre.Y : centre.Y - b.Top;
                gap = direction.Y > 0 ? b.Y - a.Top : a.Y - b.Top;
                across = Apart(a.X, a.Right, b.X, b.Right);
            }
            if (nearEdge < 0f) continue;
            float score = MathF.Max(gap, 0f) + 2f * across + Vector2.Distance(b.Center, centre) * 0.01f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    /// <summary>How far apart two spans lie (0 when they overlap).</summary>
    private static float Apart(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));
}
