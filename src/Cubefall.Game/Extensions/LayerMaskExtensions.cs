using Cubefall.Engine.Physics;

namespace Cubefall.Game.Extensions;

public static class LayerMaskExtensions
{
    /// <summary>True when the layer's bit (layer taken modulo 32) is set in the mask.</summary>
    public static bool ContainsLayer(this LayerMask mask, int layer) => (mask.Value | (1 << layer)) == mask.Value;
}
