/*
 * Holds a set of layers as bits of an int, converting implicitly both ways.
 */
namespace Cubefall.Engine.Physics;

/// <summary>32-bit mask of physics and render layers.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public static LayerMask FromLayers(params int[] layers)
    {
        int m = 0;
        // Layers 0 and 3 give 1 | 8 = 9; an empty list gives Nothing.
        foreach (var l in layers) m |= 1 << l;
        return new LayerMask(m);
    }
}
