/*
 * Turns engine meshes into GPU vertex and index buffers that are drawn with 16-bit indices. Get
 * finds the mesh's entry and, when the stored version differs, frees the old buffers and runs
 * Upload, which checks the indices, packs the vertices, measures the bounds and sends the result
 * as one chunk, or as several above MaxChunkVertices. The scratch arrays are fields shared by all
 * uploads and only ever grow, so their lengths say nothing about the current mesh, and two uploads
 * must not overlap.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Cubefall.Engine.Diagnostics;
using Cubefall.Engine.Rendering;
using Cubefall.Engine.Scene;
using Rlgl = Raylib_cs.Rlgl;

namespace Cubefall.Engine.Raylib;

/// <summary>
/// Uploads engine meshes once per <see cref="Mesh.Version"/> into interleaved vertex arrays and keeps
/// them until their scene is gone, they go unused for a long time, or the cache is disposed.
/// </summary>
internal sealed class RaylibMeshCache : GpuCache<Mesh, GpuMesh>
{
    /// <summary>Most vertices one chunk may index with 16-bit indices.</summary>
    public const int MaxChunkVertices = 65536;

    /// <summary>
    /// Field order and sizes must agree with the byte offsets in UploadChunk: 12 + 12 + 8 + 4 bytes
    /// put the fields at 0, 12, 24 and 32, with a stride of 36.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 Uv;
        public uint Color;
    }

    private static readonly int Stride = Marshal.SizeOf<Vertex>();

    private readonly List<GpuMeshChunk> _chunkScratch = new();
    private readonly int _locPosition, _locUv, _locNormal, _locColor;
    private Vertex[] _vertices = new Vertex[1024];
    private Vertex[] _chunkVertices = Array.Empty<Vertex>();
    private ushort[] _indices = new ushort[1024];
    private Vector3[] _normals = Array.Empty<Vector3>();
    /// <summary>
    /// Maps a source vertex to its place in the chunk being built; -1 means it is not in that chunk
    /// yet.
    /// </summary>
    private int[] _remap = Array.Empty<int>();

    public RaylibMeshCache(int locPosition, int locUv, int locNormal, int locColor)
    {
        _locPosition = locPosition;
        _locUv = locUv;
        _locNormal = locNormal;
        _locColor = locColor;
    }

    /// <summary>The GPU copy of a mesh, uploaded now if new or changed; null when it has nothing to draw.</summary>
    public GpuMesh? Get(Mesh mesh, SceneContainer? scene, int frame)
    {
        if (!Entries.TryGetValue(mesh, out var entry))
        {
            // One version behind, so the comparison below differs and a new entry is uploaded at
            // once.
            entry = new GpuMesh { Version = mesh.Version - 1 };
            Entries.Add(mesh, entry);
        }
        if (entry.Version != mesh.Version)
        {
            Release(entry);
            Upload(mesh, entry);
            // Stored even when Upload found nothing to draw, so a rejected mesh is not checked and
            // logged again until its version changes.
            entry.Version = mesh.Version;
        }
        entry.LastUsedFrame = frame;
        // A call without a scene keeps the scene recorded earlier.
        if (scene is not null) entry.Scene = scene;
        return entry.Drawable ? entry : null;
    }

    protected override void Release(GpuMesh e)
    {
        foreach (var c in e.Chunks)
        {
            Rlgl.UnloadVertexArray(c.Vao);
            Rlgl.UnloadVertexBuffer(c.Vbo);
            Rlgl.UnloadVertexBuffer(c.Ebo);
        }
        // Upload relies on this reset: when it returns early, the entry stays empty and Get gives
        // null.
        e.Chunks = Array.Empty<GpuMeshChunk>();
        e.Drawable = false;
    }

    private void Upload(Mesh mesh, GpuMesh entry)
    {
        var pos = mesh.Vertices;
        var idx = mesh.Indices;
        int n = pos.Length;
        // Whole triangles only: 7 indices give 2 triangles and the last index is ignored.
        int triCount = idx.Length / 3;
        if (n == 0 || triCount == 0) return;
        for (int i = 0; i < triCount * 3; i++)
        {
            // The unsigned cast catches negative indices in the same test, since -1 becomes
            // 4294967295.
            if ((uint)idx[i] >= (uint)n)
            {
                Log.Warning($"mesh '{mesh.Name}': index {idx[i]} at {i} is outside its {n} vertices; not drawn");
                return;
            }
        }

        // FlatNormals returns the shared scratch array, which may be longer than n and holds good
        // only until its next call.
        var normals = mesh.Normals.Length == n ? mesh.Normals : FlatNormals(pos, idx, triCount * 3);
        if (_vertices.Length < n) _vertices = new Vertex[Math.Max(n, _vertices.Length * 2)];
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        bool hasUv = uvs.Length == n, hasColor = colors.Length == n;
        var min = pos[0];
        var max = pos[0];
        for (int i = 0; i < n; i++)
        {
            var p = pos[i];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            _vertices[i] = new Vertex
            {
                Position = p,
                Normal = normals[i],
                Uv = hasUv ? uvs[i] : Vector2.Zero,
                Color = hasColor ? Texture2D.Pack(colors[i]) : 0xFFFFFFFFu,
            };
        }
        entry.FlatFaces = HasFlatFaces(normals, idx, triCount * 3);
        var center = (min + max) * 0.5f;
        float r2 = 0f;
        // The radius reaches the farthest vertex from the box centre, which is never more than
        // half the box diagonal. Squared distances leave a single square root for the end.
        for (int i = 0; i < n; i++) r2 = MathF.Max(r2, Vector3.DistanceSquared(center, pos[i]));
        entry.BoundsCenter = center;
        entry.BoundsRadius = MathF.Sqrt(r2);

        _chunkScratch.Clear();
        // With 65536 vertices the highest index is 65535, the largest a ushort holds, so the cast
        // below loses nothing.
        if (n <= MaxChunkVertices)
        {
            EnsureIndices(triCount * 3);
            for (int i = 0; i < triCount * 3; i++) _indices[i] = (ushort)idx[i];
            _chunkScratch.Add(UploadChunk(_vertices, n, _indices, triCount * 3));
        }
        else
        {
            SplitAndUpload(idx, n, triCount);
        }
        entry.Chunks = _chunkScratch.ToArray();
        entry.Drawable = entry.Chunks.Length > 0;
        _chunkScratch.Clear();
    }

    /// <summary>Splits a large mesh into chunks that 16-bit indices can address, duplicating shared vertices at the seams.</summary>
    private void SplitAndUpload(int[] idx, int n, int triCount)
    {
        if (_remap.Length < n) _remap = new int[n];
        Array.Fill(_remap, -1, 0, n);
        if (_chunkVertices.Length < MaxChunkVertices) _chunkVertices = new Vertex[MaxChunkVertices];
        EnsureIndices(Math.Min(triCount * 3, MaxChunkVertices * 6));
        int vCount = 0, iCount = 0;
        int chunkStartTri = 0;
        for (int t = 0; t < triCount; t++)
        {
            // Closes the chunk before a triangle that might not fit, counting all three corners as
            // new even if some are already in it. At 65534 vertices, 65537 would exceed the limit,
            // so the chunk is sent and this triangle starts the next.
            if (vCount + 3 > MaxChunkVertices || iCount + 3 > _indices.Length)
            {
                _chunkScratch.Add(UploadChunk(_chunkVertices, vCount, _indices, iCount));
                // Must run before chunkStartTri moves; otherwise later triangles would reuse
                // positions from the chunk just sent.
                ClearRemap(idx, chunkStartTri, t);
                chunkStartTri = t;
                vCount = 0;
                iCount = 0;
            }
            for (int k = 0; k < 3; k++)
            {
                int src = idx[t * 3 + k];
                int dst = _remap[src];
                if (dst < 0)
                {
                    dst = vCount++;
                    _remap[src] = dst;
                    _chunkVertices[dst] = _vertices[src];
                }
                _indices[iCount++] = (ushort)dst;
            }
        }
        if (iCount > 0) _chunkScratch.Add(UploadChunk(_chunkVertices, vCount, _indices, iCount));
    }

    /// <summary>
    /// Resets only the entries that the finished chunk's triangles touched, which avoids refilling
    /// the whole map per chunk. toTri is exclusive.
    /// </summary>
    private void ClearRemap(int[] idx, int fromTri, int toTri)
    {
        for (int i = fromTri * 3; i < toTri * 3; i++) _remap[idx[i]] = -1;
    }

    /// <summary>
    /// True when the three corners of each triangle carry exactly equal normals; the comparison has
    /// no tolerance.
    /// </summary>
    private static bool HasFlatFaces(Vector3[] normals, int[] idx, int count)
    {
        for (int i = 0; i + 2 < count; i += 3)
        {
            var n = normals[idx[i]];
            if (normals[idx[i + 1]] != n || normals[idx[i + 2]] != n) return false;
        }
        return true;
    }

    private void EnsureIndices(int count)
    {
        // The old contents are not copied, so call this before filling. From 1024, a request for
        // 1500 gives 2048 and one for 5000 gives 5000.
        if (_indices.Length < count) _indices = new ushort[Math.Max(count, _indices.Length * 2)];
    }

    private Vector3[] FlatNormals(Vector3[] pos, int[] idx, int count)
    {
        if (_normals.Length < pos.Length) _normals = new Vector3[pos.Length];
        Array.Clear(_normals, 0, pos.Length);
        for (int i = 0; i + 2 < count; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // The cross product's length is twice the triangle's area, so larger faces weigh more
            // where a vertex is shared. A vertex used by one triangle gets that face's own normal.
            var fn = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            _normals[a] += fn;
            _normals[b] += fn;
            _normals[c] += fn;
        }
        // Vertices in no triangle, or only in zero-area ones, have a zero sum that would normalize
        // to NaN; they point up instead.
        for (int i = 0; i < pos.Length; i++)
            _normals[i] = _normals[i].LengthSquared() > 0f ? Vector3.Normalize(_normals[i]) : Vector3.UnitY;
        return _normals;
    }

    private unsafe GpuMeshChunk UploadChunk(Vertex[] vertices, int vertexCount, ushort[] indices, int indexCount)
    {
        uint vao = Rlgl.LoadVertexArray();
        // The vertex array must be bound first, because it records the attribute layout and the
        // index buffer set up below.
        Rlgl.EnableVertexArray(vao);
        uint vbo, ebo;
        fixed (Vertex* v = vertices)
            vbo = Rlgl.LoadVertexBuffer(v, vertexCount * Stride, false);
        Attribute(_locPosition, 3, Rlgl.FLOAT, false, 0);
        Attribute(_locNormal, 3, Rlgl.FLOAT, false, 12);
        Attribute(_locUv, 2, Rlgl.FLOAT, false, 24);
        Attribute(_locColor, 4, Rlgl.UNSIGNED_BYTE, true, 32);
        fixed (ushort* i = indices)
            ebo = Rlgl.LoadVertexBufferElement(i, indexCount * sizeof(ushort), false);
        // Unbound before the index buffer; the other way round would detach that buffer from the
        // vertex array.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return new GpuMeshChunk(vao, vbo, ebo, indexCount);
    }

    private static void Attribute(int location, int components, int type, bool normalized, int offset)
    {
        // A negative location means the shader has no such input, so the attribute is skipped.
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }
}
