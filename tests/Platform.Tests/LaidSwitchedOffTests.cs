namespace Quor.Platform.Tests;

/// <summary>
/// A board lays many of its parts switched off (flames, warning glows, effects put away) and switches
/// them on in the middle of play: the scene makes the room they need as they are laid, so that the
/// first switching on makes nothing.
/// </summary>
public class LaidSwitchedOffTests : EngineTest
{
    public enum Part { FrameBehaviour, PhysicsBehaviour, Light, Volume, Renderer, Effect }

    /// <summary>A behaviour that takes the physics step.</summary>
    private sealed class Stepper : Behaviour
    {
        protected internal override void OnPhysicsStep() { }
    }

    private static void Add(SceneObject obj, Part part)
    {
        switch (part)
        {
            case Part.FrameBehaviour: obj.Add<Script>(); break;
            case Part.PhysicsBehaviour: obj.Add<Stepper>(); break;
            case Part.Light: obj.Add<Light>().kind = LightKind.Point; break;
            case Part.Volume: obj.Add<BoxVolume>(); break;
            case Part.Renderer: obj.Add<MeshRenderer>(); break;
            case Part.Effect: obj.Add<ParticleEffect>(); break;
        }
    }

    [Theory]
    [InlineData(Part.FrameBehaviour)]
    [InlineData(Part.PhysicsBehaviour)]
    [InlineData(Part.Light)]
    [InlineData(Part.Volume)]
    [InlineData(Part.Renderer)]
    [InlineData(Part.Effect)]
    public void Parts_laid_switched_off_make_nothing_when_they_first_come_on(Part part)
    {
        // A first board meets what the process makes once, whatever the board (the code's first runs).
        SwitchOn(Lay(part));

        // Each round lays a board anew: what a board makes shows in every round, while the few bytes the
        // runtime's compiler now and then charges to the thread it interrupts show in one.
        long made = long.MaxValue;
        for (int round = 0; round < 3 && made > 0; round++)
        {
            var board = Lay(part);
            long before = GC.GetAllocatedBytesForCurrentThread();
            SwitchOn(board);
            made = Math.Min(made, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, made);
    }

    /// <summary>Lays a board as a template is laid: built outside the scene, its parts switched off, then put in at once.</summary>
    private SceneObject Lay(Part part)
    {
        var template = new SceneObject("Board");
        for (int i = 0; i < 40; i++)
        {
            // Spread over the board, one part a grid cell, as a board's flames are.
            var child = new SceneObject("Part" + i);
            child.Transform.SetParent(template.Transform, false);
            child.Transform.LocalPosition = new System.Numerics.Vector3(i * 8f + 2f, 2f, 2f);
            child.SetActive(false);
            Add(child, part);
        }
        var board = Templates.Instantiate(template);
        Frames(2);
        return board;
    }

    private void SwitchOn(SceneObject board)
    {
        for (int i = 0; i < board.Transform.ChildCount; i++) board.Transform.Child(i).SceneObject.SetActive(true);
        Frames(2);
    }
}
