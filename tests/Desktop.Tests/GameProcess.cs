using System.Diagnostics;
using System.Text;

namespace Quor.Tests;

/// <summary>The game's own program started as a player starts it, for what it says and how it exits.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game with <paramref name="args"/> to its end; <paramref name="environment"/> may change what it inherits.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> Run(IEnumerable<string> args,
        Action<IDictionary<string, string?>>? environment = null)
    {
        var start = StartInfo(args);
        environment?.Invoke(start.Environment);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(patience.Token);
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>Starts the game with <paramref name="args"/> in a window on this test's display, to be looked at while it plays.</summary>
    public static Running Start(IEnumerable<string> args) => new(Process.Start(StartInfo(args))!);

    private static ProcessStartInfo StartInfo(IEnumerable<string> args)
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
        return start;
    }

    /// <summary>A game under way, and what it has said so far.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder said = new();

        internal Running(Process process)
        {
            this.process = process;
            process.OutputDataReceived += Heard;
            process.ErrorDataReceived += Heard;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>Everything the game has written so far, its output and its log together.</summary>
        public string Said
        {
            get { lock (said) return said.ToString(); }
        }

        public int ExitCode => process.ExitCode;

        /// <summary>Waits until the game has written <paramref name="text"/>; false when it exits or the time runs out first.</summary>
        public async Task<bool> WaitFor(string text, TimeSpan patience)
        {
            for (var clock = Stopwatch.StartNew(); clock.Elapsed < patience; await Task.Delay(100))
            {
                if (Said.Contains(text, StringComparison.Ordinal)) return true;
                if (process.HasExited) break;
            }
            return Said.Contains(text, StringComparison.Ordinal);
        }

        /// <summary>Waits for the game to end, and for the last of what it says; false when it is still running at the end of <paramref name="patience"/>.</summary>
        public bool WaitForExit(TimeSpan patience)
        {
            if (!process.WaitForExit(patience)) return false;
            process.WaitForExit();
            return true;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }

        private void Heard(object sender, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (said) said.Append(e.Data).Append('\n');
        }
    }
}
