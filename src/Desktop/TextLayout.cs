using System.Text;

namespace Quor.Desktop;

/// <summary>One line of laid-out text: a range of the string and its width in pixels.</summary>
internal readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Breaks text into lines: at newlines, and — when wrapping — at spaces between words, around any
/// Chinese character (Chinese wraps per character), or inside a word too long for the line.
/// Closing punctuation never starts a line and opening punctuation never ends one.
/// </summary>
internal static class TextLayout
{
    /// <summary>Width of a code point at the size being laid out.</summary>
    public delegate float Advance(int codepoint);

    public static void Break(ReadOnlySpan<char> text, float maxWidth, bool wrap, Advance advance, List<TextLine> into)
    {
        into.Clear();
        int lineStart = 0, breakAt = -1;
        float width = 0f;
        int previous = 0;
        for (int i = 0; i < text.Length;)
        {
            int n = Decode(text, i, out int cp);
            if (cp == '\n')
            {
                into.Add(Line(text, lineStart, i, advance));
                i += n;
                lineStart = i;
                width = 0f;
                breakAt = -1;
                previous = 0;
                continue;
            }
            float w = advance(cp);
            if (cp == ' ')
            {
                // Spaces hang past the edge; the next line starts after them.
                breakAt = i + n;
                width += w;
                i += n;
                previous = cp;
                continue;
            }
            if (i > lineStart && previous != ' ' && CanBreakBetween(previous, cp)) breakAt = i;
            if (wrap && i > lineStart && width + w > maxWidth)
            {
                int end = breakAt > lineStart ? breakAt : i;
                into.Add(Line(text, lineStart, end, advance));
                lineStart = end;
                width = Measure(text, lineStart, i, advance);
                breakAt = -1;
            }
            width += w;
            i += n;
            previous = cp;
        }
        into.Add(Line(text, lineStart, text.Length, advance));
    }

    /// <summary>Width of text[start..end] without its trailing spaces.</summary>
    public static float Measure(ReadOnlySpan<char> text, int start, int end, Advance advance)
    {
        while (end > start && text[end - 1] == ' ') end--;
        float width = 0f;
        for (int i = start; i < end;)
        {
            i += Decode(text, i, out int cp);
            width += advance(cp);
        }
        return width;
    }

    /// <summary>The code point at <paramref name="i"/> and how many chars it takes.</summary>
    public static int Decode(ReadOnlySpan<char> text, int i, out int codepoint)
    {
        if (Rune.DecodeFromUtf16(text[i..], out var rune, out int used) == System.Buffers.OperationStatus.Done)
        {
            codepoint = rune.Value;
            return used;
        }
        codepoint = '?';
        return 1;
    }

    private static TextLine Line(ReadOnlySpan<char> text, int start, int end, Advance advance) =>
        new(start, end, Measure(text, start, end, advance));

    private static bool CanBreakBetween(int before, int after) =>
        (IsWide(before) || IsWide(after)) && !IsClosing(after) && !IsOpening(before);

    /// <summary>Chinese characters and full-width punctuation: a line may break on either side of them.</summary>
    private static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private static bool IsClosing(int cp) => cp switch
    {
        '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '》' or '】' or '”' or '’' or '…' or
        ',' or '.' or '!' or '?' or ';' or ':' or ')' => true,
        _ => false,
    };

    private static bool IsOpening(int cp) => cp switch
    {
        '（' or '《' or '【' or '“' or '‘' or '(' => true,
        _ => false,
    };
}
