/*
 * Round-trips quaternions through the three-float packing in MathUtil and checks that what comes
 * back has unit length, a w that is not negative, and turns the axes as the input did.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Tests.Mathematics;

public sealed class CompactRotationTests
{
    public static TheoryData<Quaternion> Rotations => new()
    {
        Quaternion.Identity,
        MathUtil.Euler(0f, 300f, 0f),
        MathUtil.Euler(30f, 45f, 60f),
        MathUtil.Euler(200f, 10f, 350f),
        // w near zero: a half turn and a hair.
        MathUtil.Euler(0f, 179.9f, 0f),
        MathUtil.Euler(0f, 180.1f, 0f),
        // Not normalised, and the same rotation with both signs.
        new Quaternion(0.3f, -1.2f, 0.5f, -2f),
        new Quaternion(-0.3f, 1.2f, -0.5f, 2f),
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Three_floats_give_back_the_same_turn(Quaternion q)
    {
        var packed = MathUtil.CompactRotation(q);
        var back = MathUtil.ExpandRotation(packed);
        Assert.True(back.W >= 0f, $"w {back.W} of {packed}");
        Assert.True(MathF.Abs(back.Length() - 1f) < 1e-5f, $"{back} is not a unit quaternion");
        // Turned axes are compared instead of components because q and -q are the same turn: the
        // input with w = -2 comes back with w at or above zero, so its components may not match.
        // The input is normalised since only the unpacked side has unit length.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var want = Vector3.Transform(axis, Quaternion.Normalize(q));
            var got = Vector3.Transform(axis, back);
            Assert.True(Vector3.Distance(want, got) < 1e-3f, $"{q} packed as {packed} turns {axis} to {got}, want {want}");
        }
    }

    /// <summary>
    /// The default quaternion has length zero, so it cannot be normalised by dividing; identity is
    /// the agreed result.
    /// </summary>
    [Fact]
    public void A_zero_quaternion_packs_as_no_turn() =>
        Assert.Equal(Quaternion.Identity, MathUtil.ExpandRotation(MathUtil.CompactRotation(default)));
}
