using Cubefall.Engine.Hosting;

namespace Cubefall.Engine.Tweening;

/// <summary>Placeholder: steps tweens, sequences and delayed calls once per frame.</summary>
public sealed class TweenEngine
{
    private readonly World _world;

    internal TweenEngine(World world) => _world = world;

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        _ = _world;
        _ = deltaTime;
        _ = unscaledDeltaTime;
    }

    /// <summary>Discards every tween, sequence and delayed call without completing them.</summary>
    public void Clear()
    {
    }
}
