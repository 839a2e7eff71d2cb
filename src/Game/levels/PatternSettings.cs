using System.Globalization;
using System.Xml.Serialization;
using System.Xml;
using Quor.Platform;

namespace Quor.Levels;

/// <summary>The record the settings document is read into, element by element.</summary>
public sealed class PatternSettingsContainer
{
    public string? patternPath;
    public string? levelTilePath;
    public float tiledSize;
    public int gridX;
    public float playerYOffset;
}

/// <summary>
/// Board-wide settings read once when the game starts from "XML/patternSettings": above all the size
/// of a cell in world units and the height at which characters stand above a cell. The board's
/// measures go to <see cref="BoardGeometry"/>, where the characters step by them.
/// </summary>
public static class PatternSettings
{
    public const string Resource = "XML/patternSettings";

    public static string? patternPath;
    public static string? levelTilePath;

    public static float tiledSize { get => BoardGeometry.cellSize; set => BoardGeometry.cellSize = value; }
    public static int gridX { get => BoardGeometry.lanes; set => BoardGeometry.lanes = value; }
    public static float playerYOffset { get => BoardGeometry.playerYOffset; set => BoardGeometry.playerYOffset = value; }

    /// <summary>The settings file as messages name it.</summary>
    public const string FileName = Resource + ".xml";

    private static readonly XmlSerializer serializer = new(typeof(PatternSettingsContainer));

    // Document type definitions and outside entities are never read: the settings are plain elements.
    private static readonly XmlReaderSettings Safe = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    /// <summary>
    /// The game's own settings, the ones it ships with: the pieces and tile models are drawn for them, so a
    /// setting that is missing or unusable takes its value from here rather than one that lays no board.
    /// </summary>
    public static PatternSettingsContainer BuiltIn() =>
        new() { patternPath = "Patterns", levelTilePath = "Tiles", tiledSize = 2f, gridX = 7, playerYOffset = 0.5f };

    /// <summary>What each setting may hold, how it reads in a message, and how it is put back to the game's own value.</summary>
    private sealed record Range(string Field, Func<PatternSettingsContainer, bool> Holds, Func<PatternSettingsContainer, string> Value,
        Action<PatternSettingsContainer, PatternSettingsContainer> Restore, string Expected);

    private static readonly Range[] ranges =
    [
        new("patternPath", c => c.patternPath is { Length: > 0 and <= 200 } p && HoldsPieces(p), c => Quote(c.patternPath),
            (c, own) => c.patternPath = own.patternPath, "a folder of pattern files under assets/"),
        new("levelTilePath", c => c.levelTilePath is { Length: > 0 and <= 200 }, c => Quote(c.levelTilePath),
            (c, own) => c.levelTilePath = own.levelTilePath, "a path of 1 to 200 characters"),
        new("tiledSize", c => c.tiledSize is >= 0.1f and <= 100f, c => Show(c.tiledSize), (c, own) => c.tiledSize = own.tiledSize,
            "a number from 0.1 to 100"),
        new("gridX", c => c.gridX is >= 1 and <= PatternFile.MaxColumns, c => Show(c.gridX), (c, own) => c.gridX = own.gridX,
            $"a whole number from 1 to {PatternFile.MaxColumns}"),
        // A character looks for its cell within one unit below it, so it stands less than a unit above the cell.
        new("playerYOffset", c => c.playerYOffset is > 0f and < 1f, c => Show(c.playerYOffset),
            (c, own) => c.playerYOffset = own.playerYOffset, "a number above 0 and below 1"),
    ];

    [StartupHook(-100)]
    private static void PatternSettingsLoad() => Load();

    /// <summary>Reads the settings file (again) and makes what it gives the board's settings; every error is logged.</summary>
    public static void Load()
    {
        var settings = Read(Resources.LoadText(Resource), out var errors);
        foreach (var e in errors) Log.Error(e);
        Apply(settings);
    }

    /// <summary>Makes <paramref name="settings"/> the process-wide ones.</summary>
    internal static void Apply(PatternSettingsContainer settings)
    {
        patternPath = settings.patternPath;
        levelTilePath = settings.levelTilePath;
        tiledSize = settings.tiledSize;
        gridX = settings.gridX;
        playerYOffset = settings.playerYOffset;
    }

    /// <summary>
    /// Reads a settings document (null when there is no file) into settings that always lay a board: a
    /// document that cannot be read gives the game's own settings, with the one error that says why and
    /// where; a setting that is missing, or given outside its range, takes the game's own value, with an
    /// error naming it (and its line, when it has one).
    /// </summary>
    internal static PatternSettingsContainer Read(string? text, out List<string> errors)
    {
        errors = new List<string>();
        var own = BuiltIn();
        if (text == null)
        {
            errors.Add($"{FileName}: the pattern settings are missing; the board uses the game's own.");
            return own;
        }
        PatternSettingsContainer? c;
        try
        {
            using var reader = new StringReader(text);
            using var xml = XmlReader.Create(reader, Safe);
            c = serializer.Deserialize(xml) as PatternSettingsContainer;
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            var reason = e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} {inner.Message}" : e.Message;
            errors.Add($"{FileName}:{LineOf(e, text)}: {reason} The board uses the game's own settings.");
            return own;
        }
        if (c == null)
        {
            errors.Add($"{FileName}:1: the document holds no settings; the board uses the game's own.");
            return own;
        }
        var lines = ElementLines(text);
        foreach (var r in ranges)
        {
            if (!lines.TryGetValue(r.Field, out int line))
                errors.Add($"{FileName}: {r.Field} is missing; the board uses the game's own, {r.Value(own)}.");
            else if (!r.Holds(c))
                errors.Add($"{FileName}:{line}: {r.Field} is {r.Value(c)}, but it must be {r.Expected}; the board uses the game's own, {r.Value(own)}.");
            else continue;
            r.Restore(c, own);
        }
        return c;
    }

    /// <summary>Whether the folder under assets/ holds pattern files: the pieces every board is laid from.</summary>
    private static bool HoldsPieces(string folder) => Resources.ListFiles(folder, PatternFile.Extension).Count > 0;

    /// <summary>The line of each setting's element (the first, when one is given twice).</summary>
    private static Dictionary<string, int> ElementLines(string text)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        using var xml = XmlReader.Create(new StringReader(text), Safe);
        var info = (IXmlLineInfo)xml;
        while (xml.Read())
            if (xml is { NodeType: XmlNodeType.Element, Depth: 1 }) lines.TryAdd(xml.LocalName, info.LineNumber);
        return lines;
    }

    /// <summary>
    /// The line a reading error is at: the parser's own, else the "(line, column)" the deserialiser names,
    /// else the document type definition that was refused (the parser gives no line for that).
    /// </summary>
    private static int LineOf(Exception e, string text)
    {
        if ((e as XmlException ?? e.InnerException as XmlException) is { LineNumber: > 0 } x) return x.LineNumber;
        var m = System.Text.RegularExpressions.Regex.Match(e.Message, @"\((\d+), \d+\)");
        if (m.Success && int.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, out int line) && line > 0) return line;
        int dtd = text.IndexOf("<!DOCTYPE", StringComparison.Ordinal);
        return dtd < 0 ? 1 : 1 + text.AsSpan(0, dtd).Count('\n');
    }

    private static string Quote(string? path) => path == null ? "empty" : $"\"{(path.Length > 40 ? path[..40] + "…" : path)}\"";
    private static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Show(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts every setting back to its value before loading (tests).</summary>
    internal static void Reset()
    {
        patternPath = levelTilePath = null;
        tiledSize = playerYOffset = 0;
        gridX = 0;
    }

    /// <summary>Sets the values a test board needs.</summary>
    internal static void Use(float size, int columns, float yOffset, string path = "Patterns")
    {
        tiledSize = size;
        gridX = columns;
        playerYOffset = yOffset;
        patternPath = path;
    }
}
