using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;
using static Quor.Content.UiBuild;

namespace Quor.Content;

/// <summary>
/// The pieces every mode screen shares, in one look: the gold, the pause button and panel, the arrow
/// pad, the item buttons, the edge warning, the overlay, the game-over menu and the "leave the run?"
/// panel. Each binds to the operations that every mode controller has under the same names. The
/// controls of play (pause, arrows, items and their countdowns) stand in one group, "Hud", which the
/// mode puts away while its game-over menu is up.
/// </summary>
internal static class RunScreen
{
    private const string HudName = "Hud";

    /// <summary>
    /// The bottom corner where a mode's arrows stand, its item buttons beside them towards the middle:
    /// the one its camera leaves clear of the board (the endless board slants down to the right, the
    /// chapter board, seen from its other side, down to the left).
    /// </summary>
    public enum Corner
    {
        BottomRight,
        BottomLeft,
    }

    public const float ArrowSize = 76f, ArrowGap = 8f, PadMargin = 16f;
    public static readonly Vector2 PadSize = new(3 * ArrowSize + 2 * ArrowGap, 2 * ArrowSize + ArrowGap);
    public const float ItemSize = 96f;
    private static readonly float FirstItemOffset = PadMargin + PadSize.X + 28f;

    /// <summary>The size of the word to the player in the free corner (a hint, the pause box): low and wide enough for two lines.</summary>
    public static readonly Vector2 AsideSize = new(340, 92);

    /// <summary>
    /// A rectangle in the bottom corner that the arrows leave free: the other one, where the camera
    /// keeps the void, so that what stands there (the start hint and its Start button, the pause box)
    /// covers no lane and not the hero. Its anchor and pivot are the corner itself.
    /// </summary>
    public static SceneObject Aside(SceneObject parent, string name, Corner controls, Vector2 size)
    {
        var (anchor, position) = AsidePlace(controls);
        return Rect(parent, name, anchor, position, size);
    }

    /// <summary>The anchor and the position of <see cref="Aside"/>.</summary>
    public static (Vector2 anchor, Vector2 position) AsidePlace(Corner controls)
    {
        var (anchor, inward) = Side(controls == Corner.BottomLeft ? Corner.BottomRight : Corner.BottomLeft);
        return (anchor, new Vector2(inward * PadMargin, PadMargin));
    }

    /// <summary>The screen's canvas, "UI", which also carries the floating texts, with its (empty) group of play controls.</summary>
    public static SceneObject Canvas(Game game)
    {
        var ui = SceneNode("UI");
        game.uiCanvas = ui.Add<Canvas>();
        var hud = Rect(ui, HudName, Middle, Vector2.Zero, Vector2.Zero);
        hud.Get<UiRect>()!.Fill();
        game.hud = hud;
        return ui;
    }

    /// <summary>The group of play controls on <paramref name="ui"/>: what a mode adds there goes away behind its game-over menu.</summary>
    public static SceneObject Hud(SceneObject ui) => ui.Transform.FindChild(HudName)?.SceneObject ?? ui;

    /// <summary>The gold counter with its coin, top left.</summary>
    public static void Gold(SceneObject ui, Game game)
    {
        var gold = Panel(ui, "GoldPanel", TopLeft, new Vector2(24, -20), new Vector2(230, 72));
        Icon(gold, "CoinIcon", "coin", Look.Gold.Color, Left, new Vector2(14, 0), 48);
        game.goldText = Label(Text(gold, "GoldText", "0", 38, Right, new Vector2(-18, 0), new Vector2(150, 64), TextAlign.Right));
    }

    /// <summary>
    /// The pause button (Escape, or the pause keys), top right, and the panel it shows: continue (the same keys again), or
    /// leave for the menu. The panel is one low row in the corner the arrows leave free, so the paused
    /// board and the hero stay in plain view under the veil.
    /// </summary>
    public static void Pause(SceneObject ui, Game game, Corner controls = Corner.BottomRight)
    {
        var pause = IconButton(Hud(ui), "PauseButton", "pause", TopRight, new Vector2(-24, -20), 76, Look.ButtonSoft, Key.Escape);
        Button(pause).action = GameAction.Pause;
        PlayControl(pause).onClick.Bind(game, nameof(Game.Pause));

        // While it is open the keyboard stays in it: the arrows move between its two buttons.
        var veil = Veil(ui, "PausePanel", 0.45f);
        const float title = 130f, button = 210f, gap = 10f;
        var (corner, at) = AsidePlace(controls);
        var box = Panel(veil, "PauseBox", corner, at, new Vector2(title + 2 * button + 4 * gap, AsideSize.Y));
        Grows(box);
        Text(box, "PauseTitle", "暂停", 44, Left, new Vector2(gap, 0), new Vector2(title, 70));
        var resume = TextButton(box, "ContinueButton", "继续", "play", Left, new Vector2(title + 2 * gap, 0),
            new Vector2(button, AsideSize.Y - 2 * gap), Key.Escape);
        Button(resume).action = GameAction.Pause;
        Button(resume).onClick.Bind(game, nameof(Game.Pause));
        // Its menu button answers the home keys, as the game-over menu's does (it asks before leaving).
        var home = Button(TextButton(box, "PauseHomeButton", "主菜单", "home", Right, new Vector2(-gap, 0), new Vector2(button, AsideSize.Y - 2 * gap)));
        home.action = GameAction.Home;
        home.onClick.Bind(game, nameof(Game.gameColse));
        veil.Add<FocusScope>().firstSelected = Button(resume);
        veil.SetActive(false);
        game.pauseObject = veil;
    }

    /// <summary>
    /// The four arrows in a bottom corner, laid out like a keyboard's, each bound to the step that moves
    /// the character the way it points under the mode's camera (the names of <see cref="QuorInputControl"/>'s
    /// operations). They are for the mouse, so they fade while the keyboard plays.
    /// </summary>
    public static void ArrowPad(SceneObject ui, QuorInputControl input, string up, string down, string left, string right,
        Corner corner = Corner.BottomRight)
    {
        var (anchor, inward) = Side(corner);
        var pad = Rect(Hud(ui), "ArrowPad", anchor, new Vector2(inward * PadMargin, PadMargin), PadSize);
        Arrow(pad, "UpButton", "arrow_up", Top, up, input, GameAction.Up);
        Arrow(pad, "DownButton", "arrow_down", Bottom, down, input, GameAction.Down);
        Arrow(pad, "LeftButton", "arrow_left", BottomLeft, left, input, GameAction.Left);
        Arrow(pad, "RightButton", "arrow_right", BottomRight, right, input, GameAction.Right);
        pad.Add<ArrowPadFade>();
    }

    private static void Arrow(SceneObject pad, string name, string icon, Vector2 anchor, string operation, QuorInputControl input, GameAction action)
    {
        var button = IconButton(pad, name, icon, anchor, Vector2.Zero, ArrowSize, Look.Arrow);
        Button(button).action = action;
        PlayControl(button).onPress.Bind(input, operation);
        Button(button).onRelease.Bind(input, nameof(QuorInputControl.Release), operation);
    }

    /// <summary>The invincibility item's button (the first item's keys), the first beside the arrows, with its stock and seconds.</summary>
    public static void InvincibleItem(SceneObject ui, Game game, Corner corner = Corner.BottomRight) =>
        ItemButton(ui, "InvincibleButton", "shield", ItemPosition(0, corner), game, nameof(Game.addInvincible), GameAction.ItemOne,
            out game.Invincible_button_numText, out game.Invincible_button_TimeText, corner);

    /// <summary>Where the <paramref name="index"/>th item button stands beside the arrows, from the corner's side of the screen.</summary>
    public static Vector2 ItemPosition(int index, Corner corner = Corner.BottomRight) =>
        new(Side(corner).inward * (FirstItemOffset + index * (ItemSize + 24f)), PadMargin);

    /// <summary>An item's round button by a bottom corner: its stock on a badge, its seconds above it while it runs.</summary>
    public static void ItemButton(SceneObject ui, string name, string icon, Vector2 position, Game game, string operation, GameAction action,
        out Label? count, out Label? time, Corner corner = Corner.BottomRight)
    {
        var button = IconButton(Hud(ui), name, icon, Side(corner).anchor, position, ItemSize, Look.ButtonSoft);
        Button(button).action = action;
        PlayControl(button).onClick.Bind(game, operation);
        var badge = Rect(button, "Count", TopRight, new Vector2(10, 10), new Vector2(42, 42));
        Shape(badge, UiShape.Circle, Look.ButtonDark, blocks: false);
        count = Label(Text(badge, "CountText", "0", 24, Middle, Vector2.Zero, new Vector2(42, 42)));
        time = Label(Text(button, "TimeText", "10", 30, Top, new Vector2(0, 42), new Vector2(ItemSize, 40)));
        time.color = Look.ButtonSoft;
    }

    /// <summary>
    /// The darkening overlay and the game-over menu, which waits off screen to the left (and switched
    /// off): a title, what ended the game, the result with a "新纪录" mark when it beat the best, the
    /// best, the continue with its price, the gold held and what the run picked up, restart (R or
    /// Enter) and home (H or Escape, through the "leave the run?" panel). <paramref name="restart"/>
    /// names what the restart does in this mode.
    /// Returns the result and best labels for the mode to keep under its own names.
    /// </summary>
    public static (Label result, Label best) GameOverMenu(SceneObject ui, Game game, string restart = "重新开始",
        Corner controls = Corner.BottomRight)
    {
        // After a continue the run waits for an arrow: the hint says so in the corner the arrows leave
        // free, where the start hint stood, so that it covers no lane (and lies under the menus).
        var goOn = Aside(ui, "GoOnHint", controls, AsideSize);
        if (controls == Corner.BottomLeft)
        {
            // Beside the items on the left: in a window too narrow for both it rises over them.
            var band = goOn.Add<StayInBand>();
            band.leftMargin = ItemPosition(2, controls).X;
            band.riseWhenCrowded = PadSize.Y + 12f;
        }
        var goOnPanel = Panel(goOn, "GoOnPanel", Middle, Vector2.Zero, AsideSize);
        Text(goOnPanel, "GoOnText", "按方向键继续前进", 30, Middle, Vector2.Zero, AsideSize - new Vector2(24, 12));
        game.goOnHint = goOn.Add<GoOnHint>();
        game.goOnHint.panel = goOnPanel;
        goOn.SetActive(false);

        var overlay = Rect(ui, "Overlay", Middle, Vector2.Zero, Vector2.Zero);
        overlay.Get<UiRect>()!.Fill();
        game.mainMenuOverlay = Shape(overlay, UiShape.Rect, new Color(0, 0, 0, 0));
        overlay.SetActive(false);

        var menu = Panel(ui, "GameOverMenu", Middle, new Vector2(-2000, 0), new Vector2(560, 580));
        Grows(menu);
        Text(menu, "GameOverTitle", "游戏结束", 60, Top, new Vector2(0, -24), new Vector2(500, 84));
        game.causeText = Label(Text(menu, "CauseText", "", 34, Top, new Vector2(0, -104), new Vector2(500, 48)));
        game.causeText.color = Look.Harm;
        var result = Label(Text(menu, "CurrentScoreText", "", 42, Top, new Vector2(0, -156), new Vector2(500, 60)));
        var best = Label(Text(menu, "BestScoreText", "最高: 0", 34, Top, new Vector2(0, -214), new Vector2(500, 50)));
        best.color = Look.ButtonSoft;
        var record = Rect(menu, "NewRecord", Top, new Vector2(196, -164), new Vector2(124, 46));
        Shape(record, UiShape.Rounded, Look.Gold.Color, 0.5f, blocks: false);
        var recordText = Label(Text(record, "NewRecordText", "新纪录", 28, Middle, Vector2.Zero, new Vector2(124, 46)));
        recordText.color = Look.ButtonDark;
        recordText.outline = Color.Clear;
        record.SetActive(false);
        game.newRecordMark = record;
        var resume = TextButton(menu, "ResumeButton", "继续", "play", Top, new Vector2(-60, -282), new Vector2(300, 90));
        game.resumeButton = Button(resume);
        game.resumeButton.onClick.Bind(game, nameof(Game.Resume));
        Icon(menu, "PriceCoin", "coin", Look.Gold.Color, Top, new Vector2(130, -308), 40);
        game.resumeGostGoldText = Label(Text(menu, "ResumePrice", "100", 36, Top, new Vector2(200, -308), new Vector2(100, 50), TextAlign.Left));
        // The gold held now in its pill, as the corner shows it, and what this run picked up beside it.
        var gold = Panel(menu, "RunGoldPanel", Top, new Vector2(-70, -384), new Vector2(240, 54));
        Icon(gold, "CoinIcon", "coin", Look.Gold.Color, Left, new Vector2(12, 0), 36);
        game.goldTotalText = Label(Text(gold, "GoldTotalText", "0", 32, Right, new Vector2(-14, 0), new Vector2(170, 50), TextAlign.Right));
        game.runGoldText = Label(Text(menu, "RunGoldText", "+0", 34, Top, new Vector2(140, -386), new Vector2(160, 50), TextAlign.Left));
        game.runGoldText.color = Look.Gold.Color;
        var restartButton = Button(TextButton(menu, "RestartButton", restart, "restart", Bottom, new Vector2(-140, 34), new Vector2(250, 90), Key.Enter));
        restartButton.action = GameAction.Restart;
        restartButton.onClick.Bind(game, nameof(Game.RestartGame));
        var homeButton = Button(TextButton(menu, "HomeButton", "主菜单", "home", Bottom, new Vector2(140, 34), new Vector2(250, 90), Key.Escape));
        homeButton.action = GameAction.Home;
        homeButton.onClick.Bind(game, nameof(Game.gameColse));
        menu.SetActive(false);
        game.gameOverMenu = menu;
        return (result, best);
    }

    /// <summary>
    /// A red glow along the right edge of the screen, in the group of play controls, for the mode to
    /// deepen as the player nears that edge: strips of growing width that overlap towards the edge.
    /// </summary>
    public static EdgeWarning EdgeWarning(SceneObject ui)
    {
        const int strips = 10;
        const float widest = 150f;
        var glow = Rect(Hud(ui), "EdgeWarning", Middle, Vector2.Zero, Vector2.Zero);
        glow.Get<UiRect>()!.Fill();
        var warning = glow.Add<EdgeWarning>();
        var images = new Image[strips];
        for (int i = 0; i < strips; i++)
        {
            var strip = Rect(glow, "Glow", Right, Vector2.Zero, new Vector2(widest * (i + 1) / strips, 0));
            var r = strip.Get<UiRect>()!;
            r.anchorMin = new Vector2(1, 0);
            r.anchorMax = new Vector2(1, 1);
            images[i] = Shape(strip, UiShape.Rect, Look.Harm.WithAlpha(0f), blocks: false);
        }
        warning.strips = images;
        return warning;
    }

    /// <summary>
    /// A control of play, which the keyboard works by keys of its own (the arrows, 1 and 2, Escape), so
    /// the focus ring never comes to it: in play no ring shows, and Enter or Space press nothing there.
    /// </summary>
    private static Button PlayControl(SceneObject control)
    {
        var button = Button(control);
        button.focusable = false;
        return button;
    }

    /// <summary>The anchor of a bottom corner, and which way along x leads from it into the screen.</summary>
    private static (Vector2 anchor, float inward) Side(Corner corner) =>
        corner == Corner.BottomLeft ? (BottomLeft, 1f) : (BottomRight, -1f);

    /// <summary>The "leave the run?" confirmation shown by the home buttons.</summary>
    public static void ReturnPanel(SceneObject ui, Game game)
    {
        var veil = Veil(ui, "ReturnPanel", 0.5f);
        var box = Panel(veil, "ReturnBox", Middle, Vector2.Zero, new Vector2(520, 300));
        Grows(box);
        Text(box, "ReturnQuestion", "返回主菜单吗？", 44, Top, new Vector2(0, -40), new Vector2(480, 70));
        var yes = TextButton(box, "ReturnYes", "确定", "home", Bottom, new Vector2(-120, 34), new Vector2(210, 90), Key.Enter);
        Button(yes).onClick.Bind(game, nameof(Game.Home));
        Button(TextButton(box, "ReturnNo", "取消", "close", Bottom, new Vector2(120, 34), new Vector2(210, 90), Key.Escape))
            .onClick.Bind(game, nameof(Game.guan));
        // The question keeps the keyboard while it is asked (Enter is yes, Escape no).
        veil.Add<FocusScope>().firstSelected = Button(yes);
        veil.SetActive(false);
        game.fanhui = veil;
    }

    /// <summary>
    /// The fader, over everything (build it last): the screen opens from black and leaves through black.
    /// The fader sits beside its image, so that hiding the image never ends a fade.
    /// </summary>
    public static ScreenFader Fader(SceneObject ui)
    {
        var fader = SceneNode("ScreenFader", ui).Add<ScreenFader>();
        fader.FadeImage = Veil(ui, "FadeImage", 1f).Get<Image>();
        return fader;
    }

    /// <summary>A full-screen dark veil that blocks the pointer from what lies beneath.</summary>
    /// <summary>Marks a panel to grow with the player's interface size.</summary>
    public static SceneObject Grows(SceneObject panel)
    {
        panel.Get<UiRect>()!.growsWithInterface = true;
        return panel;
    }

    public static SceneObject Veil(SceneObject ui, string name, float alpha)
    {
        var veil = Rect(ui, name, Middle, Vector2.Zero, Vector2.Zero);
        veil.Get<UiRect>()!.Fill();
        Shape(veil, UiShape.Rect, new Color(0, 0, 0, alpha));
        return veil;
    }
}
