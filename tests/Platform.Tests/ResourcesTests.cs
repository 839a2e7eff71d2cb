/*
 * Checks that texts are loaded and listed only from inside the assets folder. The constructor
 * builds a small tree with files and links on both sides of its border and points the static
 * Resources.Root at it; Dispose puts the old root back. A refused path gives null and an entry in
 * Errors, while a missing file gives null alone.
 */
namespace Quor.Platform.Tests;

public class ResourcesTests : EngineTest
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root from before the
    /// test changed it.
    /// </summary>
    private readonly string originalRoot = Resources.Root;

    public ResourcesTests()
    {
        var assets = Path.Combine(Folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Texts"));
        File.WriteAllText(Path.Combine(assets, "Texts", "greeting.txt"), "hello");
        // The file really exists where the escaping paths lead, so a null result comes from a
        // refusal and not from a missing file.
        File.WriteAllText(Path.Combine(Folder, "secret.txt"), "keep out");
        // Files beside the assets folder, named as the folder plus a resource extension.
        File.WriteAllText(Path.Combine(Folder, "assets.txt"), "beside");
        File.WriteAllText(Path.Combine(Folder, "assets.xml"), "<beside/>");
        // Links: one to a file outside, one to a folder outside, one that stays inside, one back to the top.
        File.CreateSymbolicLink(Path.Combine(assets, "Texts", "passwd.txt"), Path.Combine(Folder, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(assets, "Outside"), Folder);
        File.CreateSymbolicLink(Path.Combine(assets, "Texts", "alias.txt"), "greeting.txt");
        // Resolves to the assets folder itself, which makes a loop that a listing has to stop at.
        Directory.CreateSymbolicLink(Path.Combine(assets, "Texts", "Top"), "..");
        Resources.Root = assets;
    }

    protected override void Dispose(bool disposing)
    {
        Resources.Root = originalRoot;
        base.Dispose(disposing);
    }

    [Fact]
    public void Text_is_found_by_its_path_without_extension_also_through_a_link_that_stays_inside()
    {
        Assert.Equal("hello", Resources.LoadText("Texts/greeting"));
        Assert.Equal("hello", Resources.LoadText("Texts/alias"));
        Assert.Equal("hello", Resources.LoadText("Texts/Top/Texts/greeting"));
        Assert.Null(Resources.LoadText("Texts/farewell"));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Texts/../../secret")]
    [InlineData("/secret")]
    [InlineData("")]           // the assets folder itself, and with an extension the file beside it
    [InlineData(".")]
    [InlineData("Texts/..")]
    [InlineData("../assets")]
    [InlineData("Texts/passwd")] // a link to a file outside
    [InlineData("Outside/secret")] // through a link to a folder outside
    public void A_path_that_leads_out_of_the_assets_folder_is_refused(string path)
    {
        // The test folder is not known in the attribute, so "/secret" becomes the absolute path
        // here. The slash is cut off first, because Path.Combine drops the folder before a rooted
        // second part.
        if (path.StartsWith('/')) path = Path.Combine(Folder, path[1..]);

        Assert.Null(Resources.LoadText(path));

        Assert.Single(Errors, e => e.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Listing_follows_only_the_links_that_stay_inside_and_lists_each_folder_once()
    {
        var listed = Resources.ListFiles("", ".txt");

        Assert.Equal(["Texts/alias", "Texts/greeting"], listed.Select(f => f.path));
        // One error for passwd.txt and one for Outside, the two links that lead out; Top stays
        // inside and is passed over silently.
        Assert.Equal(2, Errors.Count(e => e.Contains("leads outside assets/", StringComparison.Ordinal)));
        Assert.Empty(Resources.ListFiles("Outside", ".txt"));
    }

    [Fact]
    public void A_text_larger_than_the_limit_is_refused_unread()
    {
        var big = Path.Combine(Resources.Root, "Texts", "big.txt");
        // Each x is one byte, so the file is a single byte over the limit.
        File.WriteAllText(big, new string('x', Resources.MaxTextBytes + 1));

        Assert.Null(Resources.LoadText("Texts/big"));

        Assert.Single(Errors, e => e.StartsWith("Texts/big.txt holds 1.0 MiB", StringComparison.Ordinal));
    }
}
