using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>Interface pieces in the game's look: labels with a shadow, large rounded buttons with icons, panels.</summary>
internal static class UiBuild
{
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Middle = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = SceneNode(name, parent);
        var r = obj.Add<UiRect>();
        r.anchorMin = r.anchorMax = r.pivot = anchor;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return obj;
    }

    /// <summary>Stretches a rectangle across its parent's width, <paramref name="inset"/> in from either side; returns it.</summary>
    public static SceneObject StretchAcross(SceneObject obj, float inset)
    {
        var r = obj.Get<UiRect>()!;
        r.anchorMin = new Vector2(0f, r.anchorMin.Y);
        r.anchorMax = new Vector2(1f, r.anchorMax.Y);
        r.sizeDelta = new Vector2(-2f * inset, r.sizeDelta.Y);
        return obj;
    }

    public static SceneObject Text(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 position,
        Vector2 box, TextAlign align = TextAlign.Center)
    {
        var obj = Rect(parent, name, anchor, position, box);
        var label = obj.Add<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = Look.Text;
        label.alignment = align;
        label.outline = Look.TextShadow;
        // Every authored word is looked up in the localisation table, keyed by the text as written.
        if (Localize.Needed(text)) obj.Add(new Localize { localizeKey = text });
        return obj;
    }

    /// <summary>A filled shape; panels and overlays block the pointer from what lies beneath.</summary>
    public static Image Shape(SceneObject obj, UiShape shape, Color color, float roundness = 0.3f, bool blocks = true)
    {
        var image = obj.Add<Image>();
        image.shape = shape;
        image.color = color;
        image.roundness = roundness;
        image.raycastTarget = blocks;
        return image;
    }

    public static SceneObject Icon(SceneObject parent, string name, string icon, Color color, Vector2 anchor, Vector2 position, float size)
    {
        var obj = Rect(parent, name, anchor, position, new Vector2(size, size));
        var image = Shape(obj, UiShape.Icon, color, blocks: false);
        image.icon = icon;
        return obj;
    }

    /// <summary>A dark rounded panel.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Rect(parent, name, anchor, position, size);
        var image = Shape(obj, UiShape.Rounded, Look.Panel, 0.12f);
        image.outline = Look.PanelEdge;
        return obj;
    }

    /// <summary>A large rounded button with an icon on the left and a label.</summary>
    public static SceneObject TextButton(SceneObject parent, string name, string text, string icon, Vector2 anchor, Vector2 position,
        Vector2 size, params Key[] keys)
    {
        var obj = Rect(parent, name, anchor, position, size);
        var image = Shape(obj, UiShape.Rounded, Look.ButtonFace, 0.45f);
        image.outline = Look.ButtonDark;
        obj.Add<Button>().keys = keys;
        float iconSize = size.Y * 0.55f;
        Icon(obj, "Icon", icon, Look.ButtonDark, Left, new Vector2(size.Y * 0.25f, 0), iconSize);
        var label = Text(obj, "Label", text, size.Y * 0.4f, Right, new Vector2(-size.Y * 0.2f, 0),
            new Vector2(size.X - size.Y * 0.95f, size.Y));
        var l = label.Get<Label>()!;
        l.color = Look.ButtonDark;
        l.outline = Color.Clear;
        return obj;
    }

    /// <summary>A round (or rounded square) button showing only an icon.</summary>
    public static SceneObject IconButton(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 position, float size,
        Color face, params Key[] keys)
    {
        var obj = Rect(parent, name, anchor, position, new Vector2(size, size));
        var image = Shape(obj, UiShape.Rounded, face, 0.5f);
        image.outline = Look.ButtonDark;
        obj.Add<Button>().keys = keys;
        Icon(obj, "Icon", icon, Look.ButtonDark, Middle, Vector2.Zero, size * 0.6f);
        return obj;
    }

    /// <summary>A horizontal slider from 0 to 1 set to <paramref name="value"/>; the whole box takes the pointer.</summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float value)
    {
        var obj = Rect(parent, name, anchor, position, size);
        Shape(obj, UiShape.Rect, Color.Clear);
        var slider = obj.Add<Slider>();
        slider.SetWithoutNotify(value);
        return slider;
    }

    public static Button Button(SceneObject obj) => obj.Get<Button>()!;
    public static Label Label(SceneObject obj) => obj.Get<Label>()!;
}
