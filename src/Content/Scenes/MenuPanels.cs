using System.Globalization;
using System.Numerics;
using Quor.Platform;
using static Quor.Content.UiBuild;

namespace Quor.Content;

/// <summary>
/// The main menu's panels and dialogs, drawn over the main screen in this order: the dimming mask, the
/// shop, the scores, the guide, the settings, the buy dialogs, the not-enough notice, the short notices
/// and the quit dialog. Each panel keeps the keyboard to itself while it is open, and Escape closes it.
/// </summary>
internal static class MenuPanels
{
    private static readonly Color Veil = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Highlight = Look.PanelEdge;

    public static void Build(SceneObject ui, CharacterManager cm, MenuSelector menu, MenuBar bar)
    {
        var mask = Rect(ui, "SettingMask", Middle, Vector2.Zero, Vector2.Zero);
        mask.Get<UiRect>()!.Fill();
        Shape(mask, UiShape.Rect, Veil);
        mask.SetActive(false);
        cm.settingMask = mask;

        var shopGold = Shop(ui, cm, bar.Shop);
        Scores(ui, cm, bar.Scores);
        Guide(ui, cm, bar.Guide);
        var (controls, options) = Settings(ui, cm, bar.Settings);
        controls.onClick.Bind(Controls(ui), nameof(ControlsPage.Open));
        options.onClick.Bind(Options(ui), nameof(OptionsPage.Open));

        var tishi = NotEnoughGold(ui, cm.selectors[0]);
        foreach (var entry in cm.selectors)
        {
            entry.shifumai = BuyDialog(ui, entry);
            entry.tishi = tishi;
            entry.jinbishu = shopGold;
        }
        menu.modeClosed = Notice(ui, "ModeClosedNotice", "这个模式还没有开放，敬请期待！", new Vector2(-110, -176));
        cm.quit!.quitDialog = QuitDialog(ui, cm);
    }

    // ---- the shop ---------------------------------------------------------------------------------

    /// <summary>The shop with its gold, characters and items tabs; returns the label of the gold it shows.</summary>
    private static Label Shop(SceneObject ui, CharacterManager cm, Button open)
    {
        var panel = Box(ui, "ShopPanel", new Vector2(900, 560));
        cm.shopJinbi = panel;
        var shop = panel.Add<shopGlod>();
        Text(panel, "ShopTitle", "商店", 44, Top, new Vector2(0, -18), new Vector2(400, 60));
        var gold = Panel(panel, "ShopGold", TopLeft, new Vector2(24, -22), new Vector2(200, 56));
        Icon(gold, "Coin", "coin", Look.Gold.Color, Left, new Vector2(10, 0), 38);
        var goldLine = Text(gold, "ShopGoldText", "0", 30, Right, new Vector2(-14, 0), new Vector2(130, 52), TextAlign.Right);
        goldLine.Add<GoldCount>();
        shop.jinbishu = Label(goldLine);
        var close = Close(panel, "CloseShop");
        close.onClick.Bind(cm, nameof(CharacterManager.ClsoeshopGold));
        close.onClick.Bind(shop, nameof(shopGlod.colseshop));

        shop.tabs = panel.Add<TabStrip>();
        (shop.tabs.faces, shop.tabs.litFaces) = Tabs(
            Tab(panel, "GoldTab", "金币", shopGlod.GoldTab, shop, nameof(shopGlod.jinbi)),
            Tab(panel, "CharactersTab", "角色", shopGlod.CharactersTab, shop, nameof(shopGlod.Mancolse)),
            Tab(panel, "ItemsTab", "道具", shopGlod.ItemsTab, shop, nameof(shopGlod.daoju)));

        shop.shopJb = GoldPage(panel, cm);
        shop.manObject = CharactersPage(panel, cm.selectors);
        shop.daojushop = ItemsPage(panel, cm.selectors[0]);
        shop.tabs.pages = [shop.shopJb, shop.manObject, shop.daojushop];
        shop.jinbi();

        open.onClick.Bind(cm, nameof(CharacterManager.ShowVideoAds));
        open.onClick.Bind(shop, nameof(shopGlod.jinbi));
        open.onClick.Bind(shop, nameof(shopGlod.nowGold));
        panel.SetActive(false);
        return shop.jinbishu;
    }

    private static SceneObject Page(SceneObject panel, string name)
    {
        var page = Rect(panel, name, Top, new Vector2(0, -178), new Vector2(840, 360));
        return page;
    }

    /// <summary>How gold is earned, and the video button, which says that no video can be watched.</summary>
    private static SceneObject GoldPage(SceneObject panel, CharacterManager cm)
    {
        var page = Page(panel, "GoldPage");
        Icon(page, "BigCoin", "coin", Look.Gold.Color, Top, new Vector2(0, -10), 110);
        Text(page, "EarnGold", "在地牢里捡金币、砸陶罐就能赚到金币。", 30, Top, new Vector2(0, -136), new Vector2(780, 84));
        var video = TextButton(page, "VideoButton", "暂无视频", "film", Bottom, new Vector2(-60, 24), new Vector2(400, 90));
        cm.showVideoBtn = Button(video);
        cm.showVideoBtn.onClick.Bind(cm, nameof(CharacterManager.WatchVideo));
        // Over the big coin, inside the page: the shop's tabs and its gold stay in sight.
        cm.video!.noVideoNotice = Notice(page, "NoVideoNotice", "现在没有可以观看的视频。", new Vector2(0, -22));
        var left = Text(page, "VideoTimeLeft", "05:00", 34, Bottom, new Vector2(220, 44), new Vector2(130, 50));
        cm.leftTimeText = Label(left);
        left.SetActive(false);
        return page;
    }

    /// <summary>The six characters with what each brings; a row chooses its character, or offers it for sale.</summary>
    private static SceneObject CharactersPage(SceneObject panel, CharacterSelector[] entries)
    {
        var page = Page(panel, "CharactersPage");
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            int column = i % 2, row = i / 2;
            var item = Rect(page, "Row" + entry.type, TopLeft, new Vector2(12 + column * 414, -row * 120), new Vector2(402, 108));
            Shape(item, UiShape.Rounded, Look.ButtonDark, 0.2f).outline = Look.PanelEdge;
            var button = item.Add<Button>();
            button.onClick.Bind(entry, nameof(CharacterSelector.OnPointerClick));
            MainScene.Portrait(item, entry.type, Left, new Vector2(12, 0), 76);
            Text(item, "Name", entry.displayName, 28, TopLeft, new Vector2(100, -8), new Vector2(160, 40), TextAlign.Left);
            var perk = Text(item, "Perk", entry.perk, 21, BottomLeft, new Vector2(100, 8), new Vector2(292, 54), TextAlign.TopLeft);
            Label(perk).color = Look.ButtonSoft;
            // Top right, one of three: the price, "owned" (a click chooses it), or "chosen" with a check.
            var price = Rect(item, "Price", TopRight, new Vector2(-10, -10), new Vector2(130, 36));
            Icon(price, "Coin", "coin", Look.Gold.Color, Left, new Vector2(20, 0), 30);
            Text(price, "PriceText", entry.gold.ToString(CultureInfo.InvariantCulture), 26, Right, Vector2.Zero, new Vector2(74, 36), TextAlign.Right);
            var owned = Rect(item, "Owned", TopRight, new Vector2(-10, -10), new Vector2(130, 36));
            Label(Text(owned, "OwnedText", "已购买", 22, Right, Vector2.Zero, new Vector2(130, 36), TextAlign.Right)).color = Look.ButtonSoft;
            var chosen = Rect(item, "Chosen", TopRight, new Vector2(-10, -10), new Vector2(130, 36));
            Icon(chosen, "Check", "check", Look.Gold.Color, Left, new Vector2(26, 0), 28);
            Label(Text(chosen, "ChosenText", "已选择", 22, Right, Vector2.Zero, new Vector2(98, 36), TextAlign.Right)).color = Look.Gold.Color;
            (entry.shopPrice, entry.shopOwned, entry.shopChosen) = (price, owned, chosen);
            entry.ShowInShop(entry.gold <= 0, false); // until the menu starts and shows the roster as it stands
        }
        return page;
    }

    /// <summary>The two items, each bought for its price from any roster entry (they share the counters).</summary>
    private static SceneObject ItemsPage(SceneObject panel, CharacterSelector seller)
    {
        var page = Page(panel, "ItemsPage");
        ItemRow(page, "InvincibleItem", "shield", "无敌", "十秒内不受伤害", CharacterSelector.InvinciblePrice, 0, seller, nameof(CharacterSelector.buy999));
        ItemRow(page, "SpeedUpItem", "bolt", "加速", "十秒内一步两格（无尽模式）", CharacterSelector.SpeedUpPrice, 1, seller, nameof(CharacterSelector.buy888));
        return page;
    }

    private static void ItemRow(SceneObject page, string name, string icon, string title, string what, int price, int row,
        CharacterSelector seller, string operation)
    {
        var item = Rect(page, name, Top, new Vector2(0, -20 - row * 160), new Vector2(800, 140));
        Shape(item, UiShape.Rounded, Look.ButtonDark, 0.2f).outline = Look.PanelEdge;
        Icon(item, "Icon", icon, Look.ButtonSoft, Left, new Vector2(24, 0), 88);
        Text(item, "Title", title, 32, TopLeft, new Vector2(136, -16), new Vector2(380, 46), TextAlign.Left);
        Label(Text(item, "What", what, 24, BottomLeft, new Vector2(136, 18), new Vector2(400, 60), TextAlign.TopLeft)).color = Look.ButtonSoft;
        var buy = TextButton(item, name + "Buy", price.ToString(CultureInfo.InvariantCulture), "coin", Right, new Vector2(-20, 0), new Vector2(220, 84));
        Button(buy).onClick.Bind(seller, operation);
    }

    // ---- the scores ---------------------------------------------------------------------------------

    /// <summary>
    /// The five best results of each mode, a tab each, and the daily run's last days (each row's day on
    /// its left, today's attempts below); the same five rows show the tab's list.
    /// </summary>
    private static void Scores(SceneObject ui, CharacterManager cm, Button open)
    {
        // Room for the endless tab's two lists above the rows, and for today's attempts below them.
        var panel = Box(ui, "ScoresPanel", new Vector2(680, 660));
        cm.paihang = panel;
        var scores = panel.Add<shopGlod>();
        Text(panel, "ScoresTitle", "排行榜", 44, Top, new Vector2(0, -18), new Vector2(400, 60));
        Close(panel, "CloseScores").onClick.Bind(cm, nameof(CharacterManager.ClsoeshopGold));

        // The tabs run in the order of the menu's ways in: endless, chapters, tower, the daily run.
        const float tabs = 4, spacing = 162;
        scores.tabs = panel.Add<TabStrip>();
        (scores.tabs.faces, scores.tabs.litFaces) = Tabs(
            Tab(panel, "EndlessTab", "无尽", shopGlod.EndlessTab, scores, nameof(shopGlod.paihangTrue), spacing, tabs),
            Tab(panel, "ChapterTab", "闯关", shopGlod.ChapterTab, scores, nameof(shopGlod.paihangOne), spacing, tabs),
            Tab(panel, "FloorsTab", "爬塔", shopGlod.FloorsTab, scores, nameof(shopGlod.paihangTwo), spacing, tabs),
            Tab(panel, "DailyTab", "每日", shopGlod.DailyTabIndex, scores, nameof(shopGlod.paihangDaily), spacing, tabs));

        // On the endless tab, which of its two lists shows: the ordinary pace's or the relaxed pace's (the tab's own page).
        var paces = Rect(panel, "PaceLists", Top, new Vector2(0, -168), new Vector2(520, 48));
        scores.tabs.pages = [paces];
        scores.ordinaryPaceFace = PaceList(paces, "OrdinaryPaceList", "普通节奏", -1, scores, nameof(shopGlod.ShowOrdinaryPace));
        scores.relaxedPaceFace = PaceList(paces, "RelaxedPaceList", "轻松节奏", 1, scores, nameof(shopGlod.ShowRelaxedPace));
        (scores.shownFace, scores.notShownFace) = (Highlight, Look.ButtonSoft);

        var rows = new Label[5];
        scores.dayLabels = new Label[5];
        SceneObject? bestRow = null;
        for (int i = 0; i < 5; i++)
        {
            var row = Rect(panel, "Rank" + (i + 1), Top, new Vector2(0, -240 - i * 70), new Vector2(520, 60));
            bestRow ??= row;
            Shape(row, UiShape.Rounded, i == 0 ? Look.ButtonDark : new Color(0.16f, 0.13f, 0.19f, 0.9f), 0.3f, blocks: false);
            var rank = Rect(row, "Place", Left, new Vector2(10, 0), new Vector2(44, 44));
            Shape(rank, UiShape.Circle, i == 0 ? Look.Gold.Color : Look.ButtonSoft, blocks: false);
            Ink(Text(rank, "Digit", (i + 1).ToString(CultureInfo.InvariantCulture), 26, Middle, Vector2.Zero, new Vector2(44, 44)));
            rows[i] = Label(Text(row, "Value", shopGlod.EmptyRank, 30, Right, new Vector2(-24, 0), new Vector2(200, 56), TextAlign.Right));
            scores.dayLabels[i] = Label(Text(row, "Day", "", 28, Left, new Vector2(68, 0), new Vector2(220, 56), TextAlign.Left));
        }
        // The endless tab's best run can be watched again.
        var watch = TextButton(bestRow!, "WatchButton", "观看", "play", Left, new Vector2(66, 0), new Vector2(170, 50));
        Button(watch).onClick.Bind(scores, nameof(shopGlod.Watch));
        scores.watchButton = watch;
        watch.SetActive(false);
        scores.dailyAttempts = Label(Text(panel, "DailyAttempts", "", 24, Top, new Vector2(0, -590), new Vector2(520, 40)));
        scores.dailyAttempts.color = Look.ButtonSoft;
        scores.dailyAttempts.SceneObject.SetActive(false);
        (scores.c_1, scores.c_2, scores.c_3, scores.c_4, scores.c_5) = (rows[0], rows[1], rows[2], rows[3], rows[4]);
        (scores.s_1, scores.s_2, scores.s_3, scores.s_4, scores.s_5) = (rows[0], rows[1], rows[2], rows[3], rows[4]);
        (scores.j_1, scores.j_2, scores.j_3, scores.j_4, scores.j_5) = (rows[0], rows[1], rows[2], rows[3], rows[4]);

        open.onClick.Bind(cm, nameof(CharacterManager.ShowPaihang));
        open.onClick.Bind(scores, nameof(shopGlod.paihangTrue));
        panel.SetActive(false);
    }

    private static Image PaceList(SceneObject paces, string name, string text, int side, shopGlod scores, string operation)
    {
        var button = Rect(paces, name, Middle, new Vector2(side * 130, 0), new Vector2(250, 48));
        var face = Shape(button, UiShape.Rounded, Look.ButtonSoft, 0.4f);
        face.outline = Look.ButtonDark;
        button.Add<Button>().onClick.Bind(scores, operation);
        Ink(Text(button, "Label", text, 24, Middle, Vector2.Zero, new Vector2(240, 46)));
        return face;
    }

    // ---- the guide -------------------------------------------------------------------------------------

    private static void Guide(SceneObject ui, CharacterManager cm, Button open)
    {
        var root = Dialog(ui, "GuidePanel", new Vector2(920, 580), out var box);
        var pages = root.Add<zn_Open>();
        var one = GuidePage(box, "GuidePageOne", "怎么玩",
            Bullet(KeyNames.MovesLine),
            Bullet("别从边上掉下去，也别碰尖刺、火焰、斧头和子弹。"),
            Bullet("捡金币、砸陶罐赚金币：可以买角色和道具，失败后还能继续。"),
            Bullet(KeyNames.ItemsLine));
        var two = GuidePage(box, "GuidePageTwo", "四种玩法",
            Bullet("无尽模式：地牢不停地向前延伸，走得越远得分越高。"),
            Bullet("闯关模式：一关一关地走到终点。"),
            Bullet("爬塔模式：带着三颗心一层一层往上爬；掉下去就直接结束，不管还剩几颗心。"),
            Bullet("今日挑战：每天一张新的无尽地图，同一天大家走的都一样。"),
            Bullet("有些角色自带本领：开局无敌、一步两格或者五条命。"));
        // The board's mechanisms, each with a small picture in the colours it has on the board.
        var three = GuidePage(box, "GuidePageThree", "地牢里的机关",
            ("ice", Color.Hex("#8fc3d6"), "冰面：一踩上去就会顺着箭头滑出一格。"),
            ("bumper", Color.Hex("#9a5ae0"), "弹垫：踩上去会被弹回原来的格子。"),
            ("plate", Color.Hex("#8ff0b0"), "压板：踩一下，连着它的铁门就沉下去。"),
            ("gate", Color.Hex("#a8a2ae"), "铁门：挡住去路，直到有人踩下它的压板。"),
            ("flame", Color.Hex("#f08a3a"), "火焰：火灭着的时候可以走；余烬一亮，火马上就要烧起来。"));
        // The lines that name keys follow the player's bindings.
        KeysLine(one, 0, KeyNames.MovesLine);
        KeysLine(one, 3, KeyNames.ItemsLine);
        two.SetActive(false);
        three.SetActive(false);
        var next = IconButton(box, "GuideNext", "arrow_right", BottomRight, new Vector2(-24, 20), 72, Look.ButtonFace, Key.Right);
        var back = IconButton(box, "GuideBack", "arrow_left", BottomLeft, new Vector2(24, 20), 72, Look.ButtonFace, Key.Left);
        Button(next).action = GameAction.Right;
        Button(back).action = GameAction.Left;
        Button(next).onClick.Bind(pages, nameof(zn_Open.open_r));
        Button(back).onClick.Bind(pages, nameof(zn_Open.open_l));
        back.SetActive(false);
        (pages.znOne, pages.znTwo, pages.Btn_l, pages.Btn_r, pages.SC) = (one, two, back, next, root);
        pages.more = [three];
        cm.zhinan = root;

        var close = Close(box, "CloseGuide");
        close.onClick.Bind(cm, nameof(CharacterManager.Closezn));
        close.onClick.Bind(pages, nameof(zn_Open.colseZN));
        open.onClick.Bind(cm, nameof(CharacterManager.OpenZN));
        root.SetActive(false);
    }

    private static void KeysLine(SceneObject page, int line, string pattern) =>
        page.Transform.FindChild("Line" + line)!.SceneObject.Add(new BoundKeysLine { pattern = pattern });

    /// <summary>A guide line marked by a plain dot rather than a picture.</summary>
    private static (string? icon, Color colour, string text) Bullet(string text) => (null, Look.PanelEdge, text);

    /// <summary>
    /// A page of the guide: its title, and its lines in rows of one height between the title and the page
    /// buttons, each text (of one line or two) centred on its dot or picture, so that the rows stand evenly.
    /// </summary>
    private static SceneObject GuidePage(SceneObject box, string name, string title, params (string? icon, Color colour, string text)[] lines)
    {
        const float top = 96f, bottom = 474f;
        var page = Rect(box, name, Middle, Vector2.Zero, Vector2.Zero);
        page.Get<UiRect>()!.Fill();
        Text(page, "Title", title, 42, Top, new Vector2(0, -20), new Vector2(600, 60));
        float pitch = MathF.Min(96f, (bottom - top) / lines.Length);
        bool pictures = lines.Any(l => l.icon != null);
        float textX = pictures ? 124f : 84f;
        for (int i = 0; i < lines.Length; i++)
        {
            var (icon, colour, text) = lines[i];
            float middle = -top - pitch * (i + 0.5f);
            var mark = icon != null
                ? Icon(page, "Picture" + i, icon, colour, TopLeft, new Vector2(44, middle + 29), 58)
                : Rect(page, "Bullet" + i, TopLeft, new Vector2(52, middle + 8), new Vector2(16, 16));
            if (icon == null) Shape(mark, UiShape.Circle, colour, blocks: false);
            Text(page, "Line" + i, text, pictures ? 26 : 28, TopLeft, new Vector2(textX, middle + (pitch - 8) / 2), new Vector2(860 - textX, pitch - 8),
                TextAlign.Left);
        }
        return page;
    }

    // ---- the settings ------------------------------------------------------------------------------------

    /// <summary>The settings panel; returns its buttons to the controls page and to the options page.</summary>
    private static (Button controls, Button options) Settings(SceneObject ui, CharacterManager cm, Button open)
    {
        var root = Dialog(ui, "SettingsPanel", new Vector2(720, 640), out var box);
        cm.shezhi = root;
        var looks = root.Add<SettingScript>();
        looks.gameSettingsMenu = root;
        var sound = cm.SceneObject.Get<music>()!;
        var audio = AudioManager.instance;
        Text(box, "SettingsTitle", "设置", 44, Top, new Vector2(0, -18), new Vector2(400, 60));
        Close(box, "CloseSettings").onClick.Bind(cm, nameof(CharacterManager.CloseSetting));

        RowLabel(box, "VolumeLabel", "音量", 0);
        var slider = Slider(box, "VolumeSlider", TopLeft, new Vector2(260, -122), new Vector2(400, 40), 1f);
        slider.onValueChanged.Bind(cm, nameof(CharacterManager.SetGameVolume));
        cm.volumeSlider = slider;

        RowLabel(box, "SoundLabel", "声音", 1);
        (looks.Btn_up1, looks.Btn_up2) = Switch(box, "Sound", 1, "sound_on", "sound_off");
        Button(looks.Btn_up1).onClick.Bind(sound, nameof(music.play));
        Button(looks.Btn_up1).onClick.Bind(looks, nameof(SettingScript.up));
        Button(looks.Btn_up2).onClick.Bind(sound, nameof(music.stop));
        Button(looks.Btn_up2).onClick.Bind(looks, nameof(SettingScript.upt));

        RowLabel(box, "MusicLabel", "音乐", 2);
        (looks.Btn_down1, looks.Btn_down2) = Switch(box, "Music", 2, "sound_on", "sound_off");
        if (audio != null)
        {
            Button(looks.Btn_down1).onClick.Bind(audio, nameof(AudioManager.guan));
            Button(looks.Btn_down2).onClick.Bind(audio, nameof(AudioManager.kai));
        }
        Button(looks.Btn_down1).onClick.Bind(looks, nameof(SettingScript.down));
        Button(looks.Btn_down2).onClick.Bind(looks, nameof(SettingScript.downt));

        var muted = Text(box, "MutedNote", "本次静音启动：关闭游戏前都没有声音", 24, Bottom, new Vector2(0, 14), new Vector2(660, 40));
        Label(muted).color = Look.ButtonSoft;
        muted.Add<MutedSessionNote>();

        RowLabel(box, "LanguageLabel", "语言", 3);
        Language(box, "English", "English", Config.LOCALE_EN, 0, cm);
        Language(box, "Chinese", "中文", Config.LOCALE_CN, 1, cm);

        RowLabel(box, "ControlsLabel", "按键", 4);
        var controls = Button(TextButton(box, "ControlsButton", "更改按键", "gear", TopLeft, new Vector2(260, RowY(4) - 6), new Vector2(300, 68)));

        RowLabel(box, "OptionsLabel", "选项", 5);
        var options = Button(TextButton(box, "OptionsButton", "更多选项", "gear", TopLeft, new Vector2(260, RowY(5) - 6), new Vector2(300, 68)));

        open.onClick.Bind(cm, nameof(CharacterManager.Setting));
        root.SetActive(false);
        return (controls, options);
    }

    // ---- the options -------------------------------------------------------------------------------------

    /// <summary>
    /// The options page, over the settings: what makes the game gentler to follow, each row a name, a
    /// line on what it does, and its switch.
    /// </summary>
    private static OptionsPage Options(SceneObject ui)
    {
        var root = Dialog(ui, "OptionsPanel", new Vector2(900, 560), out var box);
        var page = root.Add<OptionsPage>();
        Text(box, "OptionsTitle", "更多选项", 44, Top, new Vector2(0, -18), new Vector2(500, 60));
        Close(box, "CloseOptions").onClick.Bind(page, nameof(OptionsPage.Close));
        var first = OptionRow(box, "RelaxedPace", "轻松节奏", "无尽模式里镜头走得更慢，成绩另记一榜", PlayerOptions.RelaxedPaceKey, 0);
        OptionRow(box, "ReducedMotion", "减少动态", "不闪烁、不跳动，动画更短，护盾不再闪烁", ReducedMotion.SaveKey, 1);
        SizeRow(box, 2);
        OptionRow(box, "ColourSafe", "色盲友好配色", "陷阱和机关换成色弱也分得清的颜色", ColourSafeLook.SaveKey, 3);
        root.Get<FocusScope>()!.firstSelected = first;
        root.SetActive(false);
        return page;
    }

    /// <summary>The interface size: its name and a button for each size, the one in use lit.</summary>
    private static void SizeRow(SceneObject box, int row)
    {
        float y = OptionY(row);
        Text(box, "InterfaceSizeLabel", "界面大小", 30, TopLeft, new Vector2(40, y), new Vector2(340, 44), TextAlign.Left);
        Label(Text(box, "InterfaceSizeNote", "所有画面的文字和按钮", 22, TopLeft, new Vector2(40, y - 44), new Vector2(340, 36), TextAlign.Left)).color = Look.ButtonSoft;
        var choices = Rect(box, "InterfaceSizes", TopLeft, new Vector2(400, y - 6), new Vector2(460, 68));
        for (int i = 0; i < InterfaceSize.Choices.Length; i++)
        {
            int percent = InterfaceSize.Choices[i];
            var button = Rect(choices, "InterfaceSize" + percent.ToString(CultureInfo.InvariantCulture), Left, new Vector2(i * 160, 0), new Vector2(140, 68));
            var face = Shape(button, UiShape.Rounded, Look.ButtonSoft, 0.45f);
            face.outline = Look.ButtonDark;
            var choice = button.Add(new InterfaceSizeChoice { percent = percent, face = face, inUse = Look.ButtonFace, notInUse = Look.ButtonSoft });
            button.Add<Button>().onClick.Bind(choice, nameof(InterfaceSizeChoice.Choose));
            Ink(Text(button, "Label", percent.ToString(CultureInfo.InvariantCulture) + " %", 28, Middle, Vector2.Zero, new Vector2(130, 64)));
        }
    }

    private static float OptionY(int row) => -100 - row * 104;

    /// <summary>An option's row: its name and what it does on the left, its switch on the right; returns the switch.</summary>
    private static Button OptionRow(SceneObject box, string name, string title, string note, string key, int row)
    {
        float y = OptionY(row);
        Text(box, name + "Label", title, 30, TopLeft, new Vector2(40, y), new Vector2(560, 44), TextAlign.Left);
        Label(Text(box, name + "Note", note, 22, TopLeft, new Vector2(40, y - 44), new Vector2(600, 36), TextAlign.Left)).color = Look.ButtonSoft;
        var button = Rect(box, name + "Switch", TopLeft, new Vector2(680, y - 6), new Vector2(180, 68));
        var face = Shape(button, UiShape.Rounded, Look.ButtonSoft, 0.45f);
        face.outline = Look.ButtonDark;
        var state = Text(button, "Label", OptionSwitch.Off, 28, Middle, Vector2.Zero, new Vector2(160, 64));
        Ink(state);
        var toggle = button.Add(new OptionSwitch { option = key, face = face, state = Label(state), onFace = Look.ButtonFace, offFace = Look.ButtonSoft });
        var press = button.Add<Button>();
        press.onClick.Bind(toggle, nameof(OptionSwitch.Toggle));
        return press;
    }

    // ---- the controls ------------------------------------------------------------------------------------

    /// <summary>
    /// The controls page, over the settings: a row for each action with its name, its two keys (each a
    /// button that waits for a new key) and its pad button, a line for what happened, and the reset.
    /// </summary>
    private static ControlsPage Controls(SceneObject ui)
    {
        const float top = -122f, pitch = 44f, height = 40f;
        const float actionX = 40f, keyX = 330f, keyWidth = 176f, keyGap = 14f, padX = 720f;
        var root = Dialog(ui, "ControlsPanel", new Vector2(1000, 700), out var box);
        var page = root.Add<ControlsPage>();
        Text(box, "ControlsTitle", "按键设置", 44, Top, new Vector2(0, -18), new Vector2(500, 60));
        Close(box, "CloseControls").onClick.Bind(page, nameof(ControlsPage.Close));
        Heading(box, "ActionHeading", "动作", actionX, 260);
        Heading(box, "KeysHeading", "按键", keyX, 2 * keyWidth + keyGap);
        Heading(box, "PadHeading", "手柄", padX, 240);

        var actions = KeyBindings.Actions;
        var keys = new Label[actions.Length * KeyBindings.Slots];
        for (int row = 0; row < actions.Length; row++)
        {
            float y = top - row * pitch;
            var line = Rect(box, "Row" + actions[row], TopLeft, new Vector2(0, y), new Vector2(1000, height));
            Text(line, "Action", KeyNames.KeyOf(actions[row]), 26, Left, new Vector2(actionX, 0), new Vector2(270, height), TextAlign.Left);
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
            {
                int index = row * KeyBindings.Slots + slot;
                var keycap = Rect(line, actions[row] + "Key" + slot, Left, new Vector2(keyX + slot * (keyWidth + keyGap), 0), new Vector2(keyWidth, height));
                Shape(keycap, UiShape.Rounded, Look.ButtonSoft, 0.4f).outline = Look.ButtonDark;
                keycap.Add<Button>().onClick.Bind(page, nameof(ControlsPage.Choose), index.ToString(CultureInfo.InvariantCulture));
                var cap = Text(keycap, "Label", "", 24, Middle, Vector2.Zero, new Vector2(keyWidth - 12, height));
                Ink(cap);
                keys[index] = Label(cap);
            }
            Label(Text(line, "Pad", KeyNames.PadButton(actions[row]), 24, Left, new Vector2(padX, 0), new Vector2(250, height), TextAlign.Left))
                .color = Look.ButtonSoft;
        }
        page.keyLabels = keys;
        page.status = Label(Text(box, "ControlsStatus", "", 26, Bottom, new Vector2(0, 100), new Vector2(940, 40)));
        page.status.color = Look.Gold.Color;
        Button(TextButton(box, "ResetKeysButton", "恢复默认", "restart", Bottom, new Vector2(0, 22), new Vector2(320, 72)))
            .onClick.Bind(page, nameof(ControlsPage.ResetToDefaults));
        root.Get<FocusScope>()!.firstSelected = box.Transform.FindChild("Row" + actions[0])!.FindChild(actions[0] + "Key0")!.SceneObject.Get<Button>();
        page.ShowInLanguage();
        root.SetActive(false);
        return page;
    }

    private static void Heading(SceneObject box, string name, string text, float x, float width) =>
        Label(Text(box, name, text, 24, TopLeft, new Vector2(x, -80), new Vector2(width, 36),
            name == "KeysHeading" ? TextAlign.Center : TextAlign.Left)).color = Look.ButtonSoft;

    private static float RowY(int row) => -102 - row * 80;

    private static void RowLabel(SceneObject box, string name, string text, int row) =>
        Text(box, name, text, 32, TopLeft, new Vector2(40, RowY(row)), new Vector2(200, 80), TextAlign.Left);

    /// <summary>A switch's two looks in one place: on (shown first) and off.</summary>
    private static (SceneObject on, SceneObject off) Switch(SceneObject box, string name, int row, string onIcon, string offIcon)
    {
        var on = TextButton(box, name + "On", "开", onIcon, TopLeft, new Vector2(260, RowY(row) - 6), new Vector2(200, 68));
        var off = TextButton(box, name + "Off", "关", offIcon, TopLeft, new Vector2(260, RowY(row) - 6), new Vector2(200, 68));
        off.Get<Image>()!.color = Look.ButtonSoft;
        off.SetActive(false);
        return (on, off);
    }

    /// <summary>A language button, lit when it is the language in use.</summary>
    private static void Language(SceneObject box, string name, string text, string code, int slot, CharacterManager cm)
    {
        var button = Rect(box, name, TopLeft, new Vector2(260 + slot * 210, RowY(3) - 6), new Vector2(196, 68));
        var face = Shape(button, UiShape.Rounded, Config.locale == code ? Look.ButtonFace : Look.ButtonSoft, 0.45f);
        face.outline = Look.ButtonDark;
        button.Add(new LanguageChoice { code = code, face = face, inUse = Look.ButtonFace, notInUse = Look.ButtonSoft });
        button.Add<Button>().onClick.Bind(cm, nameof(CharacterManager.SetLanguage), code);
        Ink(Text(button, "Label", text, 28, Middle, Vector2.Zero, new Vector2(180, 64)));
    }

    // ---- dialogs and notices -------------------------------------------------------------------------------

    /// <summary>The dialog that offers a character for sale: its face, name, perk and price.</summary>
    private static SceneObject BuyDialog(SceneObject ui, CharacterSelector entry)
    {
        var root = Dialog(ui, "BuyDialog" + entry.type, new Vector2(600, 420), out var box);
        Text(box, "Question", "购买这个角色吗？", 36, Top, new Vector2(0, -22), new Vector2(540, 56));
        MainScene.Portrait(box, entry.type, Top, new Vector2(-170, -100), 110);
        Text(box, "Name", entry.displayName, 34, TopLeft, new Vector2(250, -100), new Vector2(320, 48), TextAlign.Left);
        Label(Text(box, "Perk", entry.perk, 24, TopLeft, new Vector2(250, -150), new Vector2(320, 66), TextAlign.TopLeft)).color = Look.ButtonSoft;
        var price = Rect(box, "Price", Top, new Vector2(0, -236), new Vector2(180, 48));
        Icon(price, "Coin", "coin", Look.Gold.Color, Left, new Vector2(10, 0), 40);
        Text(price, "PriceText", entry.gold.ToString(CultureInfo.InvariantCulture), 34, Left, new Vector2(60, 0), new Vector2(120, 48), TextAlign.Left);
        Answers(root, box, ("BuyButton", "购买", "cart", entry, nameof(CharacterSelector.buy)),
            ("CancelButton", "取消", "close", entry, nameof(CharacterSelector.quxiao)));
        // After the purchase, the roster and the shop show the character as owned.
        Button(box.Transform.FindChild("BuyButton")!.SceneObject).onClick.Bind(entry.cm!, nameof(CharacterManager.UpdateBuy));
        root.SetActive(false);
        return root;
    }

    private static SceneObject NotEnoughGold(SceneObject ui, CharacterSelector entry)
    {
        var root = Dialog(ui, "NotEnoughGold", new Vector2(600, 320), out var box);
        Icon(box, "Coin", "coin", Look.Gold.Color, Top, new Vector2(-150, -26), 52);
        Text(box, "Title", "金币不足", 40, Top, new Vector2(30, -24), new Vector2(320, 56));
        Text(box, "Advice", "捡金币、砸陶罐，攒够了再来！", 28, Top, new Vector2(0, -104), new Vector2(540, 80));
        Button(TextButton(box, "OkButton", "好的", "check", Bottom, new Vector2(0, 26), new Vector2(240, 84), Key.Enter, Key.Escape))
            .onClick.Bind(entry, nameof(CharacterSelector.fuantishi));
        root.SetActive(false);
        return root;
    }

    private static SceneObject QuitDialog(SceneObject ui, CharacterManager cm)
    {
        var root = Dialog(ui, "QuitDialog", new Vector2(560, 300), out var box);
        Text(box, "Question", "退出游戏吗？", 42, Top, new Vector2(0, -40), new Vector2(500, 70));
        // Escape and then Enter must not end the game by accident: the keyboard starts on staying.
        Answers(root, box, ("QuitYes", "退出", "power", cm, nameof(CharacterManager.QuitGame)),
            ("QuitNo", "取消", "close", cm, nameof(CharacterManager.CancelQuit)), startOnNo: true);
        root.SetActive(false);
        return root;
    }

    /// <summary>A short message that puts itself away, hung from the top of its parent; it does not stop the pointer.</summary>
    private static MenuNotice Notice(SceneObject parent, string name, string text, Vector2 position)
    {
        var panel = Rect(parent, name, Top, position, new Vector2(640, 76));
        Shape(panel, UiShape.Rounded, Look.Panel, 0.3f, blocks: false).outline = Look.PanelEdge;
        Text(panel, "Text", text, 28, Middle, Vector2.Zero, new Vector2(610, 70));
        var notice = panel.Add<MenuNotice>();
        panel.SetActive(false);
        return notice;
    }

    // ---- the pieces -----------------------------------------------------------------------------------------

    /// <summary>A panel over the dimming mask, a little below the middle so that the counters stay in sight; it keeps the keyboard while open.</summary>
    private static SceneObject Box(SceneObject ui, string name, Vector2 size)
    {
        var panel = Solid(Panel(ui, name, Middle, new Vector2(0, -36), size));
        panel.Add<FocusScope>();
        panel.Get<UiRect>()!.growsWithInterface = true;
        return panel;
    }

    /// <summary>A menu panel hides what lies beneath it completely.</summary>
    private static SceneObject Solid(SceneObject panel)
    {
        var image = panel.Get<Image>()!;
        image.color = image.color.WithAlpha(1f);
        return panel;
    }

    /// <summary>A dialog: a veil over the whole menu (which stops the pointer) with a panel in the middle.</summary>
    private static SceneObject Dialog(SceneObject ui, string name, Vector2 size, out SceneObject box)
    {
        var root = Rect(ui, name, Middle, Vector2.Zero, Vector2.Zero);
        root.Get<UiRect>()!.Fill();
        Shape(root, UiShape.Rect, Veil);
        root.Add<FocusScope>();
        box = Solid(Panel(root, name + "Box", Middle, Vector2.Zero, size));
        box.Get<UiRect>()!.growsWithInterface = true;
        return root;
    }

    /// <summary>
    /// A dialog's two answers side by side at its foot, Escape giving the second. The keyboard starts on
    /// the first and Enter gives it, or both go to the second with <paramref name="startOnNo"/>.
    /// </summary>
    private static void Answers(SceneObject root, SceneObject box, (string name, string text, string icon, Component target, string operation) yes,
        (string name, string text, string icon, Component target, string operation) no, bool startOnNo = false)
    {
        Key[] yesKeys = startOnNo ? [] : [Key.Enter], noKeys = startOnNo ? [Key.Escape, Key.Enter] : [Key.Escape];
        var first = Button(TextButton(box, yes.name, yes.text, yes.icon, Bottom, new Vector2(-135, 28), new Vector2(235, 84), yesKeys));
        first.onClick.Bind(yes.target, yes.operation);
        var second = Button(TextButton(box, no.name, no.text, no.icon, Bottom, new Vector2(135, 28), new Vector2(235, 84), noKeys));
        second.onClick.Bind(no.target, no.operation);
        root.Get<FocusScope>()!.firstSelected = startOnNo ? second : first;
    }

    private static Button Close(SceneObject box, string name) =>
        Button(IconButton(box, name, "close", TopRight, new Vector2(-16, -16), 60, Look.ButtonSoft, Key.Escape));

    /// <summary>The plain and the lit faces of a row of tabs, in its order.</summary>
    private static (SceneObject?[] faces, SceneObject?[] lit) Tabs(params (SceneObject normal, SceneObject lit)[] row) =>
        ([.. row.Select(t => t.normal)], [.. row.Select(t => t.lit)]);

    /// <summary>A tab: its normal look is a button, its highlighted look a lit plate in the same place.</summary>
    private static (SceneObject normal, SceneObject lit) Tab(SceneObject panel, string name, string text, int slot, shopGlod owner,
        string operation, float spacing = 250f, float count = 3)
    {
        var position = new Vector2((slot - (count - 1) / 2f) * spacing, -96);
        var size = new Vector2(spacing - 20, 64);
        var normal = Rect(panel, name, Top, position, size);
        Shape(normal, UiShape.Rounded, Look.ButtonSoft, 0.4f).outline = Look.ButtonDark;
        normal.Add<Button>().onClick.Bind(owner, operation);
        Ink(Text(normal, "Label", text, 28, Middle, Vector2.Zero, size));

        // The lit look is a button too, so that the keyboard's ring stays on a tab pressed with Enter.
        var lit = Rect(panel, name + "Lit", Top, position, size);
        Shape(lit, UiShape.Rounded, Highlight, 0.4f).outline = Look.ButtonDark;
        lit.Add<Button>().onClick.Bind(owner, operation);
        Ink(Text(lit, "Label", text, 30, Middle, Vector2.Zero, size));
        lit.SetActive(false);
        return (normal, lit);
    }

    /// <summary>Dark text without a shadow, for light faces.</summary>
    private static void Ink(SceneObject text)
    {
        var label = Label(text);
        label.color = Look.ButtonDark;
        label.outline = Color.Clear;
    }
}
