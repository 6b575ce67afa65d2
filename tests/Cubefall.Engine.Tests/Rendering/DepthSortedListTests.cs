/*
 * Checks a list that keeps items with their distances and sorts them farthest or nearest first,
 * with ties left in the order added. Most tests add items whose value encodes that order, sort,
 * and read the list back by index, so a single string or array shows both the depth order and the
 * handling of ties. The last test treats the list as a per-frame buffer: fill, sort, clear, and
 * reuse without allocating.
 */
using Cubefall.Engine.Rendering;

namespace Cubefall.Engine.Tests.Rendering;

public sealed class DepthSortedListTests
{
    // Items are their own index letters; distances are given in the order the items are added.
    [Theory]
    [InlineData("5 1 9 3", true, "cadb")]
    [InlineData("5 1 9 3", false, "bdac")]
    [InlineData("2 5 2 5 2", true, "bdace")]
    [InlineData("2 5 2 5 2", false, "acebd")]
    [InlineData("4 4 4", true, "abc")]
    [InlineData("4 4 4", false, "abc")]
    [InlineData("NaN 3 NaN 7", true, "dbac")]
    [InlineData("NaN 3 NaN 7", false, "bdac")]
    [InlineData("-1 0 -Infinity Infinity", true, "dbac")]
    [InlineData("-1 0 -Infinity Infinity", false, "cabd")]
    [InlineData("", true, "")]
    [InlineData("8", false, "a")]
    public void Items_come_out_in_depth_order_with_ties_in_the_order_added(string distances, bool farthestFirst, string expected)
    {
        // A capacity of 2 makes the longer rows grow the list while adding.
        var list = new DepthSortedList<char>(2);
        var values = distances.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < values.Length; i++)
            list.Add((char)('a' + i), float.Parse(values[i], System.Globalization.CultureInfo.InvariantCulture));
        if (farthestFirst) list.SortFarthestFirst();
        else list.SortNearestFirst();
        Assert.Equal(expected, Order(list));
        // Sorting again changes nothing, and the distances travel with their items.
        if (farthestFirst) list.SortFarthestFirst();
        else list.SortNearestFirst();
        Assert.Equal(expected, Order(list));
        // The letter gives back the index at which the item was added, and so the text its
        // distance was parsed from.
        for (int i = 0; i < list.Count; i++)
            Assert.Equal(values[list[i] - 'a'], list.DistanceAt(i).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Long_runs_of_ties_keep_the_order_added(bool farthestFirst)
    {
        // Past the length where the sort underneath stops using its (stable) insertion sort.
        var list = new DepthSortedList<int>();
        // 37 leaves 1 when divided by 3, so the distances cycle 0, 1, 2 and each value is shared
        // by 66 or 67 items.
        for (int i = 0; i < 200; i++) list.Add(i, (i * 37) % 3);
        if (farthestFirst) list.SortFarthestFirst();
        else list.SortNearestFirst();
        // LINQ's OrderBy is stable, so negating the key turns the depth order round while ties
        // stay as added; reversing the result would flip them.
        var expected = Enumerable.Range(0, 200).OrderBy(i => farthestFirst ? -((i * 37) % 3) : (i * 37) % 3).ToArray();
        var got = new int[list.Count];
        for (int i = 0; i < got.Length; i++) got[i] = list[i];
        Assert.Equal(expected, got);
    }

    [Fact]
    public void An_item_added_after_a_sort_follows_the_sorted_ones_it_ties_with()
    {
        var list = new DepthSortedList<char>();
        list.Add('a', 1f);
        list.Add('b', 2f);
        list.Add('c', 1f);
        // This leaves b, a, c. With d and e appended, the next sort puts e behind b at distance 2
        // and d behind a and c at distance 1, giving "beacd".
        list.SortFarthestFirst();
        list.Add('d', 1f);
        list.Add('e', 2f);
        list.SortFarthestFirst();
        Assert.Equal("beacd", Order(list));
    }

    [Fact]
    public void Cleared_lists_start_empty_and_a_steady_frame_allocates_nothing()
    {
        var list = new DepthSortedList<(object Mesh, int Id)>(4);
        var meshes = Enumerable.Range(0, 300).Select(i => new object()).ToArray();
        void Frame()
        {
            // The 300 items share at most 101 distances, so both sorts have ties to settle.
            for (int i = 0; i < meshes.Length; i++) list.Add((meshes[i], i), (i * 7919) % 101);
            list.SortFarthestFirst();
            list.SortNearestFirst();
            list.Clear();
        }
        // The first frame grows the list from 4 to 300 items. The measured frame can then only be
        // free of allocation if Clear keeps that storage.
        Frame();
        Assert.Equal(0, list.Count);
        // After clearing, an index is checked against the count, not against the storage still
        // held.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[0]);
        AllocationAssert.None(Frame, "a frame of adding, sorting and clearing 300 items");
    }

    private static string Order(DepthSortedList<char> list)
    {
        var s = new char[list.Count];
        for (int i = 0; i < s.Length; i++) s[i] = list[i];
        return new string(s);
    }
}
