using System.Numerics;
using Quor.Platform;
using static Quor.Content.Build;
using static Quor.Content.UiBuild;

namespace Quor.Content;

/// <summary>
/// The main menu: the chosen character turning on a pedestal, the roster of six below it, the gold
/// and the two items' counters, the ways into the dungeon (three modes and the daily run), the menu bar (shop, scores, guide,
/// settings) and the way out. The canvas keeps the whole 1280×720 layout inside any window shape;
/// the camera frames the pedestal into the model's spot of that layout.
/// </summary>
internal static class MainScene
{
    public static void Build()
    {
        Services.Persistent();
        var camera = Stage(out var chara, out var wearers);

        var ui = SceneNode("UI");
        var canvas = ui.Add<Canvas>();
        canvas.fitInside = true;
        var scope = ui.Add<FocusScope>();
        var gate = ui.Add<ModalGate>();

        var cm = SceneNode("CharacterManager").Add<CharacterManager>();
        cm.mainViewCharacterMr = wearers;
        cm.panels = cm.SceneObject.Add<PanelSwitch>();
        (cm.panels.gate, cm.chara) = (gate, chara);
        cm.volume = cm.SceneObject.Add<VolumeFade>();
        cm.panels.volume = cm.volume;
        cm.language = cm.SceneObject.Add<LanguageSwitch>();
        cm.video = cm.SceneObject.Add<VideoTimer>();
        cm.quit = cm.SceneObject.Add<MenuQuit>();
        cm.quit.panels = cm.panels;
        var menu = cm.SceneObject.Add<MenuSelector>();
        menu.cm = cm;
        var sound = cm.SceneObject.Add<music>();
        sound.main = camera.Get<AudioListener>();

        // The model and the ways in keep together in the middle, however tall the window.
        var centre = Rect(ui, "Centre", Middle, new Vector2(0, 50), new Vector2(1280, 420));
        scope.firstSelected = ModeButtons(centre, menu);
        var spot = Rect(centre, "ModelSpot", Bottom, new Vector2(-110, 100), new Vector2(420, 300));
        camera.Add<StageCamera>().spot = spot.Get<UiRect>();
        cm.characterName = Label(Text(centre, "CharacterName", "小红", 34, Bottom, new Vector2(-110, 62), new Vector2(520, 44)));
        cm.characterPerk = Label(Text(centre, "CharacterPerk", "你的第一位勇者", 24, Bottom, new Vector2(-110, 28), new Vector2(560, 36)));
        cm.characterPerk.color = Look.ButtonSoft;
        TopBar(ui, cm, out var shield, out var bolt);
        var bar = MenuBar(ui, cm);

        var hint = Text(ui, "RosterHint", "点击角色选择或购买", 22, BottomLeft, new Vector2(150, 196), new Vector2(600, 32), TextAlign.Left);
        Label(hint).color = Look.ButtonSoft;
        var selectors = new List<CharacterSelector>();
        for (int i = 0; i < Roster.MenuOrder.Length; i++)
        {
            var entry = Card(ui, Roster.MenuOrder[i], i, cm);
            entry.qita = hint;
            entry.Text888 = bolt;
            entry.Text999 = shield;
            selectors.Add(entry);
        }
        cm.selectors = selectors.ToArray();

        MenuPanels.Build(ui, cm, menu, bar);
    }

    // ---- the stage ---------------------------------------------------------------------------------

    /// <summary>The camera, the light, and the pedestal on a patch of dungeon floor with the large model turning on it.</summary>
    private static SceneObject Stage(out SceneObject chara, out MeshRenderer[] wearers)
    {
        var cameraObj = SceneNode("Main Camera");
        cameraObj.Tag = "MainCamera";
        var camera = cameraObj.Add<Camera>();
        camera.background = Look.Void;
        camera.fieldOfView = 30f;
        cameraObj.Transform.LocalEuler = new Vector3(StageCamera.Pitch, 0f, 0f);
        Services.Listener(cameraObj);

        var light = SceneNode("Light");
        light.Transform.LocalEuler = new Vector3(50f, 30f, 0f);
        light.Add<Light>();

        var stage = SceneNode("Stage");
        Piece(stage, "Dais", Mesh.Cylinder, V(0, -0.1f, 0.4f), V(3.6f, 0.2f, 3.6f), Look.Stones[1]);
        Piece(stage, "DaisStep", Mesh.Cylinder, V(0, -0.3f, 0.4f), V(4.2f, 0.2f, 4.2f), Look.Stones[2]);
        Piece(stage, "Pedestal", Mesh.Cylinder, V(0, 0.12f, 0), V(1.7f, 0.24f, 1.7f), Look.StoneDark);
        Piece(stage, "PedestalRim", Mesh.Cylinder, V(0, 0.25f, 0), V(1.5f, 0.04f, 1.5f), Look.Gold);

        chara = SceneNode("Chara", stage, V(0, 0.77f, 0));
        var figure = SceneNode("Figure", chara);
        var red = CharacterModel.RosterColours[(int)CharacterSelector.CharacterType.RED];
        var body = CharacterModel.Build(figure, red);
        figure.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        figure.Transform.LocalPosition = V(0, 0.2f, 0);
        var animator = figure.Add<Animator>();
        animator.machine = CharacterModel.Machine;
        chara.Add<Turntable>();
        wearers = body.CollectInSubtree<MeshRenderer>(true).Where(r => r.material == red).ToArray();
        return cameraObj;
    }

    // ---- the main screen ---------------------------------------------------------------------------

    /// <summary>The title and the counters of gold and of the two items, top left.</summary>
    private static void TopBar(SceneObject ui, CharacterManager cm, out Label shield, out Label bolt)
    {
        var title = Text(ui, "Title", "Quor Dungeon", 60, TopLeft, new Vector2(28, -14), new Vector2(560, 80), TextAlign.Left);
        Label(title).color = Look.PanelEdge;

        var row = Rect(ui, "Counters", TopLeft, new Vector2(24, -100), new Vector2(520, 60));
        var gold = Panel(row, "GoldPanel", Left, Vector2.Zero, new Vector2(210, 60));
        Icon(gold, "CoinIcon", "coin", Look.Gold.Color, Left, new Vector2(12, 0), 40);
        var goldLine = Text(gold, "GoldText", "0", 32, Right, new Vector2(-16, 0), new Vector2(140, 56), TextAlign.Right);
        goldLine.Add<GoldCount>();
        cm.totalGoldText = Label(goldLine);
        shield = Counter(row, "ShieldCount", "shield", 226);
        bolt = Counter(row, "BoltCount", "bolt", 354);
    }

    /// <summary>
    /// Top right: the way out (Escape asks first) and the menu bar, open from the start, whose buttons
    /// the panels bind to themselves; folded away it leaves one menu button.
    /// </summary>
    private static MenuBar MenuBar(SceneObject ui, CharacterManager cm)
    {
        var quit = IconButton(ui, "QuitButton", "power", TopRight, new Vector2(-20, -16), 68, Look.ButtonSoft, Key.Escape);
        Button(quit).onClick.Bind(cm, nameof(CharacterManager.AskQuit));

        var folded = IconButton(ui, "MenuButton", "menu", TopRight, new Vector2(-104, -16), 68, Look.ButtonSoft);
        Button(folded).onClick.Bind(cm, nameof(CharacterManager.openCaiDan));
        folded.SetActive(false);
        cm.caidan = folded;

        var bar = Rect(ui, "MenuBar", TopRight, new Vector2(-104, -16), new Vector2(480, 104));
        cm.caidanlan = bar;
        Button Item(string name, string icon, string caption, int slot)
        {
            var button = IconButton(bar, name, icon, TopLeft, new Vector2(slot * 100 + 16, 0), 68, Look.ButtonFace);
            var label = Text(bar, name + "Caption", caption, 20, TopLeft, new Vector2(slot * 100, -70), new Vector2(100, 30));
            Label(label).color = Look.ButtonSoft;
            return Button(button);
        }
        var shop = Item("ShopButton", "cart", "商店", 0);
        var scores = Item("ScoresButton", "trophy", "排行榜", 1);
        var guide = Item("GuideButton", "book", "指南", 2);
        var settings = Item("SettingsButton", "gear", "设置", 3);
        var fold = IconButton(bar, "FoldMenuButton", "close", TopRight, new Vector2(0, -10), 48, Look.ButtonSoft);
        Button(fold).onClick.Bind(cm, nameof(CharacterManager.closecandan));
        return new MenuBar(shop, scores, guide, settings);
    }

    private static Label Counter(SceneObject row, string name, string icon, float x)
    {
        var panel = Panel(row, name, Left, new Vector2(x, 0), new Vector2(116, 60));
        Icon(panel, "Icon", icon, Look.ButtonSoft, Left, new Vector2(12, 0), 38);
        return Label(Text(panel, "Count", "0", 30, Right, new Vector2(-14, 0), new Vector2(56, 56), TextAlign.Right));
    }

    /// <summary>
    /// The ways into the dungeon, right of the model: the three modes and the daily run, which stand
    /// clear of the roster below; returns the first (where the keyboard starts).
    /// </summary>
    private static Button ModeButtons(SceneObject ui, MenuSelector menu)
    {
        var column = Rect(ui, "ModeButtons", Right, new Vector2(-36, -20), new Vector2(340, ModeRowPitch * 3 + ModeButtonHeight));
        var endless = ModeButton(column, "EndlessButton", "无尽模式", "play", 0, menu, nameof(MenuSelector.Endless));
        ModeButton(column, "ChapterButton", "闯关模式", "book", 1, menu, nameof(MenuSelector.Chapter1));
        ModeButton(column, "FloorsButton", "爬塔模式", "heart", 2, menu, nameof(MenuSelector.Chapter2));
        ModeButton(column, "DailyButton", "今日挑战", "star", 3, menu, nameof(MenuSelector.Daily));
        return endless;
    }

    private const float ModeButtonHeight = 78f, ModeRowPitch = 88f;

    private static Button ModeButton(SceneObject column, string name, string text, string icon, int row, MenuSelector menu, string operation)
    {
        var button = Button(TextButton(column, name, text, icon, Top, new Vector2(0, -row * ModeRowPitch), new Vector2(340, ModeButtonHeight)));
        button.onClick.Bind(menu, operation);
        return button;
    }

    /// <summary>
    /// One roster card: the character's face and name, a lock with its price while it is not owned, a
    /// check mark while it is chosen. A click (or Enter) chooses it, or offers it for sale.
    /// </summary>
    private static CharacterSelector Card(SceneObject ui, CharacterSelector.CharacterType type, int index, CharacterManager cm)
    {
        const float width = 150f, height = 172f, gap = 16f;
        float left = -(Roster.MenuOrder.Length * width + (Roster.MenuOrder.Length - 1) * gap) / 2f;
        var card = Rect(ui, "Card" + type, Bottom, new Vector2(left + width / 2 + index * (width + gap), 18), new Vector2(width, height));
        var face = Shape(card, UiShape.Rounded, Look.Panel, 0.14f);
        face.outline = Look.PanelEdge;
        var button = card.Add<Button>();

        var template = Templates.Get(Roster.PathOf(type))!;
        var entry = Templates.Instantiate(template, card.Transform).Get<CharacterSelector>()!;
        entry.cm = cm;
        button.onClick.Bind(entry, nameof(CharacterSelector.OnPointerClick));

        Portrait(card, type, Top, new Vector2(0, -12), 92);
        Text(card, "Name", entry.displayName, 26, Bottom, new Vector2(0, 10), new Vector2(width - 12, 36));

        var locked = Rect(card, "Lock", Middle, Vector2.Zero, Vector2.Zero);
        locked.Get<UiRect>()!.Fill();
        Shape(locked, UiShape.Rounded, new Color(0.05f, 0.04f, 0.07f, 0.62f), 0.14f, blocks: false);
        Icon(locked, "LockIcon", "lock", Look.ButtonSoft, Top, new Vector2(0, -34), 50);
        var price = Rect(locked, "Price", Bottom, new Vector2(0, 44), new Vector2(width, 34));
        Icon(price, "Coin", "coin", Look.Gold.Color, Middle, new Vector2(-38, 0), 28);
        entry.goldText = Label(Text(price, "PriceText", "0", 26, Middle, new Vector2(18, 0), new Vector2(80, 34), TextAlign.Left));
        entry.lockObject = locked;

        var hook = Rect(card, "Hook", TopRight, new Vector2(10, 10), new Vector2(44, 44));
        Shape(hook, UiShape.Circle, Look.ButtonFace, blocks: false).outline = Look.ButtonDark;
        Icon(hook, "Check", "check", Look.ButtonDark, Middle, Vector2.Zero, 30);
        hook.SetActive(false);
        entry.hook = hook;
        return entry;
    }

    /// <summary>A character's face in its roster colour: a round head with two eyes.</summary>
    internal static SceneObject Portrait(SceneObject parent, CharacterSelector.CharacterType type, Vector2 anchor, Vector2 position, float size)
    {
        var head = Rect(parent, "Portrait", anchor, position, new Vector2(size, size));
        Shape(head, UiShape.Circle, CharacterModel.RosterColours[(int)type].Color, blocks: false).outline = Look.ButtonDark;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var eye = Rect(head, "Eye", Middle, new Vector2(side * size * 0.17f, size * 0.06f), new Vector2(size * 0.22f, size * 0.26f));
            Shape(eye, UiShape.Circle, Color.Hex("#fbf7f0"), blocks: false);
            var pupil = Rect(eye, "Pupil", Middle, new Vector2(0, -size * 0.02f), new Vector2(size * 0.11f, size * 0.13f));
            Shape(pupil, UiShape.Circle, Color.Hex("#1d1820"), blocks: false);
        }
        return head;
    }
}

/// <summary>The menu bar's buttons, which the panels they open bind to themselves.</summary>
internal sealed record MenuBar(Button Shop, Button Scores, Button Guide, Button Settings);

/// <summary>Turns the menu's large model slowly about the vertical.</summary>
internal sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 28f;

    protected override void OnFrame() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.Now * degreesPerSecond * (MathF.PI / 180f));
}

/// <summary>
/// Places the menu camera so that the pedestal stands in the model's spot of the layout, as large as
/// the spot, whatever the window's shape; again whenever the window changes size.
/// </summary>
internal sealed class StageCamera : Behaviour
{
    /// <summary>The camera looks down a little at the stage.</summary>
    public const float Pitch = 12f;

    public UiRect? spot;
    /// <summary>The stage's point that sits in the spot's centre, and the height of stage the spot shows.</summary>
    public Vector3 target = new(0f, 1.15f, 0f);
    public float height = 2.9f;

    private int framedWidth, framedHeight;

    protected override void OnStart() => Frame();

    protected override void OnFrame()
    {
        if (Screen.Width != framedWidth || Screen.Height != framedHeight) Frame();
    }

    private void Frame()
    {
        framedWidth = Screen.Width;
        framedHeight = Screen.Height;
        if (spot == null || !SceneObject.TryGet<Camera>(out var camera)) return;
        var box = spot.ScreenBox;
        if (box.Height <= 0f) return;
        float tan = MathF.Tan(camera.FieldOfViewAt(Screen.Aspect) * MathF.PI / 360f);
        float depth = height * Screen.Height / (2f * tan * box.Height);
        var viewport = new Vector3(box.Center.X / Screen.Width, box.Center.Y / Screen.Height, depth);
        var offset = camera.ViewportToWorld(viewport) - Transform.Position;
        Transform.Position = target - offset;
    }
}
