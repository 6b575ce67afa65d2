using System.Reflection;

namespace Cubefall.Game.Tests;

/// <summary>
/// No namespace cycles (docs/architecture.md gives the layers of the engine and the game): an edge that closes a cycle
/// fails. The lists name the edges on a cycle an assembly may still carry while it is untangled (none today); a listed
/// edge that is gone fails too, so the lists only shrink.
/// </summary>
public class NamespaceCycleTests
{
    private static readonly string[] KnownEngine = Array.Empty<string>();

    private static readonly string[] KnownGame = Array.Empty<string>();

    public static TheoryData<string, string, string[]> Assemblies => new()
    {
        { "Cubefall.Engine", "Cubefall.Engine", KnownEngine },
        { "Cubefall.Game", "Cubefall.Game", KnownGame },
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_namespace_cycle_grows_and_the_known_ones_only_shrink(string assembly, string prefix, string[] known)
    {
        var (added, gone) = Compare(Assembly.Load(assembly), prefix, known);
        Assert.True(added.Count == 0, "new edges on a namespace cycle:\n  " + string.Join("\n  ", added));
        Assert.True(gone.Count == 0, "no longer on a cycle, remove from the list:\n  " + string.Join("\n  ", gone));
    }

    /// <summary>
    /// The gate itself, on a cycle planted in this test assembly: Upper names Lower in a field, Lower names Upper only
    /// inside a method body, and Lower's use of Leaf leads out of the loop.
    /// </summary>
    [Fact]
    public void A_planted_cycle_fails_the_gate_and_a_stale_entry_is_reported()
    {
        const string prefix = "Cubefall.Game.Tests.PlantedCycle";
        const string up = prefix + ".Upper -> " + prefix + ".Lower", down = prefix + ".Lower -> " + prefix + ".Upper";
        var assembly = typeof(PlantedCycle.Upper.Holder).Assembly;

        var (added, gone) = Compare(assembly, prefix, Array.Empty<string>());
        Assert.Equal(new[] { down, up }, added.Select(a => a[..a.IndexOf("   (", StringComparison.Ordinal)]));
        Assert.Empty(gone);

        string stale = prefix + ".Leaf -> " + prefix + ".Upper";
        (added, gone) = Compare(assembly, prefix, new[] { down, up, stale });
        Assert.Empty(added);
        Assert.Equal(new[] { stale }, gone);
    }

    [Fact]
    public void The_cycle_finder_keeps_edges_inside_a_loop_and_drops_those_leading_out()
    {
        var edges = new[] { ("A", "B"), ("B", "C"), ("C", "A"), ("C", "D"), ("D", "E") };
        Assert.Equal(new[] { ("A", "B"), ("B", "C"), ("C", "A") }, NamespaceGraph.CycleEdges(edges));
        Assert.Empty(NamespaceGraph.CycleEdges(new[] { ("A", "B"), ("B", "C") }));
    }

    private static (List<string> Added, List<string> Gone) Compare(Assembly assembly, string prefix, string[] known)
    {
        var edges = NamespaceGraph.Edges(assembly, prefix);
        var onCycles = NamespaceGraph.CycleEdges(edges.Keys).Select(e => $"{e.From} -> {e.To}").ToList();
        var added = onCycles.Except(known).Select(e => $"{e}   ({edges[Split(e)]})").ToList();
        return (added, known.Except(onCycles).ToList());
    }

    private static (string, string) Split(string edge)
    {
        var parts = edge.Split(" -> ");
        return (parts[0], parts[1]);
    }
}
