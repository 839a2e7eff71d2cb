using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Quor.Platform;

namespace Quor.Levels;

/// <summary>
/// Reads pattern files (assets/Patterns/*.pattern) into pattern templates. A file gives the pattern's
/// fields, a legend that maps characters to templates with field values, and the grid of cells, one
/// character per cell, far edge first:
/// <code>
/// type: Easy
/// topEntrances: auto          # or "columns 2 3 4", or a number such as 0b0011100
/// legend:
/// . = Tiles/Ground
/// c = Tiles/Ground + Tiles/Coin
/// S = Tiles/Ground + Props/StartMark
/// b = Tiles/Button(name=plate, doors=door)
/// grid:
/// ~..c..~
/// ~..S..~
/// </code>
/// "~" is a cell with nothing in it. The first item of a legend entry is the cell's level tile; further
/// items stand on the same cell; "@Name" is an empty marker object. Field values are set on the first
/// component that has the field; a reference field takes the names of objects of the same pattern.
/// Every value has a range (a pattern is at most 64 rows of at most 31 cells; numbers are finite and of a
/// sensible size). Every error names the file and the line, a file with errors is skipped, and one
/// file's report stops after its first twenty errors.
/// </summary>
public static class PatternFile
{
    public const string Extension = ".pattern";
    public const char Void = '~';

    /// <summary>The longest pattern, in rows: a piece of a board, not a board.</summary>
    public const int MaxRows = 64;

    /// <summary>The widest pattern: an entrance mask has one bit per column.</summary>
    public const int MaxColumns = 31;

    /// <summary>How many things one cell of the legend may hold.</summary>
    public const int MaxItemsPerCell = 8;

    /// <summary>How many errors of one file are told in full; the rest are counted ("and N more").</summary>
    public const int MaxErrorsTold = 20;

    /// <summary>The largest number a tile's field takes (either sign): anything beyond is a slip of the keyboard.</summary>
    public const float MaxFieldMagnitude = 1e6f;

    public sealed record Error(string File, int Line, string Message)
    {
        public override string ToString() => $"{File}:{Line}: {Message}";
    }

    /// <summary>One thing a legend character puts on its cell: a template with its fields set once, or an empty marker.</summary>
    private sealed record Item(string Template, SceneObject? Prepared, List<(int component, FieldInfo field, string value)> References, bool Named);

    private sealed record Entry(char Symbol, List<Item> Items, int Line);

    /// <summary>The errors of one file: the first ones in full, the others only counted.</summary>
    private sealed class Report(string file)
    {
        private readonly List<Error> told = new();
        private readonly HashSet<(int, string)> seen = new();
        private int untold, firstUntoldLine;

        public bool Any => told.Count > 0;

        public void Fail(int line, string message)
        {
            if (told.Count < MaxErrorsTold)
            {
                // The same fault met again in another cell is told once.
                if (seen.Add((line, message))) told.Add(new Error(file, line, message));
            }
            else if (untold++ == 0) firstUntoldLine = line;
        }

        public List<Error> Errors()
        {
            if (untold > 0) told.Add(new Error(file, firstUntoldLine, $"and {untold} more errors"));
            return told;
        }
    }

    /// <summary>
    /// Loads every pattern file under the folder and registers each as a template at its resource path.
    /// The pieces are drawn at the board's width (the settings' gridX); when that width fits none of them,
    /// it is the settings that are wrong, so the board takes the game's own width and the pieces load at it.
    /// </summary>
    public static int LoadAll(string folder = "Patterns")
    {
        var texts = new List<(string path, string text)>();
        foreach (var (path, _) in Resources.ListFiles(folder, Extension))
            if (Resources.LoadText(path, Extension) is { } text) texts.Add((path, text)); // else Resources said why
        var pieces = ParseAll(texts);
        int builtInWidth = PatternSettings.BuiltIn().gridX;
        if (texts.Count > 0 && pieces.TrueForAll(p => p.root == null) && PatternSettings.gridX != builtInWidth)
        {
            Log.Error($"{PatternSettings.FileName}: gridX is {PatternSettings.gridX}, a width at which none of the pieces in " +
                      $"{folder}/ loads; the board uses the game's own, {builtInWidth}.");
            PatternSettings.gridX = builtInWidth;
            pieces = ParseAll(texts);
        }
        int loaded = 0;
        foreach (var (path, root, errors) in pieces)
        {
            foreach (var e in errors) Log.Error(e);
            if (root == null) continue;
            Templates.Register(path, root);
            loaded++;
        }
        Log.Info($"Loaded {loaded} pattern files from {folder}/");
        return loaded;
    }

    private static List<(string path, SceneObject? root, List<string> errors)> ParseAll(List<(string path, string text)> texts)
    {
        var pieces = new List<(string, SceneObject?, List<string>)>();
        foreach (var (path, text) in texts)
        {
            var name = path + Extension;
            try
            {
                var root = Parse(name, path[(path.LastIndexOf('/') + 1)..], text, out var errors);
                pieces.Add((path, root, errors.ConvertAll(e => e.ToString())));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One file the loader cannot make sense of must not cost the player every other piece.
                pieces.Add((path, null, [$"{name}: the loader failed on this file and skipped it: {e}"]));
            }
        }
        return pieces;
    }

    /// <summary>Builds the template of one pattern file; null (with the errors) when the file is broken.</summary>
    public static SceneObject? Parse(string fileName, string patternName, string text, out List<Error> errors)
    {
        var report = new Report(fileName);
        var fail = report.Fail;
        var root = Build(patternName, text, report, fail);
        errors = report.Errors();
        return report.Any ? null : root;
    }

    private static SceneObject? Build(string patternName, string text, Report report, Action<int, string> fail)
    {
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
                    if (colon <= 0) { fail(lineNo, $"expected \"field: value\", \"legend:\" or \"grid:\", found \"{Clip(line)}\""); break; }
                    var key = line[..colon].Trim();
                    if (header.ContainsKey(key)) fail(lineNo, $"\"{Clip(key)}\" is given twice");
                    header[key] = (line[(colon + 1)..].Trim(), lineNo);
                    break;
                }
                case "legend":
                    ParseLegend(line, lineNo, legend, fail);
                    break;
                default:
                    grid.Add((line, lineNo));
                    break;
            }
        }

        var pattern = new Pattern();
        ReadHeader(header, pattern, fail);
        if (grid.Count == 0) { fail(lines.Length, "the file has no grid"); return null; }
        if (grid.Count > MaxRows) fail(grid[MaxRows].line, $"the grid has {grid.Count} rows; a pattern is at most {MaxRows} rows long");
        int width = PatternSettings.gridX > 0 ? PatternSettings.gridX : grid[0].row.Length;
        if (width > MaxColumns) { fail(grid[0].line, $"rows are {width} cells wide; a pattern is at most {MaxColumns} wide"); return null; }
        var unknown = new HashSet<char>();
        foreach (var (row, lineNo) in grid)
        {
            if (row.Length != width) fail(lineNo, $"ragged grid: this row has {row.Length} cells, rows are {width} wide");
            foreach (var ch in row)
                if (!legend.ContainsKey(ch) && unknown.Add(ch)) fail(lineNo, $"unknown character '{ch}' in the grid (not in the legend)");
        }
        if (header.TryGetValue("gridZ", out var gz) && int.TryParse(gz.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int stated)
            && stated != grid.Count && stated is >= 1 and <= MaxRows)
            fail(gz.line, $"gridZ says {stated} but the grid has {grid.Count} rows");
        if (report.Any) return null;

        int rows = grid.Count;
        pattern.gridZ = rows;
        pattern.topEntrances = Mask(header, "topEntrances", grid[0], width, legend, fail);
        pattern.bottomEntrances = Mask(header, "bottomEntrances", grid[rows - 1], width, legend, fail);
        if (report.Any) return null;

        var root = new SceneObject(patternName);
        root.Add(pattern);
        var named = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var pendingRefs = new List<(object target, FieldInfo field, string value, int line)>();
        float size = PatternSettings.tiledSize > 0 ? PatternSettings.tiledSize : 1f;
        int nearZ = (rows - 1) / 2;

        for (int r = 0; r < rows; r++)
        {
            var (row, _) = grid[r];
            for (int c = 0; c < width; c++)
            {
                var entry = legend[row[c]];
                var position = new Vector3((c - (width - 1) / 2f) * size, 0f, (nearZ - (rows - 1 - r)) * size);
                foreach (var item in entry.Items)
                {
                    var obj = item.Prepared == null ? new SceneObject(item.Template) : Templates.Clone(item.Prepared);
                    foreach (var (component, field, value) in item.References)
                        pendingRefs.Add((obj.Components[component], field, value, entry.Line));
                    obj.Transform.SetParent(root.Transform, false);
                    obj.Transform.LocalPosition = position;
                    if (item.Named && named.ContainsKey(obj.Name))
                        fail(entry.Line, $"the name \"{obj.Name}\" is used by more than one cell");
                    named.TryAdd(obj.Name, obj);
                }
            }
        }
        foreach (var (target, field, value, line) in pendingRefs)
            SetReference(target, field, value, named, line, fail);
        if (pattern.type == Pattern.Type.Start && root.Transform.FindDescendant("Start_Symbol") == null)
            fail(header["type"].line, "a Start piece needs its start mark, an object named \"Start_Symbol\" (Props/StartMark)");
        return root;
    }

    private static bool IsLegendLine(string line) => line.Length >= 3 && line[1] == ' ' && line[2] == '=';

    private static void ParseLegend(string line, int lineNo, Dictionary<char, Entry> legend, Action<int, string> fail)
    {
        int eq = line.IndexOf('=');
        if (eq != 2 || line[1] != ' ')
        {
            fail(lineNo, $"a legend line reads \"x = Template\", found \"{Clip(line)}\"");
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
            if (items.Count == MaxItemsPerCell) { fail(lineNo, $"a cell holds at most {MaxItemsPerCell} things"); return; }
            if (p.StartsWith('@')) { items.Add(new Item(p[1..], null, new(), false)); continue; }
            var fields = new List<(string, string)>();
            int open = p.IndexOf('(');
            var name = open < 0 ? p : p[..open].Trim();
            if (open >= 0)
            {
                if (!p.EndsWith(')')) { fail(lineNo, $"missing ')' in \"{Clip(p)}\""); return; }
                foreach (var assignment in SplitTop(p[(open + 1)..^1], ','))
                {
                    var a = assignment.Trim();
                    if (a.Length == 0) continue;
                    int e = a.IndexOf('=');
                    if (e <= 0) { fail(lineNo, $"expected \"field=value\", found \"{Clip(a)}\""); return; }
                    fields.Add((a[..e].Trim(), a[(e + 1)..].Trim()));
                }
            }
            var template = Templates.Get(name);
            if (template == null) { fail(lineNo, $"no template named \"{Clip(name)}\""); return; }
            items.Add(Prepare(name, template, fields, lineNo, fail));
        }
    }

    /// <summary>
    /// The template with the entry's field values set, made once for the entry so that each value is
    /// checked (and each error told) once however many cells use it. References are resolved per cell.
    /// </summary>
    private static Item Prepare(string name, SceneObject template, List<(string field, string value)> fields, int line,
        Action<int, string> fail)
    {
        var references = new List<(int, FieldInfo, string)>();
        if (fields.Count == 0) return new Item(name, template, references, false);
        var obj = Templates.Clone(template);
        var given = new HashSet<string>(StringComparer.Ordinal);
        bool named = false;
        foreach (var (field, value) in fields)
        {
            if (!given.Add(field)) { fail(line, $"{field} is given twice"); continue; }
            switch (field)
            {
                case "name":
                    if (value.Length > 0 && !value.Contains(' ')) { obj.Name = value; named = true; }
                    else fail(line, $"a name is one word, not \"{Clip(value)}\"");
                    continue;
                case "tag": obj.Tag = value; continue;
                case "rotate":
                    if (TryNumber(value, 360f, out float deg)) obj.Transform.LocalEuler = new Vector3(0, deg, 0);
                    else fail(line, $"rotate takes degrees from -360 to 360, not \"{Clip(value)}\"");
                    continue;
            }
            var (index, info) = FindField(obj, field);
            if (info == null) { fail(line, $"{name} has no field \"{Clip(field)}\""); continue; }
            if (IsReference(info.FieldType)) { references.Add((index, info, value)); continue; }
            if (TryConvert(value, info.FieldType, out var converted)) info.SetValue(obj.Components[index], converted);
            else fail(line, $"\"{Clip(value)}\" is not a valid {Describe(info.FieldType)} for {field}");
        }
        return new Item(name, obj, references, named);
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
        var inv = CultureInfo.InvariantCulture;
        foreach (var (key, (value, line)) in header)
        {
            switch (key)
            {
                case "type":
                    if (Enum.TryParse<Pattern.Type>(value, false, out var t) && Enum.IsDefined(t) && !int.TryParse(value, out _)) p.type = t;
                    else fail(line, $"\"{Clip(value)}\" is not a pattern type ({string.Join(", ", Enum.GetNames<Pattern.Type>())})");
                    break;
                case "enemyType":
                    if (Enum.TryParse<Pattern.EnemyType>(value, false, out var et) && Enum.IsDefined(et) && !int.TryParse(value, out _)) p.enemyType = et;
                    else fail(line, $"\"{Clip(value)}\" is not an enemy type ({string.Join(", ", Enum.GetNames<Pattern.EnemyType>())})");
                    break;
                case "enemyCount":
                    if (int.TryParse(value, NumberStyles.Integer, inv, out int n) && n is >= 0 and <= 100) p.enemyCount = n;
                    else fail(line, $"enemyCount must be a whole number from 0 to 100, not \"{Clip(value)}\"");
                    break;
                case "zOffset":
                    if (TryNumber(value, 1000f, out float z)) p.zOffset = z;
                    else fail(line, $"zOffset must be a number from -1000 to 1000, not \"{Clip(value)}\"");
                    break;
                case "gridZ":
                    if (!int.TryParse(value, NumberStyles.Integer, inv, out int rows) || rows is < 1 or > MaxRows)
                        fail(line, $"gridZ must be a whole number from 1 to {MaxRows}, not \"{Clip(value)}\"");
                    break;
                case "topEntrances" or "bottomEntrances":
                    break;
                default:
                    fail(line, $"unknown field \"{Clip(key)}\"");
                    break;
            }
        }
        if (!header.ContainsKey("type")) fail(1, "the file does not say its type (\"type: Easy\" and so on)");
    }

    /// <summary>
    /// An entrance mask: "auto" (the open cells of the edge row), "columns a b c", a binary number such as
    /// 0b0011100 (column 0 is the lowest bit) or a decimal one; it names only columns the pattern has.
    /// </summary>
    private static int Mask(Dictionary<string, (string value, int line)> header, string key, (string row, int line) edge,
        int width, Dictionary<char, Entry> legend, Action<int, string> fail)
    {
        int open = 0;
        for (int c = 0; c < width; c++)
            if (IsStandable(legend[edge.row[c]])) open |= 1 << c;
        if (!header.TryGetValue(key, out var given) || given.value == "auto") return open;
        var v = given.value;
        int all = (1 << width) - 1;
        if (v.StartsWith("columns", StringComparison.Ordinal))
        {
            int mask = 0;
            var columns = v["columns".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (columns.Length == 0) fail(given.line, $"{key} names no column");
            foreach (var part in columns)
            {
                if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int col) && col < width) mask |= 1 << col;
                else fail(given.line, $"\"{Clip(part)}\" is not a column number (0 to {width - 1})");
            }
            return mask;
        }
        if (v.StartsWith("0b", StringComparison.Ordinal))
        {
            var digits = v.AsSpan(2);
            int mask = 0;
            bool ok = digits.Length is > 0 and <= MaxColumns;
            foreach (var d in digits)
            {
                if (d is not ('0' or '1')) { ok = false; break; }
                mask = (mask << 1) | (d - '0');
            }
            if (ok && (mask & ~all) == 0) return mask;
        }
        else if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && (number & ~all) == 0) return number;
        fail(given.line, $"{key} must be \"auto\", \"columns ...\" or a mask of the {width} columns " +
                         $"(0b{new string('1', width)} or a whole number up to {all}), not \"{Clip(v)}\"");
        return 0;
    }

    /// <summary>A cell a character can stand on: its level tile's model holds a ground cell.</summary>
    private static bool IsStandable(Entry entry)
    {
        return entry.Items.Count > 0 && HasGround(entry.Items[0].Prepared);
    }

    /// <summary>Whether a level tile template stands on ground: in its own tree, or in the model it takes from the pool.</summary>
    public static bool HasGround(SceneObject? tile)
    {
        if (tile == null) return false;
        if (tile.FindInSubtree<GroundCollider>(true) != null) return true;
        var lt = tile.Get<LevelTiles>();
        return lt?.levelTilePrefab?.FindInSubtree<GroundCollider>(true) != null;
    }

    private static (int index, FieldInfo? field) FindField(SceneObject obj, string name)
    {
        for (int i = 0; i < obj.Components.Count; i++)
        {
            var f = obj.Components[i].GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public);
            if (f != null) return (i, f);
        }
        return (-1, null);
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
            if (!named.TryGetValue(n, out var obj)) { fail(line, $"no cell of this pattern is named \"{Clip(n)}\""); return; }
            object? r = element == typeof(SceneObject) ? obj : obj.Components.FirstOrDefault(element.IsInstanceOfType);
            if (r == null) { fail(line, $"\"{Clip(n)}\" has no {element.Name}"); return; }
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

    /// <summary>A field value of a tile, read as its field's type; numbers must be finite and of a sensible size.</summary>
    private static bool TryConvert(string value, Type type, out object? result)
    {
        result = null;
        if (type == typeof(string)) { result = value; return true; }
        if (type == typeof(int)) { var ok = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i); result = i; return ok; }
        if (type == typeof(float)) { var ok = TryNumber(value, MaxFieldMagnitude, out var f); result = f; return ok; }
        if (type == typeof(bool)) { var ok = bool.TryParse(value, out var b); result = b; return ok; }
        if (type.IsEnum)
        {
            var ok = Enum.TryParse(type, value, false, out var e) && Enum.IsDefined(type, e!) && !int.TryParse(value, out _);
            result = e;
            return ok;
        }
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (type == typeof(Vector3))
        {
            if (parts.Length != 3) return false;
            var v = new float[3];
            for (int i = 0; i < 3; i++)
                if (!TryNumber(parts[i], MaxFieldMagnitude, out v[i])) return false;
            result = new Vector3(v[0], v[1], v[2]);
            return true;
        }
        if (type == typeof(int[]))
        {
            var arr = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out arr[i])) return false;
            result = arr;
            return true;
        }
        if (type == typeof(float[]))
        {
            var arr = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                if (!TryNumber(parts[i], MaxFieldMagnitude, out arr[i])) return false;
            result = arr;
            return true;
        }
        return false;
    }

    /// <summary>A finite number no larger than <paramref name="limit"/> either way ("NaN", "Infinity" and "1e39" are not).</summary>
    private static bool TryNumber(string text, float limit, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && MathF.Abs(value) <= limit;

    /// <summary>Quoted file content in a message, cut short: one runaway line must not make a runaway report.</summary>
    private static string Clip(string text) => text.Length <= 60 ? text : text[..57] + "...";

    private static string Describe(Type t) => t == typeof(float) ? "number (up to a million either way)" : t == typeof(int) ? "whole number" :
        t == typeof(bool) ? "true/false" : t.IsEnum ? $"{t.Name} ({string.Join(", ", Enum.GetNames(t))})" :
        t == typeof(Vector3) ? "vector \"x y z\"" : t.Name;
}
