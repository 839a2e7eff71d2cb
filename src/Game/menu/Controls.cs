using Quor.Platform;
using Quor.Services;

namespace Quor.Menu;

/// <summary>How the game names keys, actions and pad buttons on screen, and the guide's lines about the keys.</summary>
public static class KeyNames
{
    /// <summary>The guide's line on walking; {0} is the keys the player walks with.</summary>
    public const string MovesLine = "用{0}、手柄或屏幕上的箭头一格一格地走。";

    /// <summary>The guide's line on the items and the pause; {0} and {1} are the items' keys, {2} the pause's.</summary>
    public const string ItemsLine = "按 {0} 和 {1}（手柄的左右肩键）用无敌和加速道具，Esc、{2} 或 Start 暂停。";

    /// <summary>A key's name as its keycap shows it, in the language in use.</summary>
    public static string Of(Key key) => Config.GetLocalize(KeyOf(key));

    /// <summary>The table's key of a key's name (a letter is its own).</summary>
    public static string KeyOf(Key key) => key switch
    {
        Key.None => "—",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.Space => "空格",
        Key.Zero => "0", Key.One => "1", Key.Two => "2", Key.Three => "3", Key.Four => "4",
        Key.Five => "5", Key.Six => "6", Key.Seven => "7", Key.Eight => "8", Key.Nine => "9",
        _ => key.ToString(),
    };

    /// <summary>The table's key of an action's name.</summary>
    public static string KeyOf(GameAction action) => action switch
    {
        GameAction.Up => "向上走",
        GameAction.Down => "向下走",
        GameAction.Left => "向左走",
        GameAction.Right => "向右走",
        GameAction.Start => "开始",
        GameAction.Pause => "暂停游戏",
        GameAction.ItemOne => "无敌",
        GameAction.ItemTwo => "加速",
        GameAction.Restart => "重新开始",
        GameAction.Home => "主菜单",
        _ => "",
    };

    public static string Of(GameAction action) => Config.GetLocalize(KeyOf(action));

    /// <summary>The table's key of the gamepad button that does the action (A and B are the pad's Enter and Escape).</summary>
    public static string PadButton(GameAction action) => action switch
    {
        GameAction.Up => "十字键上",
        GameAction.Down => "十字键下",
        GameAction.Left => "十字键左",
        GameAction.Right => "十字键右",
        GameAction.Start or GameAction.Restart => "A 键",
        GameAction.Pause => "Start 键",
        GameAction.ItemOne => "左肩键",
        GameAction.ItemTwo => "右肩键",
        GameAction.Home => "B 键",
        _ => "",
    };

    /// <summary>The action's keys, "1" or "1/3".</summary>
    public static string KeysOf(GameAction action, KeyBindings bindings)
    {
        var first = bindings[action, 0];
        var second = bindings[action, 1];
        if (first == Key.None || second == Key.None) return Of(first == Key.None ? second : first);
        return Of(first) + "/" + Of(second);
    }

    /// <summary>
    /// The keys the player walks with, a set of four at a time in the order up, left, down, right: "the
    /// arrow keys" for the arrows, else the four keycaps ("WASD").
    /// </summary>
    public static string Moves(KeyBindings bindings)
    {
        var sets = new List<string>();
        for (int slot = 0; slot < KeyBindings.Slots; slot++)
        {
            Key up = bindings[GameAction.Up, slot], left = bindings[GameAction.Left, slot];
            Key down = bindings[GameAction.Down, slot], right = bindings[GameAction.Right, slot];
            if (up == Key.None && left == Key.None && down == Key.None && right == Key.None) continue;
            if ((up, left, down, right) == (Key.Up, Key.Left, Key.Down, Key.Right)) sets.Add(Config.GetLocalize("方向键"));
            else sets.Add(Of(up) + Of(left) + Of(down) + Of(right));
        }
        return sets.Count switch
        {
            0 => KeyNames.Of(Key.None),
            1 => sets[0],
            _ => Config.Format("{0}、{1}", sets[0], sets[1]),
        };
    }

    public static string GuideLine(string pattern, KeyBindings bindings) => pattern == MovesLine
        ? Config.Format(pattern, Moves(bindings))
        : Config.Format(pattern, KeysOf(GameAction.ItemOne, bindings), KeysOf(GameAction.ItemTwo, bindings), KeysOf(GameAction.Pause, bindings));
}

/// <summary>A guide line that names the keys: written from the player's bindings each time it shows, and in each language.</summary>
public sealed class BoundKeysLine : Behaviour, ILocalisedText
{
    public string pattern = "";

    protected override void OnEnable() => ShowInLanguage();

    public void ShowInLanguage()
    {
        if (SceneObject.TryGet<Label>(out var label)) label.text = KeyNames.GuideLine(pattern, KeyBindings.Current);
    }
}

/// <summary>
/// The controls page of the settings: each action with its two keys and its pad button. A click on a
/// key (or Enter on it) waits for the next key pressed and binds it there; Escape stops waiting, a key
/// of the menus or of another action is refused with a line that says why, and the last button puts
/// every key back as it came.
/// </summary>
public sealed class ControlsPage : Behaviour, IKeyCapture, ILocalisedText
{
    /// <summary>The keycaps' labels, <see cref="KeyBindings.Slots"/> a row, in the order of <see cref="KeyBindings.Actions"/>.</summary>
    public Label[] keyLabels = [];
    public Label? status;

    /// <summary>The keycap waiting for a key, or -1.</summary>
    private int waiting = -1;
    private string message = MenuKeysWork;
    private GameAction messageAction;

    /// <summary>Said while nothing else is: the menus' keys, which the table leaves out, keep working everywhere.</summary>
    public const string MenuKeysWork = "Enter 和 Esc 也一直有效（开始、确认、暂停、返回）";
    public const string PressAKey = "请按一个键";
    public const string EscapeCancels = "按一个新键，Esc 取消";
    public const string Saved = "已保存";
    public const string TakenBy = "这个键已经用于“{0}”";
    public const string MenuKey = "Enter、Esc 和 Tab 留给菜单用";
    public const string ResetDone = "已恢复默认按键";

    public void Open() => ModalGate.OpenDialog(SceneObject);

    public void Close() => ModalGate.ClosePanel(SceneObject);

    protected override void OnEnable()
    {
        waiting = -1;
        Say(MenuKeysWork);
    }

    protected override void OnDisable()
    {
        KeyCapture.End(this);
        waiting = -1;
    }

    /// <summary>Waits for the key to put on keycap <paramref name="keycap"/> (its index, as the buttons pass it).</summary>
    public void Choose(string keycap)
    {
        if (!int.TryParse(keycap, out int index) || index < 0 || index >= KeyBindings.Actions.Length * KeyBindings.Slots) return;
        waiting = index;
        KeyCapture.Begin(this);
        Say(EscapeCancels);
    }

    public void KeyCaptured(Key key)
    {
        var action = KeyBindings.Actions[waiting / KeyBindings.Slots];
        int slot = waiting % KeyBindings.Slots;
        waiting = -1;
        if (key == Key.Escape)
        {
            Say(MenuKeysWork);
            return;
        }
        switch (KeyBindings.Current.Rebind(action, slot, key, out var takenBy))
        {
            case Rebinding.Bound: Say(Saved); break;
            case Rebinding.Reserved: Say(MenuKey); break;
            case Rebinding.Taken: Say(TakenBy, takenBy); break;
        }
    }

    public void ResetToDefaults()
    {
        KeyCapture.End(this);
        waiting = -1;
        KeyBindings.Current.Reset();
        Say(ResetDone);
    }

    public void ShowInLanguage()
    {
        var bindings = KeyBindings.Current;
        var actions = KeyBindings.Actions;
        for (int i = 0; i < keyLabels.Length; i++)
        {
            var key = bindings[actions[i / KeyBindings.Slots], i % KeyBindings.Slots];
            Write(keyLabels[i], i == waiting ? PressAKey : KeyNames.KeyOf(key));
        }
        if (status == null) return;
        Write(status, message);
        if (messageAction != GameAction.None) status.text = Config.Format(message, KeyNames.Of(messageAction));
    }

    /// <summary>Shows the table's text of <paramref name="key"/> on the label, and again whenever the language changes.</summary>
    private static void Write(Label label, string key)
    {
        var localize = label.SceneObject.Get<Localize>() ?? label.SceneObject.Add<Localize>();
        localize.localizeKey = key;
        localize.ShowInLanguage();
    }

    private void Say(string text, GameAction about = GameAction.None)
    {
        (message, messageAction) = (text, about);
        ShowInLanguage();
    }
}
