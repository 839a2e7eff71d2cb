using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;
using static Quor.Content.UiBuild;

namespace Quor.Content;

/// <summary>
/// The chapter mode's scene, loaded afresh for every level: the services, a fixed diagonal camera that
/// the board builder fits to the board, the builder and its container, the mode controller and its
/// screen (gold, the level, arrows, pause, the invincibility item, the level panel, the game-over menu).
/// </summary>
internal static class Game2Scene
{
    /// <summary>
    /// The camera stands beside the board, square to it (turned 270° about y): the board runs straight
    /// across the screen from its start on the right to its goal on the left, and its width (x) runs up
    /// and down. So, as in the endless run, the arrow pointing left steps towards −z (the controller's
    /// Up), right towards +z (Down), up towards −x (Right) and down towards +x (Left), each within a few
    /// degrees of its arrow; a narrow lens from further back keeps the lanes from leaning in towards the
    /// middle of the view at the board's ends. Moving the camera along z slides the board across the
    /// screen, which is how the builder fits it. A board of the usual length fits a 16:9 screen whole.
    /// </summary>
    public static readonly Vector3 CameraEuler = new(55f, 270f, 0f);
    public const float CameraDistance = 54f;
    public const float FieldOfView = 30f;

    /// <summary>
    /// What the camera looks at before the board is laid: the start edge of the board, a cell towards
    /// the near lanes, so that the board sits a little high, clear of the item and the arrow buttons.
    /// </summary>
    private static readonly Vector3 CameraLooksAt = new(2f, 0f, 0f);

    public static void Build()
    {
        var (hub, input) = ModeScene.Services();
        var board = SceneNode("Board");
        var camera = ModeScene.MainCamera(CameraEuler, CameraDistance, CameraLooksAt);
        camera.fieldOfView = FieldOfView;
        DungeonDecor.Add(camera);

        var builder = SceneNode("BoardManager").Add<BoardManager>();
        builder.characterPrefab = Templates.Get("Characters/Player");
        builder.patternParentContainer = board;
        // A tap is one step and a held arrow keeps walking, as in the endless run.
        builder.movementStyle = QuorCharacterController.MovementStyle.CONTINUOS_WALK;

        var game = SceneNode("Game2").Add<Game2>();
        game.boardBuilder = builder;
        game.pickup1 = Resources.LoadClip("audio/SoundFXs/coin");
        game.pickup2 = Resources.LoadClip("audio/SoundFXs/pot");
        ModeScene.Controller(game, hub);
        hub.nextLevelEvents.Bind(game, nameof(Game2.ReachedGoal));

        BuildScreen(game, input);
    }

    private static void BuildScreen(Game2 game, QuorInputControl input)
    {
        var ui = RunScreen.Canvas(game);
        RunScreen.Gold(ui, game);
        game.scoreText = Label(Text(ui, "Text_Score", "", 56, Top, new Vector2(0, -18), new Vector2(420, 80)));
        game.InvincibleText = Label(Text(ui, "InvincibleText", "", 32, Top, new Vector2(0, -96), new Vector2(520, 50)));
        game.InvincibleText.color = Look.ButtonSoft;
        RunScreen.ArrowPad(ui, input, up: nameof(QuorInputControl.Right), down: nameof(QuorInputControl.Left),
            left: nameof(QuorInputControl.Up), right: nameof(QuorInputControl.Down));
        RunScreen.InvincibleItem(ui, game);

        // Between levels: the number of the level to come, or the word that this one is cleared.
        var level = RunScreen.Veil(ui, "LevelPanel", 0.82f);
        game.levelPanel = level;
        game.levelText = Label(Text(level, "Text_LevelNumber", "", 110, Middle, new Vector2(0, 30), new Vector2(900, 150)));
        var cleared = Text(level, "LevelCleared", "过关！", 96, Middle, new Vector2(0, 30), new Vector2(900, 140));
        cleared.Get<Label>()!.color = Look.Gold.Color;
        cleared.SetActive(false);
        game.levelCleared = cleared;
        ContinueOffer(level, game);

        // The panels come last, so that they lie over (and block) everything above.
        RunScreen.Pause(ui, game);
        // A lost level's restart begins the climb again at level 1, beside the continue that stays on this
        // level; it says so, in a type a little smaller than its neighbours' so that the Chinese keeps to one line.
        (game.currenLevelText, game.bestLevelText) = RunScreen.GameOverMenu(ui, game, restart: "从第1关开始");
        game.gameOverMenu!.Transform.FindDescendant("RestartButton")!.FindDescendant("Label")!.SceneObject.Get<Label>()!.fontSize = 34;
        RunScreen.ReturnPanel(ui, game);
    }

    /// <summary>
    /// Under the level's number as the chapters are entered, once a later level was reached: start over
    /// at level 1 (Enter, and where the ring starts), below it go on at the level reached, and home
    /// (Escape) beside them. A column, so that it fits a window as narrow as the game-over menu does.
    /// It keeps the keys while it waits, so the arrows move the ring between its buttons.
    /// </summary>
    private static void ContinueOffer(SceneObject level, Game2 game)
    {
        // The two choices stand centred under the number, the way home hangs to their left.
        var column = Rect(level, "ContinueOffer", Middle, new Vector2(-55, -150), new Vector2(580, 194));
        var start = Button(TextButton(column, "StartLevel1Button", "从第1关开始", "restart", TopRight, Vector2.Zero, new Vector2(470, 90),
            Key.Enter));
        start.onClick.Bind(game, nameof(Game2.StartGame));
        var goOn = TextButton(column, "ContinueLevelButton", "", "play", BottomRight, Vector2.Zero, new Vector2(470, 90));
        Button(goOn).onClick.Bind(game, nameof(Game2.ContinueAtReached));
        game.continueText = goOn.Transform.FindChild("Label")!.SceneObject.Get<Label>();
        Button(IconButton(column, "OfferHomeButton", "home", TopLeft, Vector2.Zero, 90, Look.ButtonSoft, Key.Escape))
            .onClick.Bind(game, nameof(Game.Home));
        column.Add<FocusScope>().firstSelected = start;
        column.SetActive(false);
        game.continueOffer = column;
    }
}
