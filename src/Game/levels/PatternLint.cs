using Quor.Platform;

namespace Quor;

/// <summary>
/// Proves that patterns can be played: every opening of the near edge leads over standable cells to an
/// opening of the far edge, the entrance masks name exactly the open edge cells, and any two patterns
/// whose masks say they join really share an open column. Timed hazards count as standable. The walk
/// knows the mechanisms: a moving platform's rail cells can be crossed (wait for the platform and ride
/// it), sliding ground forces a step in its direction, a bumper sends the character back where it came
/// from, and a door opens once a button wired to it (directly or through other buttons) is reached.
/// A push or a bounce into the void, off the piece or round a loop is a dead end.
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
        foreach (var child in pattern.Transform.Children)
        {
            var tile = child.SceneObject.Get<LevelTiles>();
            if (tile == null || !PatternFile.HasGround(child.SceneObject)) continue;
            if (CellAt(child.LocalPosition, width, rows, out int col, out int row)) cells[col, row] = true;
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

        var board = new Board(pattern, cells, width, rows);
        for (int c = 0; c < width; c++)
        {
            if (!cells[c, rows - 1]) continue;
            if (!board.Reaches(c)) problems.Add($"{pattern.Name}: from the near-edge opening in column {c} the far edge cannot be reached");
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

    /// <summary>The column and row of a point of the pattern's frame; false when it lies off the grid.</summary>
    private static bool CellAt(System.Numerics.Vector3 pos, int width, int rows, out int col, out int row)
    {
        float size = PatternSettings.tiledSize;
        col = (int)MathF.Round(pos.X / size + (width - 1) / 2f);
        row = (int)MathF.Round(pos.Z / size) - (rows - 1) / 2 + rows - 1;
        return col >= 0 && col < width && row >= 0 && row < rows;
    }

    /// <summary>What a cell does to a character that steps onto it.</summary>
    private enum Kind { Void, Free, Sliding, Bumper, Door }

    /// <summary>A pattern's cells as the walk sees them: kinds, pushes, doors and the buttons' wiring.</summary>
    private sealed class Board
    {
        private const int MaxForcedSteps = 64;
        private static readonly (int dc, int dr)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

        private readonly int width, rows;
        private readonly bool[,] ground;
        private readonly Kind[,] kinds;
        private readonly (int dc, int dr)[,] pushes;
        // Per cell: the cells that a button there opens when pressed (its doors and, through wired buttons, theirs).
        private readonly List<(int c, int r)>?[,] wiring;
        private readonly bool[,] opened;
        private readonly bool[,] reached;
        private readonly Queue<(int c, int r)> queue = new();

        public Board(SceneObject pattern, bool[,] cells, int width, int rows)
        {
            this.width = width;
            this.rows = rows;
            ground = cells;
            kinds = new Kind[width, rows];
            pushes = new (int, int)[width, rows];
            wiring = new List<(int, int)>?[width, rows];
            opened = new bool[width, rows];
            reached = new bool[width, rows];
            var buttons = new List<(int c, int r, ButtonTile tile)>();

            for (int c = 0; c < width; c++)
                for (int r = 0; r < rows; r++)
                    if (cells[c, r]) kinds[c, r] = Kind.Free;
            foreach (var child in pattern.Transform.Children)
            {
                var tile = child.SceneObject.Get<LevelTiles>();
                if (tile == null || !CellAt(child.LocalPosition, width, rows, out int col, out int row)) continue;
                switch (tile)
                {
                    case MovingPlatform platform:
                        for (int k = -platform.negativeMoves; k <= platform.positiveMoves; k++)
                            if (CellAt(child.LocalPosition + platform.RailOffset(k), width, rows, out int rc, out int rr) && kinds[rc, rr] == Kind.Void)
                                kinds[rc, rr] = Kind.Free;
                        break;
                    case SlidingGround sliding:
                        var (h, v) = sliding.Push();
                        if (h != 0 || v != 0)
                        {
                            kinds[col, row] = Kind.Sliding;
                            pushes[col, row] = (h, v);
                        }
                        break;
                    case Door:
                        kinds[col, row] = Kind.Door;
                        break;
                    case ButtonTile button:
                        buttons.Add((col, row, button));
                        break;
                    default:
                        if (GroundTag(child.SceneObject) == "ChangeDirection") kinds[col, row] = Kind.Bumper;
                        break;
                }
            }
            foreach (var (c, r, button) in buttons) wiring[c, r] = Opens(button, width, rows);
        }

        /// <summary>The door cells a press of <paramref name="first"/> opens, following wired buttons (each once).</summary>
        private static List<(int, int)> Opens(ButtonTile first, int width, int rows)
        {
            var doors = new List<(int, int)>();
            var pressed = new HashSet<ButtonTile> { first };
            var pending = new Stack<ButtonTile>(pressed);
            while (pending.TryPop(out var button))
                foreach (var wired in button.switchConnectedTiles)
                {
                    if (wired == null) continue;
                    if (wired.Get<ButtonTile>() is { } next) { if (pressed.Add(next)) pending.Push(next); }
                    else if (wired.Get<Door>() != null && CellAt(wired.Transform.LocalPosition, width, rows, out int c, out int r)) doors.Add((c, r));
                }
            return doors;
        }

        private static string? GroundTag(SceneObject tile)
        {
            var cell = tile.FindInSubtree<GroundCollider>(true) ?? tile.Get<LevelTiles>()?.levelTilePrefab?.FindInSubtree<GroundCollider>(true);
            return cell?.SceneObject.Tag;
        }

        /// <summary>Whether a character entering at the near-edge column reaches a far-edge opening where it can stand.</summary>
        public bool Reaches(int startColumn)
        {
            Array.Clear(reached);
            Array.Clear(opened);
            queue.Clear();
            Enter(startColumn, rows - 1, (0, -1), MaxForcedSteps);
            bool doorOpened = true;
            while (doorOpened)
            {
                while (queue.Count > 0)
                {
                    var (c, r) = queue.Dequeue();
                    if (r == 0 && ground[c, r]) return true;
                    foreach (var step in Steps) Enter(c + step.dc, r + step.dr, step, MaxForcedSteps);
                }
                // Doors opened since the last sweep may now be entered from a cell already reached.
                doorOpened = false;
                for (int c = 0; c < width; c++)
                    for (int r = 0; r < rows; r++)
                        if (opened[c, r] && !reached[c, r] && NextToReached(c, r))
                        {
                            Stand(c, r);
                            doorOpened = true;
                        }
            }
            return false;
        }

        /// <summary>A character steps onto (c, r) moving by <paramref name="moving"/>; forced steps follow on their own.</summary>
        private void Enter(int c, int r, (int dc, int dr) moving, int forcedLeft)
        {
            if (forcedLeft < 0 || c < 0 || c >= width || r < 0 || r >= rows) return;
            switch (kinds[c, r])
            {
                case Kind.Void:
                    return;
                case Kind.Door when !opened[c, r]:
                    return;
                case Kind.Sliding:
                    var push = pushes[c, r];
                    Enter(c + push.dc, r + push.dr, push, forcedLeft - 1);
                    return;
                case Kind.Bumper:
                    Enter(c - moving.dc, r - moving.dr, (-moving.dc, -moving.dr), forcedLeft - 1);
                    return;
                default:
                    Stand(c, r);
                    return;
            }
        }

        private void Stand(int c, int r)
        {
            if (reached[c, r]) return;
            reached[c, r] = true;
            queue.Enqueue((c, r));
            if (wiring[c, r] is { } doors)
                foreach (var (dc, dr) in doors) opened[dc, dr] = true;
        }

        private bool NextToReached(int c, int r)
        {
            foreach (var (dc, dr) in Steps)
            {
                int nc = c + dc, nr = r + dr;
                if (nc >= 0 && nc < width && nr >= 0 && nr < rows && reached[nc, nr]) return true;
            }
            return false;
        }
    }

    private static string Bits(int mask, int width)
    {
        var cols = Enumerable.Range(0, Math.Max(width, 1)).Where(c => (mask & (1 << c)) != 0);
        return "{" + string.Join(" ", cols) + "}";
    }
}
