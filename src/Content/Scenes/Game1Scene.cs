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
    /// The camera stands beside the board and looks across it, 62° down, turned 264° about y: steep enough
    /// that a hero just behind a wall (from the camera) still shows its face and body above the wall's
    /// top, yet the walls keep their faces. The way ahead (−z)
    /// runs to the left (rising a little), what lies behind leaves the screen on the right, and the
    /// board's width (x) runs up and down. So the arrow pointing left steps towards −z (the controller's
    /// Up), right towards +z (Down), up towards −x (Right) and down towards +x (Left).
    /// Framing: all seven lanes stand between the top of the screen and the arrows and items in the
    /// bottom-left corner (where the slant leaves the void), at 16:9, 4:3 and 3:2; a narrower window sees
    /// as much of the board's length as 4:3 does, with more room above and below. The mode slides the
    /// camera along the board to start the character a third of the way in from the trailing (right) edge.
    /// </summary>
    public static readonly Vector3 CameraEuler = new(62f, 264f, 0f);
    public const float CameraDistance = 28.5f;
    /// <summary>Where the camera looks, from the camera target (the character's place on the board's middle line).</summary>
    public static readonly Vector3 CameraLook = new(1.25f, 0f, -6.2f);
    /// <summary>The narrowest window shape (4:3) whose view of the board's length narrower ones keep.</summary>
    public const float NarrowestFullAspect = 4f / 3f;

    public static void Build()
    {
        var (hub, input) = ModeScene.Services();
        var board = SceneNode("Board");
        var cameraTarget = SceneNode("CameraTarget");
        // The camera looks ahead of the character, so that most of the view is the board to come.
        var camera = Services.FollowCamera(CameraEuler, CameraDistance, CameraLook);
        camera.keepWidthBelowAspect = NarrowestFullAspect;
        DungeonDecor.Add(camera);

        var game = SceneNode("Game1").Add<Game1>();
        game.characterPrefab = Templates.Get("Characters/Player");
        game.stream = game.SceneObject.Add<BoardStream>();
        game.patternParentContainer = board;
        game.cameraTarget = cameraTarget;
        game.pickup1 = Resources.LoadClip("audio/SoundFXs/coin");
        game.pickup2 = Resources.LoadClip("audio/SoundFXs/pot");
        ModeScene.Controller(game, hub);

        BuildScreen(game, input);
    }

    private static void BuildScreen(Game1 game, QuorInputControl input)
    {
        var ui = RunScreen.Canvas(game);
        RunScreen.Gold(ui, game);
        // The daily run says so under the gold, with the attempt it is; the ordinary run hides it.
        game.dailyText = Label(Text(ui, "DailyText", "", 26, TopLeft, new Vector2(28, -100), new Vector2(420, 38), TextAlign.Left));
        game.dailyText.color = Look.ButtonSoft;
        game.dailyText.SceneObject.SetActive(false);
        game.scoreText = Label(Text(ui, "ScoreText", "0米", 56, Top, new Vector2(0, -18), new Vector2(420, 80)));
        // Beside the distance, which list it goes on.
        game.relaxedMark = Text(ui, "RelaxedMark", "轻松节奏", 24, Top, new Vector2(250, -44), new Vector2(180, 36));
        Label(game.relaxedMark).color = Look.ButtonSoft;
        game.InvincibleText = Label(Text(RunScreen.Hud(ui), "InvincibleText", "", 32, Top, new Vector2(0, -96), new Vector2(520, 50)));
        game.InvincibleText.color = Look.ButtonSoft;
        game.edgeWarning = RunScreen.EdgeWarning(ui);
        // The board slants down to the right: the bottom-left corner is the void's.
        const RunScreen.Corner controls = RunScreen.Corner.BottomLeft;
        RunScreen.ArrowPad(ui, input, up: nameof(QuorInputControl.Right), down: nameof(QuorInputControl.Left),
            left: nameof(QuorInputControl.Up), right: nameof(QuorInputControl.Down), controls);
        RunScreen.InvincibleItem(ui, game, controls);
        RunScreen.ItemButton(ui, "SpeedUpButton", "bolt", RunScreen.ItemPosition(1, controls), game, nameof(Game1.addSpeedUp), GameAction.ItemTwo,
            out game.SpeedUP_button_numText, out game.SpeedUP_button_TimeText, controls);

        // Start: in the corner the arrows leave free, below the board, the hint beside its button; in a
        // window too narrow for it beside the items it rises over them.
        const float buttonWidth = 220f, gap = 12f;
        var size = RunScreen.AsideSize;
        var start = RunScreen.Aside(ui, "StartPanel", controls, new Vector2(size.X + gap + buttonWidth, size.Y));
        var band = start.Add<StayInBand>();
        band.leftMargin = RunScreen.ItemPosition(2, controls).X; // where a third item would stand
        band.riseWhenCrowded = RunScreen.PadSize.Y + 12f;
        var hint = Panel(start, "HintPanel", Left, Vector2.Zero, size);
        Text(hint, "Hint", "方向键或屏幕箭头移动，别掉下去，也别落后！", 28, Middle, Vector2.Zero, size - new Vector2(24, 12));
        var startButton = TextButton(start, "StartButton", "开始", "play", Right, Vector2.Zero, new Vector2(buttonWidth, size.Y), Key.Enter);
        Button(startButton).action = GameAction.Start;
        Button(startButton).onClick.Bind(game, nameof(Game1.StartGame));
        game.startObject = start;

        // The panels come last, so that they lie over (and block) everything above.
        RunScreen.Pause(ui, game, controls);
        (game.currentScoreText, game.bestScoreText) = RunScreen.GameOverMenu(ui, game, controls: controls);
        game.currentScoreText.text = "得分: 0";
        RunScreen.ReturnPanel(ui, game);
    }
}
