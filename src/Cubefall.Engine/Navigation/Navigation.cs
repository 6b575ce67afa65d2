using System.Numerics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Navigation;

/// <summary>
/// Entry point to a world's navigation. <see cref="Get"/> returns (creating on first use) the world's
/// <see cref="NavigationSystem"/>; the static members are shortcuts to that of <see cref="World.Current"/>.
/// </summary>
public static class Navigation
{
    public static NavigationSystem Get(World world)
    {
        var system = world.GetSystem<NavigationSystem>();
        if (system is null)
        {
            system = new NavigationSystem(world);
            world.AddSystem(system);
        }
        return system;
    }

    public static NavigationSystem Current => Get(World.Current);

    /// <summary>The walkable point nearest to <paramref name="source"/> within <paramref name="maxDistance"/>; false when none (or no surface).</summary>
    public static bool SamplePosition(Vector3 source, out NavHit hit, float maxDistance) =>
        Current.SamplePosition(source, out hit, maxDistance);

    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path) => Current.CalculatePath(from, to, path);
}
