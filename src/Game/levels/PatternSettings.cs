using System.Globalization;
using System.Xml;
using System.Xml.Serialization;
using Quor.Platform;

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
/// of a cell in world units and the height at which characters stand above a cell.
/// </summary>
public static class PatternSettings
{
    public const string Resource = "XML/patternSettings";

    public static string? patternPath;
    public static string? levelTilePath;
    public static float tiledSize;
    public static int gridX;
    public static float playerYOffset;

    /// <summary>The settings file as messages name it.</summary>
    private const string FileName = Resource + ".xml";

    private static readonly XmlSerializer serializer = new(typeof(PatternSettingsContainer));

    // Document type definitions and outside entities are never read: the settings are plain elements.
    private static readonly XmlReaderSettings Safe = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    /// <summary>What each setting may hold; a value outside its range is refused and the setting keeps its default.</summary>
    private sealed record Range(string Field, Func<PatternSettingsContainer, bool> Holds, Func<PatternSettingsContainer, string> Value,
        Action<PatternSettingsContainer> Reset, string Expected);

    private static readonly Range[] ranges =
    [
        new("patternPath", c => c.patternPath is not { Length: > 200 }, c => $"{c.patternPath!.Length} characters long",
            c => c.patternPath = null, "a path of at most 200 characters"),
        new("levelTilePath", c => c.levelTilePath is not { Length: > 200 }, c => $"{c.levelTilePath!.Length} characters long",
            c => c.levelTilePath = null, "a path of at most 200 characters"),
        new("tiledSize", c => c.tiledSize is >= 0.1f and <= 100f, c => Show(c.tiledSize), c => c.tiledSize = 0, "a number from 0.1 to 100"),
        new("gridX", c => c.gridX is >= 1 and <= Quor.PatternFile.MaxColumns, c => Show(c.gridX), c => c.gridX = 0,
            $"a whole number from 1 to {Quor.PatternFile.MaxColumns}"),
        new("playerYOffset", c => c.playerYOffset is >= -10f and <= 10f, c => Show(c.playerYOffset), c => c.playerYOffset = 0,
            "a number from -10 to 10"),
    ];

    [StartupHook(-100)]
    private static void PatternSettingsLoad()
    {
        var text = Resources.LoadText(Resource);
        if (text == null)
        {
            Log.Error($"The pattern settings \"{Resource}\" are missing; every setting keeps its default (cells keep size 0).");
            return;
        }
        var container = Read(text, out var errors);
        foreach (var e in errors) Log.Error(e);
        if (container == null) return;
        patternPath = container.patternPath;
        levelTilePath = container.levelTilePath;
        tiledSize = container.tiledSize;
        gridX = container.gridX;
        playerYOffset = container.playerYOffset;
    }

    /// <summary>
    /// Reads a settings document. Null when it is not one (the one error says why and where); otherwise
    /// the settings, where a value given outside its range is put back to its default with an error naming its line.
    /// </summary>
    internal static PatternSettingsContainer? Read(string text, out List<string> errors)
    {
        errors = new List<string>();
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
            errors.Add($"{FileName}:{LineOf(e, text)}: {reason} Every setting keeps its default.");
            return null;
        }
        if (c == null)
        {
            errors.Add($"{FileName}:1: the document holds no settings.");
            return null;
        }
        var lines = ElementLines(text);
        foreach (var r in ranges)
        {
            if (!lines.TryGetValue(r.Field, out int line) || r.Holds(c)) continue;
            errors.Add($"{FileName}:{line}: {r.Field} is {r.Value(c)}, but it must be {r.Expected}; it keeps its default.");
            r.Reset(c);
        }
        return c;
    }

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
