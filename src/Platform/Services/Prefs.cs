using System.Buffers;
using System.Globalization;
using System.Text;
using System.Runtime.InteropServices;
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
    /// <inheritdoc cref="PreferenceStore.FlushInBackground"/>
    public static void FlushInBackground() => S.FlushInBackground();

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
/// Values live in memory until <see cref="Flush"/>, which writes the whole store atomically (a temporary
/// file of this process, fsync, rename, then the folder itself synced, so a finished save survives a power
/// cut). The player's saves keep their last <see cref="Backups"/> good versions beside the file
/// (prefs.json.1 the newest). A file that cannot be read is moved aside with an error, never
/// overwritten, and the newest readable backup takes its place, so that a damaged save costs at most
/// the last change. One copy of the game at a time owns
/// the save folder: a second copy reads the saves but never writes them, and says so.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>The largest preferences file read: a real one is a few hundred bytes, a larger one is damage.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>What the player is told when another copy of the game owns the saves.</summary>
    public const string OtherCopyNotice = "游戏已在另一个窗口中运行，这里的进度不会保存";

    /// <summary>What the player is told, once, when saving fails (the next change tries again).</summary>
    public const string SaveFailedNotice = "无法保存进度，下次变化时会再试";

    /// <summary>What the player is told when a damaged save could not be moved aside.</summary>
    public const string DamagedNotice = "存档文件损坏且无法移开，本次进度不会保存";

    /// <summary>What the player is told when a damaged save was replaced by its newest good backup; {0} is where the damaged file went.</summary>
    public const string RestoredNotice = "存档损坏，已换回之前的存档。损坏的文件在：{0}";

    /// <summary>What the player is told when a damaged save had no good backup; {0} is where the damaged file went.</summary>
    public const string UnrestoredNotice = "存档损坏，也没有可用的之前存档。损坏的文件在：{0}";

    /// <summary>How many earlier versions of the player's saves are kept beside the file, newest first: prefs.json.1, .2, .3.</summary>
    public const int Backups = 3;

    private enum Kind { Int, Float, String }

    private readonly Dictionary<string, (Kind kind, int i, float f, string? s)> values = new(StringComparer.Ordinal);
    private readonly string folder, tempPath;
    private readonly byte[] folderForSync;
    private readonly string[] backupPaths;
    private FileStream? folderLock;
    private bool failing, disposed;
    // Told once the engine holds this store: the host's notice reads the player's language from it.
    private List<(string text, string? detail)>? untold;

    /// <param name="path">The save file.</param>
    /// <param name="backups">How many earlier versions to keep beside it (<see cref="Backups"/> for the player's saves).</param>
    /// <param name="tellLater">Keeps what the player must be told about the saves until <see cref="TellPlayer"/>.</param>
    public PreferenceStore(string path, int backups = 0, bool tellLater = false)
    {
        FilePath = Path.GetFullPath(path);
        folder = Path.GetDirectoryName(FilePath)!;
        folderForSync = SaveFolder.NativePath(folder);
        // Unique per process: a second copy of the game (or one that died mid-save) never shares it.
        tempPath = $"{FilePath}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";
        backupPaths = new string[Math.Max(backups, 0)];
        for (int i = 0; i < backupPaths.Length; i++) backupPaths[i] = BackupPath(i + 1);
        if (tellLater) untold = new();
        TakeFolder();
        Load();
    }

    public string FilePath { get; }

    /// <summary>The <paramref name="n"/>th newest earlier save (1 to <see cref="Backups"/>).</summary>
    public string BackupPath(int n) => FilePath + "." + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows what the store kept for the player while it was opened, and from now on tells at once.</summary>
    public void TellPlayer()
    {
        var waiting = untold;
        untold = null;
        if (waiting == null) return;
        foreach (var (text, detail) in waiting) Tell(text, detail);
    }

    private void Tell(string text, string? detail = null)
    {
        if (untold != null) untold.Add((text, detail));
        else HostActivity.Show(text, detail);
    }

    /// <summary>The lock file whose exclusive lock marks the copy of the game that owns the save folder.</summary>
    public string LockPath => FilePath + ".lock";

    /// <summary>How many flushes were asked for (diagnostics and tests).</summary>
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
    /// Set when this store never writes: another copy of the game owns the folder, or a damaged file could
    /// not be moved aside and stays as it was for someone to rescue. The player is told once.
    /// </summary>
    public bool ReadOnly { get; private set; }

    // What the store held when a sandbox began; null while the store writes through.
    private Dictionary<string, (Kind kind, int i, float f, string? s)>? beforeSandbox;

    /// <summary>
    /// From now on changes stay in memory and nothing is written, until <see cref="EndSandbox"/> puts
    /// back what the store held here: a replay plays on the saves without touching them.
    /// </summary>
    public void BeginSandbox()
    {
        if (beforeSandbox != null) return;
        beforeSandbox = new Dictionary<string, (Kind, int, float, string?)>(values, StringComparer.Ordinal);
    }

    /// <summary>Forgets every change made in the sandbox: the store holds what it held when the sandbox began.</summary>
    public void EndSandbox()
    {
        if (beforeSandbox == null) return;
        values.Clear();
        foreach (var (key, value) in beforeSandbox) values[key] = value;
        beforeSandbox = null;
        keysChanged = true;
    }

    /// <summary>Whether changes are kept in memory only (<see cref="BeginSandbox"/>).</summary>
    public bool Sandboxed => beforeSandbox != null;

    /// <summary>Writes the whole store; a failure is told once (log and screen) and the next flush tries again.</summary>
    public void Flush()
    {
        FlushCount++;
        if (!CanWrite()) return;
        lock (fileWork)
        {
            // What waits for the writer is older than what is written now.
            lock (snapshot) waiting = false;
            backgroundResult = null;
            Settle(Write(Serialize()));
        }
    }

    /// <summary>
    /// Writes the whole store as <see cref="Flush"/> does, but off the calling thread: the values are
    /// taken now, in a buffer kept from save to save, and the store's writer puts them on disk within
    /// moments, so a save made in the middle of play (gold at every pickup) costs the frame nothing. The
    /// next flush and the end of the store wait for it; a failure is told by the next save.
    /// </summary>
    public void FlushInBackground()
    {
        FlushCount++;
        if (!CanWrite()) return;
        SettleBackground();
        var taken = Serialize();
        lock (snapshot)
        {
            if (snapshot.Bytes.Length < taken.Length) snapshot.Bytes = new byte[taken.Length * 2];
            taken.CopyTo(snapshot.Bytes);
            snapshot.Length = taken.Length;
            waiting = true;
        }
        if (writerThread == null)
        {
            writerThread = new Thread(WriteWaiting) { IsBackground = true, Name = "Saves" };
            writerThread.Start();
        }
        wake.Set();
    }

    /// <summary>Waits until what <see cref="FlushInBackground"/> handed over is on disk (or has failed).</summary>
    public void WaitForWrites()
    {
        lock (fileWork)
        {
            var result = WriteOne();
            if (result != null) backgroundResult = result;
        }
        SettleBackground();
    }

    private void SettleBackground()
    {
        if (backgroundResult is not { } result) return;
        backgroundResult = null;
        Settle(result);
    }

    private bool CanWrite()
    {
        if (disposed || ReadOnly || beforeSandbox != null) return false;
        if (folderLock == null)
        {
            TakeFolder(); // a folder that could not be made at start may be writable now
            if (ReadOnly) return false;
        }
        return true;
    }

    // The values handed to the writer, and the buffer it writes from; they swap, so neither side allocates.
    private sealed class Snapshot
    {
        public byte[] Bytes = new byte[4096];
        public int Length;
    }
    private readonly Snapshot snapshot = new();
    private Snapshot writing = new();
    private bool waiting, stopping;
    private readonly object fileWork = new();
    private readonly AutoResetEvent wake = new(false);
    private Thread? writerThread;
    // How the writer's last save went, for the thread that plays to tell: a failure, or Saved.
    private volatile Exception? backgroundResult;
    private static readonly Exception Saved = new();

    private void WriteWaiting()
    {
        while (true)
        {
            wake.WaitOne();
            if (Volatile.Read(ref stopping)) return;
            lock (fileWork)
            {
                var result = WriteOne();
                if (result != null) backgroundResult = result;
            }
        }
    }

    /// <summary>Writes what waits for the writer, if anything (the file work's lock held): null when nothing waited.</summary>
    private Exception? WriteOne()
    {
        lock (snapshot)
        {
            if (!waiting) return null;
            waiting = false;
            (snapshot.Bytes, writing.Bytes) = (writing.Bytes, snapshot.Bytes);
            writing.Length = snapshot.Length;
        }
        return Write(writing.Bytes.AsSpan(0, writing.Length)) ?? Saved;
    }

    /// <summary>The file work of a save (temporary file, fsync, backups, rename, the folder synced): the failure, or null.</summary>
    private Exception? Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            KeepBackups();
            File.Move(tempPath, FilePath, overwrite: true);
            SaveFolder.Sync(folderForSync);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tempPath); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The folder itself is what fails; the next save replaces the leftover anyway.
            }
            return e;
        }
    }

    /// <summary>Tells how a save went, on the thread that plays: a failure once, and that saving works again after one.</summary>
    private void Settle(Exception? failure)
    {
        if (failure == null || failure == Saved)
        {
            if (failing) Log.Info($"The preferences file {FilePath} is saved again.");
            failing = false;
            return;
        }
        if (failing) return;
        failing = true;
        Log.Error($"Could not write the preferences file {FilePath}: {failure.Message} The game goes on and tries again at the next change.");
        Tell(SaveFailedNotice);
    }

    /// <summary>
    /// Shifts the earlier saves down one place and makes the current file the newest backup. Only
    /// renames: a kill between two of them leaves every save whole under one name or the next, and
    /// one missing file at start is taken from the newest backup.
    /// </summary>
    private void KeepBackups()
    {
        if (backupPaths.Length == 0 || !File.Exists(FilePath)) return;
        for (int i = backupPaths.Length - 1; i > 0; i--)
            if (File.Exists(backupPaths[i - 1])) File.Move(backupPaths[i - 1], backupPaths[i], overwrite: true);
        File.Move(FilePath, backupPaths[0], overwrite: true);
    }

    /// <summary>Lets go of the save folder (the engine is done with this store).</summary>
    public void Dispose()
    {
        if (writerThread != null)
        {
            WaitForWrites();
            Volatile.Write(ref stopping, true);
            wake.Set();
            writerThread.Join();
            writerThread = null;
            wake.Dispose();
        }
        disposed = true;
        folderLock?.Dispose();
        folderLock = null;
    }

    /// <summary>
    /// Holds the save folder for this copy of the game with an exclusive lock on its lock file. The
    /// system drops the lock when the process ends, however it ends, so a copy that was killed never
    /// stands in the way of the next start; the file itself is left in place.
    /// </summary>
    private void TakeFolder()
    {
        try
        {
            Directory.CreateDirectory(folder);
            folderLock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
        }
        catch (IOException) when (File.Exists(LockPath))
        {
            // For the whole session: what this copy read is older than what the other one saves
            // meanwhile, so taking over when that one quits could only roll the saves back.
            ReadOnly = true;
            Log.Warning($"Another copy of the game is using the saves in {folder}; this one reads them but saves nothing.");
            Tell(OtherCopyNotice);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // the folder cannot be written yet: saving says so, and tries again
        }
        SaveFolder.RemoveLeftovers(FilePath);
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
        if (!File.Exists(FilePath))
        {
            // A kill between the renames of a save leaves the newest save as the first backup.
            if (RestoreBackup() is { } backup)
                Log.Info($"The preferences file {FilePath} was missing; the game goes on with the save in {backup}.");
            return;
        }
        var problem = Read(FilePath);
        if (problem == null) return;
        var partial = new Dictionary<string, (Kind, int, float, string?)>(values, StringComparer.Ordinal);
        if (ReadOnly)
        {
            // The copy that owns the folder deals with the file; this one only reads what it can.
            var from = RestoreBackup();
            Log.Warning($"The preferences file {FilePath} is damaged ({problem}); this copy of the game leaves it to the one that owns the saves" +
                (from != null ? $" and reads {from}." : "."));
            if (from == null) Refill(partial);
            return;
        }
        var aside = SaveFolder.AsideName(FilePath);
        try
        {
            File.Move(FilePath, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReadOnly = true;
            var from = RestoreBackup();
            if (from == null) Refill(partial);
            Log.Error($"The preferences file {FilePath} is damaged ({problem}) and could not be moved aside ({e.Message}); it will not be written" +
                (from != null ? $", and the game goes on with the save in {from}." : "."));
            Tell(DamagedNotice);
            return;
        }
        var restored = RestoreBackup();
        if (restored != null)
        {
            Log.Error($"The preferences file {FilePath} is damaged ({problem}); it was moved to {aside} and the save in {restored} takes its place.");
            Tell(RestoredNotice, aside);
            Flush(); // the good save is the file again, before anything else changes
        }
        else
        {
            Refill(partial);
            Log.Error($"The preferences file {FilePath} is damaged ({problem}) and no backup could be read; it was moved to {aside} and the game goes on with what it could read.");
            Tell(UnrestoredNotice, aside);
        }
    }

    /// <summary>Reads the newest backup that is whole; its path, or null (with nothing read) when none is.</summary>
    private string? RestoreBackup()
    {
        foreach (var backup in backupPaths)
        {
            if (!File.Exists(backup)) continue;
            var problem = Read(backup);
            if (problem == null) return backup;
            Log.Warning($"The backup save {backup} cannot be used either ({problem}).");
        }
        values.Clear();
        keysChanged = true;
        return null;
    }

    private void Refill(Dictionary<string, (Kind, int, float, string?)> from)
    {
        values.Clear();
        foreach (var (key, value) in from) values[key] = value;
        keysChanged = true;
    }

    /// <summary>Reads one save file into the store, from empty; returns what was wrong, or null when it was sound.</summary>
    private string? Read(string file)
    {
        values.Clear();
        keysChanged = true;
        try
        {
            long length = new FileInfo(file).Length;
            return length > MaxFileBytes
                ? $"it holds {length / 1024.0 / 1024.0:F1} MiB, far more than any save"
                : Parse(File.ReadAllText(file, Encoding.UTF8));
        }
        catch (JsonException e)
        {
            return $"line {(e.LineNumber ?? 0) + 1}: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return e.Message;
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

/// <summary>What the store does to the save folder itself: names beside the file, leftovers, syncing.</summary>
/// <summary>A file written as the saves are: a temporary file of its own, synced, renamed over the old one, the folder synced.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var temp = $"{full}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";
        Directory.CreateDirectory(folder);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        SaveFolder.Sync(SaveFolder.NativePath(folder));
    }
}

internal static class SaveFolder
{
    /// <summary>A free name beside the file for a damaged one: prefs.json.corrupt-&lt;date&gt;.</summary>
    public static string AsideName(string file)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = file + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = file + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    /// <summary>Removes the temporary files of copies that died mid-save (only the owner of the folder calls this).</summary>
    public static void RemoveLeftovers(string file)
    {
        try
        {
            foreach (var temp in Directory.EnumerateFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".*.tmp"))
                File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover that stays harms nothing: the next save writes a file of its own name.
        }
    }

    /// <summary>
    /// Makes a rename in the folder durable: without it a power cut can bring back the old file even
    /// though the new one was written and synced. Windows keeps renames in its file system's journal.
    /// </summary>
    public static void Sync(byte[] nativeFolder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(nativeFolder, 0 /* O_RDONLY */);
            if (fd < 0) return; // a folder that cannot be opened for syncing still holds the renamed file
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without a C library under that name: the save is written, only less durably.
        }
    }

    /// <summary>A folder's path as the C library takes it (UTF-8, ending in a zero), made once per store.</summary>
    public static byte[] NativePath(string folder) => Encoding.UTF8.GetBytes(folder + "\0");

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
