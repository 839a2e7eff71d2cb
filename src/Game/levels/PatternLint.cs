using System.Numerics;
using Quor.Hazards;
using Quor.Platform;

namespace Quor.Levels;

/// <summary>
/// Proves that patterns can be played. Every way in leads over standable cells to the way out: a piece
/// in the middle of a board from each opening of its near edge to an opening of its far edge, a Start
/// piece from its start mark to its far edge, an End piece from each near-edge opening to its goal cell,
/// and an Introductory piece (a whole first floor) from its start mark to its goal. The entrance masks
/// name exactly the open edge cells, any two patterns whose masks say they join really share an open
/// column, and an enemy piece's enemy count is what its lifts bring up. Timed hazards count as
/// standable. What each cell does the walk learns from its tiles (<see cref="LevelTiles.Survey"/>): a
/// moving platform's rail cells can be crossed (wait for the platform and ride it), sliding ground
/// forces a step in its direction, a bumper sends the character back where it came from, a door opens
/// once a button wired to it (directly or through other buttons) is reached, and an enemy lift is a
/// shaft, open but for the moment an enemy rides it up. A push or a bounce into the void, off the piece
/// or round a loop is a dead end. Gold lies where a player can take it without a trick: every coin and
/// pot on a cell some way in reaches, on plain ground — not where a tile says it harms or carries a
/// character (spikes, fire, crumbling floor, an axe's reach or a shooter's line of fire, sliding ground,
/// a bumper, a platform's rail or an enemy lift).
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

    /// <summary>A problem of a pattern, pointed at the grid row or the header field it is about.</summary>
    private readonly record struct Finding(string Message, int Row = -1, string? Field = null);

    /// <summary>Every problem found in one pattern, in words.</summary>
    public static List<string> Check(SceneObject pattern) => Findings(pattern).ConvertAll(f => $"{pattern.Name}: {f.Message}");

    /// <summary>Every problem of one pattern file, each at its file and line: what stops it loading, else what the walk finds.</summary>
    public static List<PatternFile.Error> CheckFile(string fileName, string text) =>
        CheckFile(fileName, text, out _, out _);

    /// <summary>
    /// Every shipped pattern file under <paramref name="folder"/> of the assets, each at its file and line,
    /// and every pair whose masks say they join but whose edges share no open column.
    /// </summary>
    public static List<PatternFile.Error> CheckAll(string folder = "Patterns")
    {
        var errors = new List<PatternFile.Error>();
        var loaded = new List<(string file, Pattern pattern, int far, int near, SourceLines lines)>();
        foreach (var (path, _) in Resources.ListFiles(folder, PatternFile.Extension))
        {
            var fileName = path + PatternFile.Extension;
            // Read as the game reads it: what the game would refuse (too large, unreadable) is a problem here too.
            var text = Resources.LoadText(path, PatternFile.Extension);
            if (text == null)
            {
                errors.Add(new PatternFile.Error(fileName, 1, "could not be read as the game reads it (see the log)"));
                continue;
            }
            errors.AddRange(CheckFile(fileName, text, out var pattern, out var lines));
            if (pattern?.Get<Pattern>() is not { } p) continue;
            var cells = Cells(pattern, out int width, out int rows);
            loaded.Add((fileName, p, OpenMask(cells, 0, width), OpenMask(cells, rows - 1, width), lines));
        }
        foreach (var a in loaded)
            foreach (var b in loaded)
                if (Pattern.Joins(a.pattern.topEntrances, b.pattern.bottomEntrances) && (a.far & b.near) == 0)
                    errors.Add(new PatternFile.Error(a.file, a.lines.Line(0, "topEntrances"),
                        $"the masks say {b.file} may follow, but no column is open on both edges"));
        return errors;
    }

    private static List<PatternFile.Error> CheckFile(string fileName, string text, out SceneObject? pattern, out SourceLines lines)
    {
        lines = new SourceLines(text);
        pattern = PatternFile.Parse(fileName, Path.GetFileNameWithoutExtension(fileName), text, out var errors);
        if (pattern == null) return errors;
        foreach (var f in Findings(pattern)) errors.Add(new PatternFile.Error(fileName, lines.Line(f.Row, f.Field), f.Message));
        return errors;
    }

    /// <summary>The cells a character can stand on, coming in the way the piece is entered (its start mark, else its near-edge openings).</summary>
    public static bool[,] Reachable(SceneObject pattern)
    {
        var cells = Cells(pattern, out int width, out int rows);
        var board = new Board(pattern, cells, width, rows);
        var all = new bool[width, rows];
        foreach (var way in WaysIn(pattern, cells, width, rows))
        {
            board.Walk(way);
            for (int c = 0; c < width; c++)
                for (int r = 0; r < rows; r++)
                    all[c, r] |= board.Reached(c, r);
        }
        return all;
    }

    private static List<Finding> Findings(SceneObject pattern)
    {
        var problems = new List<Finding>();
        var p = pattern.Get<Pattern>();
        if (p == null) { problems.Add(new Finding("no Pattern component")); return problems; }
        var cells = Cells(pattern, out int width, out int rows);
        int top = OpenMask(cells, 0, width), bottom = OpenMask(cells, rows - 1, width);
        if (p.topEntrances != top)
            problems.Add(new Finding($"topEntrances {Bits(p.topEntrances, width)} but the open far-edge cells are {Bits(top, width)}", 0, "topEntrances"));
        if (p.bottomEntrances != bottom)
            problems.Add(new Finding($"bottomEntrances {Bits(p.bottomEntrances, width)} but the open near-edge cells are {Bits(bottom, width)}", rows - 1, "bottomEntrances"));
        bool starts = StartsABoard(p.type), ends = EndsABoard(p.type);
        if (!ends && top == 0) problems.Add(new Finding("the far edge has no opening", 0));
        if (!starts && bottom == 0) problems.Add(new Finding("the near edge has no opening", rows - 1));

        var board = new Board(pattern, cells, width, rows);
        if (ends && !board.HasGoal)
            problems.Add(new Finding($"{A(p.type)} {p.type} pattern needs a goal cell (Tiles/Goal) to end the level", -1, "type"));
        if (!ends && board.HasGoal)
            problems.Add(new Finding("the goal cell would end the level in the middle of the board; only End and Introductory patterns hold one", board.GoalRow));

        var mark = pattern.Transform.FindDescendant("Start_Symbol");
        if (starts && mark == null)
            problems.Add(new Finding($"{A(p.type)} {p.type} pattern needs an object named \"Start_Symbol\"", -1, "type"));
        if (mark != null)
        {
            var at = MarkCell(pattern, mark, cells, width, rows, out int markRow);
            if (at == null) problems.Add(new Finding("the start mark stands on no ground", markRow));
            // A newcomer's first press of any arrow should move the hero, not bump it into a wall.
            else if (starts && !board.OpenAllRound(at.Value.c, at.Value.r))
                problems.Add(new Finding("the start mark needs plain ground on all four sides, so that the first step goes any way", markRow));
            // A floor of the climb begins on its start mark, and a fall ends the climb whatever the
            // hearts: a newcomer's first step or two, whichever way, must not find the void.
            if (starts && at != null && board.PitWithin(at.Value.c, at.Value.r, StepsClearOfPits, farEdgeJoins: !ends) is var (pc, pr))
                problems.Add(new Finding($"a pit lies {StepsClearOfPits} steps or less from the start mark (column {pc}, row {pr}); " +
                    "a first step or two must not end the game", markRow));
            // The floors mode finds where to put the character on a new floor by this tag.
            if (starts && mark.SceneObject.Tag != "Start")
                problems.Add(new Finding("the start mark must be tagged \"Start\" (Props/StartMark is)", markRow));
        }

        string target = ends ? "the goal" : "the far edge";
        foreach (var way in WaysIn(pattern, cells, width, rows))
        {
            board.Walk(way);
            if (ends ? board.ReachedGoal() : board.ReachedFarEdge()) continue;
            problems.Add(way.Entering
                ? new Finding($"from the near-edge opening in column {way.Column} {target} cannot be reached", rows - 1)
                : new Finding($"from the start mark {target} cannot be reached", way.Row));
        }

        foreach (var (c, r, what) in board.Pickups)
        {
            if (board.HazardAt(c, r) is { } hazard)
                problems.Add(new Finding($"the {what} in column {c} lies {hazard}; gold belongs on plain ground", r));
            else if (!board.EverReached(c, r))
                problems.Add(new Finding($"the {what} in column {c} is out of reach: no way onto the piece comes to its cell", r));
        }

        int lifts = pattern.CollectInSubtree<EnemySpawnPoint>(true).Sum(s => s.numberOfEnemiesToSpawn);
        if (p.enemyCount != lifts)
            problems.Add(new Finding($"enemyCount is {p.enemyCount} but its lifts bring up to {lifts} enemies at once", -1, "enemyCount"));
        if (p.type == Pattern.Type.Enemy && lifts == 0)
            problems.Add(new Finding("an Enemy pattern needs an enemy lift", -1, "type"));
        return problems;
    }

    /// <summary>How many steps from the start mark, whichever way, lead onto nothing but ground or into walls.</summary>
    public const int StepsClearOfPits = 2;

    // Nothing is laid before a Start piece, nor after an End piece; an Introductory piece is a whole first floor.
    private static bool StartsABoard(Pattern.Type type) => type is Pattern.Type.Start or Pattern.Type.Introductory;
    private static bool EndsABoard(Pattern.Type type) => type is Pattern.Type.End or Pattern.Type.Introductory;

    /// <summary>How a character comes onto the piece: placed on the start mark of a first piece, else over each near-edge opening.</summary>
    private static List<WayIn> WaysIn(SceneObject pattern, bool[,] cells, int width, int rows)
    {
        var ways = new List<WayIn>();
        if (StartsABoard(pattern.Get<Pattern>()!.type))
        {
            if (pattern.Transform.FindDescendant("Start_Symbol") is { } mark && MarkCell(pattern, mark, cells, width, rows, out _) is var (c, r))
                ways.Add(new WayIn(c, r, Entering: false));
            return ways;
        }
        for (int c = 0; c < width; c++)
            if (cells[c, rows - 1]) ways.Add(new WayIn(c, rows - 1, Entering: true));
        return ways;
    }

    /// <summary>The cell the start mark stands on, or null when it stands on no ground; its row (-1 off the grid) either way.</summary>
    private static (int c, int r)? MarkCell(SceneObject pattern, Transform mark, bool[,] cells, int width, int rows, out int row)
    {
        bool onGrid = CellAt(pattern.Transform.PointToLocal(mark.Position), width, rows, out int col, out row);
        if (!onGrid) row = -1;
        return onGrid && cells[col, row] ? (col, row) : null;
    }

    private static string A(Pattern.Type type) => type is Pattern.Type.End or Pattern.Type.Introductory or Pattern.Type.Enemy ? "an" : "a";

    /// <summary>A cell a character starts from: stepped onto from beyond the near edge, or stood on.</summary>
    private readonly record struct WayIn(int Column, int Row, bool Entering);

    /// <summary>Where a pattern file states its fields and draws its grid rows, so that a problem can name its line.</summary>
    private sealed class SourceLines
    {
        private readonly Dictionary<string, int> fields = new(StringComparer.Ordinal);
        private readonly List<int> rows = new();

        public SourceLines(string text)
        {
            var lines = text.Replace("\r\n", "\n").Split('\n');
            string section = "header";
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i].Trim();
                if (line is "legend:" or "grid:") { section = line; continue; }
                if (section == "grid:")
                {
                    if (line.Length > 0 && !line.StartsWith("//", StringComparison.Ordinal)) rows.Add(i + 1);
                }
                else if (section == "header" && !line.StartsWith('#') && line.IndexOf(':') is > 0 and var colon)
                    fields.TryAdd(line[..colon].Trim(), i + 1);
            }
        }

        /// <summary>The line of the field if the file writes it, else of the grid row (0 is the far edge), else of the type.</summary>
        public int Line(int row, string? field)
        {
            if (field != null && fields.TryGetValue(field, out int line)) return line;
            if (row >= 0 && row < rows.Count) return rows[row];
            return fields.GetValueOrDefault("type", 1);
        }
    }

    /// <summary>The column and row of a point of the pattern's frame; false when it lies off the grid.</summary>
    private static bool CellAt(Vector3 pos, int width, int rows, out int col, out int row)
    {
        float size = PatternSettings.tiledSize;
        col = (int)MathF.Round(pos.X / size + (width - 1) / 2f);
        row = (int)MathF.Round(pos.Z / size) - (rows - 1) / 2 + rows - 1;
        return col >= 0 && col < width && row >= 0 && row < rows;
    }

    /// <summary>What a cell does to a character that steps onto it.</summary>
    private enum Kind { Void, Free, Sliding, Bumper, Door }

    /// <summary>A pattern's cells as the walk sees them: kinds, pushes, doors, the buttons' wiring and the goal.</summary>
    private sealed class Board : ITileSurvey
    {
        private const int MaxForcedSteps = 64;
        private static readonly (int dc, int dr)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

        private readonly int width, rows;
        private readonly bool[,] ground;
        private readonly bool[,] goals;
        // Cells without ground that a character bumps into rather than falls through.
        private readonly bool[,] walls;
        private readonly Kind[,] kinds;
        private readonly (int dc, int dr)[,] pushes;
        // Per cell: the cells wired to what lies there (a plate's doors and further plates), switched when it is stood on.
        private readonly List<(int c, int r)>?[,] wiring;
        // Switched by the walk so far: an open door, or a plate pressed through its wiring.
        private readonly bool[,] opened;
        private readonly bool[,] reached;
        // Reached by any walk since the board was made, whichever way in it took.
        private readonly bool[,] everReached;
        // What harms a character on a cell, or carries it over: no place for gold.
        private readonly string?[,] hazards;
        private readonly Queue<(int c, int r)> queue = new();

        public Board(SceneObject pattern, bool[,] cells, int width, int rows)
        {
            this.width = width;
            this.rows = rows;
            ground = cells;
            goals = new bool[width, rows];
            walls = new bool[width, rows];
            kinds = new Kind[width, rows];
            pushes = new (int, int)[width, rows];
            wiring = new List<(int, int)>?[width, rows];
            opened = new bool[width, rows];
            reached = new bool[width, rows];
            everReached = new bool[width, rows];
            hazards = new string?[width, rows];
            GoalRow = -1;

            for (int c = 0; c < width; c++)
                for (int r = 0; r < rows; r++)
                    if (cells[c, r]) kinds[c, r] = Kind.Free;
            foreach (var child in pattern.Transform.Children)
            {
                var tile = child.SceneObject.Get<LevelTiles>();
                if (tile == null || !CellAt(child.LocalPosition, width, rows, out int col, out int row)) continue;
                if (!cells[col, row] && Blocks(child.SceneObject)) walls[col, row] = true;
                if (GroundTag(child.SceneObject) == "Goal")
                {
                    goals[col, row] = true;
                    if (GoalRow < 0) GoalRow = row;
                }
                here = (col, row);
                tile.Survey(this);
            }
        }

        // ---- what the tiles say, each of the cell it lies on ----------------------------------

        // The cell of the tile being surveyed.
        private (int c, int r) here;

        void ITileSurvey.Harms(int dx, int dz, string what) => Harms(here.c + dx, here.r + dz, what);

        void ITileSurvey.Carries(int dx, int dz)
        {
            int c = here.c + dx, r = here.r + dz;
            if (c >= 0 && c < width && r >= 0 && r < rows && kinds[c, r] == Kind.Void) kinds[c, r] = Kind.Free;
        }

        void ITileSurvey.Pushes(int horizontal, int vertical)
        {
            if (horizontal == 0 && vertical == 0) return;
            kinds[here.c, here.r] = Kind.Sliding;
            pushes[here.c, here.r] = (horizontal, vertical);
        }

        void ITileSurvey.TurnsBack() => kinds[here.c, here.r] = Kind.Bumper;

        void ITileSurvey.Shaft() => kinds[here.c, here.r] = Kind.Void;

        void ITileSurvey.ClosedUntilSwitched() => kinds[here.c, here.r] = Kind.Door;

        void ITileSurvey.Switches(SceneObject wired)
        {
            if (wired == null || !CellAt(wired.Transform.LocalPosition, width, rows, out int c, out int r)) return;
            (wiring[here.c, here.r] ??= new()).Add((c, r));
        }

        void ITileSurvey.Gold(string what) => Pickups.Add((here.c, here.r, what));

        public bool HasGoal => GoalRow >= 0;

        /// <summary>The coins and pots of the piece, by cell.</summary>
        public List<(int c, int r, string what)> Pickups { get; } = new();

        /// <summary>What harms or carries a character on the cell, in words ("on spikes"); null for plain ground.</summary>
        public string? HazardAt(int c, int r) => hazards[c, r];

        public bool EverReached(int c, int r) => everReached[c, r];

        private void Harms(int c, int r, string what)
        {
            if (c >= 0 && c < width && r >= 0 && r < rows) hazards[c, r] ??= what;
        }

        /// <summary>The row of the first goal cell, or -1.</summary>
        public int GoalRow { get; }

        /// <summary>Whether the tile, or the model it takes from the pool, stands in the way as a barrier.</summary>
        private static bool Blocks(SceneObject tile)
        {
            static bool Barrier(SceneObject? root) =>
                root != null && root.CollectInSubtree<BoxVolume>(true).Exists(v => v.SceneObject.Layer == Layers.Barrier);
            return Barrier(tile) || Barrier(tile.Get<LevelTiles>()?.levelTilePrefab);
        }

        private static string? GroundTag(SceneObject tile)
        {
            var cell = tile.FindInSubtree<GroundCollider>(true) ?? tile.Get<LevelTiles>()?.levelTilePrefab?.FindInSubtree<GroundCollider>(true);
            return cell?.SceneObject.Tag;
        }

        public bool Reached(int c, int r) => reached[c, r];

        /// <summary>
        /// The first pit (a cell with neither ground nor a wall, or the void off the piece's sides, off its
        /// near edge, and off its far edge unless the next piece joins there) that a character standing
        /// on (<paramref name="c"/>, <paramref name="r"/>) can step into within <paramref name="steps"/>
        /// steps over plain ground; null when there is none.
        /// </summary>
        public (int c, int r)? PitWithin(int c, int r, int steps, bool farEdgeJoins)
        {
            var depth = new int[width, rows];
            for (int i = 0; i < width; i++)
                for (int j = 0; j < rows; j++)
                    depth[i, j] = -1;
            queue.Clear();
            depth[c, r] = 0;
            queue.Enqueue((c, r));
            while (queue.TryDequeue(out var at))
            {
                if (depth[at.c, at.r] >= steps) continue;
                foreach (var (dc, dr) in Steps)
                {
                    int nc = at.c + dc, nr = at.r + dr;
                    if (nr < 0 && farEdgeJoins) continue;
                    if (nc < 0 || nc >= width || nr < 0 || nr >= rows) return (nc, nr);
                    if (kinds[nc, nr] == Kind.Void && !walls[nc, nr]) return (nc, nr);
                    if (kinds[nc, nr] != Kind.Free || depth[nc, nr] >= 0) continue;
                    depth[nc, nr] = depth[at.c, at.r] + 1;
                    queue.Enqueue((nc, nr));
                }
            }
            return null;
        }

        /// <summary>Whether each of the four neighbours is ground a character simply stands on.</summary>
        public bool OpenAllRound(int c, int r)
        {
            foreach (var (dc, dr) in Steps)
            {
                int nc = c + dc, nr = r + dr;
                if (nc < 0 || nc >= width || nr < 0 || nr >= rows || !ground[nc, nr] || kinds[nc, nr] != Kind.Free) return false;
            }
            return true;
        }

        /// <summary>Whether the last walk reached a far-edge cell that holds ground (the next piece joins there).</summary>
        public bool ReachedFarEdge()
        {
            for (int c = 0; c < width; c++)
                if (reached[c, 0] && ground[c, 0]) return true;
            return false;
        }

        /// <summary>Whether the last walk reached a goal cell (standing on it ends the level).</summary>
        public bool ReachedGoal()
        {
            for (int c = 0; c < width; c++)
                for (int r = 0; r < rows; r++)
                    if (reached[c, r] && goals[c, r]) return true;
            return false;
        }

        /// <summary>Walks everywhere a character can get to from one way in, pressing every button it passes.</summary>
        public void Walk(WayIn way)
        {
            Array.Clear(reached);
            Array.Clear(opened);
            queue.Clear();
            if (way.Entering) Enter(way.Column, way.Row, (0, -1), MaxForcedSteps);
            else Stand(way.Column, way.Row);
            bool doorOpened = true;
            while (doorOpened)
            {
                while (queue.Count > 0)
                {
                    var (c, r) = queue.Dequeue();
                    foreach (var step in Steps) Enter(c + step.dc, r + step.dr, step, MaxForcedSteps);
                }
                // Doors opened since the last sweep may now be entered from a cell already reached.
                doorOpened = false;
                for (int c = 0; c < width; c++)
                    for (int r = 0; r < rows; r++)
                        if (kinds[c, r] == Kind.Door && opened[c, r] && !reached[c, r] && NextToReached(c, r))
                        {
                            Stand(c, r);
                            doorOpened = true;
                        }
            }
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
            reached[c, r] = everReached[c, r] = true;
            queue.Enqueue((c, r));
            Press(c, r);
        }

        /// <summary>A character on (c, r) switches what is wired there; a switched cell passes it on to what is wired to it (each once).</summary>
        private void Press(int c, int r)
        {
            if (wiring[c, r] is not { } wired) return;
            foreach (var (wc, wr) in wired)
            {
                if (opened[wc, wr]) continue;
                opened[wc, wr] = true;
                Press(wc, wr);
            }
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
