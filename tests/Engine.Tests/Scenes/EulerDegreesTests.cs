/*
 * Checks that EulerDegrees turns a rotation into stored degrees and back without changing it, and
 * that saving a loaded rotation gives the same angles again. One test runs over many random
 * rotations, the other over chosen angles that must come back exactly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class EulerDegreesTests
{
    [Fact]
    public void Stored_rotations_keep_the_rotation_and_a_reload_writes_the_same_angles()
    {
        // The fixed seed gives the same rotations on every run with the same runtime, so a failure
        // can be repeated.
        var random = new Random(1234);
        var drifted = 0;
        for (var i = 0; i < 5000; i++)
        {
            // Even passes use whole degrees and must match exactly; odd ones use fractions, and
            // their mismatches are only counted.
            var whole = i % 2 == 0;
            var degrees = whole
                ? new Vector3(random.Next(360), random.Next(360), random.Next(360))
                : new Vector3(random.NextSingle() * 360, random.NextSingle() * 360, random.NextSingle() * 360);
            var q = Quaternion.Normalize(MathUtil.FromEuler(degrees));

            var stored = EulerDegrees.From(q);
            var loaded = EulerDegrees.To(stored);

            SceneRoundTripTests.AssertSameRotation(q, loaded);
            // The stored angles must mean the same to MathUtil.FromEuler as to EulerDegrees.To.
            SceneRoundTripTests.AssertSameRotation(q, MathUtil.FromEuler(stored));
            var again = EulerDegrees.From(Quaternion.Normalize(loaded));
            if (whole) Assert.Equal(stored, again);
            else if (again != stored) drifted++;
        }
        // Arbitrary float angles may land on a rounding edge now and then; whole degrees never do.
        Assert.True(drifted <= 2, $"{drifted} of 2500 rotations changed on a second save");
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45.5f, 0, 359.25f)]
    [InlineData(90, 30, 0)]
    public void Authored_angles_are_written_as_authored(float x, float y, float z)
    {
        var angles = new Vector3(x, y, z);
        Assert.Equal(angles, EulerDegrees.From(MathUtil.FromEuler(angles)));
    }
}
