using System.Reflection;

namespace Cubefall.Game.Tests;

/// <summary>
/// No new namespace cycles. The engine and the game still carry the cycles they grew with (the scene, its world
/// and the services around them reach each other; the game's services and components likewise): those edges are
/// listed here, each to be removed as it is untangled. An edge that closes a new cycle fails, and so does a listed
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
