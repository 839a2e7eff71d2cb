using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// The main menu and its panels as a player sees them, in a wide, a 4:3 and a tall window (here in
/// English; in Chinese in tests/MenuCn.Tests; the notice, the tower's title, the controls page and the
/// guide in tests/MenuPages.Tests): every glyph in the font, every text inside its box, the model and
/// the buttons on screen. The screenshots stay in artifacts/ for people to look at.
/// </summary>
[Collection("Window")]
public sealed class MenuRenderTests(WindowFixture window) : MenuWindowTests(window)
{
    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("en", 1024, 768)]
    [InlineData("en", 720, 1280)]
    [InlineData("en", 1280, 720, 125)]
    [InlineData("en", 1280, 720, 150)]
    [InlineData("en", 800, 480, 150)]
    public void The_menu_and_its_panels_show_every_text_whole_inside_its_box(string language, int width, int height, int interfaceSize = 100) =>
        ShowsEveryTextOfTheMenuAndItsPanelsWholeInsideItsBox(language, width, height, interfaceSize);
}
