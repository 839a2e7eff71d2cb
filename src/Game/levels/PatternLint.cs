using Quor.Platform;

namespace Quor;

/// <summary>
/// Proves that patterns can be played: every opening of the near edge leads over standable cells to an
/// opening of the far edge, the entrance masks name exactly the open edge cells, and any two patterns
/// whose masks say they join really share an open column. Timed hazards count as standable.
/// </summary>
public static class PatternLint
{
    /// <summary>The cells of a pattern template by column and row (row 0 is the far edge); true where a character can stand.</summary>
    public static bool[,] Cells(SceneObject pattern, out int width, out int rows)
    {
        var p = pattern.Get<Pattern>();
        rows = p?.gridZ ?? 0;
        width = PatternSettings.gridX;
        var cells = new bool[Math.Max(width, 1), Math.Max(rows, 1)];
        float size = PatternSettings.tiledSize;
        int nearZ = (rows - 1) / 2;
        foreach (var child in pattern.Transform.Children)
        {
            var tile = child.SceneObject.Get<LevelTiles>();
            if (tile == null || !PatternFile.HasGround(child.SceneObject)) continue;
            var pos = child.LocalPosition;
            int col = (int)MathF.Round(pos.X / size + (width - 1) / 2f);
            int row = (int)MathF.Round(pos.Z / size) - nearZ + rows - 1;
            if (col >= 0 && col < width && row >= 0 && row < rows) cells[col, row] = true;
        }
        return cells;
    }

    public static int OpenMask(bool[,] cells, int row, int width)
    {
        int mask = 0;
        for (int c = 0; c < width && c < 31; c++)
            if (cells[c, row]) mask |= 1 << c;
        return mask;
    }

    /// <summary>Every problem found in one pattern, in words.</summary>
    public static List<string> Check(SceneObject pattern)
    {
        var problems = new List<string>();
        var p = pattern.Get<Pattern>();
        if (p == null) { problems.Add($"{pattern.Name}: no Pattern component"); return problems; }
        var cells = Cells(pattern, out int width, out int rows);
        int top = OpenMask(cells, 0, width), bottom = OpenMask(cells, rows - 1, width);
        if (p.topEntrances != top)
            problems.Add($"{pattern.Name}: topEntrances {Bits(p.topEntrances, width)} but the open far-edge cells are {Bits(top, width)}");
        if (p.bottomEntrances != bottom)
            problems.Add($"{pattern.Name}: bottomEntrances {Bits(p.bottomEntrances, width)} but the open near-edge cells are {Bits(bottom, width)}");
        if (top == 0) problems.Add($"{pattern.Name}: the far edge has no opening");
        if (bottom == 0 && p.type != Pattern.Type.Start) problems.Add($"{pattern.Name}: the near edge has no opening");

        for (int c = 0; c < width; c++)
        {
            if (!cells[c, rows - 1]) continue;
            if (!Reaches(cells, width, rows, c)) problems.Add($"{pattern.Name}: from the near-edge opening in column {c} the far edge cannot be reached");
        }
        if (p.type == Pattern.Type.Start && pattern.Transform.FindDescendant("Start_Symbol") == null)
            problems.Add($"{pattern.Name}: a Start pattern needs an object named \"Start_Symbol\"");
        return problems;
    }

    /// <summary>Pairs whose masks say they join but whose edge cells share no open column.</summary>
    public static List<string> CheckJoins(IReadOnlyList<SceneObject> patterns)
    {
        var problems = new List<string>();
        var edges = patterns.Select(t =>
        {
            var cells = Cells(t, out int w, out int r);
            return (t, top: OpenMask(cells, 0, w), bottom: OpenMask(cells, r - 1, w), p: t.Get<Pattern>()!);
        }).Where(e => e.p != null).ToList();
        foreach (var a in edges)
            foreach (var b in edges)
                if (Pattern.Joins(a.p.topEntrances, b.p.bottomEntrances) && (a.top & b.bottom) == 0)
                    problems.Add($"{a.t.Name} → {b.t.Name}: the masks join but no column is open on both edges");
        return problems;
    }

    private static bool Reaches(bool[,] cells, int width, int rows, int startColumn)
    {
        var seen = new bool[width, rows];
        var queue = new Queue<(int c, int r)>();
        queue.Enqueue((startColumn, rows - 1));
        seen[startColumn, rows - 1] = true;
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            if (r == 0) return true;
            foreach (var (dc, dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nc = c + dc, nr = r + dr;
                if (nc < 0 || nc >= width || nr < 0 || nr >= rows || seen[nc, nr] || !cells[nc, nr]) continue;
                seen[nc, nr] = true;
                queue.Enqueue((nc, nr));
            }
        }
        return false;
    }

    private static string Bits(int mask, int width)
    {
        var cols = Enumerable.Range(0, Math.Max(width, 1)).Where(c => (mask & (1 << c)) != 0);
        return "{" + string.Join(" ", cols) + "}";
    }
}
