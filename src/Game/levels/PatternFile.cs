using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Quor.Platform;

namespace Quor;

/// <summary>
/// Reads pattern files (assets/Patterns/*.pattern) into pattern templates. A file gives the pattern's
/// fields, a legend that maps characters to templates with field values, and the grid of cells, one
/// character per cell, far edge first:
/// <code>
/// type: Easy
/// topEntrances: auto          # or "columns 2 3 4", or a number such as 0b0011100
/// legend:
/// . = Tiles/Ground
/// c = Tiles/Ground + Props/Coin
/// S = Tiles/Ground + @Start_Symbol
/// b = Tiles/Button(name=plate, doors=door)
/// grid:
/// ~..c..~
/// ~..S..~
/// </code>
/// "~" is a cell with nothing in it. The first item of a legend entry is the cell's level tile; further
/// items stand on the same cell; "@Name" is an empty marker object. Field values are set on the first
/// component that has the field; a reference field takes the names of objects of the same pattern.
/// Every error names the file and the line; a file with errors is skipped.
/// </summary>
public static class PatternFile
{
    public const string Extension = ".pattern";
    public const char Void = '~';

    public sealed record Error(string File, int Line, string Message)
    {
        public override string ToString() => $"{File}:{Line}: {Message}";
    }

    private sealed record Item(string Template, List<(string field, string value)> Fields, bool Marker);

    private sealed record Entry(char Symbol, List<Item> Items, int Line);

    /// <summary>Loads every pattern file under the folder and registers each as a template at its resource path.</summary>
    public static int LoadAll(string folder = "Patterns")
    {
        int loaded = 0;
        foreach (var (path, file) in Resources.ListFiles(folder, Extension))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException e)
            {
                Log.Error($"{path}{Extension}: could not be read: {e.Message}");
                continue;
            }
            var root = Parse(path + Extension, Path.GetFileNameWithoutExtension(file), text, out var errors);
            foreach (var e in errors) Log.Error(e.ToString());
            if (root == null) continue;
            Templates.Register(path, root);
            loaded++;
        }
        Log.Info($"Loaded {loaded} pattern files from {folder}/");
        return loaded;
    }

    /// <summary>Builds the template of one pattern file; null (with the errors) when the file is broken.</summary>
    public static SceneObject? Parse(string fileName, string patternName, string text, out List<Error> errors)
    {
        var errs = new List<Error>();
        errors = errs;
        void Fail(int line, string message) => errs.Add(new Error(fileName, line, message));

        var header = new Dictionary<string, (string value, int line)>(StringComparer.Ordinal);
        var legend = new Dictionary<char, Entry> { [Void] = new Entry(Void, new List<Item>(), 0) };
        var grid = new List<(string row, int line)>();
        string section = "header";

        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var raw = lines[i].TrimEnd();
            if (section != "grid")
            {
                var hash = raw.IndexOf(" #", StringComparison.Ordinal);
                if (hash >= 0) raw = raw[..hash].TrimEnd();
            }
            var line = raw.Trim();
            if (line.Length == 0 || (section != "grid" && line.StartsWith('#') && !IsLegendLine(line))) continue;
            if (section == "grid" && line.StartsWith("//", StringComparison.Ordinal)) continue;
            if (line == "legend:") { section = "legend"; continue; }
            if (line == "grid:") { section = "grid"; continue; }
            switch (section)
            {
                case "header":
                {
                    int colon = line.IndexOf(':');
                    if (colon <= 0) { Fail(lineNo, $"expected \"field: value\", \"legend:\" or \"grid:\", found \"{line}\""); break; }
                    var key = line[..colon].Trim();
                    if (header.ContainsKey(key)) Fail(lineNo, $"\"{key}\" is given twice");
                    header[key] = (line[(colon + 1)..].Trim(), lineNo);
                    break;
                }
                case "legend":
                    ParseLegend(line, lineNo, legend, Fail);
                    break;
                default:
                    grid.Add((line, lineNo));
                    break;
            }
        }

        var pattern = new Pattern();
        ReadHeader(header, pattern, Fail);
        if (grid.Count == 0) Fail(lines.Length, "the file has no grid");
        int width = PatternSettings.gridX > 0 ? PatternSettings.gridX : grid.Count > 0 ? grid[0].row.Length : 0;
        foreach (var (row, lineNo) in grid)
        {
            if (row.Length != width) Fail(lineNo, $"ragged grid: this row has {row.Length} cells, rows are {width} wide");
            foreach (var ch in row)
                if (!legend.ContainsKey(ch)) Fail(lineNo, $"unknown character '{ch}' in the grid (not in the legend)");
        }
        if (header.TryGetValue("gridZ", out var gz) && int.TryParse(gz.value, out int stated) && stated != grid.Count)
            Fail(gz.line, $"gridZ says {stated} but the grid has {grid.Count} rows");
        if (errs.Count > 0) return null;

        var root = new SceneObject(patternName);
        root.Add(pattern);
        pattern.gridZ = grid.Count;
        var named = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var pendingRefs = new List<(object target, FieldInfo field, string value, int line)>();
        float size = PatternSettings.tiledSize > 0 ? PatternSettings.tiledSize : 1f;
        int rows = grid.Count;
        int nearZ = (rows - 1) / 2;

        for (int r = 0; r < rows; r++)
        {
            var (row, lineNo) = grid[r];
            for (int c = 0; c < width; c++)
            {
                var entry = legend[row[c]];
                var position = new Vector3((c - (width - 1) / 2f) * size, 0f, (nearZ - (rows - 1 - r)) * size);
                foreach (var item in entry.Items)
                {
                    var obj = Build(item, entry.Line, Fail, pendingRefs);
                    if (obj == null) continue;
                    obj.Transform.SetParent(root.Transform, false);
                    obj.Transform.LocalPosition = position;
                    if (named.ContainsKey(obj.Name) && item.Fields.Exists(f => f.field == "name"))
                        Fail(entry.Line, $"the name \"{obj.Name}\" is used by more than one cell");
                    named.TryAdd(obj.Name, obj);
                }
            }
        }
        foreach (var (target, field, value, line) in pendingRefs)
            SetReference(target, field, value, named, line, Fail);

        if (pattern.type == Pattern.Type.Start && root.Transform.FindDescendant("Start_Symbol") == null)
            Fail(header["type"].line, "a Start piece needs its start mark, an object named \"Start_Symbol\" (Props/StartMark)");
        pattern.topEntrances = Mask(header, "topEntrances", grid[0], legend, Fail);
        pattern.bottomEntrances = Mask(header, "bottomEntrances", grid[rows - 1], legend, Fail);
        return errs.Count > 0 ? null : root;
    }

    private static bool IsLegendLine(string line) => line.Length >= 3 && line[1] == ' ' && line[2] == '=';

    private static void ParseLegend(string line, int lineNo, Dictionary<char, Entry> legend, Action<int, string> fail)
    {
        int eq = line.IndexOf('=');
        if (eq != 2 || line[1] != ' ')
        {
            fail(lineNo, $"a legend line reads \"x = Template\", found \"{line}\"");
            return;
        }
        char symbol = line[0];
        if (symbol == Void) { fail(lineNo, $"'{Void}' always means an empty cell"); return; }
        if (legend.ContainsKey(symbol)) { fail(lineNo, $"'{symbol}' is in the legend twice"); return; }
        var items = new List<Item>();
        // The symbol is known from here on, even when its entry is broken, so that the grid does not repeat the error.
        legend[symbol] = new Entry(symbol, items, lineNo);
        foreach (var part in SplitTop(line[(eq + 1)..], '+'))
        {
            var p = part.Trim();
            if (p.Length == 0) { fail(lineNo, "an empty item in the legend"); return; }
            if (p.StartsWith('@')) { items.Add(new Item(p[1..], new(), true)); continue; }
            var fields = new List<(string, string)>();
            int open = p.IndexOf('(');
            var name = open < 0 ? p : p[..open].Trim();
            if (open >= 0)
            {
                if (!p.EndsWith(')')) { fail(lineNo, $"missing ')' in \"{p}\""); return; }
                foreach (var assignment in SplitTop(p[(open + 1)..^1], ','))
                {
                    var a = assignment.Trim();
                    if (a.Length == 0) continue;
                    int e = a.IndexOf('=');
                    if (e <= 0) { fail(lineNo, $"expected \"field=value\", found \"{a}\""); return; }
                    fields.Add((a[..e].Trim(), a[(e + 1)..].Trim()));
                }
            }
            if (Templates.Get(name) == null) { fail(lineNo, $"no template named \"{name}\""); return; }
            items.Add(new Item(name, fields, false));
        }
    }

    private static IEnumerable<string> SplitTop(string s, char separator)
    {
        int depth = 0, start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '(') depth++;
            else if (s[i] == ')') depth--;
            else if (s[i] == separator && depth == 0)
            {
                yield return s[start..i];
                start = i + 1;
            }
        }
        yield return s[start..];
    }

    private static void ReadHeader(Dictionary<string, (string value, int line)> header, Pattern p, Action<int, string> fail)
    {
        foreach (var (key, (value, line)) in header)
        {
            switch (key)
            {
                case "type":
                    if (Enum.TryParse<Pattern.Type>(value, false, out var t) && Enum.IsDefined(t) && !int.TryParse(value, out _)) p.type = t;
                    else fail(line, $"\"{value}\" is not a pattern type ({string.Join(", ", Enum.GetNames<Pattern.Type>())})");
                    break;
                case "enemyType":
                    if (Enum.TryParse<Pattern.EnemyType>(value, false, out var et) && Enum.IsDefined(et) && !int.TryParse(value, out _)) p.enemyType = et;
                    else fail(line, $"\"{value}\" is not an enemy type ({string.Join(", ", Enum.GetNames<Pattern.EnemyType>())})");
                    break;
                case "enemyCount":
                    if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0) p.enemyCount = n;
                    else fail(line, $"enemyCount must be a whole number of at least 0, not \"{value}\"");
                    break;
                case "zOffset":
                    if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float z)) p.zOffset = z;
                    else fail(line, $"zOffset must be a number, not \"{value}\"");
                    break;
                case "gridZ":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) fail(line, $"gridZ must be a whole number, not \"{value}\"");
                    break;
                case "topEntrances" or "bottomEntrances":
                    break;
                default:
                    fail(line, $"unknown field \"{key}\"");
                    break;
            }
        }
        if (!header.ContainsKey("type")) fail(1, "the file does not say its type (\"type: Easy\" and so on)");
    }

    /// <summary>An entrance mask: written as a number, as "columns a b c", or "auto" (the open cells of the edge row).</summary>
    private static int Mask(Dictionary<string, (string value, int line)> header, string key, (string row, int line) edge,
        Dictionary<char, Entry> legend, Action<int, string> fail)
    {
        int open = 0;
        for (int c = 0; c < edge.row.Length && c < 31; c++)
            if (IsStandable(legend[edge.row[c]])) open |= 1 << c;
        if (!header.TryGetValue(key, out var given) || given.value == "auto") return open;
        var v = given.value;
        if (v.StartsWith("columns", StringComparison.Ordinal))
        {
            int mask = 0;
            foreach (var part in v["columns".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (int.TryParse(part, out int col) && col >= 0 && col < 31) mask |= 1 << col;
                else fail(given.line, $"\"{part}\" is not a column number");
            }
            return mask;
        }
        try
        {
            return v.StartsWith("0b", StringComparison.Ordinal) ? Convert.ToInt32(v[2..], 2) : int.Parse(v, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            fail(given.line, $"{key} must be \"auto\", \"columns ...\" or a number, not \"{v}\"");
            return 0;
        }
    }

    /// <summary>A cell a character can stand on: its level tile's model holds a ground cell.</summary>
    private static bool IsStandable(Entry entry)
    {
        if (entry.Items.Count == 0 || entry.Items[0].Marker) return false;
        return HasGround(Templates.Get(entry.Items[0].Template));
    }

    /// <summary>Whether a level tile template stands on ground: in its own tree, or in the model it takes from the pool.</summary>
    public static bool HasGround(SceneObject? tile)
    {
        if (tile == null) return false;
        if (tile.FindInSubtree<GroundCollider>(true) != null) return true;
        var lt = tile.Get<LevelTiles>();
        return lt?.levelTilePrefab?.FindInSubtree<GroundCollider>(true) != null;
    }

    private static SceneObject? Build(Item item, int line, Action<int, string> fail,
        List<(object, FieldInfo, string, int)> pendingRefs)
    {
        if (item.Marker) return new SceneObject(item.Template);
        var obj = Templates.Clone(Templates.Get(item.Template)!);
        foreach (var (field, value) in item.Fields)
        {
            switch (field)
            {
                case "name": obj.Name = value; continue;
                case "tag": obj.Tag = value; continue;
                case "rotate":
                    if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float deg))
                        obj.Transform.LocalEuler = new Vector3(0, deg, 0);
                    else fail(line, $"rotate takes degrees, not \"{value}\"");
                    continue;
            }
            var (target, info) = FindField(obj, field);
            if (info == null) { fail(line, $"{item.Template} has no field \"{field}\""); continue; }
            if (IsReference(info.FieldType)) { pendingRefs.Add((target!, info, value, line)); continue; }
            if (TryConvert(value, info.FieldType, out var converted)) info.SetValue(target, converted);
            else fail(line, $"\"{value}\" is not a valid {Describe(info.FieldType)} for {field}");
        }
        return obj;
    }

    private static (object? target, FieldInfo? field) FindField(SceneObject obj, string name)
    {
        foreach (var c in obj.Components)
        {
            var f = c.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public);
            if (f != null) return (c, f);
        }
        return (null, null);
    }

    private static bool IsReference(Type t) =>
        t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) ||
        (t.IsArray && IsReference(t.GetElementType()!)) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReference(t.GetGenericArguments()[0]));

    private static void SetReference(object target, FieldInfo field, string value, Dictionary<string, SceneObject> named,
        int line, Action<int, string> fail)
    {
        var names = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var type = field.FieldType;
        var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : type;
        var resolved = new List<object>();
        foreach (var n in names)
        {
            if (!named.TryGetValue(n, out var obj)) { fail(line, $"no cell of this pattern is named \"{n}\""); return; }
            object? r = element == typeof(SceneObject) ? obj : obj.Components.FirstOrDefault(element.IsInstanceOfType);
            if (r == null) { fail(line, $"\"{n}\" has no {element.Name}"); return; }
            resolved.Add(r);
        }
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, resolved.Count);
            for (int i = 0; i < resolved.Count; i++) array.SetValue(resolved[i], i);
            field.SetValue(target, array);
        }
        else if (type.IsGenericType)
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var r in resolved) list.Add(r);
            field.SetValue(target, list);
        }
        else if (resolved.Count == 1) field.SetValue(target, resolved[0]);
        else fail(line, $"{field.Name} takes one name, not {resolved.Count}");
    }

    private static bool TryConvert(string value, Type type, out object? result)
    {
        result = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { result = value; return true; }
        if (type == typeof(int)) { var ok = int.TryParse(value, NumberStyles.Integer, inv, out var i); result = i; return ok; }
        if (type == typeof(float)) { var ok = float.TryParse(value, NumberStyles.Float, inv, out var f) && float.IsFinite(f); result = f; return ok; }
        if (type == typeof(bool)) { var ok = bool.TryParse(value, out var b); result = b; return ok; }
        if (type.IsEnum)
        {
            var ok = Enum.TryParse(type, value, false, out var e) && Enum.IsDefined(type, e!) && !int.TryParse(value, out _);
            result = e;
            return ok;
        }
        if (type == typeof(Vector3))
        {
            var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3) return false;
            var v = new float[3];
            for (int i = 0; i < 3; i++)
                if (!float.TryParse(parts[i], NumberStyles.Float, inv, out v[i])) return false;
            result = new Vector3(v[0], v[1], v[2]);
            return true;
        }
        if (type == typeof(int[]))
        {
            var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var arr = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                if (!int.TryParse(parts[i], NumberStyles.Integer, inv, out arr[i])) return false;
            result = arr;
            return true;
        }
        if (type == typeof(float[]))
        {
            var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var arr = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                if (!float.TryParse(parts[i], NumberStyles.Float, inv, out arr[i])) return false;
            result = arr;
            return true;
        }
        return false;
    }

    private static string Describe(Type t) => t == typeof(float) ? "number" : t == typeof(int) ? "whole number" :
        t == typeof(bool) ? "true/false" : t.IsEnum ? $"{t.Name} ({string.Join(", ", Enum.GetNames(t))})" :
        t == typeof(Vector3) ? "vector \"x y z\"" : t.Name;
}
