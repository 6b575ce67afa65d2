using System.Numerics;
using Cubefall.Engine.Mathematics;

namespace Cubefall.Engine.Rendering;

/// <summary>
/// Appends coloured, textured primitives into one mesh (a whole building is one draw). Triangles wind
/// clockwise seen from the front, the engine's convention; faces get flat normals, curved surfaces
/// smooth ones. <see cref="Transform"/> places everything added after it is set.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions;
    private readonly List<Vector3> _normals;
    private readonly List<Vector2> _uvs;
    private readonly List<Color> _colors;
    private readonly List<int> _indices;
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _identity = true;
    private bool _mirrored;

    public MeshBuilder(int vertexCapacity = 256)
    {
        vertexCapacity = Math.Max(4, vertexCapacity);
        _positions = new List<Vector3>(vertexCapacity);
        _normals = new List<Vector3>(vertexCapacity);
        _uvs = new List<Vector2>(vertexCapacity);
        _colors = new List<Color>(vertexCapacity);
        _indices = new List<int>(vertexCapacity * 3 / 2);
    }

    public int VertexCount => _positions.Count;
    public int IndexCount => _indices.Count;

    /// <summary>Local-to-mesh placement (row vectors) applied to geometry added from now on.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _identity = value.IsIdentity;
            Matrix4x4.Invert(value, out var inv);
            _normalMatrix = Matrix4x4.Transpose(inv);
            // A mirroring placement turns clockwise into counter-clockwise; swap to keep faces outward.
            _mirrored = value.GetDeterminant() < 0f;
        }
    }

    public MeshBuilder Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
        Transform = Matrix4x4.Identity;
        return this;
    }

    /// <summary>Adds one vertex (placed by <see cref="Transform"/>) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        if (!_identity)
        {
            position = Vector3.Transform(position, _transform);
            normal = Vector3.TransformNormal(normal, _normalMatrix);
        }
        float len = normal.Length();
        _positions.Add(position);
        _normals.Add(len > 1e-12f ? normal / len : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, clockwise seen from its front.</summary>
    public MeshBuilder AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        if (_mirrored)
        {
            _indices.Add(c);
            _indices.Add(b);
        }
        else
        {
            _indices.Add(b);
            _indices.Add(c);
        }
        return this;
    }

    public MeshBuilder AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Color color) =>
        AddQuad(bottomLeft, topLeft, topRight, bottomRight, color, UvRect.Unit);

    /// <summary>A flat quad; corners as seen from its front, so the normal faces the viewer.</summary>
    public MeshBuilder AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Color color, UvRect uv)
    {
        var n = Vector3.Cross(topLeft - bottomLeft, topRight - bottomLeft) + Vector3.Cross(topRight - bottomLeft, bottomRight - bottomLeft);
        int i0 = AddVertex(bottomLeft, n, uv.At(0f, 0f), color);
        int i1 = AddVertex(topLeft, n, uv.At(0f, 1f), color);
        int i2 = AddVertex(topRight, n, uv.At(1f, 1f), color);
        int i3 = AddVertex(bottomRight, n, uv.At(1f, 0f), color);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
        return this;
    }

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, BoxFaces faces = BoxFaces.All) =>
        AddBox(center, size, color, UvRect.Unit, faces);

    /// <summary>An axis-aligned box; every face shows the whole <paramref name="uv"/> rectangle.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, UvRect uv, BoxFaces faces = BoxFaces.All) =>
        AddBoxFaces(center, size, color, uv, Vector2.Zero, faces);

    /// <summary>
    /// An axis-aligned box whose texture repeats every <paramref name="tileSize"/> world units on each face
    /// (u along the face, v up), so a one-window texture shows one window per floor of a building.
    /// </summary>
    public MeshBuilder AddBoxTiled(Vector3 center, Vector3 size, Color color, Vector2 tileSize, BoxFaces faces = BoxFaces.All)
    {
        tileSize = new Vector2(tileSize.X > 1e-6f ? tileSize.X : 1f, tileSize.Y > 1e-6f ? tileSize.Y : 1f);
        return AddBoxFaces(center, size, color, UvRect.Unit, tileSize, faces);
    }

    private MeshBuilder AddBoxFaces(Vector3 center, Vector3 size, Color color, UvRect uv, Vector2 tile, BoxFaces faces)
    {
        var h = size * 0.5f;
        // Each face: outward normal, then the right and up axes of a viewer facing it from outside.
        if ((faces & BoxFaces.PositiveX) != 0) Face(center, h, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, color, uv, tile);
        if ((faces & BoxFaces.NegativeX) != 0) Face(center, h, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, color, uv, tile);
        if ((faces & BoxFaces.PositiveY) != 0) Face(center, h, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, color, uv, tile);
        if ((faces & BoxFaces.NegativeY) != 0) Face(center, h, -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ, color, uv, tile);
        if ((faces & BoxFaces.PositiveZ) != 0) Face(center, h, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, color, uv, tile);
        if ((faces & BoxFaces.NegativeZ) != 0) Face(center, h, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, color, uv, tile);
        return this;
    }

    private void Face(Vector3 c, Vector3 half, Vector3 n, Vector3 right, Vector3 up, Color color, UvRect uv, Vector2 tile)
    {
        float hn = MathF.Abs(Vector3.Dot(half, n));
        float hr = MathF.Abs(Vector3.Dot(half, right));
        float hu = MathF.Abs(Vector3.Dot(half, up));
        var fc = c + n * hn;
        var r = right * hr;
        var u = up * hu;
        if (tile != Vector2.Zero)
            uv = new UvRect(0f, 0f, 2f * hr / tile.X, 2f * hu / tile.Y);
        int i0 = AddVertex(fc - r - u, n, uv.At(0f, 0f), color);
        int i1 = AddVertex(fc - r + u, n, uv.At(0f, 1f), color);
        int i2 = AddVertex(fc + r + u, n, uv.At(1f, 1f), color);
        int i3 = AddVertex(fc + r - u, n, uv.At(1f, 0f), color);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>A flat grid in the XZ plane facing +Y, split into <paramref name="subdivisions"/> cells per side.</summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float depth, int subdivisions, Color color, UvRect uv)
    {
        int n = Math.Max(1, subdivisions);
        int start = VertexCount;
        for (int iz = 0; iz <= n; iz++)
        {
            float t = (float)iz / n;
            for (int ix = 0; ix <= n; ix++)
            {
                float s = (float)ix / n;
                var p = center + new Vector3((s - 0.5f) * width, 0f, (t - 0.5f) * depth);
                AddVertex(p, Vector3.UnitY, uv.At(s, t), color);
            }
        }
        int row = n + 1;
        for (int iz = 0; iz < n; iz++)
        {
            for (int ix = 0; ix < n; ix++)
            {
                int bl = start + iz * row + ix;
                int tl = bl + row;
                AddTriangle(bl, tl, tl + 1);
                AddTriangle(bl, tl + 1, bl + 1);
            }
        }
        return this;
    }

    /// <summary>
    /// A (possibly tapered) cylinder standing on <paramref name="baseCenter"/> along +Y; a top radius of 0 makes a cone.
    /// Sides are smooth; caps are flat.
    /// </summary>
    public MeshBuilder AddCylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, Color color, bool caps = true)
    {
        int seg = Math.Max(3, segments);
        float slope = height > 1e-6f ? (bottomRadius - topRadius) / height : 0f;
        int start = VertexCount;
        for (int i = 0; i <= seg; i++)
        {
            float a = 2f * MathF.PI * i / seg;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var normal = new Vector3(dir.X, slope, dir.Z);
            float u = (float)i / seg;
            AddVertex(baseCenter + dir * bottomRadius, normal, new Vector2(u, 0f), color);
            AddVertex(baseCenter + dir * topRadius + Vector3.UnitY * height, normal, new Vector2(u, 1f), color);
        }
        // A zero radius collapses one triangle of each side quad; leave it out.
        for (int i = 0; i < seg; i++)
        {
            int bl = start + i * 2, tl = bl + 1, br = bl + 2, tr = bl + 3;
            if (topRadius > 1e-6f) AddTriangle(bl, tl, tr);
            if (bottomRadius > 1e-6f) AddTriangle(bl, tr, br);
        }
        if (caps)
        {
            if (topRadius > 1e-6f) Cap(baseCenter + Vector3.UnitY * height, topRadius, seg, color, up: true);
            if (bottomRadius > 1e-6f) Cap(baseCenter, bottomRadius, seg, color, up: false);
        }
        return this;
    }

    /// <summary>A cone standing on <paramref name="baseCenter"/> with its tip <paramref name="height"/> above.</summary>
    public MeshBuilder AddCone(Vector3 baseCenter, float radius, float height, int segments, Color color, bool cap = true) =>
        AddCylinder(baseCenter, radius, 0f, height, segments, color, cap);

    private void Cap(Vector3 center, float radius, int seg, Color color, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = AddVertex(center, n, new Vector2(0.5f, 0.5f), color);
        for (int i = 0; i <= seg; i++)
        {
            float a = 2f * MathF.PI * i / seg;
            float x = MathF.Cos(a), z = MathF.Sin(a);
            AddVertex(center + new Vector3(x, 0f, z) * radius, n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f), color);
        }
        for (int i = 0; i < seg; i++)
        {
            int a = c + 1 + i, b = a + 1;
            if (up) AddTriangle(c, b, a);
            else AddTriangle(c, a, b);
        }
    }

    /// <summary>A UV sphere with smooth normals; u runs round the equator, v from the bottom pole to the top.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments, int rings, Color color)
    {
        int seg = Math.Max(3, segments);
        int rg = Math.Max(2, rings);
        int start = VertexCount;
        for (int j = 0; j <= rg; j++)
        {
            float phi = MathF.PI * j / rg;
            float y = -MathF.Cos(phi), s = MathF.Sin(phi);
            for (int i = 0; i <= seg; i++)
            {
                float a = 2f * MathF.PI * i / seg;
                var d = new Vector3(MathF.Cos(a) * s, y, MathF.Sin(a) * s);
                AddVertex(center + d * radius, d, new Vector2((float)i / seg, (float)j / rg), color);
            }
        }
        int row = seg + 1;
        for (int j = 0; j < rg; j++)
        {
            for (int i = 0; i < seg; i++)
            {
                int bl = start + j * row + i, br = bl + 1, tl = bl + row, tr = tl + 1;
                if (j < rg - 1) AddTriangle(bl, tl, tr);
                if (j > 0) AddTriangle(bl, tr, br);
            }
        }
        return this;
    }

    /// <summary>Appends another mesh placed by <paramref name="placement"/> (then by <see cref="Transform"/>), tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 placement, Color tint)
    {
        var saved = _transform;
        Transform = placement * saved;
        var v = mesh.Vertices;
        int start = VertexCount;
        for (int i = 0; i < v.Length; i++)
        {
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] * tint : tint;
            AddVertex(v[i], n, uv, c);
        }
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            AddTriangle(start + a, start + b, start + c);
        }
        Transform = saved;
        return this;
    }

    public Mesh ToMesh(string name = "mesh")
    {
        var mesh = new Mesh(name);
        ApplyTo(mesh);
        return mesh;
    }

    /// <summary>Replaces the mesh's data with the builder's and marks it changed.</summary>
    public void ApplyTo(Mesh mesh)
    {
        mesh.Vertices = _positions.ToArray();
        mesh.Normals = _normals.ToArray();
        mesh.Uvs = _uvs.ToArray();
        mesh.Colors = _colors.ToArray();
        mesh.Indices = _indices.ToArray();
        mesh.Apply();
    }
}
