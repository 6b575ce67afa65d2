/*
 * Supplies the arithmetic that ValueTween calls through its TOps type parameter, one stateless
 * struct per value type. When a tween begins, Add and Subtract work out its end and total change;
 * on each render, Lerp gives the value within a loop, and Scale with Add carries incremental loops
 * onward. A further value type needs its own struct here.
 */
using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Tweening;

/// <summary>Arithmetic a value needs to be tweened; static so generic tweens call it without boxing.</summary>
internal interface ITweenValueOps<T>
{
    /// <summary>
    /// t is not clamped, so values outside 0 to 1 extrapolate: for floats, Lerp(2, 4, 1.5) gives 5.
    /// </summary>
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T a, float k);
}

internal readonly struct FloatOps : ITweenValueOps<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float a, float k) => a * k;
}

internal readonly struct Vector2Ops : ITweenValueOps<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, float k) => a * k;
}

internal readonly struct Vector3Ops : ITweenValueOps<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float k) => a * k;
}

internal readonly struct ColorOps : ITweenValueOps<Color>
{
    /// <summary>
    /// The unclamped variant lets t run past the ends, as the other structs do.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => a + b;
    public static Color Subtract(Color a, Color b) => a - b;
    public static Color Scale(Color a, float k) => a * k;
}
