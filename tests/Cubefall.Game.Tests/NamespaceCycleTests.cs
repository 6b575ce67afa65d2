using System.Reflection;

namespace Cubefall.Game.Tests;

/// <summary>
/// No new namespace cycles. The engine still carries the cycles it grew with (the scene, its world and the services
/// around them reach each other): those edges are listed here, each to be removed as it is untangled; the game has
/// none left (docs/architecture.md gives its layers). An edge that closes a new cycle fails, and so does a listed
/// edge that is gone, so the list only shrinks.
/// </summary>
public class NamespaceCycleTests
{
    private static readonly string[] KnownEngine =
    {
        "Cubefall.Engine.Hosting -> Cubefall.Engine.Rendering",
        "Cubefall.Engine.Hosting -> Cubefall.Engine.Scene",
        "Cubefall.Engine.Hosting -> Cubefall.Engine.Timing",
        "Cubefall.Engine.Hosting -> Cubefall.Engine.Tweening",
        "Cubefall.Engine.Hosting -> Cubefall.Engine.UI",
        "Cubefall.Engine.Rendering -> Cubefall.Engine.Hosting",
        "Cubefall.Engine.Rendering -> Cubefall.Engine.Scene",
        "Cubefall.Engine.Rendering -> Cubefall.Engine.Timing",
        "Cubefall.Engine.Rendering -> Cubefall.Engine.Tweening",
        "Cubefall.Engine.Scene -> Cubefall.Engine.Hosting",
        "Cubefall.Engine.Scene -> Cubefall.Engine.Timing",
        "Cubefall.Engine.Timing -> Cubefall.Engine.Hosting",
        "Cubefall.Engine.Timing -> Cubefall.Engine.Scene",
        "Cubefall.Engine.Tweening -> Cubefall.Engine.Hosting",
        "Cubefall.Engine.Tweening -> Cubefall.Engine.Scene",
        "Cubefall.Engine.UI -> Cubefall.Engine.Hosting",
        "Cubefall.Engine.UI -> Cubefall.Engine.Rendering",
        "Cubefall.Engine.UI -> Cubefall.Engine.Scene",
        "Cubefall.Engine.UI -> Cubefall.Engine.Tweening",
    };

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
        var edges = NamespaceGraph.Edges(Assembly.Load(assembly), prefix);
        var onCycles = NamespaceGraph.CycleEdges(edges.Keys).Select(e => $"{e.From} -> {e.To}").ToList();
        var added = onCycles.Except(known).Select(e => $"{e}   ({edges[Split(e)]})").ToList();
        var gone = known.Except(onCycles).ToList();
        Assert.True(added.Count == 0, "new edges on a namespace cycle:\n  " + string.Join("\n  ", added));
        Assert.True(gone.Count == 0, "no longer on a cycle, remove from the list:\n  " + string.Join("\n  ", gone));
    }

    [Fact]
    public void The_cycle_finder_keeps_edges_inside_a_loop_and_drops_those_leading_out()
    {
        var edges = new[] { ("A", "B"), ("B", "C"), ("C", "A"), ("C", "D"), ("D", "E") };
        Assert.Equal(new[] { ("A", "B"), ("B", "C"), ("C", "A") }, NamespaceGraph.CycleEdges(edges));
        Assert.Empty(NamespaceGraph.CycleEdges(new[] { ("A", "B"), ("B", "C") }));
    }

    private static (string, string) Split(string edge)
    {
        var parts = edge.Split(" -> ");
        return (parts[0], parts[1]);
    }
}
