/*
 * Plays the floor-climbing mode on a headless host and checks how floors are laid, framed by the
 * camera and exchanged. Tests mostly take a host and a running game from FloorsFixture.Climb,
 * advance it by frames or seconds, then read the game's state; two load the scene themselves so
 * that margins or camera can be altered before play begins. Camera.Main and the pattern loader are
 * reached statically, so a check sees whatever scene is loaded at that moment. Margins are
 * fractions of the viewport, while floor lengths are counted in cells and become world units
 * through PatternSettings.tiledSize.
 */
using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>How the climb lays its floors, fits the camera to them and exchanges one floor for the next.</summary>
public class FloorsTests
{
    private static Vector3 Viewport(Vector3 world) => Camera.Main!.WorldToViewport(world);

    /// <summary>
    /// Walks spawnedPatterns, which holds both floors while an exchange is running, so callers let
    /// the slide finish first if they want the tiles of one floor. The positions are copied into a
    /// list and don't follow later movement.
    /// </summary>
    private static List<Vector3> Tiles(Game3 game) =>
        game.spawnedPatterns.SelectMany(p => p.CollectInSubtree<LevelTiles>()).Select(t => t.Transform.Position).ToList();

    private static bool InsideMargins(Game3 game, Vector3 tile, float slack)
    {
        // The far margins are measured from the opposite edge: camPadXMax of 0.125 allows X up to
        // 0.875. A positive slack widens the allowed area on all four sides. Only the given point
        // is tested, not the extent of the tile around it.
        var v = Viewport(tile);
        return v.X >= game.camPadXMin - slack && v.X <= 1f - game.camPadXMax + slack &&
               v.Y >= game.camPadYMin - slack && v.Y <= 1f - game.camPadYMax + slack;
    }

    /// <summary>Walks the hero onto the floor's goal (each floor of the fixture runs straight ahead to it) and through the exchange.</summary>
    private static void ClimbOneFloor(HeadlessHost host, Game3 game)
    {
        // The floor number rises when the exchange begins, not when it ends, so the loop stops
        // there. The 900 frames are a cap: a hero who never arrives fails the assertion instead of
        // hanging the test. The final second outlasts the 0.875 s slide.
        int from = game.floor;
        host.Press("RightButton");
        for (int i = 0; i < 900 && game.floor == from; i++) host.RunFrames(1);
        host.Release("RightButton");
        Assert.Equal(from + 1, game.floor);
        host.RunSeconds(1f);
    }

    /// <summary>
    /// The side margins are multiplied by 1.33 and divided by the screen's width over height. For
    /// 720 by 1280 that ratio is 0.5625, so 0.1 becomes 0.236 and 0.125 becomes 0.296; for 1330 by
    /// 1000 nothing changes.
    /// </summary>
    [Theory]
    [InlineData(1330, 1000, 0.1f, 0.125f)]
    [InlineData(720, 1280, 0.236f, 0.296f)]   // a tall screen: the side margins grow
    [InlineData(1280, 720, 0.075f, 0.094f)]
    public void The_side_margins_are_scaled_to_the_shape_of_the_screen(int width, int height, float left, float right)
    {
        var host = Fixture.Host();
        host.ScreenSize = (width, height);
        host.LoadScene("Game3");
        var game = host.Find("Game3")!.Get<Game3>()!;
        (game.camPadXMin, game.camPadXMax) = (0.1f, 0.125f); // the climb's defaults, for the screen's ratio of 1.33
        // The scaling is applied to the values present when this frame runs, so the margins have
        // to be set before it.
        host.RunFrames(1);
        Assert.Equal(left, game.camPadXMin, 3);
        Assert.Equal(right, game.camPadXMax, 3);
        Assert.Equal(0.225f, game.camPadYMax); // the vertical margins stay
    }

    [Fact]
    public void A_first_floor_that_fits_is_seen_from_over_its_middle_and_the_camera_stays()
    {
        var (host, game) = FloorsFixture.Climb();
        Assert.False(game.floorOverflowsCameraBounds);
        // newPatternStartZ is the floor's length in cells at this point, the place where a further
        // piece would begin. Times tiledSize it is a length in world units, and half of that leads
        // from the start to the middle.
        var middle = game.initialCameraPosition + new Vector3(0, 0, game.newPatternStartZ * PatternSettings.tiledSize * 0.5f);
        Assert.Equal(middle, Camera.Main!.Transform.Position);
        Assert.All(Tiles(game), t => Assert.True(InsideMargins(game, t, 0f)));
        host.Press("RightButton");
        host.RunSeconds(1f);
        Assert.Equal(middle, Camera.Main.Transform.Position);
    }

    [Fact]
    public void A_later_floor_that_fits_is_shown_over_its_middle_not_where_the_camera_of_an_earlier_floor_was()
    {
        // Thirty intro rows make the first floor overflow, so the camera has travelled with the
        // hero before the exchange. That gives the second floor a displaced camera to recover
        // from.
        var (host, game) = FloorsFixture.Climb(FloorsFixture.Library(introRows: 30, startRows: 3, endRows: 3));
        Assert.True(game.floorOverflowsCameraBounds);
        // With so low a minimum length no middle piece is needed, leaving three start rows and
        // three end rows. The expected middle is then reckoned from initialCameraPosition, not
        // from where the camera last stood.
        game.minBoardLength = 1; // floor 2 is a start and an end: six cells
        ClimbOneFloor(host, game);
        Assert.False(game.floorOverflowsCameraBounds);
        Assert.Equal(6f, game.newPatternStartZ);
        var middle = game.initialCameraPosition + new Vector3(0, 0, 6f * PatternSettings.tiledSize * 0.5f);
        Assert.Equal(middle, Camera.Main!.Transform.Position);
        Assert.All(Tiles(game), t => Assert.True(InsideMargins(game, t, 0f)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void An_overflowing_floor_is_framed_from_its_start_and_its_end_so_that_every_tile_shows_inside_the_margins(int width, int height)
    {
        var (host, game) = FloorsFixture.Climb(width: width, height: height);
        game.NextLevel();
        host.RunSeconds(1f);
        Assert.True(game.floorOverflowsCameraBounds);
        var camera = Camera.Main!.Transform;
        var tiles = Tiles(game);
        camera.Position = game.minCameraPosition;
        // ToList matters here: InsideMargins reads the live camera, so a lazy query would be
        // evaluated only after the camera had moved to the end view. Both lists keep the order of
        // tiles, which lets the last assertion pair them by index.
        var atStart = tiles.Select(t => InsideMargins(game, t, 0.02f)).ToList();
        Assert.True(InsideMargins(game, game.activeCharacter!.Transform.Position, 0f));
        camera.Position = game.maxCameraPosition;
        var atEnd = tiles.Select(t => InsideMargins(game, t, 0.02f)).ToList();
        var goal = game.spawnedPatterns[^1].CollectInSubtree<GroundCollider>().Single(c => c.SceneObject.CompareTag("Goal"));
        Assert.True(InsideMargins(game, goal.Transform.Position, 0f));
        // One secant step per edge lands a hair from its margin; between them the two views hold the whole floor.
        Assert.All(tiles.Select((t, i) => (t, i)), p => Assert.True(atStart[p.i] || atEnd[p.i], $"the tile at {p.t} is never framed"));
    }

    /// <summary>
    /// Fitting an edge moves the camera a little, measures how far the view shifted and divides by
    /// that shift. Here the shift is zero, so the fit has to fall back to the middle of the floor,
    /// the same point for both the start and the end view.
    /// </summary>
    [Fact]
    public void A_probe_that_measures_no_change_leaves_the_camera_where_it_is()
    {
        var host = Fixture.Host();
        host.LoadScene("Game3");
        PatternLoader.instance!.patternLocation = FloorsFixture.Library();
        // A flat camera looking straight along the floor: moving it along z moves no tile sideways in its view.
        var camera = Camera.Main!;
        // The camera is arranged before StartGame because the floor is fitted to it once play
        // starts. The small orthographic size makes the floor overflow, which is the case in which
        // the probe is used.
        camera.orthographic = true;
        camera.orthographicSize = 1f;
        camera.Transform.Rotation = Quaternion.Identity;
        camera.Transform.Position = new Vector3(0, 0, -20);
        var game = host.Find("Game3")!.Get<Game3>()!;
        game.minGameTitleDisplayTime = 0f;
        game.StartGame();
        host.RunFrames(3);
        Assert.True(game.floorOverflowsCameraBounds);
        Assert.Equal(-20f + game.newPatternStartZ, game.minCameraPosition.Z, 3);
        Assert.Equal(game.minCameraPosition.Z, game.maxCameraPosition.Z, 3);
        // A division by the zero shift would show up as infinity or NaN, and both fail IsFinite.
        Assert.True(float.IsFinite(game.minCameraPosition.Y) && float.IsFinite(game.maxCameraPosition.Y));
    }

    [Fact]
    public void The_camera_glides_from_the_start_view_to_the_end_view_with_the_heros_progress_and_no_further()
    {
        var (host, game) = FloorsFixture.Climb();
        game.NextLevel();
        host.RunSeconds(1f);
        Assert.True(game.floorOverflowsCameraBounds);
        var hero = game.Hero();
        hero.activate = false; // the test moves the hero itself
        Assert.Equal(game.minCameraPosition, Camera.Main!.Transform.Position);

        // Progress is not capped at 1 when the hero is past the end, yet the camera must stop at
        // maxCameraPosition. Behind the start, progress itself is held at 0. The long waits let
        // the glide settle, and a small distance is accepted in place of exact equality.
        hero.Transform.Position += new Vector3(0, 0, 500f); // far beyond the floor's end
        host.RunSeconds(20f);
        Assert.True(game.currBoardProgressRate > 1f);
        Assert.True(Vector3.Distance(game.maxCameraPosition, Camera.Main.Transform.Position) < 0.05f);

        hero.Transform.Position = new Vector3(0, 0, game.initialCharacterZPosition - 50f); // behind where the floor began
        host.RunSeconds(20f);
        Assert.Equal(0f, game.currBoardProgressRate, 2);
        Assert.True(Vector3.Distance(game.minCameraPosition, Camera.Main.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Reaching_the_goal_slides_the_next_floor_in_moves_the_hero_half_way_and_clears_the_old_floor_at_the_end()
    {
        var (host, game) = FloorsFixture.Climb();
        var pool = QuorObjectPool.instance!;
        var oldFloor = game.spawnedPatterns.ToList();
        // The cells are gathered now because the old floor is destroyed by the end of the
        // exchange. The kept references still allow the occupied flags to be read afterwards.
        var oldCells = oldFloor.SelectMany(p => p.CollectInSubtree<GroundCollider>()).ToList();
        // The looping sound hangs under the old floor and would not end by itself, so finding it
        // silent shows that the exchange stopped it.
        var sound = SceneObject.Create("Flame", oldFloor[0].Transform).Add<SoundEmitter>();
        sound.clip = Resources.LoadClip("audio/SoundFXs/fire");
        sound.loop = true;
        sound.Play();

        host.Press("RightButton");
        for (int i = 0; i < 900 && !game.interFloorTransition; i++) host.RunFrames(1);
        host.Release("RightButton");
        Assert.True(game.interFloorTransition);
        Assert.False(game.Hero().activate); // it stopped on the goal
        Assert.False(sound.IsPlaying);
        Assert.Contains("audio/SoundFXs/levelup", host.Audio.Played);
        Assert.Equal(2, game.floor);
        var current = game.patternContainers[game.currentPatternContainer]!;
        // There are two containers that swap roles: adding one modulo two turns index 0 into 1 and
        // 1 into 0, giving the one that holds the outgoing floor.
        var previous = game.patternContainers[(game.currentPatternContainer + 1) % 2]!;
        Assert.Equal(oldFloor.Count + 4, game.spawnedPatterns.Count); // both floors until the slide ends
        Assert.InRange(current.Transform.Position.Z, 59f, 61f);        // the new floor starts thirty cells beyond
        var start = current.Transform.FindDescendantWithTag("Start")!;

        // The waits bracket the two moments of the slide. 0.40 s is short of the half-way point at
        // 0.4375 s, 0.46 s is just past it, and 0.91 s is past the end at 0.875 s. Changing the
        // slide's duration means changing these waits too.
        host.RunSeconds(0.40f);
        Assert.Equal("第1层", game.floorText!.text);
        Assert.True(game.activeCharacter!.Transform.IsChildOf(previous.Transform)); // still riding the old floor out

        host.RunSeconds(0.06f); // half-way: 0.4375 s
        Assert.Equal("第 2层", game.floorText.text);
        Assert.True(game.activeCharacter.Transform.IsChildOf(current.Transform));
        Assert.Equal(game.minCameraPosition, Camera.Main!.Transform.Position);

        host.RunSeconds(0.45f); // the slide ends at 0.875 s
        Assert.False(game.interFloorTransition);
        Assert.Equal(0f, current.Transform.Position.Z, 3);
        Assert.Equal(-60f, previous.Transform.Position.Z, 3);
        Assert.True(game.Hero().activate);
        Assert.Equal(start.Position.Z, game.initialCharacterZPosition, 3);
        Assert.Equal(start.Position + new Vector3(0, PatternSettings.playerYOffset, 0), game.activeCharacter.Transform.Position);
        Assert.Equal(4, game.spawnedPatterns.Count);
        Assert.All(game.spawnedPatterns, p => Assert.Same(current.Transform, p.Transform.Parent));
        // One more frame is run before the old pieces are expected to be gone.
        host.RunFrames(1);
        Assert.All(oldFloor, p => Assert.False(p.Exists()));

        // Every tile model the old floor borrowed is parked in the pool again, and none of its cells is held.
        int inUse = game.spawnedPatterns.SelectMany(p => p.CollectInSubtree<LevelTiles>()).Count(t => t.myPrefab != null);
        // Counts the tile models by conservation: those made must equal those parked under the
        // pool plus those lent to tiles of the current floor. A model destroyed along with the old
        // floor would leave the right side short.
        Assert.Equal(pool.CountOf("Ground") + pool.CountOf("Goal"), pool.Transform.ChildCount + inUse);
        Assert.All(oldCells, c => Assert.False(c.occupied));
        Assert.Empty(host.Errors());
    }

    [Theory]
    [InlineData(1, "Start Easy Easy End")]                               // budget 0: no enemies, easy plain pieces
    [InlineData(5, "Start (EnemyEasy_Boss|Medium) (EnemyEasy_Boss|Medium) End")] // a boss floor: easy boss enemies, medium plain pieces
    public void The_floor_after_floor_n_is_drawn_from_the_tiers_of_n(int completed, string pieces)
    {
        var (host, game) = FloorsFixture.Climb();
        // NextLevel draws from the tiers of the floor just completed, so setting the number first
        // reaches a later stage without climbing. The pieces argument is a regular expression over
        // the names in laying order, anchored at both ends so that an extra piece fails.
        game.floor = completed;
        game.NextLevel();
        host.RunSeconds(1f);
        Assert.Matches("^" + pieces + "$", string.Join(" ", game.spawnedPatterns.Select(p => p.Name)));
    }

    [Fact]
    public void A_window_that_changes_shape_refits_the_floor_to_its_margins()
    {
        var (host, game) = FloorsFixture.Climb();
        Assert.False(game.floorOverflowsCameraBounds);
        float wide = game.camPadXMin;
        host.ScreenSize = (600, 800);
        host.RunFrames(2);
        // Margin times screen ratio stays constant. Going from 1280 by 720 to 600 by 800
        // multiplies the side margin by about 2.37, for example from 0.075 to 0.177, and the
        // narrower view makes the same floor overflow.
        Assert.Equal(wide * (1280f / 720f) / (600f / 800f), game.camPadXMin, 3);
        Assert.True(game.floorOverflowsCameraBounds);
        Assert.True(InsideMargins(game, game.activeCharacter!.Transform.Position, 0.02f));
    }

    [Fact]
    public void A_floor_the_library_cannot_finish_is_reported_and_the_player_is_told_and_sent_home()
    {
        var (host, game) = FloorsFixture.Climb();
        // The first floor is already laid, so emptying the end pieces only affects floor 2. The
        // failure must leave a logged error, a message to the player and the main scene, not an
        // exception or a half-built floor.
        PatternLoader.instance!.endPatterns.Clear();
        game.NextLevel();
        host.RunFrames(2);
        Assert.Contains(host.Errors(), e => e.StartsWith("Floor 2 cannot be laid", StringComparison.Ordinal) && e.Contains("no End piece"));
        Assert.Contains("第2层无法生成：关卡片段缺失或损坏。", HostActivity.ShownTexts);
        Assert.Equal("Main", Scenes.Current);
    }
}
