using System.Globalization;
using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;
using static Quor.Content.UiBuild;

namespace Quor.Content;

/// <summary>The menu: for now the title, the player's gold and the way into the endless run.</summary>
internal static class MainScene
{
    public static void Build()
    {
        Services.Persistent();
        AudioManager.instance?.PlayBg(true);

        var cameraObj = SceneNode("Main Camera");
        cameraObj.Tag = "MainCamera";
        var camera = cameraObj.Add<Camera>();
        camera.background = Look.Void;
        cameraObj.Add<AudioListener>();

        var ui = SceneNode("UI");
        ui.Add<Canvas>();
        Text(ui, "Title", "Quor Dungeon", 96, Top, new Vector2(0, -120), new Vector2(1000, 130));
        Text(ui, "Subtitle", "在地牢里一路向前", 40, Top, new Vector2(0, -240), new Vector2(900, 60)).Get<Label>()!.color = Look.ButtonSoft;

        var gold = Panel(ui, "GoldPanel", TopLeft, new Vector2(24, -20), new Vector2(230, 72));
        Icon(gold, "CoinIcon", "coin", Look.Gold.Color, Left, new Vector2(14, 0), 48);
        var goldText = Label(Text(gold, "GoldText", "0", 38, Right, new Vector2(-18, 0), new Vector2(150, 64), TextAlign.Right));
        goldText.text = (GameManager.instance?.GetGold() ?? 0).ToString(CultureInfo.InvariantCulture);

        var play = TextButton(ui, "EndlessButton", "无尽模式", "play", Middle, new Vector2(0, -60), new Vector2(420, 120), Key.Enter, Key.Space);
        var link = play.Add<SceneLink>();
        link.sceneName = "Game1";
        Button(play).onClick.Bind(link, nameof(SceneLink.Open));
    }
}

/// <summary>A button's way into another scene, with the click sound.</summary>
internal sealed class SceneLink : Behaviour
{
    public string sceneName = "";

    public void Open()
    {
        AudioManager.instance?.PlayBtnClick();
        Scenes.Load(sceneName);
    }
}
