/*
 * Checks that the warm-up compiles something in each listed assembly, and that its search for
 * generic instantiations finds the right closed methods. The second test gives the search one
 * method, Root, whose body leads through Outer, Inner and Pick, one call deeper each time.
 * Comparing the results for depth 1 and depth 3 shows both that type arguments are carried along
 * and that the depth limit holds.
 */
using System.Reflection;

namespace Cubefall.Game.Tests;

public sealed class JitWarmupTests
{
    [Fact]
    public void Every_listed_assembly_loads_and_has_its_methods_compiled_without_an_exception()
    {
        int[] counts = JitWarmup.Run();
        // The counts run parallel to AssemblyNames, so the index of a zero names the assembly that
        // failed.
        for (int i = 0; i < counts.Length; i++)
            Assert.True(counts[i] > 0, $"nothing compiled in {JitWarmup.AssemblyNames[i]}: a renamed assembly or one whose types fail to load");
    }

    /// <summary>
    /// A value type, because the runtime compiles separate generic code for each struct argument,
    /// while reference types share theirs.
    /// </summary>
    private struct Cell
    {
        public int X;
    }

    private sealed class Outer<T>
    {
        public T? Last;

        public void Keep(T value)
        {
            Last = value;
            Inner<T>.Hold(value);
        }
    }

    private static class Inner<T>
    {
        public static T? Held;

        public static void Hold(T value) => Held = Pick<T>(value);

        private static TValue Pick<TValue>(TValue value) => value;
    }

    /// <summary>
    /// Read by reflection as the start of the search and not called by the test. Changing its body
    /// changes which methods are expected at depth 1.
    /// </summary>
    private static int Root()
    {
        var cells = new List<Cell> { new Cell { X = 1 } };
        new Outer<Cell>().Keep(cells[0]);
        return cells.Count;
    }

    [Fact]
    public void Instantiations_named_by_a_body_are_followed_with_their_type_arguments_as_deep_as_asked()
    {
        var root = typeof(JitWarmupTests).GetMethod(nameof(Root), BindingFlags.NonPublic | BindingFlags.Static)!;
        var keep = typeof(Outer<Cell>).GetMethod(nameof(Outer<Cell>.Keep))!;
        var hold = typeof(Inner<Cell>).GetMethod(nameof(Inner<Cell>.Hold))!;
        var pick = typeof(Inner<Cell>).GetMethod("Pick", BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(typeof(Cell));
        var listAdd = typeof(List<Cell>).GetMethod(nameof(List<Cell>.Add))!;

        var one = JitWarmup.Instantiations(new[] { root }, 1);
        Assert.Contains(keep, one);
        Assert.Contains(listAdd, one);
        Assert.Contains(typeof(Outer<Cell>).GetConstructor(Type.EmptyTypes)!, one);
        // Hold is named only inside Keep, so it is two calls from Root and must be missing at
        // depth 1.
        Assert.DoesNotContain(hold, one);

        // A call inside Outer<Cell> to Inner<T> is Inner<Cell>, and Pick<TValue> inside that is Pick<Cell>.
        var three = JitWarmup.Instantiations(new[] { root }, 3);
        // The chain is Root to Keep at depth 1, Hold at depth 2 and Pick at depth 3. Each method
        // may be listed only once, and none may have open type parameters, since such a method
        // cannot be compiled.
        Assert.Contains(hold, three);
        Assert.Contains(pick, three);
        Assert.Equal(three.Count, three.Distinct().Count());
        Assert.All(three, m => Assert.False(m.ContainsGenericParameters, m.ToString()));
    }
}
