/*
 * Runs the shipped templates and patterns in a headless host and checks the object tree, the
 * events and the timed state they leave behind. The scenario tests go through Scene, which
 * registers a build action and loads it; PlacedProps and Character build on that and hand back the
 * pieces a test then drives with RunFrames or RunSeconds. The last two tests only create a host
 * and then sweep the templates or patterns. In the scenario tests an assertion holds for the
 * moment reached by the runs before it, so changing the length of one run shifts the ones that
 * follow.
 */
using System.Numerics;
using Quor.Content;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The shipped look of the first playable: coins, pots, effects, the floating text, the character figure and the patterns.</summary>
public class ContentTemplatesTests
{
    /// <summary>
    /// The new GUID in the path gives each host a preferences file of its own, so nothing saved in
    /// one test can be read by another.
    /// </summary>
    private static HeadlessHost Host() =>
        new(Path.Combine(Path.GetTempPath(), "quor-tests", Guid.NewGuid().ToString("N"), "prefs.json"), 7);

    /// <summary>
    /// The build action runs as part of LoadScene, so locals that it captures and fills are set by
    /// the time this returns. Callers rely on that when they use them with the null-forgiving
    /// operator.
    /// </summary>
    private static HeadlessHost Scene(Action build)
    {
        var host = Host();
        Scenes.Register("Content fixture", build);
        host.LoadScene("Content fixture");
        return host;
    }

    /// <summary>A scene with the hub and the pool, and one small pattern with a coin and a pot laid on it.</summary>
    private static (HeadlessHost host, SceneObject pattern) PlacedProps()
    {
        var host = Scene(() =>
        {
            SceneObject.Create("QuorManager").Add<QuorManager>();
            SceneObject.Create("QuorObjectPool").Add<QuorObjectPool>();
        });
        // The coin lies in column 2 and the pot in column 4 of the middle row, with plain ground
        // around both, so each can be approached without touching the other.
        var template = PatternFile.Parse("Patterns/Props.pattern", "Props", """
            type: Easy
            legend:
            . = Tiles/Ground
            c = Tiles/Ground + Tiles/Coin
            p = Tiles/Ground + Tiles/Pot
            grid:
            .......
            ..c.p..
            .......
            """, out var errors);
        // A parse error would otherwise show up later as a null template or a missing prop, so the
        // errors are checked before the template is used.
        Assert.Empty(errors);
        float z = 0f;
        var pattern = PatternPlacement.Place(template!, SceneObject.Create("Board").Transform, ref z);
        // The tiles are initialised only after Place has built the pattern, and one frame runs
        // before the tests look for the coin and the pot.
        PatternPlacement.InitializeTiles(pattern, new List<LevelTiles>());
        host.RunFrames(1);
        return (host, pattern);
    }

    [Fact]
    public void A_placed_coin_pays_once_when_the_player_walks_onto_it_and_its_model_goes_back_to_the_pool()
    {
        var (host, pattern) = PlacedProps();
        var paid = new List<Vector3>();
        QuorManager.instance!.coinPickupEvents.AddListener(paid.Add);
        var coin = pattern.FindInSubtree<Coin>()!;
        // The tree is pattern, then cell with LevelTiles, then model, then the object with the
        // Coin. The cell's myPrefab refers to the model, and the end of the test checks that this
        // link is cleared.
        var model = coin.Transform.Parent!.SceneObject;
        var cell = model.Transform.Parent!.SceneObject.Get<LevelTiles>()!;
        Assert.Same(model, cell.myPrefab);
        Assert.Same(pattern.Transform, cell.Transform.Parent);
        Assert.Equal(Layers.Pickup, coin.SceneObject.Layer);

        var player = SceneObject.Create("Player");
        player.Tag = "Player";
        player.Layer = Layers.Character;
        player.Add<BoxVolume>().Size = Vector3.One;
        // The player is put straight onto the coin with a one-unit box raised by half a unit. Its
        // tag, layer and volume are all set before the first frame runs.
        player.Transform.Position = coin.Transform.Position + new Vector3(0, 0.5f, 0);
        host.RunFrames(3);

        // Comparing with a list of exactly one position also proves the single payment: the player
        // stays on the coin for three frames, and a second event would make the list longer.
        Assert.Equal([coin.Transform.Position], paid);
        Assert.Null(cell.myPrefab);
        Assert.False(model.ActiveInHierarchy);
    }

    [Fact]
    public void A_placed_pot_is_smashable_two_levels_below_it_and_breaks_into_a_burst_that_is_put_away_for_the_next_pot()
    {
        var (host, pattern) = PlacedProps();
        var reported = new List<Vector3>();
        QuorManager.instance!.potSmashEvents.AddListener(reported.Add);
        var pot = pattern.FindInSubtree<Pot>()!;
        // The position is read before the smash, because the expected event position and the cast
        // are both worked out from it.
        var at = pot.Transform.Position;

        // The way a character finds it: a cast along its path at body height, on the barrier layer.
        Assert.True(Physics.LineCast(at + new Vector3(-2, 0.5f, 0), at + new Vector3(0, 0.5f, 0), Layers.BarrierMask, out var hit));
        Assert.Equal("Smashable", hit.Volume.SceneObject.Tag);
        // The volume that is hit does not carry the ISmashable itself: it sits on the parent of
        // the volume's parent. Adding or removing a level in the pot's model breaks this lookup.
        var smashable = hit.Volume.Transform.Parent!.Parent!.SceneObject.Get<ISmashable>()!;
        Assert.Same(pot, smashable);

        smashable.Smash(0.175f);
        // The run of 0.25 s outlasts the 0.175 handed to Smash, so the report, the cleared
        // myPrefab and the burst can all be checked after it.
        host.RunSeconds(0.25f);
        Assert.Equal([at + new Vector3(0, 4, 0)], reported);
        Assert.Null(pot.myPrefab);
        var burst = host.Find("PotBurst")!;
        var particles = burst.FindInSubtree<ParticleEffect>()!;
        // The burst is put away after exactly one particle lifetime. A shorter delay would cut the
        // pieces off in flight, and a longer one would keep an empty burst active.
        Assert.Equal(particles.startLifetime, burst.Get<TimedDestroy>()!.delay);
        Assert.True(particles.AliveCount > 0);
        Assert.InRange(particles.Transform.Position.Y, 0f, 1.4f); // the pieces fly from the pot, not from where the game put the burst

        // The burst began somewhere within the 0.25 s already run, so one more full lifetime is
        // certain to pass its delay.
        host.RunSeconds(particles.startLifetime);
        Assert.False(burst.ActiveSelf);

        // The next pot's burst is the same one, played again where that pot stood.
        TimedDestroy.Play(Templates.Get("Effects/PotBurst")!, new Vector3(10, 4, 0));
        // These checks read the burst found earlier, not a new lookup. It can only become active
        // at X = 10 if Play took that same object out again.
        Assert.True(burst.ActiveSelf);
        Assert.Equal(10f, burst.Transform.Position.X);
        Assert.True(particles.AliveCount > 0);
        // This time the clock starts together with the burst, so the extra 0.05 s carries the run
        // past the delay instead of ending right on it.
        host.RunSeconds(particles.startLifetime + 0.05f);
        Assert.False(burst.ActiveSelf);
    }

    [Fact]
    public void The_floating_text_rises_from_where_it_was_put_fades_and_is_put_away_for_the_next_gain_when_its_clip_ends()
    {
        SceneObject? canvas = null;
        var host = Scene(() =>
        {
            canvas = SceneObject.Create("UI");
            canvas.Add<Canvas>();
        });
        var template = Templates.Get("UI/FloatingText")!;
        FloatingText.Show(template, canvas!.Get<Canvas>()!, Vector3.Zero, 3);
        var text = canvas.Transform.Child(0).SceneObject;
        var rect = text.Get<UiRect>()!;
        // The place is overwritten after Show, so the heights below are measured from 200: a range
        // of 240 to 285 means a rise of 40 to 85 after half a second.
        rect.anchoredPosition = new Vector2(300, 200);
        var label = text.Transform.FindChild("Text")!.SceneObject.Get<Label>()!;
        Assert.Equal("+3", label.text);

        host.RunSeconds(0.5f);
        Assert.InRange(rect.anchoredPosition.Y, 240f, 285f);
        // The label is still solid at 0.5 s and nearly gone at 0.95 s, so the fade belongs to the
        // second half of the clip.
        Assert.Equal(1f, label.color.A);
        host.RunSeconds(0.45f);
        Assert.InRange(rect.anchoredPosition.Y, 288f, 290.01f);
        Assert.Equal(300f, rect.anchoredPosition.X);
        Assert.InRange(label.color.A, 0f, 0.3f);
        // This brings the total to 1.05 s. The text was still fading at 0.95 s, so the clip has to
        // end between those two moments.
        host.RunSeconds(0.1f);
        Assert.False(text.ActiveSelf);

        // The next gain on that canvas takes the same label out again, from its new place, solid.
        FloatingText.Show(template, canvas.Get<Canvas>()!, Vector3.Zero, 7);
        Assert.Equal(1, canvas.Transform.ChildCount);
        Assert.True(text.ActiveSelf);
        Assert.Equal("+7", label.text);
        // Show has chosen a new place, so the rise is measured from there. A curve that still held
        // on to the old 200 would fall outside the 40 to 85 expected here.
        float start = rect.anchoredPosition.Y;
        host.RunSeconds(0.5f);
        Assert.InRange(rect.anchoredPosition.Y - start, 40f, 85f);
        Assert.Equal(1f, label.color.A);
    }

    /// <summary>
    /// Both the animator and the body are created inside the build action, and one frame is run
    /// before they are returned, so a test starts with an animator that has already been stepped.
    /// </summary>
    private static (HeadlessHost host, Animator animator, SceneObject body) Character(Material colour)
    {
        Animator? animator = null;
        SceneObject? body = null;
        var host = Scene(() =>
        {
            var root = SceneObject.Create("Player");
            body = CharacterModel.Build(root, colour);
            animator = root.Add<Animator>();
            animator.machine = CharacterModel.Machine;
        });
        host.RunFrames(1);
        return (host, animator!, body!);
    }

    [Fact]
    public void The_character_walks_on_a_loop_and_lands_back_in_idle_after_its_jump()
    {
        var (host, animator, _) = Character(CharacterModel.RosterColours[0]);
        Assert.True(animator.IsInState("Idle"));
        animator.SetTrigger("Walk");
        // A second of walking without a fall back to Idle is what shows that the clip loops, in
        // contrast to the jump below.
        host.RunSeconds(1f);
        Assert.True(animator.IsInState("Walk"));

        animator.SetTrigger("Jump");
        // The length is read before another frame runs, so SetTrigger must switch the state at
        // once. The two runs then bracket the 0.35 s clip: at 0.3 s it is still Jump, at 0.37 s it
        // is Idle again.
        Assert.Equal(0.35f, animator.CurrentClipLength());
        host.RunSeconds(0.3f);
        Assert.True(animator.IsInState("Jump"));
        host.RunSeconds(0.07f);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void The_figure_wears_one_colour_under_its_body_and_breathes_with_its_boots_on_the_cell()
    {
        var colour = CharacterModel.RosterColours[4];
        var (host, _, body) = Character(colour);
        var root = body.Transform.Parent!;
        Assert.Equal("Body", body.Name);
        // Only the subtree of the body is searched. The shadow hangs beside the body under the
        // root, and is checked separately for a half-transparent material of its own.
        var worn = body.CollectInSubtree<MeshRenderer>().Where(r => r.material == colour).ToList();
        Assert.True(worn.Count >= 4, $"only {worn.Count} pieces wear the colour");
        var shadow = root.FindChild("Shadow")!;
        Assert.NotSame(colour, shadow.SceneObject.Get<MeshRenderer>()!.material);
        Assert.InRange(shadow.SceneObject.Get<MeshRenderer>()!.material!.Color.A, 0.3f, 0.6f);

        var head = root.FindDescendant("Head")!;
        var boots = body.CollectInSubtree<MeshRenderer>().Where(r => r.Name == "Boot").Select(r => r.Transform).ToList();
        Assert.Equal(2, boots.Count);
        var heights = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            host.RunFrames(1);
            heights.Add(head.Position.Y);
            // A point half a unit below each boot's own centre is taken into the root's space and
            // must stay at -0.5 to three decimals in each of the 100 frames, so the breathing may
            // move the head but not the soles.
            foreach (var boot in boots)
                Assert.Equal(-0.5f, root.PointToLocal(boot.PointToWorld(new Vector3(0, -0.5f, 0))).Y, 3);
        }
        Assert.True(heights.Max() - heights.Min() > 0.01f, "the idle figure does not breathe");
    }

    /// <summary>
    /// The array is static so that picking a state inside the measured loop creates nothing.
    /// </summary>
    private static readonly string[] States = ["Walk", "Jump", "Idle"];

    [Fact]
    public void Character_poses_and_spinning_coins_allocate_nothing_frame_by_frame()
    {
        var (host, animator, _) = Character(CharacterModel.RosterColours[2]);
        var coin = Templates.Instantiate(Templates.Get("Models/Coin")!);
        // Each state is played once before measuring, so that allocations made only on first use
        // are not counted against the frames.
        foreach (var state in States)
        {
            animator.SetTrigger(state);
            host.RunFrames(30);
        }
        var spinner = coin.Transform.FindDescendant("Spinner")!;
        // The rotation is kept to prove at the end that the coin really turned; a spinner standing
        // still would pass the allocation check without testing anything.
        var turnedFrom = spinner.LocalRotation;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // A new state starts every 50 frames: i = 0 gives Walk, 50 gives Jump, 100 gives Idle
            // and 150 gives Walk again.
            if (i % 50 == 0) animator.SetTrigger(States[i / 50 % States.Length]);
            host.RunFrames(1);
        }
        // The difference is taken before the assertions, which may allocate themselves. The
        // counter covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEqual(turnedFrom, spinner.LocalRotation);
    }

    [Fact]
    public void Every_harmful_volume_says_what_it_is_so_that_a_death_can_tell_its_cause()
    {
        Host();
        var expected = new Dictionary<string, HarmKind>
        {
            ["Models/Spikes"] = HarmKind.Spikes, ["Models/Fire"] = HarmKind.Fire, ["Models/ChoppingBlock"] = HarmKind.Axe,
            ["Bullets/Bullet"] = HarmKind.Bullet, ["Enemies/Chaser"] = HarmKind.Enemy, ["Enemies/Brute"] = HarmKind.Enemy,
        };
        int seen = 0;
        // Inactive objects are included, and a volume tagged as a weapon but lacking a Weapon
        // counts as None, so it fails just like one whose kind was left unset.
        foreach (var template in Templates.Under(""))
            foreach (var volume in template.CollectInSubtree<BoxVolume>(true).Where(v => v.SceneObject.CompareTag("DungeonWeapon")))
            {
                var kind = volume.SceneObject.Get<Weapon>()?.kind ?? HarmKind.None;
                Assert.NotEqual(HarmKind.None, kind);
                seen++;
            }
        // Guards against an empty sweep: if the tag were renamed, the loop above would find
        // nothing to check and pass.
        Assert.True(seen >= expected.Count);
        foreach (var (path, kind) in expected)
        {
            var weapons = Templates.Get(path)!.CollectInSubtree<Weapon>(true);
            // Assert.All passes on an empty collection, so the presence of at least one weapon is
            // checked first.
            Assert.NotEmpty(weapons);
            Assert.All(weapons, w => Assert.Equal(kind, w.kind));
        }
    }

    [Fact]
    public void Every_shipped_piece_joins_every_piece_that_may_follow_it_and_its_coins_and_pots_can_be_reached()
    {
        Host();
        var patterns = Resources.LoadAllTemplates("Patterns");
        var props = new[] { Templates.Get("Models/Coin"), Templates.Get("Models/Pot") };
        // Problems are gathered instead of stopping at the first, so that one run lists each bad
        // pair and each prop out of reach.
        var problems = new List<string>();
        // Connectors, Start and End pieces are drawn without regard to masks, so every far edge that is
        // followed must fit every near edge that follows. Nothing follows an End or an Introductory
        // piece, and nothing comes before a Start or an Introductory one.
        foreach (var a in patterns.Where(p => p.Get<Pattern>()!.type is not (Pattern.Type.End or Pattern.Type.Introductory)))
            foreach (var b in patterns.Where(p => p.Get<Pattern>()!.type is not (Pattern.Type.Start or Pattern.Type.Introductory)))
                if (!Pattern.Joins(a.Get<Pattern>()!.topEntrances, b.Get<Pattern>()!.bottomEntrances))
                    problems.Add($"{a.Name} cannot be followed by {b.Name}");

        float size = PatternSettings.tiledSize;
        int width = PatternSettings.gridX;
        foreach (var pattern in patterns)
        {
            var reached = PatternLint.Reachable(pattern);
            int rows = pattern.Get<Pattern>()!.gridZ;
            foreach (var child in pattern.Transform.Children)
            {
                if (!props.Contains(child.SceneObject.Get<LevelTiles>()?.levelTilePrefab)) continue;
                // Turns a position centred on the pattern back into a column. With a width of 7, x
                // = 0 gives column 3 and x = -3 tiles gives column 0.
                int col = (int)MathF.Round(child.LocalPosition.X / size + (width - 1) / 2f);
                // The integer division matters for an even number of rows. With 3 rows, z runs
                // from -1 to 1 tile and gives rows 0 to 2; with 4 rows, it runs from -2 to 1 and
                // gives rows 0 to 3.
                int row = (int)MathF.Round(child.LocalPosition.Z / size) - (rows - 1) / 2 + rows - 1;
                if (!reached[col, row]) problems.Add($"{pattern.Name}: the {child.SceneObject.Name} in column {col}, row {row} cannot be reached");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
