/*
 * Covers line casts against box volumes and the trigger contacts between them. Cast tests place
 * boxes with Box and read the name, distance or point of the nearest hit. Contact tests attach
 * small behaviours that note what they hear, move the objects, run physics steps with Steps and
 * compare the notes. The layer matrix is static, so the test that changes it also puts it back.
 */
using System.Numerics;

namespace Quor.Platform.Tests;

public class PhysicsTests : EngineTest
{
    /// <summary>
    /// Lies beyond the boxes placed at z 5, 10 and 15, so a cast from the origin crosses them in
    /// order of their z.
    /// </summary>
    private static readonly Vector3 Ahead = new(0, 0, 20);

    /// <summary>
    /// The position is local to the parent, and size is the full edge length: a box of size 1 at z
    /// 5 reaches from 4.5 to 5.5.
    /// </summary>
    private static BoxVolume Box(string name, Vector3 position, float size = 1f, int layer = 0, Transform? parent = null)
    {
        var obj = Create(name, parent);
        obj.Layer = layer;
        obj.Transform.LocalPosition = position;
        var box = obj.Add<BoxVolume>();
        box.Size = new Vector3(size);
        return box;
    }

    /// <summary>
    /// Turns a cast into the name of the object hit, or null for a miss, so one comparison covers
    /// both outcomes.
    /// </summary>
    private static string? Cast(Vector3 from, Vector3 to, LayerMask mask) =>
        Physics.LineCast(from, to, mask, out var hit) ? hit.SceneObject.Name : null;

    [Fact]
    public void A_line_cast_reports_the_nearest_of_several_volumes()
    {
        // Created out of order, so that taking the first or the last volume made would give Far or
        // Middle, not Near.
        Box("Far", new(0, 0, 15));
        Box("Near", new(0, 0, 5));
        Box("Middle", new(0, 0, 10));

        Assert.True(Physics.LineCast(Vector3.Zero, Ahead, LayerMask.Everything, out var hit));

        Assert.Equal("Near", hit.SceneObject.Name);
        // The near face of a unit box at z 5 is at 4.5. Distance is in world units; as a share of
        // the 20 unit line it would be 0.225.
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
    }

    [Theory]
    [InlineData(new[] { 0, 3 }, "Near")]
    [InlineData(new[] { 0 }, "Far")]
    [InlineData(new[] { 4 }, null)]
    public void A_line_cast_sees_only_the_layers_in_its_mask(int[] layers, string? expected)
    {
        // The nearer box is on layer 3, so a mask of layer 0 alone has to see through it to Far,
        // and a mask of layer 4 finds nothing.
        Box("Near", new(0, 0, 5), layer: 3);
        Box("Far", new(0, 0, 10), layer: 0);

        Assert.Equal(expected, Cast(Vector3.Zero, Ahead, LayerMask.Of(layers)));
    }

    public enum Hiding { HoldsTheStart, Disabled, ObjectInactive, ParentInactive, Destroyed }

    [Theory]
    [InlineData(Hiding.HoldsTheStart)]
    [InlineData(Hiding.Disabled)]
    [InlineData(Hiding.ObjectInactive)]
    [InlineData(Hiding.ParentInactive)]
    [InlineData(Hiding.Destroyed)]
    public void A_line_cast_passes_volumes_it_must_ignore(Hiding hiding)
    {
        var parent = Create("Parent");
        var blocker = Box("Blocker", new(0, 0, 5), parent: parent.Transform);
        Box("Behind", new(0, 0, 10));
        // Shows that the blocker is hit while nothing hides it, so a later "Behind" is due to the
        // hiding and not to a misplaced box.
        Assert.Equal("Blocker", Cast(Vector3.Zero, Ahead, LayerMask.Everything));

        var from = Vector3.Zero;
        switch (hiding)
        {
            // The blocker spans z 4.5 to 5.5, so a line starting at 5.2 begins inside it and has
            // to go on to the box behind.
            case Hiding.HoldsTheStart: from = new Vector3(0, 0, 5.2f); break;
            case Hiding.Disabled: blocker.Enabled = false; break;
            case Hiding.ObjectInactive: blocker.SceneObject.SetActive(false); break;
            case Hiding.ParentInactive: parent.SetActive(false); break;
            // A frame runs between the destruction and the cast, so the cast meets the scene after
            // the destruction has been carried out.
            case Hiding.Destroyed: SceneObject.Destroy(blocker.SceneObject); Frames(); break;
        }

        Assert.Equal("Behind", Cast(from, Ahead, LayerMask.Everything));
    }

    [Fact]
    public void A_volume_switched_back_on_is_cast_against_again()
    {
        var blocker = Box("Blocker", new(0, 0, 5));
        blocker.Enabled = false;
        blocker.SceneObject.SetActive(false);
        // Enabling the volume while its object is still inactive must not bring it back: it takes
        // both the volume and its object switched on.
        blocker.Enabled = true;
        Assert.Null(Cast(Vector3.Zero, Ahead, LayerMask.Everything));

        blocker.SceneObject.SetActive(true);
        Assert.Equal("Blocker", Cast(Vector3.Zero, Ahead, LayerMask.Everything));
    }

    /// <summary>
    /// Half the diagonal of a unit box is 0.7071, so turned by 45 degrees its outline is |x| + |z|
    /// = 0.7071. A line at x 0.6 enters at z -(0.7071 - 0.6) = -0.1071, and one at 0.75 misses. A
    /// parent scale of 2 makes the half width 1, so x 0.9 hits the face at z -1, while the unscaled
    /// half width of 0.5 misses it.
    /// </summary>
    [Theory]
    [InlineData(45f, 1f, 0f, -0.7071f)]    // a unit box turned 45 degrees shows its corner
    [InlineData(45f, 1f, 0.6f, -0.1071f)]  // near the corner the edge lies further in
    [InlineData(45f, 1f, 0.75f, null)]
    [InlineData(0f, 2f, 0.9f, -1f)]        // the parent's scale grows the box
    [InlineData(0f, 1f, 0.9f, null)]
    public void A_line_cast_follows_the_box_orientation_and_scale(float yaw, float parentScale, float x, float? entryZ)
    {
        var parent = Create("Parent");
        parent.Transform.LocalScale = new Vector3(parentScale);
        var box = Box("Box", Vector3.Zero, parent: parent.Transform);
        box.Transform.LocalEuler = new Vector3(0, yaw, 0);

        bool hit = Physics.LineCast(new(x, 0, -5), new(x, 0, 5), LayerMask.Everything, out var h);

        Assert.Equal(entryZ.HasValue, hit);
        if (entryZ is { } z) Assert.Equal(z, h.Point.Z, 3);
    }

    [Fact]
    public void A_volume_moved_by_its_parent_is_found_at_its_new_place_only()
    {
        var parent = Create("Parent");
        Box("Crate", Vector3.Zero, parent: parent.Transform);
        var down = new Vector3(0, -10, 0);
        // Cast once before the move, because a world position kept from this cast would be out of
        // date once the parent alone has moved.
        Assert.Equal("Crate", Cast(new(0, 5, 0), down, LayerMask.Everything));

        parent.Transform.Position = new Vector3(100, 0, -60);

        Assert.Null(Cast(new(0, 5, 0), down, LayerMask.Everything));
        Assert.Equal("Crate", Cast(new(100, 5, -60), new(100, -10, -60), LayerMask.Everything));
    }

    /// <summary>Notes each trigger contact it is told of as "name.contact:other".</summary>
    private sealed class Toucher : Behaviour
    {
        protected internal override void OnTriggerContact(BoxVolume other) => Probe.Journal.Add($"{Name}.contact:{other.Name}");
    }

    /// <summary>
    /// The solid side gets a Toucher too, since a contact is told to both objects and not only to
    /// the trigger.
    /// </summary>
    private static BoxVolume Touching(string name, Vector3 position, bool trigger, int layer = 0)
    {
        var box = Box(name, position, layer: layer);
        box.IsTrigger = trigger;
        box.SceneObject.Add<Toucher>();
        return box;
    }

    /// <summary>
    /// Each frame is given exactly the length of one physics step, so that count frames amount to
    /// count steps.
    /// </summary>
    private void Steps(int count = 1) => Frames(count, Time.PhysicsStep);

    // Which of the two objects hears first is not promised, only that both do.
    private static void AssertContacts(params string[] expected) => Assert.Equal(expected.Order(), Journal.Order());

    /// <summary>Puts its own object away on contact, as a bullet going back to the pool does.</summary>
    private sealed class Vanisher : Behaviour
    {
        protected internal override void OnTriggerContact(BoxVolume other)
        {
            Probe.Journal.Add($"{Name}.contact:{other.Name}");
            // Switches the object off while the contact is still being told, so the other object
            // has to be told although this one is already inactive.
            SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void Both_objects_hear_of_a_contact_even_when_the_first_puts_itself_away()
    {
        var bullet = Box("Bullet", new(5, 0, 0));
        bullet.IsTrigger = true;
        bullet.SceneObject.Add<Vanisher>();
        Touching("Target", Vector3.Zero, trigger: false);
        // Unit boxes overlap along x when their centres are less than 1 apart. This step sees the
        // two 5 apart, so the contact begins with the move to 0.5.
        Steps();
        bullet.Transform.Position = new Vector3(0.5f, 0, 0);
        Steps();
        AssertContacts("Bullet.contact:Target", "Target.contact:Bullet");
    }

    [Fact]
    public void A_trigger_contact_is_reported_once_to_both_objects_and_again_after_reentering()
    {
        Touching("Gate", Vector3.Zero, trigger: true);
        var walker = Touching("Walker", new(5, 0, 0), trigger: false);
        Steps(3);
        Assert.Empty(Journal);

        walker.Transform.Position = new Vector3(0.5f, 0, 0);
        // The boxes overlap through all three steps, yet each side writes one line: staying in
        // contact is not a new contact.
        Steps(3);
        AssertContacts("Walker.contact:Gate", "Gate.contact:Walker");

        walker.Transform.Position = new Vector3(0.8f, 0, 0); // still overlapping
        Steps(2);
        walker.Transform.Position = new Vector3(5, 0, 0);
        Steps(2);
        // Still the two lines of the first entry: neither moving to 0.8 inside the overlap nor
        // leaving adds one.
        Assert.Equal(2, Journal.Count);

        Journal.Clear();
        walker.Transform.Position = new Vector3(0.5f, 0, 0);
        Steps();
        AssertContacts("Walker.contact:Gate", "Gate.contact:Walker");
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)] // two solid volumes report nothing
    [InlineData(true, false, false)] // layers kept apart by the matrix
    public void A_contact_needs_a_trigger_and_layers_that_collide(bool trigger, bool layersCollide, bool reported)
    {
        const int gateLayer = 5, walkerLayer = 6;
        // The setting would outlast the test, so the finally block makes the pair collide again
        // even when an assertion throws.
        Physics.SetLayersCollide(gateLayer, walkerLayer, layersCollide);
        try
        {
            Touching("Gate", Vector3.Zero, trigger, gateLayer);
            Touching("Walker", new(0.5f, 0, 0), trigger: false, walkerLayer);
            Steps(2);

            Assert.Equal(reported ? 2 : 0, Journal.Count);
        }
        finally { Physics.SetLayersCollide(gateLayer, walkerLayer, true); }
    }

    [Fact]
    public void The_volumes_of_one_object_do_not_touch_each_other()
    {
        var coin = Touching("Coin", Vector3.Zero, trigger: true);
        // Lies wholly inside the first volume, which is a trigger, and on the same layer.
        // Belonging to one object is thus the only reason for silence.
        coin.SceneObject.Add<BoxVolume>().Size = new Vector3(0.5f);
        Steps(2);

        Assert.Empty(Journal);
    }

    [Fact]
    public void A_volume_carried_by_its_parent_into_a_trigger_makes_contact()
    {
        var parent = Create("Cart");
        var rider = Box("Rider", Vector3.Zero, parent: parent.Transform);
        rider.SceneObject.Add<Toucher>();
        Touching("Gate", new(100, 0, 0), trigger: true);
        Steps(2);
        Assert.Empty(Journal);

        // Moves only the cart. The rider's local position stays zero, so the contact must be found
        // from its world position.
        parent.Transform.Position = new Vector3(100, 0, 0);
        Steps();

        AssertContacts("Rider.contact:Gate", "Gate.contact:Rider");
    }

    /// <summary>Counts the contacts it is told of, making nothing.</summary>
    private sealed class Counter : Behaviour
    {
        public int contacts;
        protected internal override void OnTriggerContact(BoxVolume other) => contacts++;
    }

    public enum Leaving { WalksAway, SwitchedOff, DestroyedAndReplaced }

    // A walker among more triggers at once than a volume's share of the contact store, entering and
    // leaving again and again: every entry is heard by both sides, whatever ended the last one, and
    // once the store has met the crowd, walking in and out of it makes nothing.
    [Theory]
    [InlineData(1, Leaving.WalksAway)]
    [InlineData(9, Leaving.WalksAway)]
    [InlineData(9, Leaving.SwitchedOff)]
    [InlineData(9, Leaving.DestroyedAndReplaced)]
    public void A_crowd_of_triggers_is_heard_at_every_entry_and_walking_through_it_again_makes_nothing(int crowd, Leaving leaving)
    {
        // Solid gates overlapping each other, so that only the walker's trigger touches them.
        var gates = new Counter[crowd];
        // Nine gates reach z 0.4 at most, less than the 1 at which unit boxes stop overlapping, so
        // a walker at the origin touches the whole crowd.
        for (int i = 0; i < crowd; i++) gates[i] = Box("Gate" + i, new(0, 0, i * 0.05f)).SceneObject.Add<Counter>();
        var walker = Walker();
        Steps();

        long madeAfterFirst = 0;
        for (int entry = 1; entry <= 12; entry++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            walker.Transform.Position = Vector3.Zero;
            Steps();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            // The walker's count is reset after each entry and has to equal the crowd. The gates
            // are never reset, so each total has to equal the number of entries so far.
            Assert.Equal(crowd, walker.contacts);
            foreach (var gate in gates) Assert.Equal(entry, gate.contacts);

            before = GC.GetAllocatedBytesForCurrentThread();
            switch (leaving)
            {
                case Leaving.WalksAway:
                    walker.Transform.Position = new Vector3(5, 0, 0);
                    break;
                case Leaving.SwitchedOff:
                    walker.SceneObject.SetActive(false);
                    // Steps while switched off, so physics runs once without the walker before it
                    // returns outside the crowd. The contacts must end without a walk out, or the
                    // next entry would go unheard.
                    Steps();
                    walker.Transform.Position = new Vector3(5, 0, 0);
                    walker.SceneObject.SetActive(true);
                    break;
                case Leaving.DestroyedAndReplaced:
                    SceneObject.Destroy(walker.SceneObject);
                    Steps();
                    walker = Walker();
                    break;
            }
            Steps();
            walker.contacts = 0;
            made += GC.GetAllocatedBytesForCurrentThread() - before;
            // The first entry is left out, because that is when the store may grow to fit the
            // crowd.
            if (entry > 1) madeAfterFirst += made;
        }
        // Replacing the walker creates a new object each round, which allocates by itself, so that
        // case checks the contacts only.
        if (leaving != Leaving.DestroyedAndReplaced) Assert.Equal(0, madeAfterFirst);

        static Counter Walker()
        {
            var box = Box("Walker", new(5, 0, 0));
            box.IsTrigger = true;
            return box.SceneObject.Add<Counter>();
        }
    }
}
