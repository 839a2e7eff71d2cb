using System.Numerics;

namespace Quor.Platform;

/// <summary>
/// Root of a screen-space interface. Its children are laid out in canvas units at the reference
/// resolution; the canvas scales them to the window, matching width (0) or height (1) or between.
/// Canvas units start at the bottom-left corner, y up.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>
    /// Scales by the smaller of the two ratios instead, so that the whole reference resolution always
    /// fits in the window and the extra room goes to the longer side (for layouts that must never be cut).
    /// </summary>
    public bool fitInside;
    public int sortOrder;

    /// <summary>Pixels per canvas unit at the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            float rw = Screen.Width / referenceResolution.X, rh = Screen.Height / referenceResolution.Y;
            if (fitInside) return MathF.Min(rw, rh);
            float lw = MathF.Log2(rw), lh = MathF.Log2(rh);
            return MathF.Pow(2f, lw + (lh - lw) * matchWidthOrHeight);
        }
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public UiBox Box
    {
        get
        {
            float s = ScaleFactor;
            return new UiBox(0, 0, Screen.Width / s, Screen.Height / s);
        }
    }

    internal override void Activated()
    {
        var list = SceneObject.scene!.canvases;
        if (!list.Contains(this)) list.Add(this);
    }
}

/// <summary>A rectangle in canvas units: left, bottom, width, height.</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;
    public UiBox Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);
}

/// <summary>
/// An anchored rectangle. The anchors are fractions of the parent rectangle; the pivot is a fraction of
/// this one; <see cref="anchoredPosition"/> places the pivot relative to the anchor point and
/// <see cref="sizeDelta"/> is the size beyond the anchors' span (the plain size when the anchors meet).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>
    /// This rectangle and what it holds grow with the player's <see cref="InterfaceSize"/>: the panels,
    /// menus and dialogs. What stands over the board while it plays keeps its size, so that it never
    /// comes to cover a lane.
    /// </summary>
    public bool growsWithInterface;

    /// <summary>The rectangle in canvas units.</summary>
    public UiBox Box
    {
        get
        {
            Measure(out var box, out _);
            return box;
        }
    }

    /// <summary>
    /// How much larger or smaller than authored this rectangle and everything in it are drawn: the
    /// interface size where it grows with it, and less where a rectangle of a fixed size (this one or
    /// one it is in) would not fit its canvas, as a large panel at 150 % in a small window: it is then
    /// shrunk, texts and all, to fit.
    /// </summary>
    public float Zoom
    {
        get
        {
            Measure(out _, out float zoom);
            return zoom;
        }
    }

    /// <summary>The rectangle in canvas units and its <see cref="Zoom"/>, in one walk up the tree.</summary>
    public void Measure(out UiBox box, out float zoom) => Measure(out box, out zoom, out _, out _);

    private void Measure(out UiBox box, out float zoom, out UiBox view, out float growth)
    {
        UiBox parent;
        zoom = 1f;
        growth = InterfaceSize.Scale; // given once, to the outermost rectangle that grows
        var up = Transform.Parent;
        if (up != null && up.SceneObject.TryGet<UiRect>(out var outer)) outer.Measure(out parent, out zoom, out view, out growth);
        else if (up != null && up.SceneObject.TryGet<Canvas>(out var canvas)) view = parent = canvas.Box;
        else if (up == null && SceneObject.TryGet<Canvas>(out var own)) view = parent = own.Box;
        else view = parent = new UiBox(0, 0, Screen.Width, Screen.Height);
        if (growsWithInterface)
        {
            zoom *= growth;
            growth = 1f;
        }

        float ax0 = parent.X + parent.Width * anchorMin.X, ax1 = parent.X + parent.Width * anchorMax.X;
        float ay0 = parent.Y + parent.Height * anchorMin.Y, ay1 = parent.Y + parent.Height * anchorMax.Y;
        var size = sizeDelta * zoom;
        var offset = anchoredPosition * zoom;
        // A rectangle of its own size never outgrows the canvas: what it holds shrinks with it. A panel
        // that grows keeps its offset from the middle inside the canvas too, up to a tenth of its size
        // (no more, so that one parked out of view to slide in keeps its size on the way).
        if (anchorMin == anchorMax && size.X > 0f && size.Y > 0f)
        {
            var need = size;
            if (growsWithInterface) need += 2f * Vector2.Min(Vector2.Abs(offset), size * 0.1f);
            float fit = MathF.Min(view.Width / need.X, view.Height / need.Y);
            if (fit < 1f)
            {
                zoom *= fit;
                size *= fit;
                offset *= fit;
            }
        }
        float w = ax1 - ax0 + size.X, h = ay1 - ay0 + size.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + offset.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + offset.Y;
        box = new UiBox(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>The rectangle in screen pixels (bottom-left origin).</summary>
    public UiBox ScreenBox => Box.Scaled(Canvas?.ScaleFactor ?? 1f);

    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.TryGet<Canvas>(out var c)) return c;
            return null;
        }
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Fill()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }
}

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Text drawn in its rectangle with the bundled font. Newlines break lines; <see cref="wrap"/> wraps long ones.</summary>
public sealed class Label : Component
{
    /// <summary>The text shown. A number put up by <see cref="ShowNumber"/> becomes a string only when this is read.</summary>
    public string text
    {
        get
        {
            if (composed)
            {
                shown = new string(buffer, 0, length);
                composed = false;
            }
            return shown;
        }
        set
        {
            shown = value ?? "";
            composed = false;
            lastPattern = null;
        }
    }

    /// <summary>The text as it is drawn: a number's characters straight from the label's buffer, so a running count makes no strings.</summary>
    public ReadOnlySpan<char> Shown => composed ? buffer.AsSpan(0, length) : shown.AsSpan();

    [Authored] private string shown = "";
    // A number shown by ShowNumber: its pattern's characters with the digits in place of {0}, in a buffer kept from change to change.
    [Authored] private char[] buffer = [];
    [Authored] private int length, lastValue;
    [Authored] private bool composed;
    [Authored] private string? lastPattern;

    /// <summary>
    /// Shows <paramref name="value"/> in place of "{0}" in <paramref name="pattern"/> (a pattern without it
    /// shows the number alone), written into the label's own buffer: a label that counts metres or gold
    /// allocates nothing as its number changes. The same pattern and value again change nothing.
    /// </summary>
    public void ShowNumber(string pattern, int value)
    {
        if (ReferenceEquals(pattern, lastPattern) && value == lastValue) return;
        int at = pattern.IndexOf("{0}", StringComparison.Ordinal);
        var before = at < 0 ? ReadOnlySpan<char>.Empty : pattern.AsSpan(0, at);
        var after = at < 0 ? ReadOnlySpan<char>.Empty : pattern.AsSpan(at + 3);
        const int Digits = 11; // int.MinValue
        if (buffer.Length < before.Length + Digits + after.Length) buffer = new char[before.Length + Digits + after.Length];
        var into = buffer.AsSpan();
        before.CopyTo(into);
        value.TryFormat(into[before.Length..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        after.CopyTo(into[(before.Length + written)..]);
        length = before.Length + written + after.Length;
        composed = true;
        lastPattern = pattern;
        lastValue = value;
    }

    public float fontSize = 32f;
    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Center;
    public bool wrap = true;
    public float lineSpacing = 1.1f;
    public Color outline = Color.Clear;

    /// <summary>The size the text is drawn at, in screen pixels: its font size at its canvas's scale and its rectangle's zoom.</summary>
    public float PixelSize => SceneObject.TryGet<UiRect>(out var rect) ? fontSize * (rect.Canvas?.ScaleFactor ?? 1f) * rect.Zoom : fontSize;
}

public enum UiShape
{
    Rect,
    Rounded,
    Circle,
    /// <summary>A vector icon named by <see cref="Image.icon"/>.</summary>
    Icon,
}

/// <summary>A filled shape or icon with a colour. A raycast target blocks pointer input to what lies beneath.</summary>
public sealed class Image : Component
{
    public Color color = Color.White;
    public UiShape shape = UiShape.Rect;
    /// <summary>Corner radius as a fraction of the shorter side, for rounded shapes.</summary>
    public float roundness = 0.3f;
    /// <summary>Name of the icon drawn by <see cref="UiShape.Icon"/> (for example "arrow_up", "coin", "heart").</summary>
    public string icon = "";
    public Color outline = Color.Clear;
    public bool raycastTarget = true;
}

/// <summary>Keys of the keyboard that the interface can bind to buttons.</summary>
public enum Key
{
    None,
    Up, Down, Left, Right,
    W, A, S, D,
    Escape, Space, Enter,
    P, R, M, H,
    One, Two, Three,
    /// <summary>Tab moves the focus to the next control; BackTab (Shift+Tab) to the one before.</summary>
    Tab, BackTab,
    // The rest of the letters and digits, so that any of them can be bound to an action.
    B, C, E, F, G, I, J, K, L, N, O, Q, T, U, V, X, Y, Z,
    Zero, Four, Five, Six, Seven, Eight, Nine,
}

/// <summary>Implemented by components that want pointer clicks on their rectangle.</summary>
public interface IPointerClickHandler
{
    void PointerClicked(Vector2 screenPosition);
}

/// <summary>
/// A button: press, release and click event lists, an interactable flag, and keys that press it.
/// The image on the same object is tinted while the button is pressed or not interactable.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    /// <summary>
    /// The keyboard's focus ring may come here. Off for a control that the keyboard works by keys of its
    /// own and that is there for the pointer (the on-screen arrows, which fade while the keyboard plays).
    /// </summary>
    public bool focusable = true;
    public EventList onPress = new();
    public EventList onRelease = new();
    public EventList onClick = new();
    public Key[] keys = [];
    /// <summary>The action whose keys press this button too, as the player has bound them (none by default).</summary>
    public GameAction action;
    public Color pressedTint = new(0.78f, 0.78f, 0.78f);
    public Color disabledTint = new(0.55f, 0.55f, 0.55f, 0.6f);

    public bool IsPressed { get; private set; }

    public Color Tint => !interactable ? disabledTint : IsPressed ? pressedTint : Color.White;

    public void Press()
    {
        if (!interactable || IsPressed || !SceneObject.ActiveInHierarchy) return;
        IsPressed = true;
        onPress.Invoke();
    }

    public void Release()
    {
        if (!IsPressed) return;
        IsPressed = false;
        onRelease.Invoke();
    }

    public void Click()
    {
        if (!interactable || !SceneObject.ActiveInHierarchy) return;
        onClick.Invoke();
    }

    internal override void Deactivated() => IsPressed = false;
}

/// <summary>A horizontal slider from <see cref="minValue"/> to <see cref="maxValue"/>.</summary>
public sealed class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    public Color trackColor = new(0.2f, 0.18f, 0.22f);
    public Color fillColor = new(0.95f, 0.7f, 0.25f);
    public Color handleColor = Color.White;
    public EventList<float> onValueChanged = new();
    [Authored] private float value;

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
            if (wholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without firing the list (for restoring a stored setting).</summary>
    public void SetWithoutNotify(float v) =>
        value = Math.Clamp(wholeNumbers ? MathF.Round(v) : v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));

    public float Fraction => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);

    internal void SetFromPointer(float screenX)
    {
        if (!interactable || !SceneObject.TryGet<UiRect>(out var rect)) return;
        var box = rect.ScreenBox;
        float f = box.Width <= 0 ? 0 : Math.Clamp((screenX - box.X) / box.Width, 0, 1);
        Value = minValue + (maxValue - minValue) * f;
    }
}
