namespace Cubefall.Engine.Effects;

/// <summary>What one particle looks like.</summary>
public enum ParticleShape
{
    /// <summary>A soft round sprite that always faces the camera (flashes, sparks, smoke).</summary>
    Billboard,
    /// <summary>A small lit, tumbling cube (debris, chips).</summary>
    Cube,
}
