using System.Globalization;
using System.Text;
using Quor.Platform;

namespace Quor.Services;

/// <summary>
/// The game's languages and its localisation table, the comma-separated resource "localize": a header
/// naming the key column and the language codes, then one row per text key. The table is read once,
/// the first time a text is asked for. The language is the one forced for this session (the command
/// line), else the one the player chose in the settings (stored), else the system's.
/// </summary>
public static class Config
{
    public const bool DEBUG = false;
    public const bool FREE = true;
    public const string LOCALE_EN = "en";
    public const string LOCALE_CN = "cn";
    public const string GAME_NAME = "Quor Dungeon";

    /// <summary>The table's file, as log lines name it.</summary>
    public const string TableFile = "assets/localize.csv";

    private static Dictionary<string, Dictionary<string, string>>? map;
    private static string? forced;
    private static readonly Dictionary<string, CompositeFormat?> formats = new(StringComparer.Ordinal);

    /// <summary>Text key → language code → text.</summary>
    public static IReadOnlyDictionary<string, Dictionary<string, string>> localizeMap =>
        map ??= Read(Resources.LoadBytes("localize"), TableFile);

    /// <summary>The language in use: "en" or "cn".</summary>
    public static string locale => forced ?? StoredChoice() ?? SystemLanguage();

    // Every text looked up asks for the language: the system's is worked out again only when its locale changes (tests pretend others).
    private static string? systemFrom, systemLanguage;

    private static string SystemLanguage()
    {
        var from = SystemInfo.Locale;
        if (!ReferenceEquals(from, systemFrom) || systemLanguage == null)
        {
            systemLanguage = SystemLocale(from);
            systemFrom = from;
        }
        return systemLanguage;
    }

    /// <summary>Forces a language for this session only, above the stored choice (null lets go); false for an unknown code.</summary>
    public static bool ForceLocale(string? code)
    {
        if (code != null && !IsLocale(code))
        {
            Log.Warning($"There is no language \"{code}\"; the languages are {LOCALE_EN} and {LOCALE_CN}.");
            return false;
        }
        forced = code;
        return true;
    }

    /// <summary>
    /// The player's choice of language, stored (and flushed) so that later launches keep it. Made
    /// after a language was forced for the session, it is the later word and takes over at once.
    /// </summary>
    public static void ChooseLocale(string code)
    {
        if (!IsLocale(code))
        {
            Log.Warning($"There is no language \"{code}\" to choose.");
            return;
        }
        forced = null;
        Prefs.SetString(SaveKeys.Language, code);
        Prefs.Flush();
    }

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when the table has none.</summary>
    public static string GetLocalize(string key) =>
        localizeMap.TryGetValue(key, out var row) && row.TryGetValue(locale, out var text) && text.Length > 0 ? text : key;

    /// <summary>
    /// A composed text: the localised pattern of <paramref name="key"/> (the key is itself the pattern,
    /// for example "第{0}关") with <paramref name="value"/> in place of {0}. A pattern the table spells
    /// wrongly is reported once and the key's own pattern is used.
    /// </summary>
    public static string Format(string key, int value) => string.Format(CultureInfo.InvariantCulture, Pattern(key), value);

    /// <summary>The localised pattern of <paramref name="key"/>, checked as <see cref="Format(string, int)"/> checks it, for a label that writes its own number (<see cref="Label.ShowNumber"/>).</summary>
    public static string PatternOf(string key) => Pattern(key).Format;

    /// <inheritdoc cref="Format(string, int)"/>
    public static string Format(string key, string value) => string.Format(CultureInfo.InvariantCulture, Pattern(key), value);

    /// <summary>A composed text with several values, {0}, {1} and so on, as <see cref="Format(string, string)"/>.</summary>
    public static string Format(string key, params string[] values) =>
        string.Format(CultureInfo.InvariantCulture, Pattern(key, values.Length), [.. values]);

    /// <summary>Replaces the table by one read from <paramref name="text"/> (tests), or reads the shipped one again (null).</summary>
    internal static void LoadTable(string? text, string file = TableFile) =>
        LoadTable(text == null ? Resources.LoadBytes("localize") : Encoding.UTF8.GetBytes(text), file);

    /// <summary>Replaces the table by one read from the bytes of a file (tests).</summary>
    internal static void LoadTable(byte[]? bytes, string file)
    {
        map = Read(bytes, file);
        formats.Clear();
    }

    /// <summary>Chinese and Chinese (Simplified) systems read Chinese; Traditional Chinese and every other language read English.</summary>
    internal static string SystemLocale(string systemLocale)
    {
        var parts = systemLocale.Split('_', '-');
        if (!parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase)) return LOCALE_EN;
        foreach (var part in parts.AsSpan(1))
            if (part.ToUpperInvariant() is "TW" or "HK" or "MO" or "HANT") return LOCALE_EN;
        return LOCALE_CN;
    }

    private static bool IsLocale(string code) => code is LOCALE_EN or LOCALE_CN;

    private static string? StoredChoice()
    {
        if (Engine.Current == null) return null;
        var stored = Prefs.GetString(SaveKeys.Language, "");
        return IsLocale(stored) ? stored : null;
    }

    private static CompositeFormat Pattern(string key, int values = 1)
    {
        var text = GetLocalize(key);
        if (formats.TryGetValue(text, out var cached) && cached != null && cached.MinimumArgumentCount <= values) return cached;
        try
        {
            cached = CompositeFormat.Parse(text);
            if (cached.MinimumArgumentCount > values) throw new FormatException();
        }
        catch (FormatException)
        {
            Log.Warning($"{TableFile}: the text \"{text}\" for \"{key}\" is not a pattern with {{0}}; the key's own is used.");
            cached = CompositeFormat.Parse(key);
        }
        formats[text] = cached;
        return cached;
    }

    /// <summary>
    /// Reads the table as editors save it: UTF-8 with or without a byte-order mark, or UTF-16 with one;
    /// lines ending in LF, CR LF or CR; fields split at commas, where a field in double quotes may hold
    /// commas, line breaks and doubled quotes, as in any CSV file. The header's first field names the key
    /// column, the others the language codes (trimmed, in any case). "\n" in a text is a line break. A row
    /// the table cannot use is reported with its line at warning level and skipped; a later row of the
    /// same key wins. A missing table or header leaves the map empty, so every text shows its key.
    /// </summary>
    private static Dictionary<string, Dictionary<string, string>> Read(byte[]? bytes, string file)
    {
        var table = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        if (bytes == null || bytes.Length == 0)
        {
            Log.Error($"{file}: localize info not exist! Every text shows its key.");
            return table;
        }
        var rows = CsvRows(Decode(bytes, file));
        if (rows.Count == 0 || rows[0].fields is not { } titles || titles is [{ Length: 0 }])
        {
            Log.Error($"{file}:1: localize title not correct! Every text shows its key.");
            return table;
        }
        var header = titles.ConvertAll(static code => code.Trim().ToLowerInvariant());
        if (!header.Contains(LOCALE_EN) && !header.Contains(LOCALE_CN))
            Log.Warning($"{file}:1: the header names no language of the game ({LOCALE_EN}, {LOCALE_CN}); every text shows its key.");
        foreach (var (line, fields) in rows.Skip(1))
        {
            if (fields == null)
            {
                Log.Warning($"{file}:{line}: a quote opened on line {line} is never closed; the row is skipped.");
                continue;
            }
            if (fields is [{ Length: 0 }]) continue; // a blank line is no row
            if (fields.Count != header.Count)
            {
                Log.Warning($"{file}:{line}: line {line} not corret! It has {fields.Count} fields where the header has {header.Count}; the row is skipped.");
                continue;
            }
            var key = fields[0].Trim();
            if (key.Length == 0)
            {
                Log.Warning($"{file}:{line}: the row has no key; it is skipped.");
                continue;
            }
            if (!table.TryGetValue(key, out var row)) table[key] = row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int j = 1; j < header.Count; j++) row[header[j]] = fields[j].Replace("\\n", "\n", StringComparison.Ordinal);
        }
        return table;
    }

    /// <summary>
    /// The text of the table's bytes: UTF-16 when a byte-order mark says so, else UTF-8 (a mark or not).
    /// Bytes that are not UTF-8 read as U+FFFD, told once with the line of the first of them.
    /// </summary>
    private static string Decode(byte[] bytes, string file)
    {
        if (bytes is [0xFF, 0xFE, ..]) return Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2);
        if (bytes is [0xFE, 0xFF, ..]) return Encoding.BigEndianUnicode.GetString(bytes, 2, bytes.Length - 2);
        var utf8 = bytes.AsSpan(bytes is [0xEF, 0xBB, 0xBF, ..] ? 3 : 0);
        var status = System.Text.Unicode.Utf8.ToUtf16(utf8, new char[utf8.Length], out int valid, out _, replaceInvalidSequences: false);
        if (status == System.Buffers.OperationStatus.InvalidData)
            Log.Warning($"{file}:{LineAt(utf8[..valid])}: the table is not valid UTF-8 from here on (byte {valid + 1}); " +
                        "those bytes show as a replacement sign. Save the table as UTF-8.");
        return Encoding.UTF8.GetString(utf8);
    }

    /// <summary>The line (counted from 1) that follows this much text, whatever its line ends.</summary>
    private static int LineAt(ReadOnlySpan<byte> before)
    {
        int line = 1;
        for (int i = 0; i < before.Length; i++)
            if (before[i] == '\n' || (before[i] == '\r' && (i + 1 == before.Length || before[i + 1] != '\n'))) line++;
        return line;
    }

    /// <summary>
    /// The rows of a CSV text, each with the line it starts on and its fields. A byte-order mark at the
    /// start of a row (where two files were joined) is dropped. A row with a quote that is never closed
    /// has no fields, and only its own line is lost: reading goes on at the next line.
    /// </summary>
    private static List<(int line, List<string>? fields)> CsvRows(string text)
    {
        var rows = new List<(int, List<string>?)>();
        var field = new StringBuilder();
        int at = 0, line = 1;
        while (at < text.Length)
        {
            int rowStart = at, rowLine = line;
            if (text[at] == '\uFEFF') at++;
            var fields = new List<string>();
            bool unclosed = false;
            while (true)
            {
                field.Clear();
                if (at < text.Length && text[at] == '"')
                {
                    at++;
                    while (true)
                    {
                        if (at == text.Length) { unclosed = true; break; }
                        char c = text[at++];
                        if (c == '"')
                        {
                            if (at < text.Length && text[at] == '"') { field.Append('"'); at++; continue; }
                            break;
                        }
                        if (c == '\r' || c == '\n')
                        {
                            if (c == '\r' && at < text.Length && text[at] == '\n') at++;
                            line++;
                            c = '\n';
                        }
                        field.Append(c);
                    }
                    if (unclosed) break;
                }
                // Unquoted text, or what follows a closing quote before the comma: taken as written.
                while (at < text.Length && text[at] is not (',' or '\r' or '\n')) field.Append(text[at++]);
                fields.Add(field.ToString());
                if (at < text.Length && text[at] == ',') { at++; continue; }
                if (at < text.Length && text[at++] == '\r' && at < text.Length && text[at] == '\n') at++;
                line++;
                break;
            }
            if (unclosed)
            {
                rows.Add((rowLine, null));
                at = rowStart;
                while (at < text.Length && text[at] is not ('\r' or '\n')) at++;
                if (at < text.Length && text[at++] == '\r' && at < text.Length && text[at] == '\n') at++;
                line = rowLine + 1;
                continue;
            }
            rows.Add((rowLine, fields));
        }
        return rows;
    }
}
