/*
 * Checks how GamepadMappings.Parse sorts a mapping file, then how the running game reports one.
 * The rows of Lines go through the theory one at a time, and a whole text then checks line
 * numbers, names and the cleaned text that is passed on. Both parse tests give "Linux" as the
 * system, so their results do not depend on the machine. The last test writes a file into a folder
 * of its own, starts the game there on a virtual screen and judges it by its exit status and its
 * output.
 */
using Quor.Desktop;

namespace Quor.Tests;

/// <summary>
/// A player's own gamepad mappings (gamecontrollerdb.txt beside the saves): which lines reach the
/// window library, which are named as damaged, and what the game says when it starts with such a file.
/// </summary>
public sealed class GamepadMappingTests
{
    /// <summary>
    /// A pad's id has 32 hexadecimal digits; the table below also tries one of 30 digits and one
    /// that ends in "zz".
    /// </summary>
    private const string Id = "03000000de2800000112000001000000";
    /// <summary>
    /// It ends in a comma and names no platform, so a case can append a platform field, or use it
    /// as it stands for a pad of every system.
    /// </summary>
    private const string Pad = Id + ",Quor Test Pad,a:b0,b:b1,start:b7,leftshoulder:b4,rightshoulder:b5,dpup:h0.1,dpleft:h0.8,leftx:a0,lefty:a1,";

    /// <summary>
    /// The outcomes that are not damage. Any other outcome in the table is a piece of the reason
    /// that Parse must give.
    /// </summary>
    private const string Kept = "kept", Elsewhere = "for another system", Nothing = "passed over";

    /// <summary>
    /// Each row holds a description, the line and its outcome. Limits are crossed narrowly where
    /// that is easy: a name of 128 bytes against 127, button 256 against a byte's 255. The 40 hints
    /// of 26 characters make 1040, past 1023 even without the pad before them. The Mac OS X row
    /// holds a bad input yet counts as another system's, so a line's platform must outweigh its
    /// damage.
    /// </summary>
    public static TheoryData<string, string, string> Lines => new()
    {
        { "a pad for this system", Pad + "platform:Linux,", Kept },
        { "a pad for every system", Pad, Kept },
        { "an id in capitals, no closing comma, a Windows line end", Id.ToUpperInvariant() + ",Pad,a:b0,platform:Linux\r", Kept },
        { "axes in halves and turned round, hats, and fields that map nothing",
            Id + ",Pad,lefttrigger:+a2,righttrigger:-a5~,rightx:a3~,dpdown:h1.4,misc1:b11,crc:1a2b,hint:!SDL_X:=1,,", Kept },
        { "a pad for another system", Pad + "platform:Windows,", Elsewhere },
        { "a damaged line for another system", Id + ",Pad,a:q1,platform:Mac OS X,", Elsewhere },
        { "a comment", "# pads of the house", Nothing },
        { "a blank line", "   \t", Nothing },
        { "an id of 30 digits", "03000000de28000001120000010000,Pad,a:b0,", "\"03000000de28000001120000010000\" is not a pad's id" },
        { "an id that is not hexadecimal", "03000000de28000001120000010000zz,Pad,a:b0,", "is not a pad's id" },
        { "no name", Id + ",,a:b0,", "no name" },
        { "a name and nothing mapped", Id + ",Pad", "nothing of the pad is mapped" },
        { "a name too long for the window library", Id + "," + new string('n', 128) + ",a:b0,", "longer than 127 bytes" },
        { "a misspelt part", Id + ",Pad,a:b0,leftshouldr:b4,", "\"leftshouldr\" is not a part of a pad" },
        { "an input that is neither button, axis nor hat", Id + ",Pad,a:b0,b:q1,", "\"b:q1\": \"q1\" is not a button" },
        { "a hat's direction that is not one of its four", Id + ",Pad,dpup:h0.3,", "\"dpup:h0.3\"" },
        { "a button's number beyond a byte", Id + ",Pad,a:b256,", "\"a:b256\"" },
        { "a button numbered in digits of another script", Id + ",Pad,a:b\u0663,", "\"a:b\u0663\"" },
        { "a field without its input", Id + ",Pad,a:b0,start,", "\"start\" is not a name:input pair" },
        { "half an axis as the output", Id + ",Pad,a:b0,+leftx:b9,", "\"+leftx\" maps half of an axis" },
        { "a system of no name", Pad + "platform:Lunix,", "\"Lunix\" is not a system" },
        { "a line too long for the window library", Pad + string.Concat(Enumerable.Repeat("hint:!SDL_HINT_NOTHING:=1,", 40)), "longer than 1023 bytes" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_of_a_mapping_file_is_kept_named_as_damaged_or_passed_over(string what, string line, string outcome)
    {
        // The text is a single line, so the two lists and the count together may hold one entry at
        // most.
        var file = GamepadMappings.Parse(line, "Linux");
        // The first match wins, so a line that was both kept and reported as damaged would read as
        // kept here; the sum asserted below catches that.
        var got = file.Kept.Count == 1 ? Kept
            : file.OtherSystems == 1 ? Elsewhere
            : file.Damaged.Count == 1 ? file.Damaged[0].Reason
            : Nothing;
        Assert.True(file.Kept.Count + file.Damaged.Count + file.OtherSystems <= 1, $"{what}: one line was sorted twice");
        // The three fixed outcomes must match exactly, while a damage reason need only contain the
        // expected piece, which leaves its full wording free.
        Assert.True(outcome is Kept or Elsewhere or Nothing ? got == outcome : got.Contains(outcome, StringComparison.Ordinal),
            $"{what}: {got}, not {outcome}");
    }

    [Fact]
    public void Damaged_lines_are_named_by_their_line_and_only_the_kept_ones_reach_the_window_library()
    {
        var text = string.Join("\r\n",
            "# my pads", // 1
            "",
            Pad + "platform:Linux,",
            Id + ",Broken,a:b0,b:q1,platform:Linux,", // 4
            "030000004c050000c405000000010000,Mac Pad,a:b1,platform:Mac OS X,",
            "030000005e0400008e02000010010000, Plain Pad , a:b0,,b:b1", // 6: spaces, a doubled comma, no closing one
            "this is not a mapping"); // 7
        var file = GamepadMappings.Parse(text, "Linux");

        Assert.Equal([3, 6], file.Kept.Select(m => m.Line));
        Assert.Equal(["Quor Test Pad", "Plain Pad"], file.Kept.Select(m => m.Name));
        Assert.Equal([4, 7], file.Damaged.Select(d => d.Line));
        Assert.Equal(1, file.OtherSystems);
        Assert.Equal(Pad + "platform:Linux,\n030000005e0400008e02000010010000,Plain Pad,a:b0,b:b1,", file.Text);
    }

    // ---- the game itself ----------------------------------------------------------------------------

    [Fact]
    public void The_game_applies_the_mapping_file_beside_its_saves_at_start_and_names_the_damaged_line()
    {
        // A fresh name for each run keeps other saves and earlier mapping files out of the test.
        var folder = Path.Combine(Path.GetTempPath(), "quor-pad-mappings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, GamepadMappings.FileName);
            // The damaged line is the third, which is the number the warning must carry. It names
            // no platform, so it cannot be passed over as another system's.
            File.WriteAllText(path, $"# a pad the window library does not know\n{Pad}platform:Linux,\n{Id},Broken Pad,a:b0,b:q1,\n");

            // Both are disposed in reverse order when the try block ends: the game goes before the
            // screen it draws on, and both before the folder is deleted.
            using var screen = XvfbScreen.Start();
            using var game = new RunningGame(screen, "--data-dir", folder, "--mute");
            // Closing comes only after the mapping message and the window have appeared, so the
            // exit status belongs to a game that really started.
            game.WaitFor("gamepad mapping");
            game.WaitForWindow();
            int status = game.Close();
            var said = game.Said;
            Assert.True(status == 0, $"the game exited with {status}:\n{said}");

            Assert.Contains($"[Info] {path}: 1 gamepad mapping applied: \"Quor Test Pad\" ({Id})", said);
            Assert.Contains($"[Warning] {path}:3: \"b:q1\"", said);
            Assert.DoesNotContain("Broken Pad", said); // told by its line, never applied
            Assert.DoesNotContain("GLFW: Error", said); // the window library took the line it was given without complaint
            Assert.DoesNotContain("[Error]", said);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
