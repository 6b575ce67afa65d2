/*
 * Moves a transform's local position along straight segments through offsets drawn in advance. The
 * constructor fixes how many offsets there are, Begin stores the origin and fills them from the
 * world's random source, and Render only interpolates between them. Because Begin runs once per
 * play, loops repeat the same path, while Restart draws a new one around the position held at that
 * time.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;
using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Tweening;

/// <summary>
/// Shakes a local position through random offsets around where it was when the shake started, ending
/// exactly there. Each shake turns back from the previous direction, deviating by up to the randomness.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private const int MaxShakes = 4096;

    private readonly Transform _transform;
    private readonly Vector3 _strength;
    private readonly Vector3 _axisMask;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly Vector3[] _offsets;
    private Vector3 _origin;

    internal ShakeTween(TweenEngine engine, Transform transform, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut)
        : base(engine)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _transform = transform;
        Duration = Sanitize(duration);
        _strength = strength;
        // Axes with no strength never move, so directions are drawn in the remaining ones.
        _axisMask = new Vector3(strength.X != 0f ? 1f : 0f, strength.Y != 0f ? 1f : 0f, strength.Z != 0f ? 1f : 0f);
        // Degrees, limited to a half turn either way; a value that is not finite counts as 0.
        _randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f;
        _fadeOut = fadeOut;
        float shakes = Duration * Math.Max(vibrato, 0);
        // Half a second at vibrato 10 gives 5 offsets. Clamping before the cast keeps at least one
        // offset and bounds the array for long or dense shakes.
        _offsets = new Vector3[(int)Math.Clamp(MathF.Round(shakes), 1f, MaxShakes)];
        // As the target, the transform lets the base class stop the shake once its scene object is
        // destroyed.
        SetTarget(transform);
    }

    private protected override void Begin()
    {
        _origin = _transform.LocalPosition;
        if (_axisMask == Vector3.Zero) return;
        var rng = Engine.World.Random;
        int n = _offsets.Length;
        var dir = RandomDirection(rng);
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                var back = -dir;
                // An axis perpendicular to back makes the angle the full deviation from it.
                // Parallel vectors give a zero cross product that cannot be normalized, which
                // happens whenever only one axis may move, so a fixed axis steps in.
                var axis = Vector3.Cross(back, RandomDirection(rng));
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(back, MathF.Abs(back.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                float angle = rng.Range(-_randomness, _randomness) * MathUtil.Deg2Rad;
                dir = Mask(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)), back);
            }
            // With 4 offsets the factors are 1, 0.75, 0.5 and 0.25.
            float fade = _fadeOut ? 1f - i / (float)n : 1f;
            _offsets[i] = dir * _strength * fade;
        }
    }

    private protected override void Render(int loop, float legT, bool timeForward, bool callbacks)
    {
        float e = EaseFunctions.Evaluate(Ease, legT);
        // Back and Elastic eases can leave the range in mid-play; the position then rests at the
        // origin instead of indexing outside the offsets.
        if (e <= 0f || e >= 1f || _axisMask == Vector3.Zero)
        {
            _transform.LocalPosition = _origin;
            return;
        }
        // Segments: origin → offset 0 → … → offset n-1 → origin.
        int n = _offsets.Length;
        float x = e * (n + 1);
        // For n = 4 and e = 0.5, x is 2.5: halfway from offset 1 to offset 2. The Min matters when
        // e just below 1 rounds x up to n + 1.
        int seg = Math.Min((int)x, n);
        float f = x - seg;
        var from = seg == 0 ? Vector3.Zero : _offsets[seg - 1];
        var to = seg < n ? _offsets[seg] : Vector3.Zero;
        _transform.LocalPosition = _origin + from + (to - from) * f;
    }

    private Vector3 RandomDirection(RandomSource rng) => Mask(rng.InsideUnitSphere, Vector3.UnitY);

    /// <summary>
    /// Drops the locked axes and returns a unit vector, trying v, then the fallback, then the first
    /// free axis. At least one axis must be free, which Begin ensures by returning early on an
    /// empty mask.
    /// </summary>
    private Vector3 Mask(Vector3 v, Vector3 fallback)
    {
        v *= _axisMask;
        if (v.LengthSquared() > 1e-8f) return Vector3.Normalize(v);
        fallback *= _axisMask;
        if (fallback.LengthSquared() > 1e-8f) return Vector3.Normalize(fallback);
        // Any axis that may move.
        return _axisMask.X != 0f ? Vector3.UnitX : _axisMask.Y != 0f ? Vector3.UnitY : Vector3.UnitZ;
    }
}
