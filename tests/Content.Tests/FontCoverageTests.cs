/*
 * Compares the characters found by GameTexts with both the charset list and the font's cmap, and
 * tests the two readers this rests on. The cmap reader is tried on the shipped font and on a tiny
 * font built in memory, the literal scanner on short snippets of C#. If one of those reader tests
 * fails, the result of the coverage test cannot be relied on either.
 */
using System.Text;

namespace Quor.Tests;

/// <summary>The bundled font must draw every character the game can show.</summary>
public class FontCoverageTests
{
    private static readonly string FontDir = Path.Combine(GameTexts.RepoRoot, "assets", "fonts");

    [Fact]
    public void Every_character_the_game_shows_is_in_the_charset_and_the_font()
    {
        // Only trailing newlines are trimmed, so a space in the list still counts. Runes are used
        // instead of chars so that characters beyond U+FFFF stay whole.
        var charset = File.ReadAllText(Path.Combine(FontDir, "charset.txt")).TrimEnd('\n')
            .EnumerateRunes().Select(r => r.Value).ToHashSet();
        var cmap = TrueTypeCmap.CodePoints(File.ReadAllBytes(Path.Combine(FontDir, "quor-font.ttf")));

        // Sorted by code point for a steady report. TryAdd keeps the first file that showed the
        // character.
        var missing = new SortedDictionary<int, string>();
        foreach (var (where, text) in GameTexts.All())
            foreach (var rune in text.EnumerateRunes())
                if (GameTexts.IsDrawn(rune) && !(charset.Contains(rune.Value) && cmap.Contains(rune.Value)))
                    missing.TryAdd(rune.Value, where);

        Assert.True(missing.Count == 0,
            "The bundled font lacks characters the game shows; run tools/font/make-font.sh to rebuild it:\n" +
            string.Join("\n", missing.Select(m => $"  U+{m.Key:X4} '{char.ConvertFromUtf32(m.Key)}' (first in {m.Value})")));
    }

    [Fact]
    public void The_cmap_reader_sees_what_the_shipped_font_maps()
    {
        var cmap = TrueTypeCmap.CodePoints(File.ReadAllBytes(Path.Combine(FontDir, "quor-font.ttf")));

        Assert.Contains('A', cmap);
        Assert.Contains('金', cmap);
        // U+E000 is a private-use code point, so a reader that reported everything as mapped would
        // fail here.
        Assert.DoesNotContain(0xE000, cmap);
    }

    [Fact]
    public void The_cmap_reader_understands_format_12_groups()
    {
        // A font holding only a cmap whose Windows full-repertoire subtable maps A..C and U+1F600.
        var f = new List<byte>();
        void U16(int v) => f.AddRange([(byte)(v >> 8), (byte)v]);
        void U32(long v) { U16((int)(v >> 16)); U16((int)(v & 0xFFFF)); }
        // The header takes 12 bytes and its one table record 16, so the cmap starts at byte 28.
        // Its length is 12 for header and record, 16 for the subtable's header and 24 for two
        // groups.
        U32(0x00010000); U16(1); U16(0); U16(0); U16(0);
        f.AddRange("cmap"u8.ToArray()); U32(0); U32(28); U32(12 + 16 + 24);
        U16(0); U16(1); U16(3); U16(10); U32(12);
        U16(12); U16(0); U32(16 + 24); U32(0); U32(2);
        U32('A'); U32('C'); U32(1);
        U32(0x1F600); U32(0x1F600); U32(4);

        var cmap = TrueTypeCmap.CodePoints(f.ToArray());

        Assert.Equal(new[] { 'A', 'B', 'C', 0x1F600 }, cmap.Order());
    }

    /// <summary>
    /// The cases cover comments, escapes, verbatim and interpolated strings with nested literals,
    /// raw strings with two dollars, and an apostrophe in a directive.
    /// </summary>
    [Theory]
    [InlineData("var a = \"金币\"; // 注释 \"不\"\n/* 块 \"不\" */", "金币")]
    [InlineData("char c = '×'; char q = '\\''; var d = \"\\u4e00\\x41\\\\\\\"\";", "×'一A\\\"")]
    [InlineData("var s = @\"路\"\"径\"; var t = $\"得分 {score:0} {(won ? \"胜\" : \"败\")}{{\";", "路\"径得分 0 胜败{")]
    [InlineData("var r = $$\"\"\"{{n}} 层 {x} \"引\" \"\"\"; var e = \"\";", " 层 {x} \"引\" ")]
    [InlineData("#region Player's 区\nvar e = \"门\";", "门")]
    public void Literal_text_keeps_the_literals_and_nothing_else(string source, string expected)
    {
        Assert.Equal(expected, CSharpLiterals.Text(source));
    }
}
