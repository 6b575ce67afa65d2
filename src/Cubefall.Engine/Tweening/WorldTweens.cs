using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tweening;

/// <summary>A world's tween engine, made on first use and stepped as a system after the frame-stepped tasks.</summary>
public static class WorldTweens
{
    extension(World world)
    {
        /// <summary>The world's tweens, sequences and delayed calls, stepped after the frame-stepped tasks.</summary>
        public TweenEngine Tweens => world.Service(static w => new TweenEngine(w));
    }
}
