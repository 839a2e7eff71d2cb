using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;

namespace Quor.Content;

/// <summary>Interface pieces in the game's look: labels with a shadow, large rounded buttons with an icon.</summary>
internal static class UiBuild
{
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = SceneNode(name, parent);
        var r = obj.Add<UiRect>();
        r.anchorMin = r.anchorMax = r.pivot = anchor;
        r.anchoredPosition = position;
        r.sizeDelta = size;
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
        return obj;
    }

    public static SceneObject TextButton(SceneObject parent, string name, string text, string icon, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Rect(parent, name, anchor, position, size);
        var image = obj.Add<Image>();
        image.shape = UiShape.Rounded;
        image.roundness = 0.45f;
        image.color = Look.ButtonFace;
        image.outline = Look.ButtonDark;
        obj.Add<Button>();
        var iconObj = Rect(obj, "Icon", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(size.Y * 0.55f, size.Y * 0.55f));
        var iconImage = iconObj.Add<Image>();
        iconImage.shape = UiShape.Icon;
        iconImage.icon = icon;
        iconImage.color = Look.ButtonDark;
        iconImage.raycastTarget = false;
        var label = Text(obj, "Label", text, size.Y * 0.4f, new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(size.X - size.Y * 0.75f, size.Y));
        label.Get<Label>()!.color = Look.ButtonDark;
        return obj;
    }
}
