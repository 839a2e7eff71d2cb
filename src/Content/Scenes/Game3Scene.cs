using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;
using static Quor.Content.UiBuild;

namespace Quor.Content;

/// <summary>
/// The climb's scene: the services, the fixed diagonal camera, the two floor containers, the mode
/// controller and its screen (the title with its start and settings, then the floor label, hearts,
/// gold, arrows, pause, the item and the game-over menu).
/// </summary>
internal static class Game3Scene
{
    /// <summary>
    /// The camera stands beside the floors and looks down across them, turned 275° about y: a floor's
    /// way ahead (+z) runs to the right, nearly level, and its width (x) up and down, so the fitting's
    /// moves along z slide the floor sideways in the view and every arrow steps within a few degrees of
    /// the way it points. The pieces lie turned half a turn
    /// with the input flipped, which keeps the arrows in world terms: right steps towards +z (Down),
    /// left towards −z (Up), up towards −x (Right) and down towards +x (Left). A long lens from afar
    /// keeps the fitting's steps along y from zooming much, so that each lands close to its margin and
    /// the two fitted views of a long floor cover it between them.
    /// </summary>
    public static readonly Vector3 CameraEuler = new(50f, 275f, 0f);
    public const float CameraDistance = 70f;
    public const float FieldOfView = 25f;

    public static void Build()
    {
        var (hub, input) = ModeScene.Services();
        // Over the first floor's origin; the fitting moves it along the floor from here.
        var camera = ModeScene.MainCamera(CameraEuler, CameraDistance, Vector3.Zero);
        camera.fieldOfView = FieldOfView;
        DungeonDecor.Add(camera);

        var game = SceneNode("Game3").Add<Game3>();
        // The margins are measured to the cells' centres: a little more room at the sides and the bottom
        // keeps the blocks themselves clear of the screen's edges, the item button and the pause button.
        game.camPadXMin = 0.13f;
        game.camPadXMax = 0.15f;
        game.camPadYMin = 0.15f;
        var floors = game.floors = game.SceneObject.Add<FloorExchange>();
        for (int i = 0; i < floors.patternContainers.Length; i++)
        {
            var container = SceneNode(i == 0 ? "FloorA" : "FloorB");
            container.Add<FloorContainer>();
            floors.patternContainers[i] = container;
        }
        game.characterPrefab = Templates.Get("Characters/Player");
        game.coinPickupAudioClip = Resources.LoadClip("audio/SoundFXs/coin");
        game.potSmashAudioClip = Resources.LoadClip("audio/SoundFXs/pot");
        ModeScene.Controller(game, hub);
        hub.nextLevelEvents.Bind(game, nameof(Game3.NextLevel));
        hub.lifeLostEvents.Bind(game, nameof(Game3.PlayerLifeLost));
        hub.playerDeadEvents.Bind(game, nameof(Game3.PlayerDead));
        hub.playerFallingEvents.Bind(game, nameof(Game3.PlayerFalling));

        BuildScreen(game, input);
    }

    private static void BuildScreen(Game3 game, QuorInputControl input)
    {
        var ui = RunScreen.Canvas(game);
        RunScreen.Gold(ui, game);
        PlayHeader(ui, game);
        RunScreen.ArrowPad(ui, input, up: nameof(QuorInputControl.Right), down: nameof(QuorInputControl.Left),
            left: nameof(QuorInputControl.Up), right: nameof(QuorInputControl.Down));
        RunScreen.InvincibleItem(ui, game);
        TitleScreen(ui, game);

        // The panels come last, so that they lie over (and block) everything above.
        RunScreen.Pause(ui, game);
        (game.textCurrentFloor, game.textBestFloor) = RunScreen.GameOverMenu(ui, game);
        game.textCurrentFloor.text = "第1层";
        SettingsMenu(ui, game);
        RunScreen.ReturnPanel(ui, game);
        game.screenFader = RunScreen.Fader(ui);
    }

    /// <summary>The floor label and the hearts at the top, shown once the climb begins; the invincible start's countdown under them.</summary>
    private static void PlayHeader(SceneObject ui, Game3 game)
    {
        // The floor label and the best floor are composed by the mode as it starts.
        var floorLabel = Text(ui, "FloorText", "", 56, Top, new Vector2(0, -14), new Vector2(420, 76));
        game.textFloor = floorLabel;
        game.floorText = Label(floorLabel);
        floorLabel.SetActive(false);

        const float slot = 58f;
        var row = Rect(ui, "Hearts", Top, new Vector2(0, -92), new Vector2(slot * 5, slot));
        for (int i = 0; i < 5; i++)
        {
            var x = (i - 2) * slot;
            var empty = Icon(row, "Heart" + (i + 1), "heart_empty", Look.HeartEmpty, Middle, new Vector2(x, 0), slot - 6);
            game.individualHeartsYY[i] = empty.Get<Image>();
            game.individualHearts[i] = Icon(empty, "Lit", "heart", Look.Heart, Middle, Vector2.Zero, slot - 6).Get<Image>();
        }
        // Beside the hearts, when a fall breaks them all at once: why.
        var cause = Text(row, "HeartsCauseText", "", 30, Right, new Vector2(368, 0), new Vector2(360, 44), TextAlign.Left); // past a fifth heart
        game.heartsCauseText = Label(cause);
        game.heartsCauseText.color = Look.Harm;
        cause.SetActive(false);
        row.SetActive(false);
        game.hearts = row;

        // The invincible start's countdown is part of play: it goes with the arrows while the title shows.
        game.invincibleText = Label(Text(RunScreen.Hud(ui), "InvincibleText", "", 30, Top, new Vector2(0, -156), new Vector2(520, 46)));
        game.invincibleText.color = Look.ButtonSoft;
    }

    /// <summary>The title, which drops in from above; under it the start, the best floor and the settings button.</summary>
    private static void TitleScreen(SceneObject ui, Game3 game)
    {
        var title = RunScreen.Grows(Rect(ui, "GameTitle", Middle, new Vector2(0, 700), new Vector2(820, 250)));
        title.Get<UiRect>()!.pivot = new Vector2(0.5f, 0f); // at rest its foot stands on the screen's middle
        var plate = Panel(title, "TitlePlate", Middle, Vector2.Zero, new Vector2(820, 250));
        Icon(plate, "TitleStar", "star", Look.Gold.Color, Top, new Vector2(0, 30), 64);
        Text(plate, "TitleText", "地牢之塔", 104, Middle, new Vector2(0, 14), new Vector2(780, 130));
        Text(plate, "TitleHint", "走到每层的出口，一层一层往上爬", 30, Bottom, new Vector2(0, 22), new Vector2(780, 48))
            .Get<Label>()!.color = Look.ButtonSoft;
        // A fall ends the climb whatever hearts are left: said before the climb, not learnt by losing them all at once.
        Text(title, "FallWarning", "小心：掉下去就直接结束，不管还剩几颗心。", 28, Bottom, new Vector2(0, -46), new Vector2(800, 40))
            .Get<Label>()!.color = Look.Heart;
        game.gameTitle = title;

        var start = TextButton(ui, "TapToStartButton", "点击开始", "play", Middle, new Vector2(0, -110), new Vector2(360, 110), Key.Enter);
        Button(start).action = GameAction.Start;
        Button(start).onClick.Bind(game, nameof(Game3.StartGame));
        game.tapToStartButton = start;

        game.textBestFloorMainMenu = Label(Text(ui, "BestFloorText", "", 36, Middle, new Vector2(0, -196), new Vector2(420, 52)));
        game.textBestFloorMainMenu.color = Look.ButtonSoft;

        var settings = IconButton(ui, "SettingsButton", "gear", Middle, new Vector2(250, -110), 96, Look.ButtonSoft);
        Button(settings).onClick.Bind(game, nameof(Game3.ShowSettings));
        game.settingsButton = settings;
    }

    /// <summary>The title screen's own settings, waiting off screen to the left: the volume and the reset of the best floor.</summary>
    private static void SettingsMenu(SceneObject ui, Game3 game)
    {
        var menu = RunScreen.Grows(Panel(ui, "SettingsMenu", Middle, new Vector2(-2000, 0), new Vector2(560, 470)));
        Text(menu, "SettingsTitle", "设置", 56, Top, new Vector2(0, -24), new Vector2(500, 80));
        Icon(menu, "VolumeIcon", "sound_on", Look.ButtonSoft, Top, new Vector2(-200, -128), 56);
        var volume = Slider(menu, "VolumeSlider", Top, new Vector2(40, -134), new Vector2(360, 44), Audio.MasterVolume);
        volume.onValueChanged.Bind(game, nameof(Game3.SetGameVolume));
        var muted = Text(menu, "MutedNote", "本次静音启动：关闭游戏前都没有声音", 20, Top, new Vector2(0, -181), new Vector2(540, 30));
        muted.Get<Label>()!.color = Look.ButtonSoft;
        muted.Add<MutedSessionNote>();
        Button(TextButton(menu, "ResetBestButton", "最高纪录清零", "trophy", Top, new Vector2(0, -216), new Vector2(360, 90)))
            .onClick.Bind(game, nameof(Game3.AskResetHighscore));
        Button(TextButton(menu, "SettingsCloseButton", "返回", "close", Bottom, new Vector2(0, 30), new Vector2(260, 90), Key.Escape))
            .onClick.Bind(game, nameof(Game3.HideSettings));
        menu.SetActive(false);
        game.gameSettingsMenu = menu;
        game.resetQuestion = ResetQuestion(ui, game);
    }

    /// <summary>
    /// The question before the best floor is cleared, over the settings menu (which it keeps the keyboard
    /// from); it starts on keeping the record, so that Enter pressed twice loses nothing.
    /// </summary>
    private static SceneObject ResetQuestion(SceneObject ui, Game3 game)
    {
        var root = Rect(ui, "ResetQuestion", Middle, Vector2.Zero, Vector2.Zero);
        root.Get<UiRect>()!.Fill();
        Shape(root, UiShape.Rect, new Color(0f, 0f, 0f, 0.55f));
        var scope = root.Add<FocusScope>();
        var box = RunScreen.Grows(Panel(root, "ResetQuestionBox", Middle, Vector2.Zero, new Vector2(580, 300)));
        box.Get<Image>()!.color = Look.Panel.WithAlpha(1f);
        Text(box, "Question", "清除最高纪录吗？", 40, Top, new Vector2(0, -40), new Vector2(540, 70));
        Button(TextButton(box, "ResetYes", "清除", "trophy", Bottom, new Vector2(-140, 28), new Vector2(240, 84)))
            .onClick.Bind(game, nameof(Game3.ResetHighscore));
        var no = Button(TextButton(box, "ResetNo", "取消", "close", Bottom, new Vector2(140, 28), new Vector2(240, 84), Key.Escape));
        no.onClick.Bind(game, nameof(Game3.KeepHighscore));
        scope.firstSelected = no;
        root.SetActive(false);
        return root;
    }
}
