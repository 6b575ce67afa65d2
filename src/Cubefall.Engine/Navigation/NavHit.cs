using System.Numerics;

namespace Cubefall.Engine.Navigation;

/// <summary>Answer of a navigation query: the point found and its distance from the query point.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance);
