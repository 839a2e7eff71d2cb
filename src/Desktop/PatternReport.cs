using Quor.Platform;
using Raylib_cs;
using Color = Quor.Platform.Color;

namespace Quor.Desktop;

/// <summary>
/// What the author's loop has to say, drawn over the game: the errors of a save that did not load, in
/// a red panel that stays until a save loads, else what the lint finds in the piece in play.
/// </summary>
internal static class PatternReport
{
    private static readonly Color Panel = new(0.07f, 0.05f, 0.08f, 0.9f);
    private static readonly Color Broken = new(1f, 0.45f, 0.38f);
    private static readonly Color Noted = new(0.98f, 0.78f, 0.4f);
    private static readonly Color Ink = new(1f, 0.96f, 0.88f);

    public static void Draw(TextPainter painter, PatternWatch watch)
    {
        bool broken = watch.Errors.Count > 0;
        var lines = broken ? watch.Errors : watch.Findings;
        if (lines.Count == 0) return;

        // Across the top of the screen, under the gold and the distance, clear of the arrows below.
        float scale = Screen.Height / 720f;
        float size = 18f * scale, lineHeight = size * 1.3f, margin = 24f * scale, pad = 12f * scale;
        float width = Screen.Width - 2f * margin, textWidth = width - 2f * pad;
        int rows = Rows(painter, watch.Headline, size, textWidth);
        foreach (var line in lines) rows += Rows(painter, line, size, textWidth);
        float height = rows * lineHeight + 2f * pad;
        var box = new UiBox(margin, Screen.Height - 108f * scale - height, width, height);
        Raylib.DrawRectangleRounded(box.ToRaylib(), 0.12f, 0, Panel.ToRaylib());
        Raylib.DrawRectangleRoundedLinesEx(box.ToRaylib(), 0.12f, 0, 2f * scale, (broken ? Broken : Noted).ToRaylib());

        float top = box.Top - pad;
        top = Line(painter, watch.Headline, box.X + pad, top, textWidth, size, lineHeight, broken ? Broken : Noted);
        foreach (var line in lines) top = Line(painter, line, box.X + pad, top, textWidth, size, lineHeight, Ink);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>How many rows a text takes when broken to the width.</summary>
    private static int Rows(TextPainter painter, string text, float size, float width) => Math.Max(1, painter.LineCount(text, size, width));

    /// <summary>Draws one text from <paramref name="top"/> down and returns where the next one starts.</summary>
    private static float Line(TextPainter painter, string text, float x, float top, float width, float size, float lineHeight, Color color)
    {
        float height = Rows(painter, text, size, width) * lineHeight;
        painter.Draw(text, new UiBox(x, top - height, width, height), size, TextAlign.TopLeft, true, 1.3f, color, Color.Clear);
        return top - height;
    }
}
