using Quor.Launcher;

namespace Quor.Tests;

/// <summary>
/// The Windows archive's launcher hands the game its own command line less its name. (Windows is not
/// at hand here, so this is the one part of it that runs in the tests.)
/// </summary>
public sealed class WindowsLauncherTests
{
    [Theory]
    [InlineData(@"""C:\Program Files\Quor Dungeon\QuorDungeon.exe"" --lang cn", "--lang cn")]
    [InlineData(@"QuorDungeon.exe --window=1600x900   --mute", "--window=1600x900   --mute")]
    [InlineData(@"""C:\My Games\QuorDungeon.exe""", "")]
    [InlineData("QuorDungeon.exe\t--data-dir \"D:\\Saves of mine\\\" --seed 7", "--data-dir \"D:\\Saves of mine\\\" --seed 7")]
    [InlineData(@"C:\Games\""Quor Dungeon""\QuorDungeon.exe --fullscreen", "--fullscreen")]
    public void The_launcher_passes_on_everything_after_its_own_name_as_it_was_typed(string line, string passed)
    {
        Assert.Equal(passed, CommandLineTail.ArgumentsAfterProgram(line));
    }
}
