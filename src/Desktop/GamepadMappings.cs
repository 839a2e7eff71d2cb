using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quor.Platform;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>One usable line of a mapping file: the pad's id, its name, and the line as handed to the window library.</summary>
internal readonly record struct GamepadMapping(int Line, string Guid, string Name, string Text);

/// <summary>A line of a mapping file that cannot be used, and why.</summary>
internal readonly record struct DamagedMapping(int Line, string Reason);

/// <summary>What a mapping file holds for this system: the lines to use, the damaged ones, and how many were for other systems.</summary>
internal sealed record GamepadMappingFile(IReadOnlyList<GamepadMapping> Kept, IReadOnlyList<DamagedMapping> Damaged, int OtherSystems)
{
    /// <summary>The kept lines, one mapping a line, as the window library reads them.</summary>
    public string Text => string.Join('\n', Kept.Select(m => m.Text));
}

/// <summary>
/// The window library knows the common pads by itself; for any other, a player can put a mapping file
/// (gamecontrollerdb.txt, one pad a line in the community's usual format) beside the saves, and it is
/// read once when the game starts. Each line is checked here before the window library sees it, since
/// that library skips a line it cannot read without a word and answers only for the whole text: a
/// damaged line is named in the log with its line number and left out, and the others still apply.
/// </summary>
internal static partial class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    /// <summary>The whole community database is under a megabyte; a file far larger is not a mapping file.</summary>
    public const long MostBytes = 4 << 20;

    /// <summary>The longest line and name the window library takes, in bytes.</summary>
    private const int LongestLine = 1023, LongestName = 127;

    /// <summary>A file full of damage is told about this many lines at most, then counted.</summary>
    private const int MostTold = 20;

    /// <summary>The pad's parts a line may map.</summary>
    private static readonly HashSet<string> elements =
    [
        "a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder",
        "dpup", "dpdown", "dpleft", "dpright", "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger",
        "misc1", "misc2", "misc3", "misc4", "misc5", "misc6", "paddle1", "paddle2", "paddle3", "paddle4", "touchpad",
    ];

    /// <summary>Fields of the format that map nothing; the window library passes over them.</summary>
    private static readonly HashSet<string> remarks = ["crc", "hint", "sdk>=", "sdk<="];

    private static readonly HashSet<string> systems = ["Windows", "Mac OS X", "Linux", "iOS", "Android"];

    /// <summary>The name this system goes by in a line's platform field.</summary>
    public static string ThisSystem =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "Mac OS X" : "Linux";

    [GeneratedRegex("^[0-9A-Fa-f]{32}$")]
    private static partial Regex Guid();

    /// <summary>A button (b3), an axis (a1, or half of one, +a2 and -a2, or one turned round, a2~) or a hat's direction (h0.4).</summary>
    [GeneratedRegex(@"^(?:b(?<n>[0-9]{1,3})|[+-]?a(?<n>[0-9]{1,3})~?|h(?<hat>[0-9]{1,2})\.(?:1|2|4|8))$")]
    private static partial Regex Input();

    /// <summary>
    /// Sorts the lines of <paramref name="text"/>: the usable ones for <paramref name="system"/> (or for
    /// every system) are kept, the damaged ones named; lines for other systems, blank lines and # comments
    /// are passed over quietly.
    /// </summary>
    public static GamepadMappingFile Parse(string text, string system)
    {
        var kept = new List<GamepadMapping>();
        var damaged = new List<DamagedMapping>();
        int others = 0, number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var (mapping, platform, fault) = Read(line, number);
            if (platform != null && platform != system) others++;
            else if (fault != null) damaged.Add(new DamagedMapping(number, fault));
            else kept.Add(mapping);
        }
        return new GamepadMappingFile(kept, damaged, others);
    }

    /// <summary>One line: the mapping, the system it names (if any), and what is wrong with it (null when nothing is).</summary>
    private static (GamepadMapping Mapping, string? Platform, string? Fault) Read(string line, int number)
    {
        // Spaces about a field, and empty fields (every line ends with a comma), mean nothing here; the
        // window library would miss a part written " a:b0", so it is handed the line without them.
        var fields = line.Split(',').Select(f => f.Trim()).Where((f, i) => i < 2 || f.Length > 0).ToArray();
        string? platform = null, fault = null;
        int mapped = 0;
        foreach (var field in fields.Skip(2))
        {
            int colon = field.IndexOf(':');
            string key = colon < 0 ? field : field[..colon], value = colon < 0 ? "" : field[(colon + 1)..];
            string? wrong = null;
            if (colon < 0) wrong = $"\"{field}\" is not a name:input pair";
            else if (key == "platform")
            {
                if (systems.Contains(value)) platform = value;
                else wrong = $"\"{value}\" is not a system (Windows, Mac OS X, Linux, iOS, Android)";
            }
            else if (remarks.Contains(key)) { }
            else if (key.Length > 1 && key[0] is '+' or '-' && elements.Contains(key[1..]))
                wrong = $"\"{key}\" maps half of an axis, which the window library cannot use";
            else if (!elements.Contains(key)) wrong = $"\"{key}\" is not a part of a pad";
            else if (!IsInput(value)) wrong = $"\"{field}\": \"{value}\" is not a button (b0), an axis (a0, +a0, -a0, a0~) or a hat (h0.1)";
            else mapped++;
            fault ??= wrong;
        }

        var guid = fields[0];
        var name = fields.Length > 1 ? fields[1] : "";
        // The window library wants every field closed by a comma, the platform's too.
        var text = string.Join(',', fields) + ",";
        string? header = !Guid().IsMatch(guid) ? $"\"{Shorten(guid)}\" is not a pad's id of 32 hexadecimal digits"
            : name.Length == 0 ? "the pad has no name"
            : Encoding.UTF8.GetByteCount(name) > LongestName ? $"the pad's name is longer than {LongestName} bytes"
            : null;
        fault = header ?? fault;
        if (fault == null && mapped == 0) fault = "nothing of the pad is mapped";
        if (fault == null && Encoding.UTF8.GetByteCount(text) > LongestLine) fault = $"the line is longer than {LongestLine} bytes";
        return (new GamepadMapping(number, guid, name, text), platform, fault);
    }

    private static bool IsInput(string value)
    {
        var match = Input().Match(value);
        if (!match.Success) return false;
        // The window library keeps a button's or an axis's number in a byte, and a hat's in four bits.
        if (match.Groups["n"].Success) return int.Parse(match.Groups["n"].Value, CultureInfo.InvariantCulture) <= 255;
        return int.Parse(match.Groups["hat"].Value, CultureInfo.InvariantCulture) <= 15;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// Hands the window library the usable mappings of the player's file in <paramref name="dataDir"/>,
    /// once the window is open. Most players have no such file, and then nothing is said.
    /// </summary>
    public static void Apply(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MostBytes)
            {
                Log.Warning($"{path}: the file is larger than {MostBytes >> 20} MB, too large for gamepad mappings; it is not read.");
                return;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: the gamepad mappings could not be read ({e.Message}).");
            return;
        }

        var file = Parse(text, ThisSystem);
        foreach (var d in file.Damaged.Take(MostTold)) Log.Warning($"{path}:{d.Line}: {d.Reason}; the line is skipped.");
        if (file.Damaged.Count > MostTold) Log.Warning($"{path}: {file.Damaged.Count - MostTold} more damaged lines are skipped.");
        if (file.Kept.Count == 0)
        {
            Log.Info($"{path}: no gamepad mapping for {ThisSystem} to apply.");
            return;
        }
        if (Raylib.SetGamepadMappings(file.Text) > 0)
            Log.Info($"{path}: {Mappings(file.Kept.Count)} applied: {Names(file.Kept)}.");
        else Log.Warning($"{path}: the window library did not take the gamepad mappings; the pads keep the ones it knows.");
    }

    private static string Mappings(int n) => n == 1 ? "1 gamepad mapping" : $"{n} gamepad mappings";

    private static string Names(IReadOnlyList<GamepadMapping> kept)
    {
        const int shown = 5;
        var names = string.Join(", ", kept.Take(shown).Select(m => $"\"{m.Name}\" ({m.Guid})"));
        return kept.Count > shown ? $"{names} and {kept.Count - shown} more" : names;
    }
}
