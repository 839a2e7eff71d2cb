using System.Numerics;
using Quor.Platform;
using static Quor.Tests.EndlessRunTests;

namespace Quor.Tests;

/// <summary>What the endless camera shows: every lane, the character well inside, and nothing that can leave unseen.</summary>
public sealed class EndlessViewTests
{
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 1024, 768 }, { 900, 600 }, { 800, 1000 }, { 800, 1280 } };

    /// <summary>The screen box of a named interface rectangle, in pixels.</summary>
    private static UiBox Box(HeadlessHost host, string name) => host.Find(name)!.Get<UiRect>()!.ScreenBox;

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_lane_is_inside_the_view_and_clear_of_the_controls_and_the_character_starts_a_third_in(int width, int height)
    {
        var (host, game) = Run(screen: (width, height));
        host.RunFrames(30);
        var camera = Camera.Main!;
        var character = camera.WorldToViewport(game.activeCharacter!.Transform.Position);
        Assert.InRange(character.X, 0.62f, 0.7f);

        // The start hint stays whole on the screen, and off the character.
        var hint = Box(host, "HintPanel");
        Assert.True(hint.X >= 0f && hint.Right <= width, $"the hint spans {hint.X:F0} to {hint.Right:F0} of {width}");
        Assert.False(hint.Contains(new Vector2(character.X * width, character.Y * height)), "the hint covers the character");
        // Beside the items where the window is wide enough, over them where it is not: never on them.
        foreach (var word in new[] { "HintPanel", "StartButton" })
            foreach (var control in new[] { "ArrowPad", "InvincibleButton", "SpeedUpButton" })
            {
                UiBox a = Box(host, word), b = Box(host, control);
                Assert.False(a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top, $"{word} lies over {control}");
            }

        // Every lane and both outer edges of the board, all along the stretch in view: on screen with a
        // margin, and never under the arrows, the items, the start hint or the Start button.
        var controls = new[] { "ArrowPad", "InvincibleButton", "SpeedUpButton", "HintPanel", "StartButton" }.Select(n => (n, box: Box(host, n))).ToArray();
        float size = PatternSettings.tiledSize, half = size * PatternSettings.gridX / 2f;
        var lanes = Enumerable.Range(0, PatternSettings.gridX).Select(i => -half + size * (i + 0.5f)).Append(-half).Append(half).ToArray();
        // From the back edge of the start piece on: behind it there is no board.
        float back = game.onScreenPatterns.SelectMany(p => p.CollectInSubtree<GroundCollider>()).Max(c => c.Transform.Position.Z) + size / 2f;
        int seen = 0;
        for (float z = -120f; z <= back; z += 0.5f)
            foreach (float x in lanes)
            {
                var v = camera.WorldToViewport(new Vector3(x, 0f, z));
                if (v.X < 0f || v.X > 1f) continue;
                seen++;
                Assert.InRange(v.Y, 0.03f, 0.97f);
                var pixel = new Vector2(v.X * width, v.Y * height);
                foreach (var (name, box) in controls)
                    Assert.False(box.Contains(pixel), $"the lane at x {x}, z {z} lies under {name} at {pixel}");
            }
        Assert.True(seen > 40);
    }

    [Fact]
    public void A_hero_in_the_front_lane_shows_all_but_its_boots_above_the_wall_between_it_and_the_camera()
    {
        var (host, game) = Run();
        host.RunFrames(30);
        var camera = Camera.Main!;
        var cap = Templates.Get("Models/Wall")!.Transform.FindDescendant("Cap")!;
        float size = PatternSettings.tiledSize;
        // The front lane lies next to the board's edge column on the camera's side (+x), often a wall.
        float lane = size * (PatternSettings.gridX / 2 - 1), z = game.activeCharacter!.Transform.Position.Z;
        var belly = new Vector3(lane + 0.4f, 0.3f, z); // the hero's side nearest the wall, above its boots
        var wallTop = new Vector3(lane + size - cap.LocalScale.X / 2f, cap.LocalPosition.Y + cap.LocalScale.Y / 2f, z);
        Assert.True(camera.WorldToViewport(belly).Y > camera.WorldToViewport(wallTop).Y, "the wall hides the hero's body");
    }

    [Fact]
    public void Falling_behind_through_the_bottom_edge_ends_the_run()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        // Take the view across the board until the character's lane runs out of the bottom of the screen.
        game.cameraTarget!.Transform.Position -= new Vector3(12f, 0f, 0f);
        host.RunUntil(() => GameManager.instance!.gameOver, 120);
        var seen = Camera.Main!.WorldToViewport(game.activeCharacter!.Transform.Position);
        Assert.True(seen.Y < 0.05f, $"lost at {seen}");
        Assert.InRange(seen.X, 0f, 1f);
        host.RunSeconds(1f);
        Assert.Equal("落后了", game.causeText!.text);
    }

    [Fact]
    public void A_character_running_ahead_takes_the_camera_with_it()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        // Ten units a second, the pace of the speed-up's two-cell steps, for four seconds (carried, not
        // stepping, so that the way ahead does not matter).
        var character = game.activeCharacter!.Transform;
        character.SetParent(null, true);
        float lowest = 1f;
        for (int i = 0; i < 60 * 4; i++)
        {
            character.Position -= new Vector3(0f, 0f, 10f / 60f);
            host.RunFrames(1);
            lowest = MathF.Min(lowest, Camera.Main!.WorldToViewport(character.Position).X);
        }
        Assert.False(GameManager.instance!.gameOver);
        Assert.True(lowest > 0.2f, $"the character came within {lowest:F2} of the leading edge");
    }

    [Fact]
    public void The_trailing_edge_glows_as_the_character_nears_it()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        var glow = game.edgeWarning!;
        Assert.Equal(0f, glow.strips.Max(s => s.color.A));
        float strongest = 0f;
        while (!GameManager.instance!.gameOver)
        {
            host.RunFrames(1);
            strongest = MathF.Max(strongest, glow.strips.Sum(s => s.color.A));
        }
        Assert.True(strongest > 0.2f, $"the glow reached {strongest}");
        host.RunSeconds(1f);
        Assert.False(glow.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_arrows_fade_while_the_keyboard_plays_and_come_back_when_the_mouse_moves()
    {
        var (host, game) = Run();
        var pad = host.Find("ArrowPad")!.Get<ArrowPadFade>()!;
        var up = host.Find("UpButton")!.Get<Image>()!;
        float shown = up.color.A;
        host.Key(Key.Space, true);
        host.RunFrames(1);
        host.Key(Key.Space, false);
        host.RunSeconds(0.5f);
        Assert.True(game.gameStarted);
        Assert.Equal(0f, pad.Shown);
        Assert.Equal(0f, up.color.A);

        host.Pointer(InputKind.PointerMove, 600, 300);
        host.RunSeconds(0.5f);
        Assert.Equal(1f, pad.Shown);
        Assert.Equal(shown, up.color.A);
    }
}
