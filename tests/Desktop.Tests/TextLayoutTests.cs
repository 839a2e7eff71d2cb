/*
 * Runs TextLayout.Break with made-up character widths, so the expected breaks can be worked out by
 * hand and depend on no font.
 */
using Quor.Desktop;

namespace Quor.Tests;

/// <summary>Line breaking with a fixed-width font: every character 10 wide, a space 5.</summary>
public sealed class TextLayoutTests
{
    private static readonly TextLayout.Advance fixedWidth = static cp => cp == ' ' ? 5f : 10f;

    /// <summary>
    /// Closing punctuation may not open a line: at width 20 "一二" fits, but "，" would come next, so
    /// "二" moves down with it.
    /// </summary>
    [Theory]
    [InlineData("hello world", 60f, true, "hello|world")]
    [InlineData("hello world", 10f, false, "hello world")]
    [InlineData("one\ntwo", 1000f, false, "one|two")]
    [InlineData("abcdefgh", 30f, true, "abc|def|gh")]
    [InlineData("一二三四五", 30f, true, "一二三|四五")]
    [InlineData("一二，三", 20f, true, "一|二，|三")]
    [InlineData("Quor 测试很好", 70f, true, "Quor 测试|很好")]
    [InlineData("《地牢》冒险", 30f, true, "《地|牢》冒|险")]
    public void Text_breaks_at_newlines_spaces_and_between_chinese_characters(string text, float width, bool wrap, string expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, width, wrap, fixedWidth, lines);
        // A line's range can take in the space it broke at, hence the trim.
        Assert.Equal(expected, string.Join("|", lines.Select(l => text[l.Start..l.End].TrimEnd(' '))));
        Assert.All(lines, l => Assert.True(!wrap || l.Width <= width || l.End - l.Start == 1, $"Line {l} is wider than {width}."));
    }

    [Fact]
    public void A_line_is_as_wide_as_its_text_without_trailing_spaces()
    {
        var lines = new List<TextLine>();
        // "ab" is 20 wide and "ab c" would be 35, so the break falls at the space, whose 5 must
        // not be counted.
        TextLayout.Break("ab cd", 30f, true, fixedWidth, lines);
        Assert.Equal([20f, 20f], lines.Select(l => l.Width));
    }
}
