using System.Numerics;

namespace Quor.Platform.Tests;

public class RotationTests
{
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(270, 90, 0)]   // lying on its back, turned a quarter: the heading must survive
    [InlineData(90, 180, 0)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // The same rotation turns every axis the same way, whatever angles describe it.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Assert.True(Vector3.Distance(Vector3.Transform(axis, q), Vector3.Transform(axis, back)) < 1e-3f, $"{axis} differs");
    }

    [Fact]
    public void A_quarter_turn_about_y_takes_forward_to_the_right()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0, 90, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-5f);
        Assert.Equal(new Vector3(270, 90, 0), Rotations.ToEuler(Rotations.FromEuler(-90, 90, 0)));
    }
}
