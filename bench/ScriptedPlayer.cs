using System.Numerics;
using Quor.Platform;

namespace Quor.Bench;

/// <summary>
/// Plays a mode through its own arrows: whenever the character stands still it looks over the cells
/// ahead (a breadth-first search over ground probes, walls counting as closed, pots as things to break)
/// and walks towards the furthest reachable one, or to a goal cell as soon as one can be reached. After
/// a game over it continues, paying with gold it gives itself. Allocation-free, so that it does not
/// disturb the figures it serves. Boards run towards −z; the climb's floors run towards +z with their
/// pieces and arrows turned half a turn, so there the search is turned too.
/// </summary>
internal sealed class ScriptedPlayer
{
    private const int Columns = 9, Ahead = 14, Behind = 3, Rows = Ahead + Behind + 1;
    private readonly PreferenceStore prefs;
    private readonly int[] previous = new int[Columns * Rows];
    private readonly int[] queue = new int[Columns * Rows];
    private readonly bool[] open = new bool[Columns * Rows];
    private readonly bool[] probed = new bool[Columns * Rows];
    private int held = -1;
    private Vector3 lastButton = new(1e9f, 0, 0);

    /// <summary>1 where the way ahead is −z, −1 where it is +z (and the board is turned).</summary>
    private readonly float turn;

    public ScriptedPlayer(HeadlessHost host, bool aheadIsPlusZ = false) : this(host.Prefs, aheadIsPlusZ) { }

    /// <summary>A player of whichever host runs the game (the window's, for the render benchmark).</summary>
    public ScriptedPlayer(PreferenceStore prefs, bool aheadIsPlusZ = false)
    {
        this.prefs = prefs;
        turn = aheadIsPlusZ ? -1f : 1f;
    }

    public int Continues { get; private set; }

    /// <summary>Gold the board paid (coins and pots), without what the player gives itself for its continues.</summary>
    public int GoldPickedUp { get; private set; }
    private int ledger = -1;

    /// <summary>The furthest the run has gone, in metres (cells), counting across continues and recentring.</summary>
    public float Furthest => furthest / PatternSettings.tiledSize;
    private float furthest, startZ = float.NaN, shiftedBy, lastZ;

    /// <summary>One look at the chapter level being played, whichever it is: the scene is loaded afresh for every level.</summary>
    public void ThinkChapter()
    {
        var game = Game2.instance;
        if (game != null) Think(game, game.boardScript?.activeCharacter);
    }

    /// <summary>One look at the board of <paramref name="game"/>, whose player is <paramref name="player"/>, between two frames.</summary>
    public void Think(Game game, SceneObject? player)
    {
        var manager = GameManager.instance;
        if (manager == null) return;
        CountGold();
        if (manager.gameOver)
        {
            // Continue the way a player does: once the menu has slid in.
            if (game.gameOverMenu?.Get<UiRect>() is { } menu && menu.anchoredPosition.X < -1f) return;
            prefs.SetInt(SaveKeys.Gold, game.resumeCostGold);
            game.Resume();
            ledger = prefs.GetInt(SaveKeys.Gold);
            held = -1;
            Continues++;
            return;
        }
        var character = player != null && player.Exists() ? player.Get<QuorCharacterController>() : null;
        if (character != null)
        {
            // Recentring moves the world back by the character's distance; keep counting from the first start.
            float z = character.Transform.Position.Z * turn;
            if (float.IsNaN(startZ)) startZ = z;
            if (z - shiftedBy > lastZ + 1000f) shiftedBy += z - lastZ;
            lastZ = z - shiftedBy;
            furthest = MathF.Max(furthest, startZ - lastZ);
        }
        var input = QuorInputControl.instance;
        if (character == null || input == null || !character.idle || character.parentGroundCollider == null) return;

        var cell = character.parentGroundCollider;
        if (cell.SceneObject.CompareTag("ButtonTile")) lastButton = cell.Transform.Position;
        // After a continue the run waits for a first step: with nowhere to go ahead, step aside or back to go on.
        int direction = Choose(cell.Transform.Position, mustMove: character.WaitsForFirstStep);
        // Keep holding the same arrow while the character walks; press again when it stands without a direction.
        if (direction == held && (direction < 0 || character.horizontal != 0 || character.vertical != 0)) return;
        input.Release();
        held = direction;
        if (direction < 0) return;
        // The operations step in the board's own frame, where ahead is always the far edge; flipped input
        // (the climb's, whose pieces are turned) negates each axis, so the partner operation goes there.
        bool flipV = QuorInputControl.flipVerticalInput, flipH = QuorInputControl.flipHorizontalInput;
        switch (direction)
        {
            case 0: if (flipV) input.Down(); else input.Up(); break;     // ahead (towards −z on an unturned board)
            case 1: if (flipH) input.Left(); else input.Right(); break;  // the board's −x
            case 2: if (flipH) input.Right(); else input.Left(); break;  // the board's +x
            case 3: if (flipV) input.Up(); else input.Down(); break;     // back
        }
    }

    /// <summary>Only pickups raise the ledger during play: what it gained since the last look was picked up.</summary>
    private void CountGold()
    {
        int gold = prefs.GetInt(SaveKeys.Gold);
        if (ledger >= 0 && gold > ledger) GoldPickedUp += gold - ledger;
        ledger = gold;
    }

    // Cell (column, row): column 0..8 around the character's x, row 0 = Ahead cells ahead of it.
    private int Choose(Vector3 origin, bool mustMove)
    {
        float size = PatternSettings.tiledSize;
        Array.Clear(probed);
        int start = Index(Columns / 2, Ahead);
        int button = -1, goal = -1;
        previous[start] = -1;
        probed[start] = open[start] = true;
        int head = 0, tail = 0;
        queue[tail++] = start;
        int best = start;
        while (head < tail)
        {
            int cell = queue[head++];
            int c = cell % Columns, r = cell / Columns;
            if (r < best / Columns) best = cell;
            for (int d = 0; d < 4; d++)
            {
                int nc = c + (d == 1 ? -1 : d == 2 ? 1 : 0), nr = r + (d == 0 ? -1 : d == 3 ? 1 : 0);
                if (nc < 0 || nc >= Columns || nr < 0 || nr >= Rows) continue;
                int next = Index(nc, nr);
                if (probed[next]) continue;
                probed[next] = true;
                var from = origin + new Vector3((c - Columns / 2) * size, 0, (r - Ahead) * size) * turn;
                var to = origin + new Vector3((nc - Columns / 2) * size, 0, (nr - Ahead) * size) * turn;
                float y = PatternSettings.playerYOffset;
                // A pot in the way is no wall: walking into it breaks it, and the next step goes through.
                bool blocked = Physics.LineCast(from + new Vector3(0, y, 0), to + new Vector3(0, y, 0), Layers.BarrierMask, out var wall) &&
                               !wall.SceneObject.CompareTag("Smashable");
                LineHit ground = default;
                open[next] = !blocked && Physics.LineCast(to + new Vector3(0, y, 0), to + new Vector3(0, y - 1f, 0), Layers.GroundMask, out ground);
                // A bumper only sends the character back the way it came: walk round it.
                if (open[next] && ground.SceneObject.CompareTag("ChangeDirection")) open[next] = false;
                if (!open[next]) continue;
                if (goal < 0 && ground.SceneObject.CompareTag("Goal")) goal = next;
                // A plate opens the way somewhere: remember the nearest one not pressed last.
                if (button < 0 && ground.SceneObject.CompareTag("ButtonTile") && Vector3.DistanceSquared(to, lastButton) > 0.5f) button = next;
                previous[next] = cell;
                queue[tail++] = next;
            }
        }
        // No way ahead: the door before us waits for a plate.
        if (best / Columns >= Ahead - 1 && button >= 0) best = button;
        if (goal >= 0) best = goal;
        if (best == start) return mustMove ? OpenNeighbour(start) : -1; // nothing reachable ahead yet (a platform away, say): wait
        int step = best;
        while (previous[step] != start) step = previous[step];
        int sc = step % Columns, sr = step / Columns;
        return sr < Ahead ? 0 : sr > Ahead ? 3 : sc < Columns / 2 ? 1 : 2;
    }

    /// <summary>The direction of the first open cell beside <paramref name="start"/> found by the last search, or -1.</summary>
    private int OpenNeighbour(int start)
    {
        int c = start % Columns, r = start / Columns;
        for (int d = 0; d < 4; d++)
        {
            int next = Index(c + (d == 1 ? -1 : d == 2 ? 1 : 0), r + (d == 0 ? -1 : d == 3 ? 1 : 0));
            if (probed[next] && open[next]) return d;
        }
        return -1;
    }

    private static int Index(int column, int row) => row * Columns + column;
}
