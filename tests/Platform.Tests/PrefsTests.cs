using System.Text;

namespace Quor.Platform.Tests;

public class PrefsTests : EngineTest
{
    private string SavePath => Path.Combine(Folder, "saves", "prefs.json");

    [Fact]
    public void Values_come_back_from_a_flushed_file()
    {
        var store = new PreferenceStore(SavePath);
        store.SetInt("level", 12);
        store.SetFloat("volume", 0.35f);
        store.SetString("name", "Ash 灰");
        store.Flush();

        var reread = new PreferenceStore(SavePath);

        Assert.Equal((12, 0.35f, "Ash 灰"), (reread.GetInt("level"), reread.GetFloat("volume"), reread.GetString("name")));
        Assert.Equal(-1, reread.GetInt("volume", -1)); // a float is not an integer
        Assert.Equal("none", reread.GetString("missing", "none"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Nothing_is_written_before_a_flush_and_a_flush_leaves_no_temporary_file()
    {
        var store = new PreferenceStore(SavePath);
        store.SetInt("level", 1);
        Assert.False(File.Exists(SavePath));

        store.Flush();
        store.SetInt("level", 2);
        store.SetInt("coins", 5);
        Assert.Equal(1, new PreferenceStore(SavePath).GetInt("level"));

        store.Flush();
        var reread = new PreferenceStore(SavePath);
        Assert.Equal((2, 5), (reread.GetInt("level"), reread.GetInt("coins")));
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(SavePath)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"ints\": { \"level\": 3 ", -1, "")]                                            // cut off
    [InlineData("{\"ints\":{\"level\":3,\"coins\":\"many\"},\"strings\":{\"name\":\"Ash\"}}", 3, "Ash")] // a value of the wrong type
    [InlineData("{\"ints\":{\"level\":3.5},\"strings\":{\"name\":\"Ash\"}}", -1, "Ash")]             // a fraction is no integer
    public void A_damaged_file_is_moved_aside_whole_and_the_good_values_are_kept(string text, int level, string name)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllText(SavePath, text, new UTF8Encoding(false));

        var store = new PreferenceStore(SavePath);

        Assert.Equal((level, name), (store.GetInt("level", -1), store.GetString("name")));
        Assert.False(File.Exists(SavePath));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SavePath)!));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(Errors, e => e.Contains(SavePath, StringComparison.Ordinal));

        store.Flush();
        Assert.Equal(text, File.ReadAllText(aside));
    }
}
