using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;
using static Quor.Content.UiBuild;

namespace Quor.Content;

/// <summary>
/// The endless run's scene: the services, the diagonal follow camera, the board container, the mode
/// controller and its screen (gold, distance, arrows, pause, start, items, the game-over menu).
/// </summary>
internal static class Game1Scene
{
    /// <summary>
    /// The camera stands beside the board and looks across it, turned 250° about y: the way ahead (−z)
    /// runs to the left, what lies behind leaves the screen on the right, and the board's width (x)
    /// runs up and down. So the arrow pointing left steps towards −z (the controller's Up), right
    /// towards +z (Down), up towards −x (Right) and down towards +x (Left).
    /// </summary>
    public static readonly Vector3 CameraEuler = new(48f, 250f, 0f);
    public const float CameraDistance = 30f;

    public static void Build()
    {
        Services.Persistent();
        var hub = SceneNode("QuorManager").Add<QuorManager>();
        SceneNode("QuorObjectPool").Add<QuorObjectPool>();
        SceneNode("PatternLoader").Add<PatternLoader>().patternLocation = PatternSettings.patternPath ?? "Patterns";
        var input = SceneNode("InputControl").Add<QuorInputControl>();
        var spikeSounds = SceneNode("AudioClipRepo").Add<AudioClipRepo>();
        spikeSounds.spikeUp = Resources.LoadClip("audio/SoundFXs/spikes");
        spikeSounds.spikeDown = Resources.LoadClip("audio/SoundFXs/step");

        var light = SceneNode("Light");
        light.Transform.LocalEuler = new Vector3(55f, 25f, 0f);
        light.Add<Light>();

        var board = SceneNode("Board");
        var cameraTarget = SceneNode("CameraTarget");
        // The camera leads the character a little, so that more of the board ahead is in view.
        var camera = Services.FollowCamera(CameraEuler, CameraDistance, new Vector3(0f, 0f, -5f));
        DungeonDecor.Add(camera);

        var game = SceneNode("Game1").Add<Game1>();
        game.characterPrefab = Templates.Get("Characters/Player");
        game.patternParentContainer = board;
        game.cameraTarget = cameraTarget;
        game.floatingTextPrefab = Templates.Get("UI/FloatingText");
        game.pickup1 = Resources.LoadClip("audio/SoundFXs/coin");
        game.pickup2 = Resources.LoadClip("audio/SoundFXs/pot");
        game.buttonClip = Resources.LoadClip("audio/SoundFXs/StartButtonClick");
        game.myAudio = game.SceneObject.Add<SoundEmitter>();
        Services.Music(game.SceneObject, "audio/game");
        hub.coinPickupEvents.Bind(game, nameof(Game1.PickedUpCoin));
        hub.potSmashEvents.Bind(game, nameof(Game1.SmashedPot));
        _ = camera;

        BuildScreen(game, input);
    }

    private static void BuildScreen(Game1 game, QuorInputControl input)
    {
        var ui = SceneNode("UI");
        game.uiCanvas = ui.Add<Canvas>();

        // Gold and distance.
        var gold = Panel(ui, "GoldPanel", TopLeft, new Vector2(24, -20), new Vector2(230, 72));
        Icon(gold, "CoinIcon", "coin", Look.Gold.Color, Left, new Vector2(14, 0), 48);
        game.goldText = Label(Text(gold, "GoldText", "0", 38, Right, new Vector2(-18, 0), new Vector2(150, 64), TextAlign.Right));
        game.scoreText = Label(Text(ui, "ScoreText", "0米", 56, Top, new Vector2(0, -18), new Vector2(420, 80)));
        game.InvincibleText = Label(Text(ui, "InvincibleText", "", 32, Top, new Vector2(0, -96), new Vector2(520, 50)));
        game.InvincibleText.color = Look.ButtonSoft;

        var pause = IconButton(ui, "PauseButton", "pause", TopRight, new Vector2(-24, -20), 76, Look.ButtonSoft, Key.Escape, Key.P);
        Button(pause).onClick.Bind(game, nameof(Game1.Pause));

        // The four arrows, bottom right.
        var pad = Rect(ui, "ArrowPad", BottomRight, new Vector2(-28, 28), new Vector2(330, 330));
        Arrow(pad, "UpButton", "arrow_up", Top, nameof(QuorInputControl.Right), input, Key.Up, Key.W);
        Arrow(pad, "DownButton", "arrow_down", Bottom, nameof(QuorInputControl.Left), input, Key.Down, Key.S);
        Arrow(pad, "LeftButton", "arrow_left", Left, nameof(QuorInputControl.Up), input, Key.Left, Key.A);
        Arrow(pad, "RightButton", "arrow_right", Right, nameof(QuorInputControl.Down), input, Key.Right, Key.D);

        // The two items, bottom left.
        ItemButton(ui, "InvincibleButton", "shield", new Vector2(28, 28), game, nameof(Game1.addInvincible), Key.One,
            out game.Invincible_button_numText, out game.Invincible_button_TimeText);
        ItemButton(ui, "SpeedUpButton", "bolt", new Vector2(168, 28), game, nameof(Game1.addSpeedUp), Key.Two,
            out game.SpeedUP_button_numText, out game.SpeedUP_button_TimeText);

        // Start.
        var start = Rect(ui, "StartPanel", Middle, new Vector2(0, -40), new Vector2(520, 260));
        var hint = Panel(start, "HintPanel", Top, new Vector2(0, 10), new Vector2(760, 70));
        Text(hint, "Hint", "方向键或屏幕箭头移动，别掉下去，也别落后！", 28, Middle, Vector2.Zero, new Vector2(740, 60));
        var startButton = TextButton(start, "StartButton", "开始", "play", Bottom, new Vector2(0, 20), new Vector2(300, 110), Key.Space, Key.Enter);
        Button(startButton).onClick.Bind(game, nameof(Game1.StartGame));
        game.startObject = start;

        // The pause panel.
        var overlayPause = Rect(ui, "PausePanel", Middle, Vector2.Zero, Vector2.Zero);
        overlayPause.Get<UiRect>()!.Fill();
        Shape(overlayPause, UiShape.Rect, new Color(0, 0, 0, 0.45f));
        var pausePanel = Panel(overlayPause, "PauseBox", Middle, Vector2.Zero, new Vector2(460, 330));
        Text(pausePanel, "PauseTitle", "暂停", 56, Top, new Vector2(0, -24), new Vector2(400, 80));
        Button(TextButton(pausePanel, "ContinueButton", "继续", "play", Middle, new Vector2(0, -20), new Vector2(300, 90), Key.Escape))
            .onClick.Bind(game, nameof(Game1.Pause));
        Button(TextButton(pausePanel, "PauseHomeButton", "主菜单", "home", Bottom, new Vector2(0, 26), new Vector2(300, 90)))
            .onClick.Bind(game, nameof(Game1.gameColse));
        overlayPause.SetActive(false);
        game.pauseObject = overlayPause;

        // The overlay and the game-over menu, which slides in from the left.
        var overlay = Rect(ui, "Overlay", Middle, Vector2.Zero, Vector2.Zero);
        overlay.Get<UiRect>()!.Fill();
        game.mainMenuOverlay = Shape(overlay, UiShape.Rect, new Color(0, 0, 0, 0));
        overlay.SetActive(false);

        var menu = Panel(ui, "GameOverMenu", Middle, new Vector2(-2000, 0), new Vector2(560, 520));
        Text(menu, "GameOverTitle", "游戏结束", 60, Top, new Vector2(0, -26), new Vector2(500, 84));
        game.currentScoreText = Label(Text(menu, "CurrentScoreText", "得分: 0", 42, Top, new Vector2(0, -118), new Vector2(500, 60)));
        game.bestScoreText = Label(Text(menu, "BestScoreText", "最高: 0", 34, Top, new Vector2(0, -176), new Vector2(500, 50)));
        game.bestScoreText.color = Look.ButtonSoft;
        var resume = TextButton(menu, "ResumeButton", "继续", "play", Top, new Vector2(-60, -250), new Vector2(300, 90));
        game.resumeButton = Button(resume);
        game.resumeButton.onClick.Bind(game, nameof(Game1.Resume));
        Icon(menu, "PriceCoin", "coin", Look.Gold.Color, Top, new Vector2(130, -276), 40);
        game.resumeGostGoldText = Label(Text(menu, "ResumePrice", "100", 36, Top, new Vector2(200, -276), new Vector2(100, 50), TextAlign.Left));
        Button(TextButton(menu, "RestartButton", "重新开始", "restart", Bottom, new Vector2(-140, 34), new Vector2(250, 90), Key.R))
            .onClick.Bind(game, nameof(Game1.RestartGame));
        Button(TextButton(menu, "HomeButton", "主菜单", "home", Bottom, new Vector2(140, 34), new Vector2(250, 90), Key.H))
            .onClick.Bind(game, nameof(Game1.gameColse));
        game.gameOverMenu = menu;

        game.fanhui = ReturnPanel(ui, game);
    }

    private static void Arrow(SceneObject pad, string name, string icon, Vector2 anchor, string operation, QuorInputControl input, params Key[] keys)
    {
        var button = IconButton(pad, name, icon, anchor, Vector2.Zero, 112, Look.Arrow, keys);
        Button(button).onPress.Bind(input, operation);
        Button(button).onRelease.Bind(input, nameof(QuorInputControl.Release));
    }

    private static void ItemButton(SceneObject ui, string name, string icon, Vector2 position, Game1 game, string operation, Key key,
        out Label? count, out Label? time)
    {
        var button = IconButton(ui, name, icon, BottomLeft, position, 120, Look.ButtonSoft, key);
        Button(button).onClick.Bind(game, operation);
        var badge = Rect(button, "Count", TopRight, new Vector2(10, 10), new Vector2(48, 48));
        Shape(badge, UiShape.Circle, Look.ButtonDark, blocks: false);
        count = Label(Text(badge, "CountText", "0", 26, Middle, Vector2.Zero, new Vector2(48, 48)));
        time = Label(Text(button, "TimeText", "10", 30, Top, new Vector2(0, 44), new Vector2(120, 40)));
        time.color = Look.ButtonSoft;
    }

    /// <summary>The "leave the run?" confirmation shown by the home buttons.</summary>
    internal static SceneObject ReturnPanel(SceneObject ui, Game game)
    {
        var veil = Rect(ui, "ReturnPanel", Middle, Vector2.Zero, Vector2.Zero);
        veil.Get<UiRect>()!.Fill();
        Shape(veil, UiShape.Rect, new Color(0, 0, 0, 0.5f));
        var box = Panel(veil, "ReturnBox", Middle, Vector2.Zero, new Vector2(520, 300));
        Text(box, "ReturnQuestion", "返回主菜单吗？", 44, Top, new Vector2(0, -40), new Vector2(480, 70));
        Button(TextButton(box, "ReturnYes", "确定", "home", Bottom, new Vector2(-120, 34), new Vector2(210, 90), Key.Enter))
            .onClick.Bind(game, nameof(Game.Home));
        Button(TextButton(box, "ReturnNo", "取消", "close", Bottom, new Vector2(120, 34), new Vector2(210, 90), Key.Escape))
            .onClick.Bind(game, nameof(Game.guan));
        veil.SetActive(false);
        return veil;
    }
}
