/*
 * Checks the hub, which logs game reports and passes them to bound listeners, and the object pool,
 * which hands out instances by template name and takes them back. Services builds a scene with one
 * of each, and the tests then call them directly. Destroying an object needs a frame to take
 * effect, so tests that destroy something run one before they look. Both services are reached
 * through a static instance, which is why a second one must give way to the first.
 */
using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

public class HubAndPoolTests
{
    /// <summary>Records what the hub fires, as a mode controller would.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Holds the calls in the order they arrive, so a test can check both their order and their
        /// arguments.
        /// </summary>
        public readonly List<string> Heard = new();
        public void PlayerLifeLost(int lives) => Heard.Add($"life {lives}");
        public void PickedUpCoin(Vector3 at) => Heard.Add($"coin {at.X}");
        public void ReachedGoal() => Heard.Add("goal");
    }

    private static (HeadlessHost host, QuorManager hub, QuorObjectPool pool) Services(Action<QuorManager>? bind = null)
    {
        QuorManager? hub = null;
        QuorObjectPool? pool = null;
        var host = Fixture.Scene(() =>
        {
            hub = SceneObject.Create("Hub").Add<QuorManager>();
            pool = SceneObject.Create("Pool").Add<QuorObjectPool>();
            // Listeners are bound while the scene is being set up, before a test makes its first
            // report.
            bind?.Invoke(hub);
        });
        return (host, hub!, pool!);
    }

    [Fact]
    public void The_hub_logs_each_report_and_fires_its_list()
    {
        Listener? listener = null;
        var (host, hub, _) = Services(h =>
        {
            listener = SceneObject.Create("Mode").Add<Listener>();
            h.lifeLostEvents.Bind(listener, nameof(Listener.PlayerLifeLost));
            h.coinPickupEvents.Bind(listener, nameof(Listener.PickedUpCoin));
            h.nextLevelEvents.Bind(listener, nameof(Listener.ReachedGoal));
        });
        hub.PlayerLifeLost(0);
        hub.PickupCoin(new Vector3(4, 0, 0));
        hub.EndLevel();
        hub.SmashPot(Vector3.Zero);
        hub.PlayerDead();
        // The smashed pot and the death have no listener bound here, so they appear in the log
        // below but not in this list.
        Assert.Equal(["life 0", "coin 4", "goal"], listener!.Heard);
        var lines = host.Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();
        // Only the last five lines are compared, so whatever was logged while the scene started
        // does not matter.
        Assert.Equal(["Player loses a life and now has 0 lives", "Coin picked up", "Go to next level", "Pot smashed", "Player Dead"],
            lines.Skip(lines.Count - 5));
    }

    [Fact]
    public void A_second_hub_or_pool_removes_itself()
    {
        var (host, hub, pool) = Services();
        var second = SceneObject.Create("Hub 2");
        second.Add<QuorManager>();
        var secondPool = SceneObject.Create("Pool 2");
        secondPool.Add<QuorObjectPool>();
        host.RunFrames(1);
        Assert.False(second.Exists());
        Assert.False(secondPool.Exists());
        // The earlier instance must stay registered: a newcomer that took the static over before
        // removing itself would leave it pointing at a destroyed object.
        Assert.Same(hub, QuorManager.instance);
        Assert.Same(pool, QuorObjectPool.instance);
    }

    [Fact]
    public void A_destroyed_hub_counts_as_none()
    {
        var (host, hub, _) = Services();
        SceneObject.Destroy(hub.SceneObject);
        host.RunFrames(1);
        // Assert.Null looks at the reference itself, so the property has to give a real null and
        // not the destroyed hub.
        Assert.Null(QuorManager.instance);
    }

    [Fact]
    public void The_pool_names_new_instances_after_their_template_and_hands_out_the_last_freed()
    {
        var (host, _, pool) = Services();
        var template = new SceneObject("Ground");
        var a = pool.SpawnObject(template);
        var b = pool.SpawnObject(template);
        Assert.Equal("Ground", a.Name);
        Assert.NotSame(a, b);
        pool.ReleaseObject(a);
        pool.ReleaseObject(b);
        // Both are free, and b was released last, so b comes back first. It leaves the pool's
        // parent, but the caller has to activate it.
        Assert.Same(b, pool.SpawnObject(template));
        Assert.Null(b.Transform.Parent);
        Assert.False(b.ActiveSelf); // a reused instance comes back as it was parked
        // The count takes in a, which is parked, as well as b, which is out. The template is not
        // counted.
        Assert.Equal(2, pool.CountOf("Ground"));
    }

    [Fact]
    public void An_instance_under_an_inactive_parent_is_free_and_same_named_templates_share_a_list()
    {
        var (host, _, pool) = Services();
        var a = pool.SpawnObject(new SceneObject("Coin"));
        var shelf = SceneObject.Create("Shelf");
        a.Transform.SetParent(shelf.Transform);
        shelf.SetActive(false);
        // The instance was never released: being inactive through its parent is enough to make it
        // free. The second template is a different object, so only the shared name can lead to a.
        Assert.Same(a, pool.SpawnObject(new SceneObject("Coin")));
        Assert.Equal(1, pool.CountOf("Coin"));
    }

    [Fact]
    public void An_instance_destroyed_behind_the_pools_back_is_never_handed_out()
    {
        var (host, _, pool) = Services();
        var template = new SceneObject("Bullet");
        var a = pool.SpawnObject(template);
        pool.ReleaseObject(a);
        // The pool still knew this instance as free when it was destroyed, so it has to notice
        // that the object is gone and make a new one.
        SceneObject.Destroy(a);
        host.RunFrames(1);
        var b = pool.SpawnObject(template);
        Assert.NotSame(a, b);
        Assert.True(b.Exists());
    }
}
