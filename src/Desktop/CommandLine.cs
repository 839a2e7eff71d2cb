using System.Globalization;
using System.Reflection;
using Quor;

namespace Quor.Desktop;

/// <summary>What the command line asks of this run of the game; null or false leaves the usual behaviour.</summary>
public sealed record LaunchOptions
{
    /// <summary>The scene to open instead of the usual first one.</summary>
    public string? Scene { get; init; }
    /// <summary>Seeds the random draws, so that a run lays the same board as another with this seed.</summary>
    public int? Seed { get; init; }
    /// <summary>The window's size in pixels, instead of the one remembered.</summary>
    public (int Width, int Height)? Window { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Silence for this session; the stored volume stays as it is.</summary>
    public bool Mute { get; init; }
    /// <summary>The folder for the saves and the window settings, instead of the user's data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>The language of this session ("en" or "cn"), above the one chosen in the settings; it is not stored.</summary>
    public string? Language { get; init; }
    /// <summary>A pattern file (full path) to play the endless run on alone, reloaded whenever it changes: the author's loop.</summary>
    public string? Pattern { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}

/// <summary>
/// Reads the command line: <c>--name value</c> or <c>--name=value</c>, the last of a repeated option
/// winning. A mistake prints what was wrong and the usage, and the program exits with status 2.
/// </summary>
public static class CommandLine
{
    public const int MistakeExitCode = 2;

    private sealed record Option(string Name, string? ValueName, string Help, Func<LaunchOptions, string, Reading> Apply);

    /// <summary>An option's value read into the options, or what was wrong with it.</summary>
    private readonly record struct Reading(LaunchOptions? Options, string? Problem)
    {
        public static implicit operator Reading(LaunchOptions options) => new(options, null);
        public static Reading Wrong(string problem) => new(null, problem);
    }

    private static readonly Option[] options =
    [
        new("--scene", "NAME", "open this scene first (Main, Game1, ...)", static (o, v) => o with { Scene = v }),
        new("--seed", "N", "seed the random draws: the same seed lays the same board", static (o, v) =>
            int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
                ? o with { Seed = n }
                : Reading.Wrong($"--seed wants a whole number, not \"{v}\"")),
        new("--window", "WxH", $"open a window of this size (at least {WindowSettings.MinimumWidth}x{WindowSettings.MinimumHeight})", static (o, v) => ReadSize(o, v)),
        new("--fullscreen", null, "start in fullscreen (F11 or Alt+Enter toggles it)", static (o, _) => o with { Fullscreen = true }),
        new("--mute", null, "play without sound this time; the volume setting stays as it is", static (o, _) => o with { Mute = true }),
        new("--data-dir", "DIR", "keep the saves and the window settings in DIR (a second profile, a test)", static (o, v) => ReadDataDir(o, v)),
        new("--lang", "en|cn", "play in English or Chinese this time; the language setting stays as it is", static (o, v) =>
            v.ToLowerInvariant() is Config.LOCALE_EN or Config.LOCALE_CN
                ? o with { Language = v.ToLowerInvariant() }
                : Reading.Wrong($"--lang wants {Config.LOCALE_EN} or {Config.LOCALE_CN}, not \"{v}\"")),
        new("--pattern", "FILE", "play the endless run on this piece alone, again each time the file is saved", static (o, v) => ReadPattern(o, v)),
        new("--version", null, "print the game's version and exit", static (o, _) => o with { Version = true }),
        new("--help", null, "print this help and exit", static (o, _) => o with { Help = true }),
    ];

    public static string Usage
    {
        get
        {
            var lines = new List<string> { "Usage: quor-dungeon [options]", "", "Options:" };
            foreach (var o in options)
            {
                var head = o.ValueName == null ? o.Name : o.Name + " " + o.ValueName;
                lines.Add($"  {head,-18} {o.Help}");
            }
            return string.Join(Environment.NewLine, lines);
        }
    }

    /// <summary>"Quor Dungeon 1.0.0 (abc1234)": the version the program was built as, with its commit when known.</summary>
    public static string VersionText
    {
        get
        {
            var info = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            int plus = info.IndexOf('+', StringComparison.Ordinal);
            if (plus < 0) return $"{DesktopHost.Title} {info}";
            var commit = info[(plus + 1)..];
            return $"{DesktopHost.Title} {info[..plus]} ({commit[..Math.Min(7, commit.Length)]})";
        }
    }

    /// <summary>The options of <paramref name="args"/>, or null with what was wrong.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? problem)
    {
        var result = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals > 0 ? arg[..equals] : arg;
            if (name == "-h") name = "--help";
            var option = Array.Find(options, o => o.Name == name);
            if (option == null)
            {
                problem = arg.StartsWith('-') ? $"unknown option \"{name}\"" : $"unexpected argument \"{arg}\"";
                return null;
            }
            string value = "";
            if (option.ValueName == null)
            {
                if (equals > 0)
                {
                    problem = $"{name} takes no value";
                    return null;
                }
            }
            else if (equals > 0) value = arg[(equals + 1)..];
            else if (i + 1 < args.Count) value = args[++i];
            else
            {
                problem = $"{name} wants a value ({option.ValueName})";
                return null;
            }
            // "--data-dir --version" has forgotten its folder; taking the next option as one would make a folder of that name.
            if (value.StartsWith("--", StringComparison.Ordinal))
            {
                problem = $"{name} wants a value ({option.ValueName}), not the option \"{value}\"";
                return null;
            }
            var reading = option.Apply(result, value);
            if (reading.Options == null)
            {
                problem = reading.Problem;
                return null;
            }
            result = reading.Options;
        }
        // The author's loop is an endless run: another scene would be left at the first reload.
        problem = result.Pattern != null && result.Scene is { } scene && scene != PatternWatch.Scene
            ? $"--pattern plays the endless run ({PatternWatch.Scene}); it does not go with --scene {scene}"
            : null;
        return problem == null ? result : null;
    }

    /// <summary>
    /// Answers what needs no game: help and the version (status 0), a mistake (status 2). Otherwise
    /// returns null with the options to play with.
    /// </summary>
    public static int? Answer(IReadOnlyList<string> args, TextWriter output, TextWriter errors, out LaunchOptions options)
    {
        options = Parse(args, out var problem) ?? new LaunchOptions();
        if (problem != null) return Mistake(problem, errors);
        if (options.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (options.Version)
        {
            output.WriteLine(VersionText);
            return 0;
        }
        return null;
    }

    /// <summary>Tells what was wrong with the command line, then the usage; returns the exit status of a mistake.</summary>
    public static int Mistake(string problem, TextWriter errors)
    {
        errors.WriteLine($"quor-dungeon: {problem}");
        errors.WriteLine(Usage);
        return MistakeExitCode;
    }

    /// <summary>The full path of <paramref name="v"/> (from the current directory), or null with what was wrong with it.</summary>
    private static string? FullPath(string v, string option, string what, out string full)
    {
        full = "";
        if (v.Length == 0) return $"{option} wants a {what}";
        try { full = Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} \"{v}\" is not a usable {what} ({e.Message})";
        }
        return null;
    }

    /// <summary>A folder, or one still to be made: a file there, or in place of a folder above it, would leave the game with nowhere to save.</summary>
    private static Reading ReadDataDir(LaunchOptions o, string v)
    {
        if (FullPath(v, "--data-dir", "folder", out var dir) is { } wrong) return Reading.Wrong(wrong);
        for (var at = dir; at != null && !Directory.Exists(at); at = Path.GetDirectoryName(at))
        {
            if (!File.Exists(at)) continue;
            return Reading.Wrong(at == dir ? $"--data-dir \"{v}\" is a file, not a folder" : $"--data-dir \"{v}\" cannot be made: \"{at}\" is a file");
        }
        return o with { DataDir = dir };
    }

    /// <summary>Only ever read as a pattern, so only a pattern file is taken; whether it reads is told when the game starts.</summary>
    private static Reading ReadPattern(LaunchOptions o, string v)
    {
        if (!v.EndsWith(PatternFile.Extension, StringComparison.OrdinalIgnoreCase))
            return Reading.Wrong($"--pattern wants a {PatternFile.Extension} file, not \"{v}\"");
        return FullPath(v, "--pattern", "file", out var file) is { } wrong ? Reading.Wrong(wrong) : o with { Pattern = file };
    }

    private static Reading ReadSize(LaunchOptions o, string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            return Reading.Wrong($"--window wants a size like 1280x720, not \"{v}\"");
        if (w < WindowSettings.MinimumWidth || h < WindowSettings.MinimumHeight || w > WindowSettings.MaximumSide || h > WindowSettings.MaximumSide)
            return Reading.Wrong($"--window {v} is out of range: from {WindowSettings.MinimumWidth}x{WindowSettings.MinimumHeight} " +
                                 $"to {WindowSettings.MaximumSide}x{WindowSettings.MaximumSide}");
        return o with { Window = (w, h) };
    }
}
