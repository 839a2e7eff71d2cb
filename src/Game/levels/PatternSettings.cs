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

    private static readonly XmlSerializer serializer = new(typeof(PatternSettingsContainer));

    [StartupHook(-100)]
    private static void PatternSettingsLoad()
    {
        var text = Resources.LoadText(Resource);
        if (text == null)
        {
            Log.Error($"The pattern settings \"{Resource}\" are missing; cells keep size 0.");
            return;
        }
        var container = Read(text, out var problem);
        if (container == null)
        {
            Log.Error($"The pattern settings \"{Resource}\" could not be read: {problem}");
            return;
        }
        patternPath = container.patternPath;
        levelTilePath = container.levelTilePath;
        tiledSize = container.tiledSize;
        gridX = container.gridX;
        playerYOffset = container.playerYOffset;
    }

    /// <summary>Reads a settings document; null with the reason (and its line) when it is not one.</summary>
    internal static PatternSettingsContainer? Read(string text, out string problem)
    {
        problem = "";
        try
        {
            using var reader = new StringReader(text);
            using var xml = XmlReader.Create(reader, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            if (serializer.Deserialize(xml) is PatternSettingsContainer c) return c;
            problem = "the document holds no settings";
        }
        catch (InvalidOperationException e)
        {
            problem = e.InnerException is XmlException x
                ? $"line {x.LineNumber}: {x.Message}"
                : e.InnerException != null ? $"{e.Message} {e.InnerException.Message}" : e.Message;
        }
        catch (XmlException e)
        {
            problem = $"line {e.LineNumber}: {e.Message}";
        }
        return null;
    }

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
