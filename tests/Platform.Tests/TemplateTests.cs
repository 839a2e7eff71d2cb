/*
 * Checks how an object tree is copied from a template or a live object, and how event lists call
 * methods by name. Turret builds a source whose Rig refers to its own children and to one object
 * outside; the tests instantiate it and look where each reference ends up. An object made with new
 * stays outside the scene and serves as a template, while Create and Templates.Instantiate put
 * theirs into it.
 */
using System.Numerics;

namespace Quor.Platform.Tests;

public class TemplateTests : EngineTest
{
    public sealed class Part : Behaviour
    {
        public int fired;
        public string lastSaid = "";

        public void Fire() => fired++;
        public void Say(string what) => lastSaid = what;
    }

    /// <summary>A component holding every kind of reference a template can carry.</summary>
    public sealed class Rig : Behaviour
    {
        public Part? inner;
        public SceneObject? innerObject;
        public List<Part> parts = new();
        public Part? outer;
        public EventList onHit = new();
        public string label = "";
        public int[] numbers = [];
        /// <summary>
        /// Of the two private fields, this one carries [Authored] and its value reaches a copy;
        /// frames does not and starts from zero there.
        /// </summary>
        [Authored] private float reach;
        private int frames;

        public float Reach { get => reach; set => reach = value; }
        public int FramesSeen => frames;

        protected internal override void OnFrame() => frames++;
    }

    /// <summary>
    /// Set by Turret, so it may be read only after that has been called.
    /// </summary>
    private Part outside = null!;

    /// <summary>A turret: a rig on the root, a barrel and a (disabled) base below it.</summary>
    private SceneObject Turret()
    {
        // Not part of the turret's tree, so a copy must keep pointing at this same object.
        outside = Create<Part>("Outside");
        var root = new SceneObject("Turret") { Tag = "Enemy", Layer = 4 };
        var rig = root.Add<Rig>();
        root.Add<BoxVolume>().Size = new Vector3(2, 3, 4);
        var barrel = new SceneObject("Barrel");
        barrel.Transform.SetParent(root.Transform);
        barrel.Transform.LocalPosition = new Vector3(0, 1, 2);
        var barrelPart = barrel.Add<Part>();
        var foot = new SceneObject("Base");
        foot.Transform.SetParent(root.Transform);
        var footPart = foot.Add<Part>();
        footPart.Enabled = false;

        rig.inner = barrelPart;
        rig.innerObject = foot;
        rig.parts.AddRange([barrelPart, footPart]);
        rig.outer = outside;
        // The target is an inner reference as well: in a copy the binding has to lead to the
        // copy's barrel.
        rig.onHit.Bind(barrelPart, nameof(Part.Fire));
        rig.label = "heavy";
        rig.numbers = [1, 2, 3];
        rig.Reach = 7.5f;
        return root;
    }

    private static Part PartOf(SceneObject root, string child) => root.Transform.FindChild(child)!.SceneObject.Get<Part>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Instantiation_copies_the_tree_and_points_inner_references_at_the_copies(bool fromLiveObject)
    {
        var source = Turret();
        if (fromLiveObject)
        {
            // The source is now itself an instance that has lived three frames, so this case
            // copies from running state and no longer from a template.
            source = Templates.Instantiate(source);
            Frames(3);
        }

        var copy = Templates.Instantiate(source);

        var rig = copy.Get<Rig>()!;
        Assert.Equal(("Turret", "Enemy", 4), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(0, 1, 2), copy.Transform.FindChild("Barrel")!.LocalPosition);
        Assert.Equal(new Vector3(2, 3, 4), copy.Get<BoxVolume>()!.Size);
        Assert.Equal(("heavy", 7.5f), (rig.label, rig.Reach));
        Assert.Equal([1, 2, 3], rig.numbers);
        // The copy needs an array of its own, or changing one turret's numbers would change the
        // other's.
        Assert.NotSame(source.Get<Rig>()!.numbers, rig.numbers);
        Assert.False(PartOf(copy, "Base").Enabled);

        Assert.Same(PartOf(copy, "Barrel"), rig.inner);
        Assert.Same(copy.Transform.FindChild("Base")!.SceneObject, rig.innerObject);
        Assert.Equal([PartOf(copy, "Barrel"), PartOf(copy, "Base")], rig.parts);
        Assert.NotSame(source.Get<Rig>()!.parts, rig.parts);
        Assert.Same(outside, rig.outer);

        rig.onHit.Invoke();
        // If the copied binding still led to the source, its barrel would have counted the shot
        // and the copy's would be at 0.
        Assert.Equal(1, PartOf(copy, "Barrel").fired);
        Assert.Equal(0, PartOf(source, "Barrel").fired);
    }

    [Fact]
    public void A_copy_of_a_live_object_starts_its_own_life()
    {
        var live = Templates.Instantiate(Turret());
        Frames(3);
        Assert.Equal(3, live.Get<Rig>()!.FramesSeen);

        var copy = Templates.Instantiate(live);
        // The live rig has counted three frames, yet the copy begins at 0; after one more frame
        // they stand at 4 and 1.
        Assert.Equal(0, copy.Get<Rig>()!.FramesSeen);
        Frames();

        Assert.Equal(4, live.Get<Rig>()!.FramesSeen);
        Assert.Equal(1, copy.Get<Rig>()!.FramesSeen);
    }

    [Fact]
    public void A_template_stays_outside_the_scene_and_each_instance_is_created()
    {
        var template = new SceneObject("Lamp");
        template.Add<Probe>();
        Templates.Register("Tests/Lamp", template);
        try
        {
            var copy = Templates.Instantiate(Templates.Get("Tests/Lamp")!);

            // A single create and enable: adding the Probe to the template logged nothing, only
            // the instance did.
            Assert.Equal(["Lamp.create", "Lamp.enable"], Journal);
            Assert.False(template.InScene);
            Assert.True(copy.InScene);
            // Template and copy share the name "Lamp", but the search covers just the scene and so
            // finds the copy.
            Assert.Same(copy, SceneObject.Find("Lamp"));
        }
        finally { Templates.Remove("Tests/Lamp"); }
    }

    [Fact]
    public void A_listener_bound_with_a_fixed_argument_gets_it_and_firing_it_allocates_nothing()
    {
        var part = Create<Part>("Speaker");
        var list = new EventList();
        list.Bind(part, nameof(Part.Say), "left");
        list.Invoke(); // resolves the call once
        Assert.Equal("left", part.lastSaid);
        // Emptied so that the last check proves the measured calls passed the argument, not the
        // warm-up call.
        part.lastSaid = "";
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) list.Invoke();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("left", part.lastSaid);
    }
}
