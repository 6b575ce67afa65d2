using Cubefall.Engine.Scene;

namespace Cubefall.Game.Voxel;

/// <summary>Marks the ground of a bake scene; it has no fields and no behaviour.</summary>
public sealed class DrawGround : Component
{
}
