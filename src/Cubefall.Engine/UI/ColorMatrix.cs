/*
 * Filters colours through a 3×3 matrix, either one Color at a time or over a span of packed
 * pixels. Both paths multiply the matrix by the RGB column, clamp each channel to 0 to 1 and keep
 * alpha. The value is immutable, and its IsActive flag separates a constructed matrix from the
 * default, which filters nothing. The operators build new matrices, so filters can be chained or
 * blended before use.
 */
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.UI;

/// <summary>A 3×3 transform of linear-ish RGB applied to UI colours (colour-vision filters); alpha passes through.</summary>
public readonly struct ColorMatrix : IEquatable<ColorMatrix>
{
    /// <summary>
    /// Row first, then column: _m01 is how much green feeds into the red output.
    /// </summary>
    private readonly float _m00, _m01, _m02, _m10, _m11, _m12, _m20, _m21, _m22;

    public ColorMatrix(float m00, float m01, float m02, float m10, float m11, float m12, float m20, float m21, float m22)
    {
        _m00 = m00; _m01 = m01; _m02 = m02;
        _m10 = m10; _m11 = m11; _m12 = m12;
        _m20 = m20; _m21 = m21; _m22 = m22;
        // Only this constructor sets the flag, so even a matrix built from nine zeros is active
        // and turns colours black.
        IsActive = true;
    }

    /// <summary>False for the default value, which leaves colours as they are.</summary>
    public bool IsActive { get; }

    /// <summary>
    /// Active, unlike the default value, so Apply still clamps the channels to 0 to 1.
    /// </summary>
    public static ColorMatrix Identity => new(1, 0, 0, 0, 1, 0, 0, 0, 1);

    public Color Apply(Color c)
    {
        if (!IsActive) return c;
        return new Color(
            Math.Clamp(_m00 * c.R + _m01 * c.G + _m02 * c.B, 0f, 1f),
            Math.Clamp(_m10 * c.R + _m11 * c.G + _m12 * c.B, 0f, 1f),
            Math.Clamp(_m20 * c.R + _m21 * c.G + _m22 * c.B, 0f, 1f),
            c.A);
    }

    /// <summary>
    /// Filters packed 0xAABBGGRR pixels (a sprite's) from <paramref name="source"/> into <paramref name="target"/>, as
    /// <see cref="Apply"/> filters a colour; an inactive matrix copies them.
    /// </summary>
    public void ApplyPixels(ReadOnlySpan<uint> source, Span<uint> target)
    {
        // Checked before any write, so a short target is left untouched; a longer one keeps its
        // extra elements.
        if (target.Length < source.Length) throw new ArgumentException("the target is shorter than the source", nameof(target));
        if (!IsActive)
        {
            source.CopyTo(target);
            return;
        }
        const float toUnit = 1f / 255f;
        for (int i = 0; i < source.Length; i++)
        {
            uint p = source[i];
            // Red sits in the lowest byte. Opaque red, 0xFF0000FF, gives r = 1 and g = b = 0, so
            // the result is the matrix's first column.
            float r = (p & 0xFF) * toUnit, g = ((p >> 8) & 0xFF) * toUnit, b = ((p >> 16) & 0xFF) * toUnit;
            target[i] = (p & 0xFF000000u)
                | Byte(_m00 * r + _m01 * g + _m02 * b)
                | Byte(_m10 * r + _m11 * g + _m12 * b) << 8
                | Byte(_m20 * r + _m21 * g + _m22 * b) << 16;
        }
    }

    /// <summary>
    /// Clamping first keeps the result within 255, so it can't spill into the neighbouring
    /// channel's bits. Adding 0.5 makes the cast round to nearest: 0.5 becomes 127.5 + 0.5 = 128.
    /// </summary>
    private static uint Byte(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public bool Equals(ColorMatrix other) =>
        IsActive == other.IsActive
        && _m00 == other._m00 && _m01 == other._m01 && _m02 == other._m02
        && _m10 == other._m10 && _m11 == other._m11 && _m12 == other._m12
        && _m20 == other._m20 && _m21 == other._m21 && _m22 == other._m22;

    public override bool Equals(object? obj) => obj is ColorMatrix m && Equals(m);

    /// <summary>
    /// HashCode.Combine takes at most eight values, so six of the ten are combined first.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(IsActive, _m00, _m11, _m22, HashCode.Combine(_m01, _m02, _m10, _m12, _m20, _m21));

    public static bool operator ==(ColorMatrix a, ColorMatrix b) => a.Equals(b);

    public static bool operator !=(ColorMatrix a, ColorMatrix b) => !a.Equals(b);

    /// <summary>
    /// The product applies b first, then a, with no clamping in between. An inactive operand acts
    /// as the identity, and two inactive ones give an inactive result.
    /// </summary>
    public static ColorMatrix operator *(ColorMatrix a, ColorMatrix b)
    {
        if (!a.IsActive) return b;
        if (!b.IsActive) return a;
        return new ColorMatrix(
            a._m00 * b._m00 + a._m01 * b._m10 + a._m02 * b._m20, a._m00 * b._m01 + a._m01 * b._m11 + a._m02 * b._m21, a._m00 * b._m02 + a._m01 * b._m12 + a._m02 * b._m22,
            a._m10 * b._m00 + a._m11 * b._m10 + a._m12 * b._m20, a._m10 * b._m01 + a._m11 * b._m11 + a._m12 * b._m21, a._m10 * b._m02 + a._m11 * b._m12 + a._m12 * b._m22,
            a._m20 * b._m00 + a._m21 * b._m10 + a._m22 * b._m20, a._m20 * b._m01 + a._m21 * b._m11 + a._m22 * b._m21, a._m20 * b._m02 + a._m21 * b._m12 + a._m22 * b._m22);
    }

    /// <summary>
    /// Adds entry by entry, for weighted blends of matrices. Here an inactive operand counts as
    /// nine zeros rather than as the identity, and the result is always active.
    /// </summary>
    public static ColorMatrix operator +(ColorMatrix a, ColorMatrix b) => new(
        a._m00 + b._m00, a._m01 + b._m01, a._m02 + b._m02,
        a._m10 + b._m10, a._m11 + b._m11, a._m12 + b._m12,
        a._m20 + b._m20, a._m21 + b._m21, a._m22 + b._m22);

    public static ColorMatrix operator -(ColorMatrix a, ColorMatrix b) => new(
        a._m00 - b._m00, a._m01 - b._m01, a._m02 - b._m02,
        a._m10 - b._m10, a._m11 - b._m11, a._m12 - b._m12,
        a._m20 - b._m20, a._m21 - b._m21, a._m22 - b._m22);
}
