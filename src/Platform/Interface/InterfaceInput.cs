using System.Numerics;

namespace Quor.Platform;

/// <summary>One input event from a host, handled at the start of the next frame.</summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position = default, Key Key = Key.None, string? Target = null);

public enum InputKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    /// <summary>Press, release or click of the button on the named object (headless drivers).</summary>
    PressNamed,
    ReleaseNamed,
    ClickNamed,
}

/// <summary>Which of the player's hands was busy last: the keyboard or the pointer (screens that show mouse-only controls ask).</summary>
public static class LastInput
{
    public static bool WasKeys => Engine.Current?.Input.keysLast ?? false;
}

/// <summary>Takes the next key pressed, whatever it is, before any button or the focus sees it (a key being bound).</summary>
public interface IKeyCapture
{
    void KeyCaptured(Key key);
}

/// <summary>
/// Hands the next key press to one listener instead of the interface: Tab, Escape and Enter too, so the
/// ring stays where it is while a key is awaited. The listener gets one key and is then let go.
/// </summary>
public static class KeyCapture
{
    public static void Begin(IKeyCapture listener)
    {
        if (Engine.Current != null) Engine.Current.Input.capture = listener;
    }

    /// <summary>Stops waiting, if <paramref name="listener"/> is the one waiting.</summary>
    public static void End(IKeyCapture listener)
    {
        if (Engine.Current?.Input is { } input && input.capture == listener) input.capture = null;
    }
}

/// <summary>
/// Routes pointer and key events to the interface: the topmost raycast target under the pointer decides
/// which button, slider or click handler (on it or its ancestors) receives them; keys press the buttons
/// bound to them, or else move the keyboard focus (Tab, arrows) and press the focused control (Enter,
/// Space). While a <see cref="FocusScope"/> is open, keys reach only what lies inside it.
/// </summary>
internal sealed class InterfaceInput
{
    private readonly Queue<InputEvent> queue = new();
    private readonly List<Button> keyScratch = new();
    private Button? pointerButton;
    private Slider? pointerSlider;
    private readonly Dictionary<Key, Button> keyPressed = new();
    internal readonly KeyboardFocus focus = new();
    internal IKeyCapture? capture;

    /// <summary>The player's last input came from the keyboard (true) or the pointer (false).</summary>
    internal bool keysLast;

    internal void Enqueue(InputEvent e) => queue.Enqueue(e);

    internal void Dispatch(Scene scene, IFrameDriver? driver = null)
    {
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            if (driver != null && !driver.Admits(e)) continue;
            switch (e.Kind)
            {
                case InputKind.PointerDown: keysLast = false; PointerDown(scene, e.Position); break;
                case InputKind.PointerMove: keysLast = false; pointerSlider?.SetFromPointer(e.Position.X); break;
                case InputKind.PointerUp: PointerUp(scene, e.Position); break;
                case InputKind.KeyDown: keysLast = true; KeyDown(scene, e.Key); break;
                case InputKind.KeyUp: KeyUp(e.Key); break;
                case InputKind.PressNamed: Named(scene, e.Target)?.Press(); break;
                case InputKind.ReleaseNamed: Named(scene, e.Target)?.Release(); break;
                case InputKind.ClickNamed:
                    var obj = e.Target == null ? null : scene.Find(e.Target, false);
                    if (obj == null) { Log.Warning($"No active object named \"{e.Target}\" to click."); break; }
                    if (!ModalGate.AdmitsInput(scene, obj)) break; // covered by an open panel
                    if (obj.TryGet<Button>(out var b)) b.Click();
                    foreach (var c in obj.components)
                        if (c is IPointerClickHandler h) h.PointerClicked(Vector2.Zero);
                    break;
            }
        }
    }

    internal void Reset()
    {
        queue.Clear();
        pointerButton = null;
        pointerSlider = null;
        keyPressed.Clear();
        capture = null;
        focus.Reset();
    }

    private static Button? Named(Scene scene, string? name)
    {
        var obj = name == null ? null : scene.Find(name, false);
        if (obj != null && !ModalGate.AdmitsInput(scene, obj)) return null; // covered by an open panel
        if (obj != null && obj.TryGet<Button>(out var b)) return b;
        Log.Warning($"No active button named \"{name}\".");
        return null;
    }

    private void PointerDown(Scene scene, Vector2 p)
    {
        focus.PointerUsed();
        var hit = HitTest(scene, p);
        if (hit == null || !ModalGate.AdmitsInput(scene, hit)) return;
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.TryGet<Slider>(out var slider))
            {
                pointerSlider = slider;
                focus.PointedAt(slider);
                slider.SetFromPointer(p.X);
                return;
            }
            if (o.TryGet<Button>(out var button))
            {
                pointerButton = button;
                focus.PointedAt(button);
                button.Press();
                return;
            }
            if (o.Get<IPointerClickHandler>() != null)
            {
                pointerButton = null;
                return;
            }
        }
    }

    private void PointerUp(Scene scene, Vector2 p)
    {
        pointerSlider = null;
        var pressed = pointerButton;
        pointerButton = null;
        var hit = HitTest(scene, p);
        if (pressed != null)
        {
            pressed.Release();
            if (hit != null && hit.Transform.IsChildOf(pressed.Transform)) pressed.Click();
            return;
        }
        if (hit != null && !ModalGate.AdmitsInput(scene, hit)) return;
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var handler = t.SceneObject.Get<IPointerClickHandler>();
            if (handler == null) continue;
            handler.PointerClicked(p);
            return;
        }
    }

    /// <summary>
    /// Enter and Space press the focused button while the ring shows; otherwise a key presses the topmost
    /// active, interactable button bound to it (the open panel's, not one beneath). A key bound to
    /// nothing moves the focus instead: Tab and the arrows step it, a slider takes Left and Right.
    /// </summary>
    private void KeyDown(Scene scene, Key key)
    {
        if (keyPressed.ContainsKey(key)) return;
        if (capture != null)
        {
            var listener = capture;
            capture = null;
            listener.KeyCaptured(key);
            return;
        }
        if (key is Key.Tab or Key.BackTab)
        {
            focus.Navigate(scene, key);
            return;
        }
        focus.Validate(scene);
        var focused = focus.visible ? focus.current : null;
        bool activates = key is Key.Enter or Key.Space;
        if (activates && focused is Button chosen)
        {
            Press(chosen, key);
            return;
        }
        var bound = TopBound(scene, key);
        if (bound != null)
        {
            Press(bound, key);
            return;
        }
        if (activates)
        {
            focus.Reveal(scene);
            return;
        }
        if (key == Key.Escape && ModalGate.Escape(scene)) return;
        // The keys the player walks with move the ring too, as the arrows always do.
        var way = ArrowOf(key);
        if (focused is Slider slider && way is Key.Left or Key.Right)
            slider.Value += (slider.maxValue - slider.minValue) * (way == Key.Right ? 0.05f : -0.05f);
        else if (way != Key.None) focus.Navigate(scene, way);
    }

    private static Key ArrowOf(Key key)
    {
        if (key is Key.Up or Key.Down or Key.Left or Key.Right) return key;
        return KeyBindings.Current.ActionOf(key) switch
        {
            GameAction.Up => Key.Up,
            GameAction.Down => Key.Down,
            GameAction.Left => Key.Left,
            GameAction.Right => Key.Right,
            _ => Key.None,
        };
    }

    private void Press(Button button, Key key)
    {
        button.Press();
        keyPressed[key] = button;
    }

    private Button? TopBound(Scene scene, Key key)
    {
        keyScratch.Clear();
        var scope = KeyboardFocus.TopScope(scene);
        var bindings = KeyBindings.Current;
        if (scope != null) CollectKeyButtons(scope.SceneObject, scope, key, bindings, keyScratch);
        else
            foreach (var canvas in scene.Canvases)
                if (canvas.SceneObject.ActiveInHierarchy) CollectKeyButtons(canvas.SceneObject, null, key, bindings, keyScratch);
        Button? top = null;
        foreach (var b in keyScratch)
            if (b.interactable) top = b;
        keyScratch.Clear();
        return top;
    }

    private void KeyUp(Key key)
    {
        if (!keyPressed.Remove(key, out var pressed) || !pressed.Exists()) return;
        pressed.Release();
        pressed.Click();
    }

    /// <summary>Buttons bound to the key in hierarchy order, leaving out panels with a scope of their own.</summary>
    private static void CollectKeyButtons(SceneObject obj, FocusScope? scope, Key key, KeyBindings bindings, List<Button> into)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.TryGet<FocusScope>(out var own) && own != scope) return;
        if (obj.TryGet<Button>(out var b) && (Array.IndexOf(b.keys, key) >= 0 || bindings.Has(b.action, key))) into.Add(b);
        foreach (var child in obj.Transform.children) CollectKeyButtons(child.SceneObject, scope, key, bindings, into);
    }

    /// <summary>The topmost active raycast target under the point, canvases in sort order, later siblings on top.</summary>
    internal static SceneObject? HitTest(Scene scene, Vector2 screen)
    {
        SceneObject? top = null;
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.Exists() || !canvas.SceneObject.ActiveInHierarchy) continue;
            float s = canvas.ScaleFactor;
            HitTest(canvas.SceneObject, screen / s, ref top);
        }
        return top;
    }

    private static void HitTest(SceneObject obj, Vector2 p, ref SceneObject? top)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.TryGet<UiRect>(out var rect) && obj.TryGet<Image>(out var image) && image.raycastTarget && rect.Box.Contains(p))
            top = obj;
        foreach (var child in obj.Transform.children) HitTest(child.SceneObject, p, ref top);
    }
}
