/*
 * Checks the command line at three depths. Parse turns arguments into LaunchOptions or a problem;
 * Answer also writes the help, version or mistake and returns the exit status, or null when the
 * game should start with the options in its out parameter; GameProcess runs the real program to
 * its end. Mistakes must go to the error stream with status 2 and leave the output empty.
 */
using Quor.Desktop;

namespace Quor.Tests;

/// <summary>Good and bad command lines: what each asks for, and the usage with status 2 for a mistake.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The expected options are fresh objects, so the comparison relies on LaunchOptions being
    /// equal by value. The rows also fix some rules: a repeated option takes its last value, the
    /// language and the x in a size may be in either case, and a relative pattern path is resolved
    /// against the current folder.
    /// </summary>
    public static TheoryData<string, LaunchOptions> GoodLines => new()
    {
        { "", new LaunchOptions() },
        { "--scene Game1 --seed 42", new LaunchOptions { Scene = "Game1", Seed = 42 } },
        { "--scene=Main --seed=-7", new LaunchOptions { Scene = "Main", Seed = -7 } },
        { "--window 1920x1080 --fullscreen --mute", new LaunchOptions { Window = (1920, 1080), Fullscreen = true, Mute = true } },
        { "--window 800X480", new LaunchOptions { Window = (800, 480) } },
        { "--seed 1 --seed 2", new LaunchOptions { Seed = 2 } },
        { "--data-dir /tmp/second-profile", new LaunchOptions { DataDir = "/tmp/second-profile" } },
        { "--lang cn", new LaunchOptions { Language = "cn" } },
        { "--lang=EN", new LaunchOptions { Language = "en" } },
        { "--pattern pieces/Mine.pattern", new LaunchOptions { Pattern = Path.GetFullPath("pieces/Mine.pattern") } },
        { "--pattern /tmp/Mine.pattern --scene Game1", new LaunchOptions { Pattern = "/tmp/Mine.pattern", Scene = "Game1" } },
        { "--help", new LaunchOptions { Help = true } },
        { "-h", new LaunchOptions { Help = true } },
        { "--version", new LaunchOptions { Version = true } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void A_good_command_line_asks_for_what_it_says(string line, LaunchOptions expected)
    {
        Assert.Equal(expected, CommandLine.Parse(Split(line), out var problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// Each text is a fragment looked for in the message, not the whole of it. 99999999999 is made
    /// of digits but exceeds an int, so it gets the same answer as a word. 640x360 is well formed
    /// and fails on its range, whereas 1280x-720 fails on its form.
    /// </summary>
    [Theory]
    [InlineData("--lives 9", "unknown option \"--lives\"")]
    [InlineData("Game1", "unexpected argument \"Game1\"")]
    [InlineData("--seed", "--seed wants a value")]
    [InlineData("--seed many", "--seed wants a whole number")]
    [InlineData("--seed 99999999999", "--seed wants a whole number")]
    [InlineData("--window 1280", "--window wants a size like 1280x720")]
    [InlineData("--window 1280x-720", "--window wants a size like 1280x720")]
    [InlineData("--window 640x360", "out of range")]
    [InlineData("--mute=yes", "--mute takes no value")]
    [InlineData("--data-dir=", "--data-dir wants a folder")]
    [InlineData("--data-dir --version", "--data-dir wants a value (DIR), not the option \"--version\"")]
    [InlineData("--data-dir --window=0x0", "--data-dir wants a value (DIR), not the option \"--window=0x0\"")]
    [InlineData("--scene --seed 4", "--scene wants a value (NAME), not the option \"--seed\"")]
    [InlineData("--lang fr", "--lang wants en or cn, not \"fr\"")]
    [InlineData("--pattern notes.txt", "--pattern wants a .pattern file")]
    [InlineData("--pattern Mine.pattern --scene Main", "--pattern plays the endless run (Game1); it does not go with --scene Main")]
    public void A_mistake_prints_what_was_wrong_and_the_usage_and_exits_with_status_2(string line, string problem)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, CommandLine.Answer(Split(line), output, errors, out _));
        Assert.Contains(problem, errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("Usage: quor-dungeon", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// The second value is a format string: {0} becomes the path of the temporary file, and a text
    /// without it is used as it stands.
    /// </summary>
    [Theory]
    [InlineData("", "is a file, not a folder")]
    [InlineData("/saves", "cannot be made: \"{0}\" is a file")]
    public void A_file_given_as_the_data_folder_or_above_it_is_a_mistake_as_the_game_could_save_nothing_there(string below, string problem)
    {
        // GetTempFileName also creates the file, which the test needs: the path must already be
        // taken by a file.
        var file = Path.GetTempFileName();
        try
        {
            var errors = new StringWriter();
            // Passed as an array, not through Split, which would break a temporary path that
            // contains a space.
            Assert.Equal(2, CommandLine.Answer(["--data-dir", file + below], TextWriter.Null, errors, out _));
            Assert.Contains($"--data-dir \"{file + below}\" " + string.Format(problem, file), errors.ToString(), StringComparison.Ordinal);
            Assert.Contains("Usage: quor-dungeon", errors.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_scene_name_no_scene_has_is_told_with_the_scenes_there_are_and_the_usage_before_any_window_opens()
    {
        // Run gives up after 30 s by throwing, so a game that opened its window and stayed would
        // fail here too.
        var (exitCode, output, errors) = await GameProcess.Run(["--scene", "Foo"]);
        Assert.Equal(2, exitCode);
        Assert.Contains("there is no scene named \"Foo\"; the scenes are", errors, StringComparison.Ordinal);
        Assert.Contains("Game3", errors, StringComparison.Ordinal);
        Assert.Contains("Usage: quor-dungeon", errors, StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    [Fact]
    public void Help_lists_every_option_and_the_version_names_the_game_and_neither_starts_it()
    {
        var output = new StringWriter();
        Assert.Equal(0, CommandLine.Answer(["--help"], output, TextWriter.Null, out _));
        // Written out by hand, so an option added to the game is checked only once it is added
        // here.
        foreach (var option in new[] { "--scene NAME", "--seed N", "--window WxH", "--fullscreen", "--mute", "--data-dir DIR", "--lang en|cn", "--pattern FILE", "--version", "--help" })
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);

        // A new writer, because the pattern below is anchored to the start of the text and would
        // otherwise meet the help first.
        output = new StringWriter();
        Assert.Equal(0, CommandLine.Answer(["--version"], output, TextWriter.Null, out _));
        Assert.Matches(@"^Quor Dungeon \d+\.\d+\.\d+", output.ToString());

        // Null means there was nothing to answer and the game may start.
        Assert.Null(CommandLine.Answer(["--scene", "Game1"], TextWriter.Null, TextWriter.Null, out var play));
        Assert.Equal("Game1", play.Scene);
    }

    /// <summary>
    /// Dropping empty entries makes an empty line give no arguments instead of one empty one.
    /// Quotes mean nothing here, so a row cannot hold a value with a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
