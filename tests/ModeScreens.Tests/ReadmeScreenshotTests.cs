using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// The pictures at the top of the README: the menu and each mode at 1280×720, in English, drawn as the
/// game draws them today. They go to artifacts/ on every run, and into docs/ only when
/// QUOR_DOCS_SCREENSHOTS is set (<c>QUOR_DOCS_SCREENSHOTS=1 ./test.sh</c>): software GL, fonts and
/// real-time fades differ a little from machine to machine, so a plain test run must not touch the
/// committed pictures.
/// </summary>
[Collection("Window")]
public sealed class ReadmeScreenshotTests(WindowFixture window)
{
    public const string Refresh = "QUOR_DOCS_SCREENSHOTS";
    private const float Frame = 1f / 60f;
    private DesktopHost Host => window.Host;

    [Fact]
    public void The_readme_shows_the_menu_and_each_mode_in_english_as_the_game_draws_them()
    {
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (Screen.Width, Screen.Height));
        Config.ForceLocale(Config.LOCALE_EN);
        try
        {
            Host.LoadScene("Main");
            Host.RunFrames(30, Frame);
            Keep("menu");

            // The endless run under way: started, a first step ahead (the start mark has ground all round), the camera moving on.
            Host.LoadScene("Game1");
            Host.RunFrames(20, Frame);
            Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: "StartButton"));
            Host.RunFrames(2, Frame);
            Host.Engine.Enqueue(new InputEvent(InputKind.KeyDown, Key: Key.Left));
            Host.Engine.Enqueue(new InputEvent(InputKind.KeyUp, Key: Key.Left));
            Host.RunFrames(2, Frame);
            Host.Engine.Enqueue(new InputEvent(InputKind.PointerMove, new System.Numerics.Vector2(640, 360))); // the mouse: the arrows come back
            Host.RunFrames(60, Frame);
            Assert.True(Host.Scene.Find("Game1", true)!.Get<Game1>()!.gameStarted);
            Assert.Equal("1 m", Text("ScoreText"));
            Keep("endless");

            Host.LoadScene("Game2");
            Host.RunFrames(76, Frame); // the level's title, then its whole board
            Assert.Equal("Level 1", Text("Text_Score"));
            Keep("chapter");

            Host.LoadScene("Game3");
            Host.RunFrames(100, Frame); // the opening fade, over the title
            Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: "TapToStartButton"));
            Host.RunFrames(140, Frame); // the title flies out over the first floor
            Assert.Equal("Floor 1", Text("FloorText").Replace("  ", " ", StringComparison.Ordinal));
            Keep("floors");
        }
        finally
        {
            Config.ForceLocale(Config.LOCALE_CN);
        }
    }

    private string Text(string label) => Host.Scene.Find(label, true)!.Get<Label>()!.text;

    /// <summary>Saves the window as artifacts/readme-NAME.png, and as docs/NAME.png when asked to refresh them.</summary>
    private void Keep(string name)
    {
        var path = WindowFixture.Artifact($"readme-{name}.png");
        Host.Screenshot(path);
        using (var picture = new Picture(path))
            Assert.True(picture.Colours() > 300, $"{path} shows only {picture.Colours()} colours");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Refresh))) return;
        var docs = Path.Combine(WindowFixture.RepositoryRoot, "docs");
        Directory.CreateDirectory(docs);
        File.Copy(path, Path.Combine(docs, name + ".png"), overwrite: true);
    }
}
