/*
 * Checks a label that can show a number through a pattern without making a string for it.
 * ShowNumber sets what is shown, Shown gives the characters, and reading text makes the string.
 * The tests compare both views, measure what the calling thread allocates, and check that the
 * latest of text and ShowNumber wins.
 */
namespace Quor.Platform.Tests;

public sealed class NumberLabelTests : EngineTest
{
    [Theory]
    [InlineData("{0}米", 42, "42米")]
    [InlineData("{0} m", -7, "-7 m")]
    [InlineData("+{0}", 3, "+3")]
    [InlineData("Floor {0} of 9", 2147483647, "Floor 2147483647 of 9")]
    [InlineData("no number here", 5, "5")]
    public void A_label_shows_its_number_in_place_of_the_pattern_s_mark(string pattern, int value, string shown)
    {
        var label = new Label();
        label.ShowNumber(pattern, value);
        Assert.Equal(shown, label.Shown.ToString());
        Assert.Equal(shown, label.text);
        Assert.Same(label.text, label.text); // read twice, one string
    }

    [Fact]
    public void A_label_counting_up_makes_no_strings_until_its_text_is_read_and_a_text_set_later_wins()
    {
        var label = new Label { text = "start" };
        // Called once before measuring, so that first-use work is not counted. The loop then has
        // to reach three digits without allocating.
        label.ShowNumber("{0} m", 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) label.ShowNumber("{0} m", i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("999 m", label.text);

        label.text = "done";
        Assert.Equal("done", label.Shown.ToString());
        // The label was already given 999, so skipping an unchanged number must not leave "done"
        // showing.
        label.ShowNumber("{0} m", 999); // the same number as before the text: shown again
        Assert.Equal("999 m", label.text);
    }

    [Fact]
    public void A_cloned_label_shows_the_number_of_its_original_and_counts_on_its_own()
    {
        var source = SceneObject.Create("Count");
        var label = source.Add<Label>();
        label.ShowNumber("{0}米", 12);
        var copy = Templates.Clone(source).Get<Label>()!;
        Assert.Equal("12米", copy.text);
        // Counting the copy on to 13 must leave the source at 12, which would fail if the two
        // shared their number.
        copy.ShowNumber("{0}米", 13);
        Assert.Equal("12米", label.text);
        Assert.Equal("13米", copy.text);
    }
}
