namespace Quor.Tests;

/// <summary>
/// The main menu and its panels as a player who reads Chinese sees them, in a wide, a 4:3 and a tall
/// window and at the larger interface sizes: every glyph in the font, every text inside its box, the
/// model and the buttons on screen.
/// </summary>
[Collection("Window")]
public sealed class ChineseMenuRenderTests(WindowFixture window) : MenuWindowTests(window)
{
    [Theory]
    [InlineData("cn", 1280, 720)]
    [InlineData("cn", 1024, 768)]
    [InlineData("cn", 720, 1280)]
    [InlineData("cn", 1280, 720, 125)]
    [InlineData("cn", 1024, 768, 150)]
    [InlineData("cn", 800, 480, 150)]
    public void The_menu_and_its_panels_show_every_text_whole_inside_its_box(string language, int width, int height, int interfaceSize = 100) =>
        ShowsEveryTextOfTheMenuAndItsPanelsWholeInsideItsBox(language, width, height, interfaceSize);
}
