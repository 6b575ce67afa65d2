/*
 * Checks that filtering packed 32-bit pixels agrees with filtering a Color, and how matrices
 * compare. Colours are packed, run through ApplyPixels and held against the result of Apply.
 */
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.UI;

namespace Cubefall.Engine.Tests.UI;

public class ColorMatrixTests
{
    // Pulls red into green and pushes blue below zero and above one, so clamping shows.
    private static readonly ColorMatrix Mix = new(1f, 0f, 0f, 0.7f, 1f, 0f, -1f, 0f, 2f);

    [Theory]
    [InlineData(0.9f, 0.1f, 0.05f, 1f)]
    [InlineData(0.2f, 0.6f, 0.8f, 0.5f)]
    [InlineData(1f, 1f, 0.1f, 0f)]
    [InlineData(0f, 0f, 0f, 0.25f)]
    public void Packed_sprite_pixels_are_filtered_as_colours_are_and_keep_their_alpha(float r, float g, float b, float a)
    {
        var c = new Color(r, g, b, a);
        uint[] source = { Texture2D.Pack(c) };
        var target = new uint[1];

        Mix.ApplyPixels(source, target);

        // Starts from the unpacked source, so both ways see the same 8-bit rounding. For the first
        // row blue comes to -0.9 + 0.1 = -0.8 and must clamp to 0.
        var expected = Texture2D.Pack(Mix.Apply(Texture2D.Unpack(source[0])));
        // Goes through the four bytes one by one; each may differ by 1 through rounding.
        for (int shift = 0; shift < 32; shift += 8)
            Assert.InRange((int)((target[0] >> shift) & 0xFF) - (int)((expected >> shift) & 0xFF), -1, 1);
        Assert.Equal(source[0] >> 24, target[0] >> 24);
    }

    [Fact]
    public void No_filter_copies_the_pixels_and_equal_matrices_compare_equal()
    {
        uint[] source = { 0x80FF2010u, 0xFF000000u };
        var target = new uint[2];
        default(ColorMatrix).ApplyPixels(source, target);
        Assert.Equal(source, target);

        Assert.True(ColorMatrix.Identity == new ColorMatrix(1, 0, 0, 0, 1, 0, 0, 0, 1));
        Assert.True(Mix != ColorMatrix.Identity);
        // A default matrix copies pixels unchanged, yet it is not equal to Identity.
        Assert.True(default(ColorMatrix) != ColorMatrix.Identity);
    }
}
