using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;
using static Quor.Content.UiBuild;

namespace Quor.Content;

/// <summary>
/// The opening: the game's name over the dark, faded in from black and out again into the menu.
/// Enter, Space, Escape or a click skips the wait.
/// </summary>
internal static class SplashScene
{
    public static void Build()
    {
        var cameraObj = SceneNode("Main Camera");
        cameraObj.Tag = "MainCamera";
        cameraObj.Add<Camera>().background = Look.Void;

        var ui = SceneNode("UI");
        ui.Add<Canvas>().fitInside = true;
        var fader = ui.Add<ScreenFader>();
        var splash = ui.Add<SplashScreen>();
        splash.screenFader = fader;
        splash.levelToLoad = "Main";

        Icon(ui, "Coin", "coin", Look.Gold.Color, Middle, new Vector2(0, 130), 120);
        var title = Text(ui, "Title", "Quor Dungeon", 104, Middle, new Vector2(0, 0), new Vector2(1100, 140));
        Label(title).color = Look.PanelEdge;
        Label(Text(ui, "Tagline", "一路向前，别掉下去！", 40, Middle, new Vector2(0, -100), new Vector2(1000, 60))).color = Look.ButtonSoft;

        // The whole screen is the skip button; it draws nothing.
        var skip = Rect(ui, "Skip", Middle, Vector2.Zero, Vector2.Zero);
        skip.Get<UiRect>()!.Fill();
        Shape(skip, UiShape.Rect, Color.Clear);
        var button = skip.Add<Button>();
        button.keys = [Key.Enter, Key.Space, Key.Escape];
        button.onClick.Bind(splash, nameof(SplashScreen.SplashScreenDone));

        var veil = Rect(ui, "FadeImage", Middle, Vector2.Zero, Vector2.Zero);
        veil.Get<UiRect>()!.Fill();
        fader.FadeImage = Shape(veil, UiShape.Rect, Color.Black, blocks: false);
    }
}
