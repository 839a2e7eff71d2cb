using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quor.Platform;

/// <summary>The preferences store of the running engine: integers, floats and strings by key.</summary>
public static class Prefs
{
    private static PreferenceStore S => Engine.Current?.Prefs ?? throw new InvalidOperationException("No engine is running.");

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Flush() => S.Flush();

    /// <summary>Where the game keeps its saves: $XDG_DATA_HOME/quor-dungeon, else ~/.local/share/quor-dungeon (the OS equivalent elsewhere).</summary>
    public static string DefaultPath()
    {
        string folder;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            folder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(folder, "quor-dungeon", "prefs.json");
    }
}

/// <summary>
/// Values live in memory until <see cref="Flush"/>, which writes the whole store atomically (temporary
/// file, fsync, rename). A file that cannot be read is moved aside with an error and never overwritten.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }

    private readonly Dictionary<string, (Kind kind, int i, float f, string? s)> values = new(StringComparer.Ordinal);

    public PreferenceStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }
    private string TempPath => tempPath ??= FilePath + ".tmp";
    private string? tempPath;

    /// <summary>How many flushes wrote the file (diagnostics and tests).</summary>
    public int FlushCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Int ? v.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s! : defaultValue;

    public void SetInt(string key, int value) => Set(key, (Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, (Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, (Kind.String, 0, 0f, value ?? ""));
    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) keysChanged = true;
    }

    private void Set(string key, (Kind, int, float, string?) value)
    {
        if (!values.ContainsKey(key)) keysChanged = true;
        values[key] = value;
    }

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>
    /// Set when a damaged file could not be moved aside: the store then never writes, so that the
    /// player's file stays as it was for someone to rescue.
    /// </summary>
    public bool ReadOnly { get; private set; }

    public void Flush()
    {
        FlushCount++;
        if (ReadOnly)
        {
            Log.Error($"The preferences file {FilePath} was left untouched because it is damaged and could not be moved aside; this session's changes are not saved.");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temp = TempPath;
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the preferences file {FilePath}: {e.Message}");
        }
    }

    // Gold is flushed on every pickup, so the writer, its buffer and the key order are kept between flushes.
    private static readonly (string name, Kind kind)[] sections = [("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String)];
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private Utf8JsonWriter? writer;
    private readonly List<string> sortedKeys = new();
    private bool keysChanged = true;

    private ReadOnlySpan<byte> Serialize()
    {
        if (keysChanged)
        {
            sortedKeys.Clear();
            sortedKeys.AddRange(values.Keys);
            sortedKeys.Sort(StringComparer.Ordinal);
            keysChanged = false;
        }
        buffer.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else writer.Reset(buffer);
        writer.WriteStartObject();
        foreach (var (name, kind) in sections)
        {
            writer.WriteStartObject(name);
            foreach (var key in sortedKeys)
            {
                var v = values[key];
                if (v.kind != kind) continue;
                switch (kind)
                {
                    case Kind.Int: writer.WriteNumber(key, v.i); break;
                    case Kind.Float: writer.WriteNumber(key, v.f); break;
                    default: writer.WriteString(key, v.s); break;
                }
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string? problem;
        try
        {
            var text = File.ReadAllText(FilePath, Encoding.UTF8);
            problem = Parse(text);
        }
        catch (JsonException e)
        {
            problem = $"line {(e.LineNumber ?? 0) + 1}: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = e.Message;
        }
        if (problem == null) return;
        var aside = FilePath + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = FilePath + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            Log.Error($"The preferences file {FilePath} is damaged ({problem}); it was moved to {aside} and the game goes on with what it could read.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReadOnly = true;
            Log.Error($"The preferences file {FilePath} is damaged ({problem}) and could not be moved aside ({e.Message}); it will not be written.");
        }
    }

    /// <summary>Reads every good value; returns what was wrong, or null when the file was sound.</summary>
    private string? Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        string? problem = null;
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                problem ??= $"\"{section.Name}\" is not an object";
                continue;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i):
                        SetInt(p.Name, i);
                        break;
                    case "floats" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f) && float.IsFinite(f):
                        SetFloat(p.Name, f);
                        break;
                    case "strings" when p.Value.ValueKind == JsonValueKind.String:
                        SetString(p.Name, p.Value.GetString()!);
                        break;
                    default:
                        problem ??= $"the value of \"{p.Name}\" in \"{section.Name}\" is not usable";
                        break;
                }
            }
        }
        return problem;
    }
}
