using System.Globalization;
using System.Reflection;

namespace Quor.Platform;

/// <summary>Marks a static operation (public or not, no arguments) to run once before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupHookAttribute : Attribute
{
    public StartupHookAttribute(int order = 0) => Order = order;

    /// <summary>Lower runs first; ties run in the order of type and operation names.</summary>
    public int Order { get; }
}

internal static class StartupHooks
{
    private static bool ran;
    private static readonly Lock running = new();

    /// <summary>
    /// Runs every hook of the game's assemblies once per process. The desktop starts them on a worker while
    /// its window opens; a caller that comes meanwhile (the engine) waits until they have all run.
    /// </summary>
    internal static void RunOnce()
    {
        using var _ = running.EnterScope();
        if (ran) return;
        ran = true;
        var hooks = new List<(int order, string key, MethodInfo method)>();
        foreach (var asm in GameAssemblies())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var attr = m.GetCustomAttribute<StartupHookAttribute>();
                    if (attr == null) continue;
                    if (m.GetParameters().Length != 0)
                    {
                        Log.Error($"Start-up hook {type.FullName}.{m.Name} takes arguments and was skipped.");
                        continue;
                    }
                    hooks.Add((attr.Order, type.FullName + "." + m.Name, m));
                }
        }
        foreach (var (_, key, method) in hooks.OrderBy(h => h.order).ThenBy(h => h.key, StringComparer.Ordinal))
        {
            try { method.Invoke(null, null); }
            catch (TargetInvocationException e) { Log.Error($"Start-up hook {key} failed: {e.InnerException}"); }
        }
    }

    /// <summary>Quor.* assemblies next to the program, loaded if they are not yet.</summary>
    private static IEnumerable<Assembly> GameAssemblies()
    {
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetName().Name is { } n && n.StartsWith("Quor.", StringComparison.Ordinal)) seen[n] = a;
        // The name is matched here, not by the file system: Wine's skips every file for "Quor.*.dll" (a dot before a wildcard).
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!name.StartsWith("Quor.", StringComparison.Ordinal) || seen.ContainsKey(name) || name.EndsWith(".Tests", StringComparison.Ordinal)) continue;
            try { seen[name] = Assembly.Load(new AssemblyName(name)); }
            catch (Exception e) when (e is FileNotFoundException or BadImageFormatException or FileLoadException)
            {
                Log.Warning($"Could not load {name}: {e.Message}");
            }
        }
        return seen.Values.OrderBy(a => a.GetName().Name, StringComparer.Ordinal);
    }
}

/// <summary>The bridge to the application that hosts the game (the desktop window shows its own notices).</summary>
public static class HostActivity
{
    /// <summary>Receives the calls; the desktop host shows a notice, headless hosts record them.</summary>
    public static Action<string, int>? Handler { get; set; }

    public static readonly List<(string operation, int argument)> Calls = new();

    public static void Call(string operation, int argument)
    {
        Calls.Add((operation, argument));
        if (Handler == null) Log.Info($"Host call {operation}({argument})");
        else Handler(operation, argument);
    }

    /// <summary>
    /// Receives the platform's own short texts for the player, each a key of the localisation table and,
    /// for a text with a {0} in it, what goes there (a file's path); the desktop shows them like its notices.
    /// </summary>
    public static Action<string, string?>? TextHandler { get; set; }

    /// <summary>Every text shown so far (headless hosts start it empty), so that tests see what the player was told.</summary>
    public static readonly List<string> ShownTexts = new();

    /// <summary>Tells the player something the platform knows and the game does not (a save that failed, a second copy).</summary>
    public static void Show(string text) => Show(text, null);

    /// <summary>Tells the player a text with <paramref name="detail"/> in place of its {0}.</summary>
    public static void Show(string text, string? detail)
    {
        ShownTexts.Add(text);
        if (TextHandler != null) TextHandler(text, detail);
        else if (detail == null) Log.Info($"Notice for the player: {text}");
        else Log.Info($"Notice for the player: {text.Replace("{0}", detail, StringComparison.Ordinal)}");
    }
}

/// <summary>The device: its language, the local time, memory.</summary>
public static class SystemInfo
{
    /// <summary>
    /// The user's locale as language and region joined by an underscore ("zh_CN", "en_GB", "zh_TW", or
    /// just "fr"), from LANGUAGE/LC_ALL/LC_MESSAGES/LANG (encoding and modifier dropped), else the culture.
    /// </summary>
    // The environment a game was started in stays as it was: it is read once, not at every text looked up.
    public static string Locale => LocaleOverride ?? (systemLocale ??= FromEnvironment());

    private static string? systemLocale;

    private static string FromEnvironment()
    {
        foreach (var v in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrEmpty(value)) continue;
            var first = value.Split(':')[0].Split('.')[0].Split('@')[0];
            if (first.Length < 2 || first == "C" || first == "POSIX") continue;
            return first.Replace('-', '_');
        }
        var culture = CultureInfo.CurrentUICulture.Name;
        return culture.Length >= 2 ? culture.Replace('-', '_') : "en";
    }

    /// <summary>The two-letter language of <see cref="Locale"/> ("en", "zh", ...), lower case.</summary>
    public static string Language => Locale.Split('_')[0].ToLowerInvariant();

    /// <summary>Set by tests to pretend another system locale ("zh_CN", "en_US").</summary>
    public static string? LocaleOverride { get; set; }

    /// <summary>Set by tests to pretend another local time.</summary>
    public static DateTime? NowOverride { get; set; }

    public static DateTime Now => NowOverride ?? DateTime.Now;

    /// <summary>A full collection of unreferenced memory.</summary>
    public static void CollectMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
