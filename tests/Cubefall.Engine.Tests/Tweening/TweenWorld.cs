using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tests.Tweening;

/// <summary>A world stepped in exact binary frames (1/8 s), so tween times land on round values.</summary>
internal sealed class TweenWorld : SceneHarness
{
    public const float Frame = 0.125f;

    public TweenWorld(int seed = 1)
        : base(new World(seed), Frame)
    {
    }

    /// <summary>Runs frames of <see cref="Frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds)
    {
        Step((int)MathF.Round(seconds / Frame));
    }

    /// <summary>A plain float the tests animate, with a count of setter calls.</summary>
    public sealed class Box
    {
        public float Value;
        public int Writes;
        public float Get() => Value;
        public void Set(float v) { Value = v; Writes++; }
    }
}
