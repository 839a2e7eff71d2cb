using System.Diagnostics;
using System.Globalization;

namespace Quor.Platform.Tests;

/// <summary>
/// The test assembly doubles as a tiny program that plays another copy of the game on a save folder:
/// <c>dotnet Quor.Platform.Tests.dll hold-saves &lt;prefs.json&gt;</c> opens the store, says "owner" or
/// "read-only", then for each "set KEY VALUE" line it reads saves the value and says "saved".
/// </summary>
public sealed class SaveHolder : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly Process process;

    public static int Main(string[] args)
    {
        if (args is not ["hold-saves", var path])
        {
            Console.Error.WriteLine("usage: hold-saves <prefs.json>");
            return 2;
        }
        var store = new PreferenceStore(path);
        Console.WriteLine(store.ReadOnly ? "read-only" : "owner");
        while (Console.ReadLine() is { } line)
        {
            if (line.Split(' ') is not ["set", var key, var value]) continue;
            store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
            store.Flush();
            Console.WriteLine("saved");
        }
        return 0;
    }

    /// <summary>Starts another copy on the save file and waits until it says whether it owns the folder.</summary>
    public SaveHolder(string prefsPath)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(SaveHolder).Assembly.Location, "hold-saves", prefsPath }) start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        Says = Line();
    }

    /// <summary>"owner" or "read-only".</summary>
    public string Says { get; }

    public void Save(string key, int value)
    {
        process.StandardInput.WriteLine($"set {key} {value.ToString(CultureInfo.InvariantCulture)}");
        Assert.Equal("saved", Line());
    }

    /// <summary>Ends the copy the hard way, as a crash or a kill would.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    private string Line() =>
        process.StandardOutput.ReadLineAsync().WaitAsync(Patience).GetAwaiter().GetResult() ?? "(ended)";

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
