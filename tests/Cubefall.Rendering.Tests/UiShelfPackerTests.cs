/*
 * Exercises the shelf packer through its returned coordinates alone, so these tests run as plain
 * facts without the window fixture. One test overfills a page with random slots, one offers
 * impossible sizes to an empty page, and one follows exact positions after a clear.
 */
using Cubefall.Engine.Raylib;

namespace Cubefall.Rendering.Tests;

/// <summary>The label page's slot placement: slots stay inside the page, never overlap, and a cleared page is empty again.</summary>
public sealed class UiShelfPackerTests
{
    [Fact]
    public void Slots_of_mixed_sizes_fill_the_page_without_overlapping_until_it_refuses_more()
    {
        var packer = new RaylibUiShelfPacker(256, 128);
        // A fixed seed keeps a failure repeatable. Slots average about 60 by 20, so 400 of them
        // ask for roughly fourteen times the page's area and refusals must come.
        var random = new Random(5);
        var placed = new List<(int X, int Y, int W, int H)>();
        int refused = 0;
        for (int i = 0; i < 400; i++)
        {
            int w = random.Next(1, 120), h = random.Next(1, 40);
            if (!packer.TryPlace(w, h, out int x, out int y))
            {
                // A refusal does not end the loop, since a smaller slot may still fit later.
                refused++;
                continue;
            }
            Assert.InRange(x, 0, 256 - w);
            Assert.InRange(y, 0, 128 - h);
            // Strict comparisons let slots share an edge: one starting at x 30 does not overlap
            // one covering 0 to 30.
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h,
                    $"({x}, {y}, {w}, {h}) overlaps ({p.X}, {p.Y}, {p.W}, {p.H})");
            placed.Add((x, y, w, h));
        }
        Assert.True(refused > 0, "the page never filled up");
        Assert.True(placed.Count > 10, "the page took almost nothing");
    }

    [Theory]
    [InlineData(257, 10)]
    [InlineData(10, 129)]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void A_slot_that_cannot_fit_an_empty_page_is_refused(int w, int h)
    {
        Assert.False(new RaylibUiShelfPacker(256, 128).TryPlace(w, h, out _, out _));
    }

    [Fact]
    public void A_full_page_takes_slots_again_from_the_corner_once_cleared()
    {
        var packer = new RaylibUiShelfPacker(64, 64);
        Assert.True(packer.TryPlace(64, 64, out _, out _));
        Assert.False(packer.TryPlace(1, 1, out _, out _));
        packer.Clear();
        Assert.True(packer.TryPlace(30, 20, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
        // A second slot of the same height class goes beside the first, one of another class below.
        Assert.True(packer.TryPlace(30, 18, out x, out y));
        Assert.Equal((30, 0), (x, y));
        Assert.True(packer.TryPlace(10, 30, out x, out y));
        // The shelf below starts at 24 although its tallest slot was 20, so shelf height follows
        // the class and not the slot; 24 + 30 = 54 still fits in 64.
        Assert.Equal((0, 24), (x, y));
    }
}
