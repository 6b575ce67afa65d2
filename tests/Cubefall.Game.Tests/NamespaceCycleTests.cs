using System.Reflection;

namespace Cubefall.Game.Tests;

/// <summary>
/// No new namespace cycles. Edges on a cycle that an assembly still carries are listed here, each to be removed as it
/// is untangled (docs/architecture.md gives the layers). An edge that closes a new cycle fails, and so does a listed
/// edge that is gone, so the lists only shrink.
/// </summary>
public class NamespaceCycleTests
{
    private static readonly string[] KnownEngine = Array.Empty<string>();

    private static readonly string[] KnownGame =
    {
        "Cubefall.Game.City -> Cubefall.Game.Content",
        "Cubefall.Game.City -> Cubefall.Game.Core",
        "Cubefall.Game.City -> Cubefall.Game.Enemy",
        "Cubefall.Game.City -> Cubefall.Game.Screens",
        "Cubefall.Game.City -> Cubefall.Game.Voxel",
        "Cubefall.Game.Civilians -> Cubefall.Game.Core",
        "Cubefall.Game.Civilians -> Cubefall.Game.Enemy",
        "Cubefall.Game.Civilians -> Cubefall.Game.Screens",
        "Cubefall.Game.Content -> Cubefall.Game.City",
        "Cubefall.Game.Content -> Cubefall.Game.Civilians",
        "Cubefall.Game.Content -> Cubefall.Game.Core",
        "Cubefall.Game.Content -> Cubefall.Game.Economy",
        "Cubefall.Game.Content -> Cubefall.Game.Enemy",
        "Cubefall.Game.Content -> Cubefall.Game.Joystick",
        "Cubefall.Game.Content -> Cubefall.Game.Options",
        "Cubefall.Game.Content -> Cubefall.Game.Photo",
        "Cubefall.Game.Content -> Cubefall.Game.Player",
        "Cubefall.Game.Content -> Cubefall.Game.Reload",
        "Cubefall.Game.Content -> Cubefall.Game.Replay",
        "Cubefall.Game.Content -> Cubefall.Game.Screens",
        "Cubefall.Game.Content -> Cubefall.Game.Tutorials",
        "Cubefall.Game.Content -> Cubefall.Game.Voxel",
        "Cubefall.Game.Core -> Cubefall.Game.City",
        "Cubefall.Game.Core -> Cubefall.Game.Enemy",
        "Cubefall.Game.Core -> Cubefall.Game.Options",
        "Cubefall.Game.Economy -> Cubefall.Game.Core",
        "Cubefall.Game.Economy -> Cubefall.Game.Screens",
        "Cubefall.Game.Enemy -> Cubefall.Game.City",
        "Cubefall.Game.Enemy -> Cubefall.Game.Core",
        "Cubefall.Game.Enemy -> Cubefall.Game.Economy",
        "Cubefall.Game.Enemy -> Cubefall.Game.Options",
        "Cubefall.Game.Enemy -> Cubefall.Game.Player",
        "Cubefall.Game.Enemy -> Cubefall.Game.Screens",
        "Cubefall.Game.Enemy -> Cubefall.Game.Voxel",
        "Cubefall.Game.Joystick -> Cubefall.Game.Core",
        "Cubefall.Game.Joystick -> Cubefall.Game.Enemy",
        "Cubefall.Game.Options -> Cubefall.Game.Content",
        "Cubefall.Game.Options -> Cubefall.Game.Core",
        "Cubefall.Game.Options -> Cubefall.Game.Enemy",
        "Cubefall.Game.Options -> Cubefall.Game.Player",
        "Cubefall.Game.Options -> Cubefall.Game.Screens",
        "Cubefall.Game.Options -> Cubefall.Game.Tutorials",
        "Cubefall.Game.Options -> Cubefall.Game.Voxel",
        "Cubefall.Game.Photo -> Cubefall.Game.Core",
        "Cubefall.Game.Photo -> Cubefall.Game.Joystick",
        "Cubefall.Game.Photo -> Cubefall.Game.Options",
        "Cubefall.Game.Photo -> Cubefall.Game.Player",
        "Cubefall.Game.Photo -> Cubefall.Game.Replay",
        "Cubefall.Game.Photo -> Cubefall.Game.Screens",
        "Cubefall.Game.Photo -> Cubefall.Game.Voxel",
        "Cubefall.Game.Player -> Cubefall.Game.City",
        "Cubefall.Game.Player -> Cubefall.Game.Content",
        "Cubefall.Game.Player -> Cubefall.Game.Core",
        "Cubefall.Game.Player -> Cubefall.Game.Economy",
        "Cubefall.Game.Player -> Cubefall.Game.Enemy",
        "Cubefall.Game.Player -> Cubefall.Game.Options",
        "Cubefall.Game.Player -> Cubefall.Game.Photo",
        "Cubefall.Game.Player -> Cubefall.Game.Reload",
        "Cubefall.Game.Player -> Cubefall.Game.Replay",
        "Cubefall.Game.Player -> Cubefall.Game.Screens",
        "Cubefall.Game.Player -> Cubefall.Game.Voxel",
        "Cubefall.Game.Reload -> Cubefall.Game.Core",
        "Cubefall.Game.Reload -> Cubefall.Game.Economy",
        "Cubefall.Game.Reload -> Cubefall.Game.Options",
        "Cubefall.Game.Reload -> Cubefall.Game.Screens",
        "Cubefall.Game.Replay -> Cubefall.Game.Core",
        "Cubefall.Game.Replay -> Cubefall.Game.Enemy",
        "Cubefall.Game.Replay -> Cubefall.Game.Player",
        "Cubefall.Game.Replay -> Cubefall.Game.Screens",
        "Cubefall.Game.Replay -> Cubefall.Game.Tutorials",
        "Cubefall.Game.Replay -> Cubefall.Game.Voxel",
        "Cubefall.Game.Screens -> Cubefall.Game.Core",
        "Cubefall.Game.Screens -> Cubefall.Game.Enemy",
        "Cubefall.Game.Screens -> Cubefall.Game.Options",
        "Cubefall.Game.Screens -> Cubefall.Game.Player",
        "Cubefall.Game.Screens -> Cubefall.Game.Voxel",
        "Cubefall.Game.Tutorials -> Cubefall.Game.Core",
        "Cubefall.Game.Tutorials -> Cubefall.Game.Economy",
        "Cubefall.Game.Tutorials -> Cubefall.Game.Enemy",
        "Cubefall.Game.Tutorials -> Cubefall.Game.Player",
        "Cubefall.Game.Tutorials -> Cubefall.Game.Reload",
        "Cubefall.Game.Tutorials -> Cubefall.Game.Screens",
        "Cubefall.Game.Voxel -> Cubefall.Game.Core",
        "Cubefall.Game.Voxel -> Cubefall.Game.Enemy",
        "Cubefall.Game.Voxel -> Cubefall.Game.Player",
        "Cubefall.Game.Voxel -> Cubefall.Game.Reload",
        "Cubefall.Game.Voxel -> Cubefall.Game.Replay",
    };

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
