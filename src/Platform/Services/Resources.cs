using System.Text;

namespace Quor.Platform;

/// <summary>
/// Authored resources by path relative to assets/, without extension: text, sound clips and the
/// templates registered under a path. A path that would leave assets/ is refused with an error, and so
/// is a file that lands outside it once its extension is added and its symbolic links are followed.
/// </summary>
public static class Resources
{
    /// <summary>
    /// The largest text resource that is read. Authored files are a few kilobytes; a runaway one is
    /// refused whole instead of being read into memory and reported on line after line.
    /// </summary>
    public const int MaxTextBytes = 1 << 20;

    private const int MaxLinkHops = 40;

    private static readonly string[] textExtensions = [".xml", ".csv", ".txt", ".json", ".pattern"];
    private static readonly Dictionary<string, SoundClip?> clips = new(StringComparer.Ordinal);
    private static string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "assets"));
    private static string? realRoot;

    /// <summary>The assets folder (next to the program unless a host sets another).</summary>
    public static string Root
    {
        get => root;
        set
        {
            root = Path.GetFullPath(value);
            realRoot = null;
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
        if (full != root && !Below(full, root))
        {
            Log.Error($"Resource path \"{path}\" leaves assets/ and was refused.");
            return null;
        }
        return full;
    }

    /// <summary>
    /// The text of the resource, or null when there is none, it cannot be read or it is larger than
    /// <see cref="MaxTextBytes"/>. Without <paramref name="extension"/> the usual text extensions are tried in turn.
    /// </summary>
    public static string? LoadText(string path, string? extension = null)
    {
        if (LoadBytes(path, extension) is not { } bytes) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The bytes of a text resource, for a reader that decodes them itself (to tell a byte that is no
    /// text from a text); null as for <see cref="LoadText"/>, with the same limits.
    /// </summary>
    public static byte[]? LoadBytes(string path, string? extension = null)
    {
        var file = FindFile(path, extension == null ? textExtensions : [extension]);
        if (file == null) return null;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxTextBytes)
            {
                Log.Error($"{Name(file)} holds {stream.Length / 1024.0 / 1024.0:F1} MiB; a text resource may hold at most " +
                          $"{MaxTextBytes / 1024 / 1024} MiB, so it was not read.");
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read {Name(file)}: {e.Message}");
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
                if (clip == null) Log.Error($"{Name(file)} is not a PCM WAV file.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not read {Name(file)}: {e.Message}");
            }
        }
        clips[path] = clip;
        return clip;
    }

    /// <summary>The template registered at the path, or null.</summary>
    public static SceneObject? LoadTemplate(string path) => Resolve(path) == null ? null : Templates.Get(path);

    /// <summary>Every template registered under the folder, in path order.</summary>
    public static List<SceneObject> LoadAllTemplates(string folder) =>
        Resolve(folder) == null ? new List<SceneObject>() : Templates.Under(folder);

    /// <summary>
    /// The files with the extension under a folder of assets/, sorted, with their resource paths (without
    /// the extension). Links are followed only where they stay inside assets/, and each folder is listed once.
    /// </summary>
    public static List<(string path, string file)> ListFiles(string folder, string extension)
    {
        var result = new List<(string, string)>();
        var dir = Resolve(folder);
        if (dir == null || !Directory.Exists(dir) || !StaysInside(dir)) return result;
        Collect(dir, extension, result, new HashSet<string>(StringComparer.Ordinal));
        result.Sort(static (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return result;
    }

    private static void Collect(string dir, string extension, List<(string, string)> into, HashSet<string> listed)
    {
        if (!listed.Add(RealPath(dir) ?? dir)) return; // a link back to a folder already listed
        IEnumerable<FileSystemInfo> entries;
        try { entries = new DirectoryInfo(dir).EnumerateFileSystemInfos().ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not list {Name(dir)}/: {e.Message}");
            return;
        }
        foreach (var entry in entries)
        {
            bool isFolder = entry is DirectoryInfo;
            if (!isFolder && !entry.Name.EndsWith(extension, StringComparison.Ordinal)) continue;
            if (entry.LinkTarget != null && !StaysInside(entry.FullName)) continue;
            if (isFolder) Collect(entry.FullName, extension, into, listed);
            else
            {
                var rel = Name(entry.FullName);
                into.Add((rel[..^extension.Length], entry.FullName));
            }
        }
    }

    private static string? FindFile(string path, string[] extensions)
    {
        var full = Resolve(path);
        if (full == null) return null;
        foreach (var ext in extensions)
        {
            var file = full + ext;
            if (!File.Exists(file)) continue;
            // "" or "XML/.." is the assets folder itself, and with its extension a file beside it.
            if (!Below(file, root))
            {
                Log.Error($"Resource path \"{path}\" leaves assets/ and was refused.");
                return null;
            }
            return StaysInside(file) ? file : null;
        }
        return null;
    }

    /// <summary>Whether a path under assets/ is still there once every link on the way is followed (an error when not).</summary>
    private static bool StaysInside(string path)
    {
        realRoot ??= RealPath(root) ?? root;
        var real = RealPath(path);
        if (real != null && (real == realRoot || Below(real, realRoot))) return true;
        Log.Error($"{Name(path)} is a link that leads outside assets/ and was refused.");
        return false;
    }

    private static bool Below(string path, string folder) =>
        path.StartsWith(folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every symbolic link on the way resolved, as the system will open it; null for a loop of links.</summary>
    internal static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>();
        Push(pending, full[current.Length..]);
        int hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { target = null; }
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            Push(pending, target);
        }
        return current;
    }

    private static void Push(Stack<string> pending, string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    /// <summary>A file's name as the game's messages give it: its path under assets/.</summary>
    private static string Name(string file) => Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
}
