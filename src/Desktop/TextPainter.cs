using System.Numerics;
using Quor.Platform;
using Color = Quor.Platform.Color;

namespace Quor.Desktop;

/// <summary>Lays text out in a box (bottom-left origin, pixels) and draws it with the bundled font.</summary>
internal sealed class TextPainter(UiFont font)
{
    // Directions of the eight copies that make an outline around the glyphs.
    private static readonly Vector2[] outlineOffsets =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    private readonly List<TextLine> lines = new();

    public UiFont Font => font;

    /// <summary>Width in pixels of one line of text at a size.</summary>
    public float Measure(string text, float pixelSize) =>
        TextLayout.Measure(text, 0, text.Length, font.Advance) * pixelSize / font.BaseSize;

    /// <summary>How many lines a text takes, broken at the words to fit a box this wide.</summary>
    public int LineCount(string text, float pixelSize, float width)
    {
        float scale = pixelSize / font.BaseSize;
        TextLayout.Break(text, width / scale, true, font.Advance, lines);
        return lines.Count;
    }

    public void Draw(ReadOnlySpan<char> text, UiBox box, float pixelSize, TextAlign align, bool wrap, float lineSpacing, Color color, Color outline)
    {
        if (text.IsEmpty || pixelSize <= 0.5f || color.A <= 0f) return;
        float scale = pixelSize / font.BaseSize;
        TextLayout.Break(text, box.Width / scale, wrap, font.Advance, lines);

        float lineHeight = pixelSize * lineSpacing;
        float blockHeight = (lines.Count - 1) * lineHeight + pixelSize;
        float top = Screen.Height - box.Top;
        top += Vertical(align) switch
        {
            0 => 0f,
            1 => (box.Height - blockHeight) * 0.5f,
            _ => box.Height - blockHeight,
        };

        if (outline.A > 0f)
        {
            var tint = outline.WithAlpha(outline.A * color.A).ToRaylib();
            float thickness = MathF.Max(1f, pixelSize * 0.06f);
            foreach (var offset in outlineOffsets) DrawLines(text, box, top, lineHeight, pixelSize, scale, align, offset * thickness, tint);
        }
        DrawLines(text, box, top, lineHeight, pixelSize, scale, align, Vector2.Zero, color.ToRaylib());
    }

    private void DrawLines(ReadOnlySpan<char> text, UiBox box, float top, float lineHeight, float pixelSize, float scale, TextAlign align,
        Vector2 offset, Raylib_cs.Color tint)
    {
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float width = line.Width * scale;
            float x = box.X + Horizontal(align) switch
            {
                0 => 0f,
                1 => (box.Width - width) * 0.5f,
                _ => box.Width - width,
            };
            var pen = new Vector2(x, top + l * lineHeight) + offset;
            for (int i = line.Start; i < line.End;)
            {
                i += TextLayout.Decode(text, i, out int cp);
                font.DrawGlyph(cp, pen, pixelSize, tint);
                pen.X += font.AdvanceOf(cp) * scale;
            }
        }
    }

    // Column (0 left, 1 centre, 2 right) and row (0 top, 1 middle, 2 bottom) of the nine anchors.
    private static int Horizontal(TextAlign a) => (int)a % 3;
    private static int Vertical(TextAlign a) => (int)a / 3;
}
