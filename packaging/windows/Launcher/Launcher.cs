using System;
using System.ComponentModel;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;

namespace Quor.Launcher;

/// <summary>
/// Starts game\QuorDungeon.exe beside this launcher with the launcher's own command line, passed on
/// exactly as it was typed, waits for it and hands back its exit code. A game that is not there is told
/// in a message box, since this program has no console to print to.
/// </summary>
internal static class Launcher
{
    private static int Main()
    {
        var game = Path.Combine(AppDomain.CurrentDomain.BaseDirectory, "game", "QuorDungeon.exe");
        var start = new ProcessStartInfo(game, CommandLineTail.ArgumentsAfterProgram(Environment.CommandLine)) { UseShellExecute = false };
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (Win32Exception e)
        {
            _ = MessageBoxW(IntPtr.Zero,
                $"Quor Dungeon cannot start {game}: {e.Message}\nUnpack the whole archive again.\n\n无法启动 {game}：{e.Message}\n请重新完整解压游戏。",
                "Quor Dungeon", 0x10 /* MB_ICONERROR */);
            return 1;
        }
    }

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    private static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
