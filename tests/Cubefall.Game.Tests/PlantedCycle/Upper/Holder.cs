namespace Cubefall.Game.Tests.PlantedCycle.Upper;

/// <summary>One end of the loop the cycle gate must catch: names the lower namespace in a field.</summary>
public sealed class Holder
{
    public Lower.Part? Part;
}
