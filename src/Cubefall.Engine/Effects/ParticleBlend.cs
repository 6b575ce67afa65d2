namespace Cubefall.Engine.Effects;

/// <summary>How particles mix with what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Covers by its alpha (smoke, dust, debris).</summary>
    Alpha,
    /// <summary>Adds light (fire, flashes, sparks); order does not matter.</summary>
    Additive,
}
