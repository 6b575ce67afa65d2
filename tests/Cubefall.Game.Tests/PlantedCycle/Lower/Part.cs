namespace Cubefall.Game.Tests.PlantedCycle.Lower;

/// <summary>The other end: names the upper namespace only inside a method body, and leads out of the loop to a leaf.</summary>
public sealed class Part
{
    public object Build() => new Upper.Holder { Part = this };

    public int Measure() => Leaf.Tip.Length;
}
