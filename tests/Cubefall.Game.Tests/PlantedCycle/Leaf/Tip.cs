namespace Cubefall.Game.Tests.PlantedCycle.Leaf;

/// <summary>Used by the loop, using nothing back: its edge leads out and is on no cycle.</summary>
public static class Tip
{
    public static int Length => 3;
}
