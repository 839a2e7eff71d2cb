using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;
using static Quor.Content.UiBuild;

namespace Quor.Content;

/// <summary>
/// The pieces every mode screen shares, in one look: the gold, the pause button and panel, the arrow
/// pad, the item buttons, the overlay, the game-over menu and the "leave the run?" panel. Each binds
/// to the operations that every mode controller has under the same names.
/// </summary>
internal static class RunScreen
{
    /// <summary>The screen's canvas, "UI", which also carries the floating texts.</summary>
    public static SceneObject Canvas(Game game)
    {
        var ui = SceneNode("UI");
        game.uiCanvas = ui.Add<Canvas>();
        return ui;
    }

    /// <summary>The gold counter with its coin, top left.</summary>
    public static void Gold(SceneObject ui, Game game)
    {
        var gold = Panel(ui, "GoldPanel", TopLeft, new Vector2(24, -20), new Vector2(230, 72));
        Icon(gold, "CoinIcon", "coin", Look.Gold.Color, Left, new Vector2(14, 0), 48);
        game.goldText = Label(Text(gold, "GoldText", "0", 38, Right, new Vector2(-18, 0), new Vector2(150, 64), TextAlign.Right));
    }

    /// <summary>The pause button (Escape, P), top right, and the panel it shows: continue, or leave for the menu.</summary>
    public static void Pause(SceneObject ui, Game game)
    {
        var pause = IconButton(ui, "PauseButton", "pause", TopRight, new Vector2(-24, -20), 76, Look.ButtonSoft, Key.Escape, Key.P);
        Button(pause).onClick.Bind(game, nameof(Game.Pause));

        var veil = Veil(ui, "PausePanel", 0.45f);
        var box = Panel(veil, "PauseBox", Middle, Vector2.Zero, new Vector2(460, 330));
        Text(box, "PauseTitle", "暂停", 56, Top, new Vector2(0, -24), new Vector2(400, 80));
        Button(TextButton(box, "ContinueButton", "继续", "play", Middle, new Vector2(0, -20), new Vector2(300, 90), Key.Escape))
            .onClick.Bind(game, nameof(Game.Pause));
        Button(TextButton(box, "PauseHomeButton", "主菜单", "home", Bottom, new Vector2(0, 26), new Vector2(300, 90)))
            .onClick.Bind(game, nameof(Game.gameColse));
        veil.SetActive(false);
        game.pauseObject = veil;
    }

    /// <summary>
    /// The four arrows, bottom right, each bound to the step that moves the character the way it
    /// points under the mode's camera (the names of <see cref="QuorInputControl"/>'s operations).
    /// </summary>
    public static void ArrowPad(SceneObject ui, QuorInputControl input, string up, string down, string left, string right)
    {
        var pad = Rect(ui, "ArrowPad", BottomRight, new Vector2(-28, 28), new Vector2(330, 330));
        Arrow(pad, "UpButton", "arrow_up", Top, up, input, Key.Up, Key.W);
        Arrow(pad, "DownButton", "arrow_down", Bottom, down, input, Key.Down, Key.S);
        Arrow(pad, "LeftButton", "arrow_left", Left, left, input, Key.Left, Key.A);
        Arrow(pad, "RightButton", "arrow_right", Right, right, input, Key.Right, Key.D);
    }

    private static void Arrow(SceneObject pad, string name, string icon, Vector2 anchor, string operation, QuorInputControl input, params Key[] keys)
    {
        var button = IconButton(pad, name, icon, anchor, Vector2.Zero, 112, Look.Arrow, keys);
        Button(button).onPress.Bind(input, operation);
        Button(button).onRelease.Bind(input, nameof(QuorInputControl.Release));
    }

    /// <summary>The invincibility item's button (key 1), bottom left, with its stock and seconds.</summary>
    public static void InvincibleItem(SceneObject ui, Game game) =>
        ItemButton(ui, "InvincibleButton", "shield", new Vector2(28, 28), game, nameof(Game.addInvincible), Key.One,
            out game.Invincible_button_numText, out game.Invincible_button_TimeText);

    /// <summary>An item's round button, bottom left: its stock on a badge, its seconds above it while it runs.</summary>
    public static void ItemButton(SceneObject ui, string name, string icon, Vector2 position, Game game, string operation, Key key,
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

    /// <summary>
    /// The darkening overlay and the game-over menu, which waits off screen to the left: a title, the
    /// result and the best, the continue with its price, restart (R) and home (H). Returns the result
    /// and best labels for the mode to keep under its own names.
    /// </summary>
    public static (Label result, Label best) GameOverMenu(SceneObject ui, Game game)
    {
        var overlay = Rect(ui, "Overlay", Middle, Vector2.Zero, Vector2.Zero);
        overlay.Get<UiRect>()!.Fill();
        game.mainMenuOverlay = Shape(overlay, UiShape.Rect, new Color(0, 0, 0, 0));
        overlay.SetActive(false);

        var menu = Panel(ui, "GameOverMenu", Middle, new Vector2(-2000, 0), new Vector2(560, 520));
        Text(menu, "GameOverTitle", "游戏结束", 60, Top, new Vector2(0, -26), new Vector2(500, 84));
        var result = Label(Text(menu, "CurrentScoreText", "", 42, Top, new Vector2(0, -118), new Vector2(500, 60)));
        var best = Label(Text(menu, "BestScoreText", "最高: 0", 34, Top, new Vector2(0, -176), new Vector2(500, 50)));
        best.color = Look.ButtonSoft;
        var resume = TextButton(menu, "ResumeButton", "继续", "play", Top, new Vector2(-60, -250), new Vector2(300, 90));
        game.resumeButton = Button(resume);
        game.resumeButton.onClick.Bind(game, nameof(Game.Resume));
        Icon(menu, "PriceCoin", "coin", Look.Gold.Color, Top, new Vector2(130, -276), 40);
        game.resumeGostGoldText = Label(Text(menu, "ResumePrice", "100", 36, Top, new Vector2(200, -276), new Vector2(100, 50), TextAlign.Left));
        Button(TextButton(menu, "RestartButton", "重新开始", "restart", Bottom, new Vector2(-140, 34), new Vector2(250, 90), Key.R))
            .onClick.Bind(game, "RestartGame");
        Button(TextButton(menu, "HomeButton", "主菜单", "home", Bottom, new Vector2(140, 34), new Vector2(250, 90), Key.H))
            .onClick.Bind(game, nameof(Game.gameColse));
        game.gameOverMenu = menu;
        return (result, best);
    }

    /// <summary>The "leave the run?" confirmation shown by the home buttons.</summary>
    public static void ReturnPanel(SceneObject ui, Game game)
    {
        var veil = Veil(ui, "ReturnPanel", 0.5f);
        var box = Panel(veil, "ReturnBox", Middle, Vector2.Zero, new Vector2(520, 300));
        Text(box, "ReturnQuestion", "返回主菜单吗？", 44, Top, new Vector2(0, -40), new Vector2(480, 70));
        Button(TextButton(box, "ReturnYes", "确定", "home", Bottom, new Vector2(-120, 34), new Vector2(210, 90), Key.Enter))
            .onClick.Bind(game, nameof(Game.Home));
        Button(TextButton(box, "ReturnNo", "取消", "close", Bottom, new Vector2(120, 34), new Vector2(210, 90), Key.Escape))
            .onClick.Bind(game, nameof(Game.guan));
        veil.SetActive(false);
        game.fanhui = veil;
    }

    /// <summary>A full-screen dark veil that blocks the pointer from what lies beneath.</summary>
    public static SceneObject Veil(SceneObject ui, string name, float alpha)
    {
        var veil = Rect(ui, name, Middle, Vector2.Zero, Vector2.Zero);
        veil.Get<UiRect>()!.Fill();
        Shape(veil, UiShape.Rect, new Color(0, 0, 0, alpha));
        return veil;
    }
}
