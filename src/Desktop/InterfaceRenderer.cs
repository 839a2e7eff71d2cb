/*
 * Draw gathers the active canvases into a reused list in sort order, then walks each canvas's
 * object tree through DrawObject, which hands boxes already scaled to pixels to the image, slider
 * and text drawing. The focus ring comes last, so it lies over every canvas. The whole pass runs
 * with backface culling off, between two flushes of raylib's batch. Boxes measure height upwards
 * from the bottom of the screen, while raylib measures down from the top, so they are converted
 * before drawing.
 */
using System.Numerics;
using Quor.Platform;
using Raylib_cs;
using Color = Quor.Platform.Color;
using Image = Quor.Platform.Image;

namespace Quor.Desktop;

/// <summary>
/// Draws the interface over the scene: each canvas in sort order, its active objects depth-first in
/// hierarchy order (later siblings on top), each object's image, slider and label in that order.
/// </summary>
internal sealed class InterfaceRenderer(TextPainter text)
{
    private readonly List<Canvas> canvases = new();

    public TextPainter Text => text;

    public void Draw(Scene scene)
    {
        // Canvases are kept sorted when they appear; sorting again here keeps later changes of order true.
        canvases.Clear();
        var list = scene.Canvases;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Exists() || !c.SceneObject.ActiveInHierarchy) continue;
            // Insertion from the back, stopping at an equal order, so canvases that share a
            // sortOrder keep the scene's order. With orders 0, 5, 0 the third canvas passes the 5
            // and lands at index 1, after the first 0.
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].sortOrder > c.sortOrder) at--;
            canvases.Insert(at, c);
        }

        // rlgl collects shapes and draws them later with the state of that moment. What is pending
        // must go out before culling changes, and the interface must go out before culling is
        // restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var canvas in canvases) DrawObject(canvas.SceneObject, canvas.ScaleFactor);
        DrawFocusRing();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Emptied again so that the list holds no canvases between frames.
        canvases.Clear();
    }

    /// <summary>A bright ring round the control the keyboard is on, over everything, pulsing gently (steady with motion reduced).</summary>
    private static void DrawFocusRing()
    {
        if (!Focus.Visible || Focus.Current is not { } control || !control.SceneObject.TryGet<UiRect>(out var rect)) return;
        float scale = rect.Canvas?.ScaleFactor ?? 1f;
        float gap = 5f * scale, line = MathF.Max(2f, 4f * scale);
        var box = rect.ScreenBox;
        // Y flips here: on a screen 1080 high, a box whose top is at 200 with a gap of 5 starts at
        // 1080 - 200 - 5 = 875.
        var ring = new Rectangle(box.X - gap, Screen.Height - box.Top - gap, box.Width + 2 * gap, box.Height + 2 * gap);
        // The sine swings the opacity between 0.5 and 1, roughly once a second.
        float pulse = ReducedMotion.On ? 1f : 0.75f + 0.25f * MathF.Sin((float)Raylib.GetTime() * 6f);
        bool round = control.SceneObject.TryGet<Image>(out var image) && image.shape is UiShape.Circle;
        // Doubled for the same reason as in DrawImage; a control without an image gets 0.3, so 0.6
        // for raylib.
        float roundness = round ? 1f : Math.Clamp((image?.roundness ?? 0.3f) * 2f, 0f, 1f);
        // The dark line is wider and drawn first, so its edge still shows beside the bright one
        // and the ring reads on light backgrounds too.
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 0, line + 2f * scale, FocusShadow.ToRaylib());
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 0, line, FocusInk.WithAlpha(pulse).ToRaylib());
    }

    private static readonly Color FocusInk = new(1f, 1f, 1f);
    private static readonly Color FocusShadow = new(0.08f, 0.05f, 0.1f, 0.8f);

    private void DrawObject(SceneObject obj, float scale)
    {
        // Returning here skips the whole subtree, whereas an object that merely lacks a UiRect
        // still has its children drawn.
        if (!obj.ActiveInHierarchy) return;
        if (obj.TryGet<UiRect>(out var rect))
        {
            // The canvas scale is applied to the box, but zoom is passed on separately for line
            // widths and font sizes. The slider needs neither, as it takes its proportions from
            // the box.
            rect.Measure(out var canvasBox, out float zoom);
            var box = canvasBox.Scaled(scale);
            if (obj.TryGet<Image>(out var image)) DrawImage(obj, image, box, scale * zoom);
            if (obj.TryGet<Slider>(out var slider)) DrawSlider(slider, box);
            if (obj.TryGet<Label>(out var label))
                text.Draw(label.Shown, box, label.fontSize * scale * zoom, label.alignment, label.wrap, label.lineSpacing, label.color, label.outline);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i].SceneObject, scale);
    }

    private static void DrawImage(SceneObject obj, Image image, UiBox box, float scale)
    {
        var color = image.color;
        if (obj.TryGet<Button>(out var button)) color = Multiply(color, button.Tint);
        if (color.A <= 0f && image.outline.A <= 0f) return;
        var rect = box.ToRaylib();
        var fill = color.ToRaylib();
        float line = MathF.Max(1.5f, 3f * scale);
        // The outline fades with the tinted fill: an outline alpha of 0.8 over a fill alpha of 0.5
        // is drawn at 0.4.
        var outline = image.outline.WithAlpha(image.outline.A * color.A).ToRaylib();
        bool outlined = image.outline.A > 0f;
        switch (image.shape)
        {
            case UiShape.Rect:
                Raylib.DrawRectangleRec(rect, fill);
                if (outlined) Raylib.DrawRectangleLinesEx(rect, line, outline);
                break;
            case UiShape.Rounded:
                // raylib's roundness is the corner radius over half the shorter side; ours is over the whole side.
                float roundness = Math.Clamp(image.roundness * 2f, 0f, 1f);
                Raylib.DrawRectangleRounded(rect, roundness, 0, fill);
                if (outlined) Raylib.DrawRectangleRoundedLinesEx(Inset(rect, line * 0.5f), roundness, 0, line, outline);
                break;
            case UiShape.Circle:
                var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
                // The shorter side decides, so a box of 100 by 60 gets a centred circle of radius
                // 30.
                float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
                Raylib.DrawCircleV(centre, radius, fill);
                if (outlined) Raylib.DrawRing(centre, radius - line, radius, 0f, 360f, 48, outline);
                break;
            case UiShape.Icon:
                Icons.Draw(image.icon, box, color);
                break;
        }
    }

    /// <summary>A track across the box, the filled part up to the value, and a round handle at the value.</summary>
    private static void DrawSlider(Slider slider, UiBox box)
    {
        var rect = box.ToRaylib();
        float trackHeight = rect.Height * 0.4f;
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - trackHeight) * 0.5f, rect.Width, trackHeight);
        Raylib.DrawRectangleRounded(track, 1f, 0, slider.trackColor.ToRaylib());
        // Clamped so that a fraction out of range can't push the fill or the handle's centre past
        // the track.
        float f = Math.Clamp(slider.Fraction, 0f, 1f);
        if (f > 0f) Raylib.DrawRectangleRounded(track with { Width = rect.Width * f }, 1f, 0, slider.fillColor.ToRaylib());
        // The centre runs from edge to edge, so at either end half the handle sticks out of the
        // box: 10 pixels for a box 20 high.
        var handle = new Vector2(rect.X + rect.Width * f, rect.Y + rect.Height * 0.5f);
        Raylib.DrawCircleV(handle, rect.Height * 0.5f, slider.handleColor.ToRaylib());
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);
}
