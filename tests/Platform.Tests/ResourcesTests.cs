namespace Quor.Platform.Tests;

public class ResourcesTests : EngineTest
{
    private readonly string originalRoot = Resources.Root;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "assets", "Texts"));
        File.WriteAllText(Path.Combine(Folder, "assets", "Texts", "greeting.txt"), "hello");
        File.WriteAllText(Path.Combine(Folder, "secret.txt"), "keep out");
        Resources.Root = Path.Combine(Folder, "assets");
    }

    protected override void Dispose(bool disposing)
    {
        Resources.Root = originalRoot;
        base.Dispose(disposing);
    }

    [Fact]
    public void Text_is_found_by_its_path_without_extension()
    {
        Assert.Equal("hello", Resources.LoadText("Texts/greeting"));
        Assert.Null(Resources.LoadText("Texts/farewell"));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("../secret", false)]
    [InlineData("Texts/../../secret", false)]
    [InlineData("secret", true)]
    public void A_path_that_leaves_the_assets_folder_is_refused(string path, bool absolute)
    {
        if (absolute) path = Path.Combine(Folder, path);

        Assert.Null(Resources.LoadText(path));
        Assert.Null(Resources.Resolve(path));
        Assert.Equal(2, Errors.Count(e => e.Contains(path, StringComparison.Ordinal)));
    }
}
