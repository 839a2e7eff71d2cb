using System.Text;

namespace Quor.Platform;

/// <summary>What the player does with a key: the four steps, starting a run, pausing, the two items, and the two ways out of a lost run.</summary>
public enum GameAction
{
    None,
    Up, Down, Left, Right,
    Start, Pause,
    ItemOne, ItemTwo,
    Restart, Home,
}

/// <summary>What became of an attempt to bind a key.</summary>
public enum Rebinding
{
    Bound,
    /// <summary>The key belongs to the menus (Enter, Escape, Tab) and cannot be bound.</summary>
    Reserved,
    /// <summary>Another action has the key already.</summary>
    Taken,
}

/// <summary>
/// The player's keys: up to two for each action. Buttons bound to an action (<see cref="Button.action"/>)
/// are pressed by its keys, the gamepad's play buttons send the action's first key, and the arrows'
/// keys also move the keyboard's ring in the menus. Enter, Escape and Tab stay the menus' own keys and
/// are never bound: a run can always be started, paused and left with them.
///
/// The table is kept in the saves under <see cref="SaveKey"/> as one line per action, the action's
/// name, "=" and its keys' names ("Up=Up W"). A damaged line gives that action its default keys back,
/// with a warning naming the line; an action without a line has its defaults.
/// </summary>
public sealed class KeyBindings
{
    public const string SaveKey = "controls";
    public const int Slots = 2;

    /// <summary>The actions in the order the controls page lists them.</summary>
    public static readonly GameAction[] Actions =
    [
        GameAction.Up, GameAction.Down, GameAction.Left, GameAction.Right, GameAction.Start, GameAction.Pause,
        GameAction.ItemOne, GameAction.ItemTwo, GameAction.Restart, GameAction.Home,
    ];

    private static readonly Key[][] defaults = BuildDefaults();

    private static Key[][] BuildDefaults()
    {
        var d = new Key[Actions.Length + 1][];
        for (int i = 0; i < d.Length; i++) d[i] = new Key[Slots];
        void Set(GameAction a, Key first, Key second = Key.None) => (d[(int)a][0], d[(int)a][1]) = (first, second);
        Set(GameAction.Up, Key.Up, Key.W);
        Set(GameAction.Down, Key.Down, Key.S);
        Set(GameAction.Left, Key.Left, Key.A);
        Set(GameAction.Right, Key.Right, Key.D);
        Set(GameAction.Start, Key.Space);
        Set(GameAction.Pause, Key.P);
        Set(GameAction.ItemOne, Key.One);
        Set(GameAction.ItemTwo, Key.Two);
        Set(GameAction.Restart, Key.R);
        Set(GameAction.Home, Key.H);
        return d;
    }

    private static readonly KeyBindings standard = new(null);

    private readonly Key[][] keys;
    private readonly PreferenceStore? store;

    private KeyBindings(PreferenceStore? store)
    {
        this.store = store;
        keys = new Key[defaults.Length][];
        for (int i = 0; i < keys.Length; i++) keys[i] = (Key[])defaults[i].Clone();
    }

    /// <summary>The running game's table; the defaults when no game runs.</summary>
    public static KeyBindings Current => Engine.Current?.Bindings ?? standard;

    /// <summary>Keys that belong to the menus and are never bound.</summary>
    public static bool Reserved(Key key) => key is Key.None or Key.Enter or Key.Escape or Key.Tab or Key.BackTab;

    public static Key Default(GameAction action, int slot) => defaults[(int)action][slot];

    public Key this[GameAction action, int slot] => keys[(int)action][slot];

    public bool Has(GameAction action, Key key) =>
        action != GameAction.None && key != Key.None && Array.IndexOf(keys[(int)action], key) >= 0;

    /// <summary>The action's first key (none only when the player left it without any).</summary>
    public Key First(GameAction action)
    {
        foreach (var k in keys[(int)action])
            if (k != Key.None) return k;
        return Key.None;
    }

    /// <summary>The action that has the key, or <see cref="GameAction.None"/>.</summary>
    public GameAction ActionOf(Key key)
    {
        if (key == Key.None) return GameAction.None;
        foreach (var a in Actions)
            if (Array.IndexOf(keys[(int)a], key) >= 0) return a;
        return GameAction.None;
    }

    /// <summary>
    /// Puts the key into one of the action's slots and saves the table; a menu key or one another action
    /// has is refused (<paramref name="takenBy"/> names that action). The same key in the action's
    /// other slot moves here.
    /// </summary>
    public Rebinding Rebind(GameAction action, int slot, Key key, out GameAction takenBy)
    {
        takenBy = ActionOf(key);
        if (Reserved(key)) return Rebinding.Reserved;
        if (takenBy != GameAction.None && takenBy != action) return Rebinding.Taken;
        takenBy = GameAction.None;
        var own = keys[(int)action];
        for (int i = 0; i < own.Length; i++)
            if (own[i] == key) own[i] = Key.None;
        own[slot] = key;
        Save();
        return Rebinding.Bound;
    }

    /// <summary>Every action back to its default keys, saved.</summary>
    public void Reset()
    {
        for (int i = 0; i < keys.Length; i++) defaults[i].CopyTo(keys[i], 0);
        Save();
    }

    private void Save()
    {
        if (store == null) return;
        store.SetString(SaveKey, Format());
        store.Flush();
    }

    /// <summary>The table as it is kept in the saves.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        foreach (var a in Actions)
        {
            text.Append(a).Append('=');
            bool first = true;
            foreach (var k in keys[(int)a])
            {
                if (k == Key.None) continue;
                if (!first) text.Append(' ');
                text.Append(k);
                first = false;
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The table kept in <paramref name="store"/>, which is also where changes are saved.</summary>
    public static KeyBindings Load(PreferenceStore store)
    {
        var table = new KeyBindings(store);
        table.Read(store.GetString(SaveKey, ""), $"The saved keys (\"{SaveKey}\" in {store.FilePath})");
        return table;
    }

    /// <summary>A table read from saved text (tests); nothing is saved back.</summary>
    public static KeyBindings Parse(string text, string source)
    {
        var table = new KeyBindings(null);
        table.Read(text, source);
        return table;
    }

    private void Read(string text, string source)
    {
        var read = new Key[]?[keys.Length];
        var lineOf = new int[keys.Length];
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0) continue;
            void Warn(string problem) => Log.Warning($"{source}, line {n + 1}: {problem}.");
            int eq = line.IndexOf('=');
            if (eq < 0 || !Enum.TryParse<GameAction>(line[..eq].Trim(), out var action) || action == GameAction.None || !Enum.IsDefined(action))
            {
                Warn($"\"{line}\" names no action; the line is skipped");
                continue;
            }
            if (read[(int)action] != null)
            {
                Warn($"{action} is given again; the first line holds");
                continue;
            }
            var names = line[(eq + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var parsed = new Key[Slots];
            string? problem = names.Length > Slots ? $"{action} has {names.Length} keys, at most {Slots}" : null;
            for (int i = 0; problem == null && i < names.Length; i++)
            {
                if (!Enum.TryParse<Key>(names[i], out var key) || !Enum.IsDefined(key) || int.TryParse(names[i], out _)) problem = $"\"{names[i]}\" is no key";
                else if (Reserved(key)) problem = $"{key} belongs to the menus";
                else if (Array.IndexOf(parsed, key) >= 0) problem = $"{key} is given twice";
                else parsed[i] = key;
            }
            if (problem != null)
            {
                Warn($"{problem}; {action} keeps its default keys");
                parsed = (Key[])defaults[(int)action].Clone();
            }
            read[(int)action] = parsed;
            lineOf[(int)action] = n + 1;
        }

        // A key saved for two actions stays with the first; the second gets its defaults back.
        var owner = new Dictionary<Key, GameAction>();
        foreach (var a in Actions)
        {
            var own = read[(int)a];
            if (own == null) continue;
            foreach (var k in own)
            {
                if (k == Key.None) continue;
                if (owner.TryGetValue(k, out var first) && first != a)
                {
                    Log.Warning($"{source}, line {lineOf[(int)a]}: {k} is {first}'s already; {a} keeps its default keys.");
                    read[(int)a] = null;
                    break;
                }
            }
            if (read[(int)a] == null) continue;
            foreach (var k in own)
                if (k != Key.None) owner[k] = a;
        }
        // Defaults fill in, leaving out any key the saves gave to another action.
        foreach (var a in Actions)
        {
            var own = read[(int)a];
            if (own != null) { own.CopyTo(keys[(int)a], 0); continue; }
            for (int i = 0; i < Slots; i++)
            {
                var k = defaults[(int)a][i];
                keys[(int)a][i] = k != Key.None && owner.TryGetValue(k, out var other) && other != a ? Key.None : k;
            }
        }
    }
}
