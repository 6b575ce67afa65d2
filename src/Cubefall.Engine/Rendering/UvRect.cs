using System.Numerics;

namespace Cubefall.Engine.Rendering;

/// <summary>A rectangle of texture space (u right, v up, origin bottom-left) mapped onto a face.</summary>
public readonly record struct UvRect(float X, float Y, float Width, float Height)
{
    public static readonly UvRect Unit = new(0f, 0f, 1f, 1f);

    /// <summary>The point at fractions (s, t) of the rectangle.</summary>
    public Vector2 At(float s, float t) => new(X + s * Width, Y + t * Height);
}
