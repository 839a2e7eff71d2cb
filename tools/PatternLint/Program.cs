using Quor;
using Quor.Platform;

namespace Quor.PatternLintTool;

/// <summary>
/// <c>dotnet run --project tools/PatternLint [file.pattern ...]</c>: checks the given pattern files, or
/// every piece under assets/Patterns, as the game loads them and as the lint walks them: each problem is
/// printed as file:line: message, and the exit code is 1 when there is any. Run it from anywhere in the
/// repository; it reads the repository's assets, not a built copy.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        var assets = FindAssets(Directory.GetCurrentDirectory()) ?? FindAssets(AppContext.BaseDirectory);
        if (assets == null)
        {
            Console.Error.WriteLine("PatternLint: no assets/Patterns folder above the current directory; run it inside the repository.");
            return 2;
        }
        Log.Echo = static e => { if (e.Level != LogLevel.Info) Console.Error.WriteLine(e); };
        // The engine's start-up registers the templates that pattern legends name.
        _ = new HeadlessHost(Path.Combine(Path.GetTempPath(), "quor-lint", Guid.NewGuid().ToString("N"), "prefs.json"), 0);
        Resources.Root = assets;

        var errors = new List<PatternFile.Error>();
        if (args.Length == 0) errors.AddRange(PatternLint.CheckAll());
        foreach (var file in args)
        {
            try { errors.AddRange(PatternLint.CheckFile(Path.GetFileName(file), File.ReadAllText(file))); }
            catch (IOException e) { errors.Add(new PatternFile.Error(file, 1, $"could not be read: {e.Message}")); }
            catch (UnauthorizedAccessException e) { errors.Add(new PatternFile.Error(file, 1, $"could not be read: {e.Message}")); }
        }
        foreach (var e in errors) Console.WriteLine(e);
        Console.Error.WriteLine(errors.Count == 0 ? "PatternLint: no problems." : $"PatternLint: {errors.Count} problem(s).");
        return errors.Count == 0 ? 0 : 1;
    }

    private static string? FindAssets(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "Patterns"))) return Path.Combine(dir.FullName, "assets");
        return null;
    }
}
