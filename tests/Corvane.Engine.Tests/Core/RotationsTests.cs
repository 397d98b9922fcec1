/*
 * Checks the conversions in Rotations by reading angles back and by turning unit vectors, so no
 * quaternion components are compared; a quaternion and its negative are the same rotation. Angles
 * are in degrees, forward is +Z and up is +Y.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Core;

public class RotationsTests
{
    /// <summary>
    /// Pitches stay within 90 degrees of level, since beyond that a second set of angles gives the
    /// same rotation: pitch 100 equals pitch 80 with yaw and roll turned by 180.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(330, 45, 10)]
    [InlineData(10, 200, 350)]
    [InlineData(89, 20, 0)]
    public void EulerAnglesReadBackAsTheyWereGiven(float x, float y, float z)
    {
        var angles = Rotations.ToEuler(Rotations.Euler(x, y, z));

        Assert.Equal(x, angles.X, 2);
        Assert.Equal(y, angles.Y, 2);
        Assert.Equal(z, angles.Z, 2);
    }

    [Fact]
    public void APositivePitchLooksDownAndNegativeAnglesReadBackWrapped()
    {
        var down = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(30, 0, 0));

        // The sine of 30 degrees is 0.5, so a forward vector tipped down ends at Y = -0.5.
        Assert.Equal(-0.5f, down.Y, 4);
        Assert.Equal(330, Rotations.ToEuler(Rotations.Euler(-30, 0, 0)).X, 2);
    }

    /// <summary>
    /// In the last row direction and up are parallel, so their cross product is zero and gives no
    /// sideways axis, yet forward must still land on the direction.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, -1, 1, 0, 0, 1)]
    [InlineData(0, 1, 0, 0, 1, 0)]
    public void LookRotationTurnsForwardOntoTheDirection(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var direction = Vector3.Normalize(new Vector3(fx, fy, fz));
        var up = new Vector3(ux, uy, uz);

        var rotation = Rotations.LookRotation(direction, up);

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.Equal(direction.X, forward.X, 4);
        Assert.Equal(direction.Y, forward.Y, 4);
        Assert.Equal(direction.Z, forward.Z, 4);
        // Up stays on the side of the up axis.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, rotation), up) >= -1e-4f);
    }
}
