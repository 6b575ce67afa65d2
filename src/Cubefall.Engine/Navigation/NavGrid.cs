using System.Numerics;

namespace Cubefall.Engine.Navigation;

/// <summary>
/// A flat walkable surface as a grid of square cells at one height. Footprints carved into it block the cells
/// whose centres fall within them grown by <see cref="AgentRadius"/>, so an agent's centre keeping to open cells
/// keeps its body clear; carving counts, so overlapping footprints open independently. Path queries run A*
/// over the eight neighbours (no corner cutting) and pull the cell chain taut by line of sight. Queries
/// allocate nothing once the first path has sized the search buffers.
/// </summary>
public sealed class NavGrid
{
    private const float Diagonal = 1.41421356f;

    private static readonly int[] StepX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] StepZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private readonly ushort[] _blocks;
    // A* working set, indexed by cell; entries are valid when their stamp equals the current search's.
    private float[] _g = Array.Empty<float>();
    private float[] _f = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int[] _heap = Array.Empty<int>();
    private int[] _heapPos = Array.Empty<int>();
    private int[] _chain = Array.Empty<int>();
    private int _heapCount;
    private int _search;
    // Connected open areas (0 on blocked cells), rebuilt when the version moves on: a destination in another area
    // is known to be out of reach without A* flooding the whole area it starts in.
    private int[] _region = Array.Empty<int>();
    private int _regionVersion = -1;

    public NavGrid(Vector2 min, Vector2 size, float cellSize, float height = 0f, float agentRadius = 0.5f)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cell size must be positive");
        if (!(size.X > 0f) || !(size.Y > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
            throw new ArgumentOutOfRangeException(nameof(size), size, "surface size must be positive");
        Min = min;
        CellSize = cellSize;
        Height = height;
        AgentRadius = MathF.Max(0f, agentRadius);
        Width = Math.Max(1, (int)MathF.Ceiling(size.X / cellSize - 1e-4f));
        Depth = Math.Max(1, (int)MathF.Ceiling(size.Y / cellSize - 1e-4f));
        long cells = (long)Width * Depth;
        if (cells > 16_000_000) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, $"{Width} x {Depth} cells is too fine a grid");
        _blocks = new ushort[cells];
    }

    public Vector2 Min { get; }
    public float CellSize { get; }
    public float Height { get; }
    public float AgentRadius { get; }
    public int Width { get; }
    public int Depth { get; }
    public int CellCount => _blocks.Length;
    public Vector2 Max => Min + new Vector2(Width, Depth) * CellSize;

    /// <summary>Changes whenever cells are blocked or opened, so holders of paths know to plan again.</summary>
    public int Version { get; private set; }

    /// <summary>How far a blocked start point may be from open ground and still begin a path there.</summary>
    public float StartSnapRadius => AgentRadius + 2f * CellSize;

    /// <summary>How far from an unreachable destination a path looks for the open point nearest it.</summary>
    public float GoalSnapRadius { get; set; } = 30f;

    // ---- cells --------------------------------------------------------------------------------------

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && _blocks[z * Width + x] == 0;

    public bool IsWalkable(Vector3 point) => TryCell(point, out int x, out int z) && _blocks[z * Width + x] == 0;

    /// <summary>The cell holding the ground point; false outside the grid.</summary>
    public bool TryCell(Vector3 point, out int x, out int z)
    {
        float fx = (point.X - Min.X) / CellSize, fz = (point.Z - Min.Y) / CellSize;
        x = (int)MathF.Floor(fx);
        z = (int)MathF.Floor(fz);
        return fx >= 0f && fz >= 0f && x < Width && z < Depth;
    }

    public Vector3 CellCenter(int x, int z) => new(Min.X + (x + 0.5f) * CellSize, Height, Min.Y + (z + 0.5f) * CellSize);

    /// <summary>Blocks the cells under the footprint (grown by <see cref="AgentRadius"/>).</summary>
    public void Carve(in NavFootprint footprint) => Stamp(footprint, +1);

    /// <summary>Undoes one <see cref="Carve"/> of the same footprint.</summary>
    public void Uncarve(in NavFootprint footprint) => Stamp(footprint, -1);

    private void Stamp(in NavFootprint f, int delta)
    {
        var ext = f.Extents(AgentRadius);
        int x0 = Math.Max(0, (int)MathF.Floor((f.Center.X - ext.X - Min.X) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((f.Center.X + ext.X - Min.X) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((f.Center.Y - ext.Y - Min.Y) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((f.Center.Y + ext.Y - Min.Y) / CellSize));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var c = new Vector2(Min.X + (x + 0.5f) * CellSize, Min.Y + (z + 0.5f) * CellSize);
                if (!f.Contains(c, AgentRadius)) continue;
                int i = z * Width + x;
                _blocks[i] = (ushort)Math.Clamp(_blocks[i] + delta, 0, ushort.MaxValue);
            }
        }
        Version++;
    }

    // ---- nearest point ------------------------------------------------------------------------------

    /// <summary>
    /// The walkable point nearest to <paramref name="source"/> within <paramref name="maxDistance"/> (straight-line,
    /// height included). False when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 source, float maxDistance, out NavHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0f) || !float.IsFinite(source.X) || !float.IsFinite(source.Y) || !float.IsFinite(source.Z)) return false;
        float dy = source.Y - Height;
        float flat2 = maxDistance * maxDistance - dy * dy;
        if (flat2 < 0f) return false;
        if (float.IsPositiveInfinity(maxDistance)) flat2 = float.MaxValue;
        if (!Nearest(source, flat2, out var point, out float best2)) return false;
        hit = new NavHit(point, MathF.Sqrt(best2 + dy * dy));
        return true;
    }

    /// <summary>Nearest open point on the ground plane, searching rings of cells outward until none can be nearer.</summary>
    private bool Nearest(Vector3 source, float limit2, out Vector3 point, out float best2)
    {
        point = default;
        best2 = float.PositiveInfinity;
        float fx = (source.X - Min.X) / CellSize, fz = (source.Z - Min.Y) / CellSize;
        int cx = (int)Math.Clamp(MathF.Floor(fx), -1e8f, 1e8f), cz = (int)Math.Clamp(MathF.Floor(fz), -1e8f, 1e8f);
        if (IsWalkable(cx, cz))
        {
            point = new Vector3(source.X, Height, source.Z);
            best2 = 0f;
            return true;
        }
        // Rings beyond the grid on every side hold nothing.
        int farX = Math.Max(Math.Abs(cx), Math.Abs(cx - (Width - 1)));
        int farZ = Math.Max(Math.Abs(cz), Math.Abs(cz - (Depth - 1)));
        int maxRing = Math.Max(farX, farZ);
        if (limit2 < float.MaxValue) maxRing = Math.Min(maxRing, (int)MathF.Ceiling(MathF.Sqrt(limit2) / CellSize) + 1);
        for (int ring = 1; ring <= maxRing; ring++)
        {
            float ringNear = (ring - 1) * CellSize;
            if (ringNear * ringNear > best2 || ringNear * ringNear > limit2) break;
            int zLo = Math.Max(cz - ring, 0), zHi = Math.Min(cz + ring, Depth - 1);
            for (int z = zLo; z <= zHi; z++)
            {
                bool edgeRow = z == cz - ring || z == cz + ring;
                if (edgeRow)
                {
                    int xLo = Math.Max(cx - ring, 0), xHi = Math.Min(cx + ring, Width - 1);
                    for (int x = xLo; x <= xHi; x++) Consider(x, z, source, ref point, ref best2);
                }
                else
                {
                    Consider(cx - ring, z, source, ref point, ref best2);
                    Consider(cx + ring, z, source, ref point, ref best2);
                }
            }
        }
        return best2 <= limit2;
    }

    private void Consider(int x, int z, Vector3 source, ref Vector3 point, ref float best2)
    {
        if (!IsWalkable(x, z)) return;
        // The closest point of the cell, kept a hair inside it so it maps back to the same cell.
        float inset = CellSize * 1e-3f;
        float x0 = Min.X + x * CellSize, z0 = Min.Y + z * CellSize;
        float px = Math.Clamp(source.X, x0 + inset, x0 + CellSize - inset);
        float pz = Math.Clamp(source.Z, z0 + inset, z0 + CellSize - inset);
        float d2 = (px - source.X) * (px - source.X) + (pz - source.Z) * (pz - source.Z);
        if (d2 >= best2) return;
        best2 = d2;
        point = new Vector3(px, Height, pz);
    }

    // ---- line of sight ------------------------------------------------------------------------------

    /// <summary>True when every cell the ground segment from <paramref name="a"/> to <paramref name="b"/> crosses is open.</summary>
    public bool LineClear(Vector3 a, Vector3 b)
    {
        float ax = (a.X - Min.X) / CellSize, az = (a.Z - Min.Y) / CellSize;
        float bx = (b.X - Min.X) / CellSize, bz = (b.Z - Min.Y) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                // Through a corner: both side cells count, so the segment cannot slip between two blocked cells.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx;
                z += sz;
                tmx += tdx;
                tmz += tdz;
            }
            else if (tmx < tmz)
            {
                x += sx;
                tmx += tdx;
            }
            else
            {
                z += sz;
                tmz += tdz;
            }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }

    // ---- paths --------------------------------------------------------------------------------------

    /// <summary>
    /// Writes the shortest walk from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>.
    /// A blocked or unreachable destination gives a partial path to the reachable point nearest it; false (and an
    /// invalid path) when the start is off the surface.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (!Locate(from, StartSnapRadius, out int start, out var startPoint)) return false;
        bool complete = TryCell(to, out int gx, out int gz) && IsWalkable(gx, gz);
        int goal;
        Vector3 goalPoint;
        if (complete)
        {
            goal = gz * Width + gx;
            goalPoint = new Vector3(to.X, Height, to.Z);
        }
        else if (Locate(to, GoalSnapRadius, out goal, out goalPoint))
        {
        }
        else
        {
            goal = -1;
            goalPoint = new Vector3(to.X, Height, to.Z);
        }

        EnsureRegions();
        int end;
        if (goal >= 0 && _region[goal] == _region[start])
        {
            end = Search(start, goal, goalPoint);
        }
        else
        {
            int reachable = NearestInRegion(start, goalPoint);
            end = Search(start, reachable, Center(reachable));
        }
        if (end != goal)
        {
            complete = false;
            goalPoint = CellCenter(end % Width, end / Width);
        }

        // Cell chain, start first.
        int n = 0;
        for (int c = end; c != -1; c = _parent[c]) _chain[n++] = c;
        Array.Reverse(_chain, 0, n);

        path.Add(startPoint);
        var anchor = startPoint;
        for (int k = 1; k < n - 1; k++)
        {
            var next = k + 1 == n - 1 ? goalPoint : Center(_chain[k + 1]);
            if (LineClear(anchor, next)) continue;
            anchor = Center(_chain[k]);
            path.Add(anchor);
        }
        path.Add(goalPoint);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    private Vector3 Center(int cell) => CellCenter(cell % Width, cell / Width);

    /// <summary>The open cell for a point: its own, or the one holding the nearest open point within <paramref name="radius"/>.</summary>
    private bool Locate(Vector3 p, float radius, out int cell, out Vector3 point)
    {
        cell = -1;
        point = default;
        if (TryCell(p, out int x, out int z) && IsWalkable(x, z))
        {
            cell = z * Width + x;
            point = new Vector3(p.X, Height, p.Z);
            return true;
        }
        if (!Nearest(p, radius * radius, out point, out _)) return false;
        TryCell(point, out x, out z);
        cell = z * Width + x;
        return true;
    }

    /// <summary>A* from <paramref name="start"/>; returns the goal, or the explored cell nearest the goal point when it is out of reach.</summary>
    private int Search(int start, int goal, Vector3 goalPoint)
    {
        EnsureBuffers();
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
        int stamp = _search;
        float gxf = (goalPoint.X - Min.X) / CellSize - 0.5f, gzf = (goalPoint.Z - Min.Y) / CellSize - 0.5f;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = stamp;
        int best = start;
        float bestH = Heuristic(start, gxf, gzf);
        Push(start, bestH);
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (cur == goal) return goal;
            _closed[cur] = stamp;
            int cx = cur % Width, cz = cur / Width;
            float h = Heuristic(cur, gxf, gzf);
            if (h < bestH)
            {
                bestH = h;
                best = cur;
            }
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + StepX[d], nz = cz + StepZ[d];
                if (!IsWalkable(nx, nz)) continue;
                if (d >= 4 && (!IsWalkable(nx, cz) || !IsWalkable(cx, nz))) continue;
                int next = nz * Width + nx;
                if (_closed[next] == stamp) continue;
                float g = _g[cur] + (d >= 4 ? Diagonal : 1f);
                if (_seen[next] == stamp && g >= _g[next]) continue;
                _g[next] = g;
                _parent[next] = cur;
                float f = g + Heuristic(next, gxf, gzf);
                if (_seen[next] == stamp && _heapPos[next] >= 0) Decrease(next, f);
                else
                {
                    _seen[next] = stamp;
                    Push(next, f);
                }
            }
        }
        return best;
    }

    /// <summary>
    /// The cell of <paramref name="start"/>'s open area nearest <paramref name="point"/> by the search's own measure;
    /// of equally near ones, the one nearest the start, which a search flooding the area would also settle on first.
    /// </summary>
    private int NearestInRegion(int start, Vector3 point)
    {
        float gx = (point.X - Min.X) / CellSize - 0.5f, gz = (point.Z - Min.Y) / CellSize - 0.5f;
        float sx = start % Width, sz = start / Width;
        int region = _region[start], best = start;
        float bestH = Heuristic(start, gx, gz), bestS = 0f;
        for (int cell = 0; cell < _region.Length; cell++)
        {
            if (_region[cell] != region) continue;
            float h = Heuristic(cell, gx, gz);
            if (h > bestH) continue;
            float s = Heuristic(cell, sx, sz);
            if (h == bestH && s >= bestS) continue;
            bestH = h;
            bestS = s;
            best = cell;
        }
        return best;
    }

    /// <summary>Labels the open areas. Diagonal steps need both side cells open, so four-way neighbours give the same areas.</summary>
    private void EnsureRegions()
    {
        if (_regionVersion == Version && _region.Length == _blocks.Length) return;
        EnsureBuffers();
        if (_region.Length != _blocks.Length) _region = new int[_blocks.Length];
        Array.Clear(_region);
        int label = 0;
        var queue = _heap;
        for (int seed = 0; seed < _blocks.Length; seed++)
        {
            if (_blocks[seed] != 0 || _region[seed] != 0) continue;
            label++;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            _region[seed] = label;
            while (head < tail)
            {
                int cur = queue[head++];
                int cx = cur % Width, cz = cur / Width;
                for (int d = 0; d < 4; d++)
                {
                    int nx = cx + StepX[d], nz = cz + StepZ[d];
                    if (!IsWalkable(nx, nz)) continue;
                    int next = nz * Width + nx;
                    if (_region[next] != 0) continue;
                    _region[next] = label;
                    queue[tail++] = next;
                }
            }
        }
        _regionVersion = Version;
    }

    private float Heuristic(int cell, float gx, float gz)
    {
        float dx = MathF.Abs(cell % Width - gx), dz = MathF.Abs(cell / Width - gz);
        return dx + dz + (Diagonal - 2f) * MathF.Min(dx, dz);
    }

    private void EnsureBuffers()
    {
        int n = _blocks.Length;
        if (_g.Length == n) return;
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heap = new int[n];
        _heapPos = new int[n];
        _chain = new int[n];
        _search = 0;
    }

    // ---- indexed binary heap on f ---------------------------------------------------------------------

    private void Push(int cell, float f)
    {
        _f[cell] = f;
        int i = _heapCount++;
        _heap[i] = cell;
        _heapPos[cell] = i;
        Up(i);
    }

    private void Decrease(int cell, float f)
    {
        _f[cell] = f;
        Up(_heapPos[cell]);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapPos[top] = -1;
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapPos[last] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int cell = _heap[i];
        float f = _f[cell];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pc = _heap[p];
            if (_f[pc] <= f) break;
            _heap[i] = pc;
            _heapPos[pc] = i;
            i = p;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }

    private void Down(int i)
    {
        int cell = _heap[i];
        float f = _f[cell];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && _f[_heap[r]] < _f[_heap[l]] ? r : l;
            if (_f[_heap[m]] >= f) break;
            _heap[i] = _heap[m];
            _heapPos[_heap[i]] = i;
            i = m;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }

    // ---- drawing ------------------------------------------------------------------------------------

    /// <summary>
    /// Appends the outline of the open area as pairs of points (segment start, segment end), straight runs merged:
    /// the edges between open cells and blocked cells or the grid's border.
    /// </summary>
    public void CollectBoundary(List<Vector3> segments)
    {
        // Horizontal edges: the line below row z, between row z-1 and row z.
        for (int z = 0; z <= Depth; z++)
        {
            int runStart = -1;
            for (int x = 0; x <= Width; x++)
            {
                bool edge = x < Width && IsWalkable(x, z) != IsWalkable(x, z - 1);
                if (edge && runStart < 0) runStart = x;
                if (!edge && runStart >= 0)
                {
                    segments.Add(new Vector3(Min.X + runStart * CellSize, Height, Min.Y + z * CellSize));
                    segments.Add(new Vector3(Min.X + x * CellSize, Height, Min.Y + z * CellSize));
                    runStart = -1;
                }
            }
        }
        for (int x = 0; x <= Width; x++)
        {
            int runStart = -1;
            for (int z = 0; z <= Depth; z++)
            {
                bool edge = z < Depth && IsWalkable(x, z) != IsWalkable(x - 1, z);
                if (edge && runStart < 0) runStart = z;
                if (!edge && runStart >= 0)
                {
                    segments.Add(new Vector3(Min.X + x * CellSize, Height, Min.Y + runStart * CellSize));
                    segments.Add(new Vector3(Min.X + x * CellSize, Height, Min.Y + z * CellSize));
                    runStart = -1;
                }
            }
        }
    }
}
