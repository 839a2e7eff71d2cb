using System.Diagnostics;

namespace Quor.Tests;

/// <summary>The game's own program started as a player starts it, for what it says and how it exits before any window is open.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game with <paramref name="args"/> to its end; <paramref name="environment"/> may change what it inherits.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> Run(IEnumerable<string> args,
        Action<IDictionary<string, string?>>? environment = null)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Quor.Desktop.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        environment?.Invoke(start.Environment);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(patience.Token);
        return (process.ExitCode, await output, await errors);
    }
}
