using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// What every shipped tile says of itself: what landing on it does to a character, what the board check
/// assumes of its cells, whether a continued player may be put on it and whether it threatens the cells
/// around it. The answers are the ones the character, the lint and the search for safe ground gave when
/// they told the tiles apart by their tags and types themselves.
/// </summary>
public sealed class TileAnswersTests
{
    private const string Lift = "shaft; harms 0,0 on an enemy lift";

    /// <summary>Template; landing ("" where the tile has no ground); plain ground; threatens neighbours; what the board check is told.</summary>
    public static TheoryData<string, string, bool, bool, string> Answers() => new()
    {
        { "Tiles/Ground", "stand", true, false, "" },
        { "Tiles/Goal", "stand", false, false, "" }, // the goal cell ends the level: no place to be put back
        { "Tiles/Wall", "", false, false, "" },
        { "Tiles/Gap", "", false, false, "" },
        { "Tiles/Coin", "", false, false, "gold coin" },
        { "Tiles/Pot", "", false, false, "gold pot" },
        { "Tiles/Spikes", "stand", false, true, "harms 0,0 on spikes" },
        { "Tiles/Fire", "stand", false, true, "harms 0,0 on a fire grate" },
        { "Tiles/CrumblingFloor", "stand", false, false, "harms 0,0 on crumbling floor" },
        { "Tiles/ChoppingBlock", "", false, true, "harms 1,0 in an axe's reach" },
        { "Tiles/ChoppingBlockTurning", "", false, true,
            "harms 1,0 in an axe's reach; harms 0,-1 in an axe's reach; harms -1,0 in an axe's reach; harms 0,1 in an axe's reach" },
        { "Tiles/Shooter", "", false, true, "harms 1,0 in a shooter's line of fire; harms 2,0 in a shooter's line of fire" },
        { "Tiles/ShooterTurning", "", false, true,
            "harms 1,0 in a shooter's line of fire; harms 2,0 in a shooter's line of fire; harms 0,-1 in a shooter's line of fire; " +
            "harms 0,-2 in a shooter's line of fire; harms -1,0 in a shooter's line of fire; harms -2,0 in a shooter's line of fire" },
        { "Tiles/EnemySpawn", "stand", false, true, Lift },
        { "Tiles/EnemySpawn_Chaser", "stand", false, true, Lift },
        { "Tiles/EnemySpawn_Ambusher", "stand", false, true, Lift },
        { "Tiles/EnemySpawn_Brute", "stand", false, true, Lift },
        { "Tiles/EnemySpawn_Slime", "stand", false, true, Lift },
        { "Tiles/MovingPlatform", "ride", false, false, "carries 0,0; harms 0,0 on a moving platform's rail" },
        { "Tiles/SlidingStraight", "push 0,1 in 0.35 s", false, false, "harms 0,0 on sliding ground; pushes 0,1" },
        { "Tiles/SlidingCorner", "push -1,0 in 0.35 s", false, false, "harms 0,0 on sliding ground; pushes -1,0" },
        { "Tiles/ChangeDirection", "turn back", false, false, "turns back; harms 0,0 on a bumper" },
        { "Tiles/Button", "stand, pressed", false, false, "" },
        { "Tiles/Door", "stand", false, false, "closed until switched" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_tile_answers_for_itself_as_the_character_the_lint_and_the_safe_ground_search_once_decided(
        string template, string landing, bool plain, bool threatens, string survey)
    {
        LevelTiles? tile = null;
        HazardBoard.Build(h => tile = h.Place<LevelTiles>(template, 0, 0), sounds: false);
        var cell = tile!.SceneObject.FindInSubtree<GroundCollider>();
        Assert.Equal(landing, cell == null ? "" : Describe(tile.Landed(cell), tile));
        Assert.Equal(plain, cell != null && tile.IsPlainGround(cell));
        Assert.Equal(threatens, tile.ThreatensNeighbours);

        // The lint asks the tile as it lies in its template, never set up.
        var told = new SurveyLog();
        Templates.Get(template)!.Get<LevelTiles>()!.Survey(told);
        Assert.Equal(survey, string.Join("; ", told.Said));
    }

    [Fact]
    public void Every_shipped_tile_is_in_the_table()
    {
        Fixture.Host();
        Assert.Equal(Templates.Under("Tiles").Count, Answers().Count);
    }

    [Fact]
    public void A_plate_tells_the_board_check_what_it_is_wired_to()
    {
        Fixture.Host();
        var root = PatternFile.Parse("Patterns/T.pattern", "T", """
            type: Easy
            legend:
            . = Tiles/Ground
            b = Tiles/Button(name=plate, switchConnectedTiles=gate)
            D = Tiles/Door(name=gate)
            grid:
            ...D...
            .b.....
            """, out var errors)!;
        Assert.Empty(errors);
        var told = new SurveyLog();
        root.FindInSubtree<ButtonTile>()!.Survey(told);
        Assert.Equal(["switches gate"], told.Said);
    }

    private static string Describe(Landing landing, LevelTiles tile)
    {
        var said = landing.Kind switch
        {
            LandingKind.Ride => "ride",
            LandingKind.TurnBack => "turn back",
            LandingKind.Push => $"push {landing.Horizontal},{landing.Vertical} in {landing.StepTime:0.##} s",
            _ => "stand",
        };
        bool pressed = tile is ButtonTile button && button.myPrefab!.FindInSubtree<MeshRenderer>()!.material == button.onMaterial;
        return pressed ? said + ", pressed" : said;
    }

    private sealed class SurveyLog : ITileSurvey
    {
        public List<string> Said { get; } = new();
        public void Harms(int dx, int dz, string what) => Said.Add($"harms {dx},{dz} {what}");
        public void Carries(int dx, int dz) => Said.Add($"carries {dx},{dz}");
        public void Pushes(int horizontal, int vertical) => Said.Add($"pushes {horizontal},{vertical}");
        public void TurnsBack() => Said.Add("turns back");
        public void Shaft() => Said.Add("shaft");
        public void ClosedUntilSwitched() => Said.Add("closed until switched");
        public void Switches(SceneObject wired) => Said.Add($"switches {wired.Name}");
        public void Gold(string what) => Said.Add($"gold {what}");
    }
}
