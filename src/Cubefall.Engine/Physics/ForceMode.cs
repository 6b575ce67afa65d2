namespace Cubefall.Engine.Physics;

/// <summary>How a force given to a rigid body turns into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A force over one physics step: mass matters.</summary>
    Force,
    /// <summary>An acceleration over one physics step: mass is ignored.</summary>
    Acceleration,
    /// <summary>An instant change of momentum: mass matters.</summary>
    Impulse,
    /// <summary>An instant change of velocity: mass is ignored.</summary>
    VelocityChange,
}
