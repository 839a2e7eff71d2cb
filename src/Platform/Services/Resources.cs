namespace Quor.Platform;

/// <summary>
/// Authored resources by path relative to assets/, without extension: text, sound clips and the
/// templates registered under a path. A path that would leave assets/ is refused with an error.
/// </summary>
public static class Resources
{
    private static readonly string[] textExtensions = [".xml", ".csv", ".txt", ".json", ".pattern"];
    private static readonly Dictionary<string, SoundClip?> clips = new(StringComparer.Ordinal);
    private static string root = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The assets folder (next to the program unless a host sets another).</summary>
    public static string Root
    {
        get => root;
        set
        {
            root = Path.GetFullPath(value);
            clips.Clear();
        }
    }

    /// <summary>The full path of a file or folder under assets/, or null (with an error) when the path leaves it.</summary>
    public static string? Resolve(string path)
    {
        if (path.Length > 0 && (Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0')))
        {
            Log.Error($"Resource path \"{path}\" is not relative to assets/ and was refused.");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, path));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (full != root && !full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Log.Error($"Resource path \"{path}\" leaves assets/ and was refused.");
            return null;
        }
        return full;
    }

    /// <summary>The text of the resource, or null when there is none (or it cannot be read).</summary>
    public static string? LoadText(string path)
    {
        var file = FindFile(path, textExtensions);
        if (file == null) return null;
        try { return File.ReadAllText(file); }
        catch (IOException e)
        {
            Log.Error($"Could not read {file}: {e.Message}");
            return null;
        }
    }

    /// <summary>A WAV sound clip, loaded once and shared; null when there is none.</summary>
    public static SoundClip? LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var cached)) return cached;
        var file = FindFile(path, [".wav"]);
        SoundClip? clip = null;
        if (file != null)
        {
            try
            {
                clip = SoundClip.FromWav(path, file);
                if (clip == null) Log.Error($"{file} is not a PCM WAV file.");
            }
            catch (IOException e) { Log.Error($"Could not read {file}: {e.Message}"); }
        }
        clips[path] = clip;
        return clip;
    }

    /// <summary>The template registered at the path, or null.</summary>
    public static SceneObject? LoadTemplate(string path) => Resolve(path) == null ? null : Templates.Get(path);

    /// <summary>Every template registered under the folder, in path order.</summary>
    public static List<SceneObject> LoadAllTemplates(string folder) =>
        Resolve(folder) == null ? new List<SceneObject>() : Templates.Under(folder);

    /// <summary>The files with the extension under a folder of assets/, sorted, with their resource paths.</summary>
    public static List<(string path, string file)> ListFiles(string folder, string extension)
    {
        var result = new List<(string, string)>();
        var dir = Resolve(folder);
        if (dir == null || !Directory.Exists(dir)) return result;
        foreach (var file in Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            result.Add((rel[..^extension.Length], file));
        }
        result.Sort(static (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return result;
    }

    private static string? FindFile(string path, string[] extensions)
    {
        var full = Resolve(path);
        if (full == null) return null;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }
}
