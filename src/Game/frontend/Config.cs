using System.Globalization;
using System.Text;
using Quor.Platform;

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
        map ??= Read(Resources.LoadText("localize"), TableFile);

    /// <summary>The language in use: "en" or "cn".</summary>
    public static string locale => forced ?? StoredChoice() ?? SystemLocale(SystemInfo.Locale);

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

    /// <inheritdoc cref="Format(string, int)"/>
    public static string Format(string key, string value) => string.Format(CultureInfo.InvariantCulture, Pattern(key), value);

    /// <summary>Replaces the table by one read from <paramref name="text"/> (tests), or reads the shipped one again (null).</summary>
    internal static void LoadTable(string? text, string file = TableFile)
    {
        map = Read(text ?? Resources.LoadText("localize"), file);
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

    private static CompositeFormat Pattern(string key)
    {
        var text = GetLocalize(key);
        if (formats.TryGetValue(text, out var cached) && cached != null) return cached;
        try
        {
            cached = CompositeFormat.Parse(text);
            if (cached.MinimumArgumentCount > 1) throw new FormatException();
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
    /// Reads the table. Lines end at LF (a CR before it is dropped); fields are split at commas, with no
    /// quoting; "\n" in a text is a line break. A row whose field count differs from the header's is
    /// reported with its line number and skipped; a later row of the same key wins. A missing table or
    /// header leaves the map empty, so every text shows its key.
    /// </summary>
    private static Dictionary<string, Dictionary<string, string>> Read(string? text, string file)
    {
        var table = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
        {
            Log.Error($"{file}: localize info not exist! Every text shows its key.");
            return table;
        }
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].EndsWith('\r')) lines[i] = lines[i][..^1];
        if (lines[0].Length == 0)
        {
            Log.Error($"{file}:1: localize title not correct! Every text shows its key.");
            return table;
        }
        var header = lines[0].Split(',');
        // A file ends with a line break, which leaves an empty last line that is no row at all.
        int count = lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        for (int i = 1; i < count; i++)
        {
            var fields = lines[i].Split(',');
            if (fields.Length != header.Length)
            {
                Log.Warning($"{file}:{i + 1}: line {i + 1} not corret! It has {fields.Length} fields where the header has {header.Length}; the row is skipped.");
                continue;
            }
            if (!table.TryGetValue(fields[0], out var row)) table[fields[0]] = row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int j = 1; j < header.Length; j++) row[header[j]] = fields[j].Replace("\\n", "\n", StringComparison.Ordinal);
        }
        return table;
    }
}
