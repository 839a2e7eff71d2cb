/*
 * Supplies the two sides of the font check: the texts found in the repository and the code points
 * a font file can draw. GameTexts walks the sources and asset tables and passes each C# file
 * through CSharpLiterals, a small scanner that keeps only what stands inside literals. That
 * scanner works with one cursor shared by its methods, and recurses from a string into an
 * interpolation hole and back into code. TrueTypeCmap is independent of both and reads the font's
 * bytes directly.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Quor.Tests;

/// <summary>The texts the game can show, gathered from the same places tools/font/make_font.py reads.</summary>
internal static class GameTexts
{
    /// <summary>The checkout's root: the folder holding QuorDungeon.slnx, found above the test binaries.</summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>(file relative to the root, text) for every C# literal set and every authored text file.</summary>
    public static IEnumerable<(string where, string text)> All()
    {
        var src = Path.Combine(RepoRoot, "src");
        // Ordinal order gives the same sequence on each machine, which keeps the file named as the
        // first to hold a character stable.
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var parts = Path.GetRelativePath(RepoRoot, file).Split(Path.DirectorySeparatorChar);
            // Build output can contain generated sources that are not part of the game's texts.
            // Whole folder names are compared, so a folder called "objects" would still be read.
            if (parts.Contains("bin") || parts.Contains("obj")) continue;
            yield return (Relative(file), CSharpLiterals.Text(File.ReadAllText(file)));
        }
        var assets = Path.Combine(RepoRoot, "assets");
        var tables = new List<string> { Path.Combine(assets, "localize.csv") };
        foreach (var folder in new[] { "Patterns", "XML" })
        {
            var dir = Path.Combine(assets, folder);
            if (Directory.Exists(dir))
                tables.AddRange(Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        }
        // Asset files are returned whole, keys and markup included, and a table that does not
        // exist is skipped without an error.
        foreach (var file in tables.Where(File.Exists))
            yield return (Relative(file), File.ReadAllText(file));
    }

    /// <summary>Newlines, tabs and byte-order marks are never drawn.</summary>
    public static bool IsDrawn(Rune r) =>
        Rune.GetUnicodeCategory(r) is not (UnicodeCategory.Control or UnicodeCategory.Format);

    /// <summary>
    /// Forward slashes make the reported paths read the same on Windows and elsewhere.
    /// </summary>
    private static string Relative(string file) => Path.GetRelativePath(RepoRoot, file).Replace('\\', '/');

    /// <summary>
    /// Climbs from the folder of the test binaries until the solution file is found. It runs in the
    /// initialiser of RepoRoot, so a failure reaches the caller wrapped in a
    /// TypeInitializationException.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "QuorDungeon.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No QuorDungeon.slnx above {AppContext.BaseDirectory}.");
    }
}

/// <summary>
/// The decoded contents of the string and char literals of C# source: comments are skipped, escapes
/// decoded, verbatim, interpolated and raw literals understood, and interpolation holes scanned as code
/// (a hole can hold literals of its own).
/// </summary>
internal sealed class CSharpLiterals
{
    private readonly string t;
    private readonly StringBuilder output = new();
    /// <summary>
    /// The cursor into t. Each method starts reading here and leaves it behind what it consumed, so
    /// a method that fails to recognise its construct has to leave or restore it.
    /// </summary>
    private int i;

    private CSharpLiterals(string source) => t = source;

    public static string Text(string source)
    {
        // The contents of the literals are joined without a separator, which is enough for a check
        // on characters: "胜" and "败" come out as "胜败".
        var scanner = new CSharpLiterals(source);
        scanner.Code(inHole: false);
        return scanner.output.ToString();
    }

    /// <summary>
    /// Looking past the end yields a NUL instead of throwing, so the callers can look ahead without
    /// a range check.
    /// </summary>
    private char At(int k = 0) => i + k < t.Length ? t[i + k] : '\0';

    /// <summary>Scans code; inside an interpolation hole it stops before the hole's closing brace.</summary>
    private void Code(bool inHole)
    {
        // Counts the brackets open within this call only. In {(won ? "a" : "b")} the colon is met
        // at depth 1, so it is not taken for a format clause; at depth 0 it is, because C#
        // requires parentheses around a conditional in a hole.
        int nesting = 0;
        while (i < t.Length)
        {
            char c = t[i];
            // Comments are tested before quotes, so an apostrophe or quote inside a comment opens
            // nothing. Slashes inside a string are never met here, since StringLiteral consumes
            // the string whole.
            if (c == '/' && At(1) == '/') SkipLine();
            else if (c == '/' && At(1) == '*')
            {
                int end = t.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? t.Length : end + 2;
            }
            else if (c == '#' && AtLineStart()) SkipLine(); // "#region Player's moves" holds no literal
            else if (c == '\'') CharLiteral();
            else if (c is '$' or '@' or '"' && StringLiteral()) { }
            else if (c is '(' or '[' or '{') { nesting++; i++; }
            else if (c is ')' or ']' or '}')
            {
                // The closing brace is left under the cursor, because Hole knows how many of them
                // belong to the hole.
                if (inHole && nesting == 0 && c == '}') return;
                nesting--;
                i++;
            }
            else if (inHole && nesting == 0 && c == ':') FormatClause();
            else i++;
        }
    }

    private bool AtLineStart()
    {
        // Only spaces and tabs may stand between the line's start and the cursor; that is what
        // makes a # a preprocessor directive.
        int j = i - 1;
        while (j >= 0 && t[j] is ' ' or '\t') j--;
        return j < 0 || t[j] == '\n';
    }

    private void SkipLine()
    {
        int end = t.IndexOf('\n', i);
        i = end < 0 ? t.Length : end;
    }

    /// <summary>The ":format" part of a hole is text up to the closing brace.</summary>
    private void FormatClause()
    {
        // The first i++ steps over the colon. For {score:0} the text "0" is kept, since it can
        // reach the screen.
        for (i++; i < t.Length && t[i] != '}'; i++) output.Append(t[i]);
    }

    /// <summary>Decodes the escape sequence at the backslash under the cursor.</summary>
    private void Escape()
    {
        char c = At(1);
        if (c is 'u' or 'U' or 'x')
        {
            int width = c == 'U' ? 8 : 4, digits = 0;
            while (digits < width && Uri.IsHexDigit(At(2 + digits))) digits++;
            if (digits > 0 && (c == 'x' || digits == width))
            {
                int value = int.Parse(t.AsSpan(i + 2, digits), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (c == 'U') output.Append(char.ConvertFromUtf32(value));
                else output.Append((char)value); // may be half of a surrogate pair written as two escapes
                i += 2 + digits;
                return;
            }
        }
        output.Append(c switch
        {
            '0' => '\0', 'a' => '\a', 'b' => '\b', 'e' => '\e', 'f' => '\f',
            'n' => '\n', 'r' => '\r', 't' => '\t', 'v' => '\v', _ => c,
        });
        i += 2;
    }

    private void CharLiteral()
    {
        // The start is remembered so that, when no closing quote follows, scanning can resume just
        // behind the apostrophe instead of swallowing code.
        int start = i++;
        if (At() == '\\') Escape();
        else if (At() is not ('\0' or '\n'))
        {
            output.Append(At());
            i++;
            if (char.IsHighSurrogate(t[i - 1]) && i < t.Length) output.Append(t[i++]);
        }
        if (At() == '\'') i++;
        else i = start + 1; // not a char literal after all
    }

    /// <summary>Reads a literal starting at the cursor ("..", @"..", $"..", $@"..", raw); false if none.</summary>
    private bool StringLiteral()
    {
        int j = i, dollars = 0;
        bool verbatim = false;
        for (; j < t.Length && t[j] is '$' or '@'; j++)
        {
            if (t[j] == '$') dollars++;
            else verbatim = true;
        }
        if (j >= t.Length || t[j] != '"') return false;
        int quotes = 0;
        while (j + quotes < t.Length && t[j + quotes] == '"') quotes++;
        // Three or more quotes open a raw literal, unless an @ is present: there the extra quotes
        // are a doubled quote in the text. Two quotes are an empty string, which QuotedBody ends
        // at once.
        if (!verbatim && quotes >= 3)
        {
            i = j + quotes;
            RawBody(quotes, dollars);
        }
        else
        {
            i = j + 1;
            QuotedBody(verbatim, dollars > 0);
        }
        return true;
    }

    private void QuotedBody(bool verbatim, bool interpolated)
    {
        while (i < t.Length)
        {
            char c = t[i];
            if (c == '"')
            {
                // In a verbatim string a doubled quote is one quote of text, so it has to be
                // tested before the quote is taken as the end.
                if (verbatim && At(1) == '"') { output.Append('"'); i += 2; continue; }
                i++;
                return;
            }
            // A doubled brace is tested before a single one; otherwise {{ would open a hole and
            // its text would be scanned as code.
            if (c == '\\' && !verbatim) Escape();
            else if (interpolated && c is '{' or '}' && At(1) == c) { output.Append(c); i += 2; }
            else if (interpolated && c == '{') Hole(1);
            else if (c == '\n' && !verbatim) return; // unterminated
            else { output.Append(c); i++; }
        }
    }

    private void RawBody(int quotes, int dollars)
    {
        var closing = new string('"', quotes);
        while (i < t.Length)
        {
            // Only a run as long as the opening one closes the literal, so shorter runs of quotes
            // are text. Backslashes are text here too, as raw literals have no escapes.
            if (string.CompareOrdinal(t, i, closing, 0, quotes) == 0) { i += quotes; return; }
            if (dollars > 0 && t[i] == '{')
            {
                int run = 0;
                while (i + run < t.Length && t[i + run] == '{') run++;
                if (run >= dollars)
                {
                    // The innermost braces open the hole and the surplus is text. With two
                    // dollars, {x} stays text, {{n}} is a hole, and {{{n}}} gives one "{" followed
                    // by a hole.
                    output.Append('{', run - dollars);
                    i += run - dollars;
                    Hole(dollars);
                    continue;
                }
            }
            output.Append(t[i++]);
        }
    }

    private void Hole(int braces)
    {
        i += braces;
        Code(inHole: true);
        // Takes at most as many closing braces as opened the hole, and fewer when the source ends
        // early.
        for (; braces > 0 && At() == '}'; braces--) i++;
    }
}

/// <summary>The code points a TrueType font maps to a glyph, read from its cmap table (formats 4 and 12).</summary>
internal static class TrueTypeCmap
{
    public static HashSet<int> CodePoints(byte[] font)
    {
        var mapped = new HashSet<int>();
        int cmap = TableOffset(font, "cmap");
        int subtables = U16(font, cmap + 2);
        for (int s = 0; s < subtables; s++)
        {
            // Each 8-byte record holds platform, encoding and an offset counted from the start of
            // the cmap table, not of the file.
            int record = cmap + 4 + 8 * s;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            // Platform 0 is Unicode; on platform 3, encodings 1 and 10 are the Unicode ones. Other
            // subtables use different character codes and would add wrong entries to the set.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int table = cmap + (int)U32(font, record + 4);
            switch (U16(font, table))
            {
                case 4: ReadFormat4(font, table, mapped); break;
                case 12: ReadFormat12(font, table, mapped); break;
            }
        }
        return mapped;
    }

    private static void ReadFormat4(byte[] f, int table, HashSet<int> mapped)
    {
        int segments = U16(f, table + 6) / 2;
        // The four arrays hold one 16-bit value per segment and follow each other, except for 2
        // padding bytes between the ends and the starts.
        int ends = table + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int start = U16(f, starts + 2 * s), end = U16(f, ends + 2 * s);
            int delta = U16(f, deltas + 2 * s), rangeOffset = U16(f, ranges + 2 * s);
            // 0xFFFF is left out because the last segment uses it as an end marker, not as a
            // character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits, which is how negative deltas are stored: code 65 with
                // delta 65472 gives 65537, which becomes glyph 1.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own slot in the ranges array, hence
                    // the 2 * s in the address. A glyph of 0 means no glyph and must not have the
                    // delta added.
                    glyph = U16(f, ranges + 2 * s + rangeOffset + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) mapped.Add(c);
            }
        }
    }

    private static void ReadFormat12(byte[] f, int table, HashSet<int> mapped)
    {
        uint groups = U32(f, table + 12);
        for (int g = 0; g < groups; g++)
        {
            int group = table + 16 + 12 * g;
            // Glyph numbers run on through a group: with start 65 and first glyph 1, code 67 has
            // glyph 3. Only a code that lands on glyph 0 is left out.
            uint start = U32(f, group), end = U32(f, group + 4), firstGlyph = U32(f, group + 8);
            for (uint c = start; c <= end; c++)
                if (firstGlyph + (c - start) != 0) mapped.Add((int)c);
        }
    }

    private static int TableOffset(byte[] f, string tag)
    {
        int tables = U16(f, 4);
        for (int n = 0; n < tables; n++)
        {
            // The table directory starts at byte 12 with 16 bytes per record: the tag first, and
            // the offset from the start of the file at byte 8.
            int record = 12 + 16 * n;
            if (Encoding.ASCII.GetString(f, record, 4) == tag) return (int)U32(f, record + 8);
        }
        throw new InvalidDataException($"The font has no {tag} table.");
    }

    /// <summary>
    /// TrueType numbers are big-endian, whatever the machine's own byte order.
    /// </summary>
    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
}
