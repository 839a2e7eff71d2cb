using System.Text;
using Quor.Platform;

namespace Quor.Desktop;

/// <summary>
/// The author's loop: the endless run laid from one pattern file alone (with the library's joins; see
/// <see cref="PatternLoader.drawOnly"/>), read again whenever the file changes on disk. A save that
/// loads starts the run again on the new piece; one that does not leaves the run as it is and keeps the
/// file's errors (file:line) for the window to show until a save loads again. The file is only ever
/// read, and only as a pattern.
/// </summary>
internal sealed class PatternWatch
{
    /// <summary>The scene the piece is played in: the endless run.</summary>
    public const string Scene = "Game1";

    /// <summary>
    /// Seconds between looks at the file. A change is read once it has held still for one look, so that
    /// an editor's save is not caught half-written (nor a rename-save in the moment the file is gone).
    /// </summary>
    public const double LookEvery = 0.25;

    /// <summary>How many errors and lint findings the window shows, few enough to leave the hero in view; the log has every one.</summary>
    public const int ErrorsShown = 4, FindingsShown = 3;

    private readonly string path;
    private readonly FileInfo file;
    private readonly List<string> errors = new();
    private readonly List<string> findings = new();
    private (DateTime written, long length, bool exists) loadedStamp, seenStamp;
    private double nextLook;

    public PatternWatch(string path)
    {
        this.path = Path.GetFullPath(path);
        file = new FileInfo(this.path);
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, this.path);
        Name = relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? this.path : relative;
    }

    /// <summary>The file as messages name it: from the current directory when it lies under it.</summary>
    public string Name { get; }

    /// <summary>Why the last save did not load (file:line, the first few); empty while it plays.</summary>
    public IReadOnlyList<string> Errors => errors;

    /// <summary>What the lint finds in the piece in play (file:line); the piece plays all the same.</summary>
    public IReadOnlyList<string> Findings => findings;

    /// <summary>The piece in play: null until a save of the file has loaded.</summary>
    public SceneObject? Piece { get; private set; }

    /// <summary>What the window says above <see cref="Errors"/> or <see cref="Findings"/>.</summary>
    public string Headline { get; private set; } = "";

    /// <summary>
    /// Reads the file now. A piece is handed to the library as the only one to draw and the run starts
    /// on it; true then. Otherwise the run goes on as it was, and <see cref="Errors"/> says why not.
    /// </summary>
    public bool Load(Engine engine)
    {
        loadedStamp = seenStamp = Stamp();
        errors.Clear();
        var text = Read(out var problem);
        SceneObject? piece = null;
        var found = new List<PatternFile.Error>();
        if (text != null)
        {
            try { piece = PatternFile.Parse(Name, Path.GetFileNameWithoutExtension(path), text, out found); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = new PatternFile.Error(Name, 1, $"the loader failed on this file: {e.Message}");
            }
        }
        if (problem != null) found = [problem];
        if (piece == null)
        {
            foreach (var e in found) Log.Error(e.ToString());
            Keep(found, errors, ErrorsShown);
            Headline = Piece != null
                ? $"{Name} does not load, so the run goes on with it as it was. Save it again once it is mended:"
                : $"{Name} does not load. Save it again once it is mended, and the run starts on it:";
            return false;
        }

        var lint = PatternLint.CheckFile(Name, text!);
        foreach (var f in lint) Log.Warning(f.ToString());
        Keep(lint, findings, FindingsShown);
        Headline = $"{Name} plays, but the lint finds:";
        Piece = piece;
        PatternLoader.drawOnly = [piece];
        engine.LoadSceneNow(Scene);
        Log.Info($"{Name} loaded: the run starts again on it.");
        return true;
    }

    /// <summary>Looks at the file every <see cref="LookEvery"/> seconds of <paramref name="now"/>, and loads it once a change has settled.</summary>
    public void Poll(Engine engine, double now)
    {
        if (now < nextLook) return;
        nextLook = now + LookEvery;
        var stamp = Stamp();
        bool settled = stamp == seenStamp;
        seenStamp = stamp;
        if (settled && stamp != loadedStamp) Load(engine);
    }

    /// <summary>When the file was written and how long it is: of what a link points at, where the author named a link.</summary>
    private (DateTime, long, bool) Stamp()
    {
        file.Refresh();
        FileSystemInfo? target = file;
        try
        {
            if (file.LinkTarget != null) target = file.ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException)
        {
            target = null; // a loop of links: told as unreadable when it is read
        }
        return target is FileInfo { Exists: true } f ? (f.LastWriteTimeUtc, f.Length, true) : (default, 0, false);
    }

    /// <summary>
    /// The file's text, read as the game reads its own texts (at most <see cref="Resources.MaxTextBytes"/>
    /// of UTF-8), or null with the problem. Only a regular file is read: a pipe or a device put in its
    /// place is told at once, where opening it would hold up the game.
    /// </summary>
    private string? Read(out PatternFile.Error? problem)
    {
        problem = null;
        try
        {
            using var stream = RegularFile.OpenRead(path, out var instead);
            if (stream == null) return Refused($"is {instead}, not a regular file, so it was not read", out problem);
            if (stream.Length > Resources.MaxTextBytes) return TooLarge(out problem);
            using var reader = new StreamReader(stream, Utf8, detectEncodingFromByteOrderMarks: true);
            var chars = new char[Resources.MaxTextBytes + 1];
            int count = reader.ReadBlock(chars, 0, chars.Length);
            if (count > Resources.MaxTextBytes) return TooLarge(out problem); // grown while it was read
            if (Array.IndexOf(chars, '\0', 0, count) >= 0) return NotText(out problem);
            return new string(chars, 0, count);
        }
        catch (DecoderFallbackException)
        {
            return NotText(out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = new PatternFile.Error(Name, 1, $"could not be read ({e.Message})");
            return null;
        }
    }

    /// <summary>UTF-8 that refuses bytes that are not UTF-8, so that a binary file is told as one rather than parsed.</summary>
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private string? NotText(out PatternFile.Error? problem) =>
        Refused("is not text (a piece is a UTF-8 text file), so it was not read", out problem);

    private string? Refused(string why, out PatternFile.Error? problem)
    {
        problem = new PatternFile.Error(Name, 1, why);
        return null;
    }

    private string? TooLarge(out PatternFile.Error? problem) =>
        Refused($"holds more than {Resources.MaxTextBytes / 1024 / 1024} MiB, which no piece comes near; it was not read", out problem);

    /// <summary>The first <paramref name="shown"/> of <paramref name="all"/> as lines for the window, and how many more the log has.</summary>
    private static void Keep(List<PatternFile.Error> all, List<string> into, int shown)
    {
        into.Clear();
        for (int i = 0; i < all.Count && i < shown; i++) into.Add(all[i].ToString());
        if (all.Count > shown) into.Add($"... and {all.Count - shown} more in the log");
    }
}
