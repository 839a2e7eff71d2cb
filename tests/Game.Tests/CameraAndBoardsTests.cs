/*
 * Checks two unrelated things: where SmoothFollowCamera2D comes to rest, and the five-place score
 * lists of shopGlod. Follow builds the camera scene for the first two tests. The list tests submit
 * numbers through the static addNum methods, then compare the lists in memory, the saved keys and
 * the panel's labels.
 */
using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

public class CameraAndBoardsTests
{
    private static (HeadlessHost host, SmoothFollowCamera2D cam, SceneObject target) Follow(Action<SmoothFollowCamera2D>? setup = null)
    {
        SmoothFollowCamera2D? cam = null;
        SceneObject? target = null;
        var host = Fixture.Scene(() =>
        {
            target = SceneObject.Create("Target");
            var camObj = SceneObject.Create("Camera");
            camObj.Transform.Position = new Vector3(0, 10, 0);
            cam = camObj.Add<SmoothFollowCamera2D>();
            cam.target = target;
            // The 99 would show at once if the offset's height were used: the camera has to stay
            // at 10.
            cam.targetOffset = new Vector3(1, 99, -2);
            setup?.Invoke(cam);
        });
        return (host, cam!, target!);
    }

    [Fact]
    public void The_camera_settles_over_the_target_plus_offset_and_keeps_its_height()
    {
        var (host, cam, target) = Follow();
        target.Transform.Position = new Vector3(6, 3, -20);
        host.RunFrames(6); // 0.1 s: still on its way
        // It started at z 0, so by now it must have moved by more than 1 without having arrived.
        Assert.InRange(cam.Transform.Position.Z, -21.9f, -1f);
        host.RunSeconds(1.5f);
        var p = cam.Transform.Position;
        Assert.Equal(7f, p.X, 3);
        Assert.Equal(10f, p.Y);
        Assert.Equal(-22f, p.Z, 3);
    }

    [Fact]
    public void The_horizontal_bounds_hold_the_followed_x_and_a_removed_target_leaves_the_camera()
    {
        var (host, cam, target) = Follow(c => { c.horizontalMaxEnabled = c.horizontalMinEnabled = true; c.horizontalMin = -2; c.horizontalMax = 3; });
        // The bound applies to the target's x before the offset is added: 50 is held to 3, and 3 +
        // 1 gives the 4 expected below.
        target.Transform.Position = new Vector3(50, 0, 0);
        host.RunSeconds(2f);
        Assert.Equal(4f, cam.Transform.Position.X, 3);
        SceneObject.Destroy(target);
        host.RunFrames(1);
        var before = cam.Transform.Position;
        host.RunSeconds(0.5f);
        Assert.Equal(before, cam.Transform.Position);
    }

    [Fact]
    public void Leaderboards_keep_the_five_best_sorted_and_store_every_rank()
    {
        var host = Fixture.Host();
        int flushes = host.Prefs.FlushCount;
        shopGlod.J_addNum(5);
        Assert.Equal(flushes + 1, host.Prefs.FlushCount); // one update, one write
        // A second store opened on the same file shows that the numbers reached the disk.
        Assert.Equal([5, 0, 0, 0, 0], Enumerable.Range(0, 5).Select(i => new PreferenceStore(host.Prefs.FilePath).GetInt("j_score" + i)));
        // The list grows to 9 3 3 1 0, the 7 makes it 9 7 3 3 1, and the last 3 pushes the 1 out.
        // Equal results each keep a place.
        foreach (var n in new[] { 3, 9, 3, 1, 7, 3 }) shopGlod.C_addNum(n);
        Assert.Equal([9, 7, 3, 3, 3], shopGlod.c_score);
        shopGlod.C_addNum(3);
        Assert.Equal([9, 7, 3, 3, 3], shopGlod.c_score);
        shopGlod.C_addNum(4);
        Assert.Equal([9, 7, 4, 3, 3], Enumerable.Range(0, 5).Select(i => host.Prefs.GetInt("c_score" + i)));
        // A number below the zeros finds no place, yet the update still writes the keys.
        shopGlod.S_addNum(-4);
        Assert.Equal([0, 0, 0, 0, 0], shopGlod.s_score);
        Assert.True(host.Prefs.HasKey("s_score4"));
    }

    [Fact]
    public void A_list_edited_out_of_order_is_sorted_by_the_next_submission_and_shown_with_its_unit()
    {
        Label? row1 = null, row5 = null;
        var host = Fixture.Scene(() =>
        {
            var panel = SceneObject.Create("Panel").Add<shopGlod>();
            panel.j_1 = row1 = SceneObject.Create("J1").Add<Label>();
            panel.j_5 = row5 = SceneObject.Create("J5").Add<Label>();
        });
        for (int i = 0; i < 5; i++) host.Prefs.SetInt("j_score" + i, new[] { 1, 8, 0, 4, 2 }[i]);
        // The submission starts from the saved numbers: 1 8 0 4 2 and the new 0 are sorted
        // together, and the surplus 0 falls off.
        shopGlod.J_addNum(0);
        Assert.Equal([8, 4, 2, 1, 0], shopGlod.j_score);
        var panel = host.Find("Panel")!.Get<shopGlod>()!;
        using (Language.Forced(Config.LOCALE_CN))
        {
            panel.paihangTrue();
            Assert.Equal("8  米", row1!.text);
            Assert.Equal(shopGlod.EmptyRank, row5!.text); // the stored 0 is no result
        }
        using (Language.Forced(Config.LOCALE_EN))
        {
            // The unit is put in when the panel is shown, so it has to be shown again under the
            // other language.
            panel.paihangTrue();
            Assert.Equal("8 m", row1!.text);
        }
    }
}
