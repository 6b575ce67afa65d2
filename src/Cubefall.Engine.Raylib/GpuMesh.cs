using System.Numerics;

namespace Cubefall.Engine.Raylib;

/// <summary>An engine mesh on the GPU: one or more vertex arrays of at most 65536 vertices (16-bit indices).</summary>
internal sealed class GpuMesh : GpuCacheEntry
{
    public GpuMeshChunk[] Chunks = Array.Empty<GpuMeshChunk>();
    /// <summary>False when the mesh has nothing drawable (empty or broken data) at this version.</summary>
    public bool Drawable;
    public Vector3 BoundsCenter;
    public float BoundsRadius;
    /// <summary>Every triangle's three vertex normals are equal, so lighting its corners lights it whole.</summary>
    public bool FlatFaces;
}

internal readonly record struct GpuMeshChunk(uint Vao, uint Vbo, uint Ebo, int IndexCount);
