using Cubefall.Engine.Scene;

namespace Cubefall.Game.Enemy;

/// <summary>Something that walks; <see cref="Move"/> is its per-frame step.</summary>
public abstract class Movement : Component
{
    public abstract void Move();
}
