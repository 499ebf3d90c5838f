using System.Numerics;
using Vellio.Engine;

namespace Vellio.AgentKit;

/// <summary>
/// A walkability grid over the floor of a place: a cell is blocked when a solid collider lies
/// within an agent's radius of its centre at body height. Paths are found with A* over the
/// eight neighbours (no corner cutting) and pulled straight where the grid sees through, so an
/// agent that follows one never walks through a wall. Searches reuse their buffers.
/// </summary>
public sealed class NavGrid
{
    public readonly Vector2 Min;
    public readonly float CellSize;
    public readonly int Width, Depth;
    private readonly bool[] mBlocked;

    // A* scratch, sized once: scores, parents, a binary heap of open cells and per-search stamps.
    private readonly float[] mG;
    private readonly int[] mParent, mHeap, mHeapPos, mOpenStamp, mClosedStamp;
    private int mHeapCount, mStamp;
    private readonly List<int> mCells = new();

    public NavGrid(Vector2 min, Vector2 max, float cellSize)
    {
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        Min = min;
        CellSize = cellSize;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize));
        int n = Width * Depth;
        mBlocked = new bool[n];
        mG = new float[n];
        mParent = new int[n];
        mHeap = new int[n];
        mHeapPos = new int[n];
        mOpenStamp = new int[n];
        mClosedStamp = new int[n];
    }

    /// <summary>
    /// The grid of a place from its solid colliders: those reaching into the band of heights a body
    /// occupies block every cell whose centre lies within <paramref name="agentRadius"/> of them.
    /// </summary>
    public static NavGrid Build(World world, Vector2 min, Vector2 max, float cellSize, float agentRadius,
        float bodyLow = 0.25f, float bodyHigh = 1.6f, Func<Collider, bool>? include = null)
    {
        var grid = new NavGrid(min, max, cellSize);
        foreach (var c in Physics.Of(world).Colliders)
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled || (include != null && !include(c))) continue;
            var (bmin, bmax) = c.Bounds;
            if (bmax.Y < bodyLow || bmin.Y > bodyHigh) continue;
            float y = Math.Clamp((bodyLow + bodyHigh) / 2, bmin.Y, bmax.Y);
            var (x0, z0) = grid.CellOf(new Vector3(bmin.X - agentRadius, 0, bmin.Z - agentRadius));
            var (x1, z1) = grid.CellOf(new Vector3(bmax.X + agentRadius, 0, bmax.Z + agentRadius));
            for (int z = Math.Max(0, z0); z <= Math.Min(grid.Depth - 1, z1); z++)
                for (int x = Math.Max(0, x0); x <= Math.Min(grid.Width - 1, x1); x++)
                {
                    var centre = grid.CenterOf(x, z);
                    centre.Y = y;
                    // true: the centre lies inside the collider
                    bool inside = c.ClosestPoint(centre, out var closest, out _);
                    if (inside || Vector2.Distance(new(closest.X, closest.Z), new(centre.X, centre.Z)) <= agentRadius)
                        grid.mBlocked[z * grid.Width + x] = true;
                }
        }
        return grid;
    }

    public (int x, int z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - Min.X) / CellSize), (int)MathF.Floor((p.Z - Min.Y) / CellSize));
    public Vector3 CenterOf(int x, int z) => new(Min.X + (x + 0.5f) * CellSize, 0, Min.Y + (z + 0.5f) * CellSize);
    public bool InBounds(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;
    public bool IsBlocked(int x, int z) => !InBounds(x, z) || mBlocked[z * Width + x];
    public void SetBlocked(int x, int z, bool blocked) { if (InBounds(x, z)) mBlocked[z * Width + x] = blocked; }

    public bool IsWalkable(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return !IsBlocked(x, z);
    }

    /// <summary>The centre of the walkable cell nearest to <paramref name="p"/> (within a few metres), or p itself when it is walkable.</summary>
    public bool TryNearestWalkable(Vector3 p, out Vector3 walkable, int maxRing = 12)
    {
        var (cx, cz) = CellOf(p);
        walkable = p;
        if (!IsBlocked(cx, cz)) return true;
        for (int r = 1; r <= maxRing; r++)
        {
            float best = float.MaxValue;
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    if (IsBlocked(cx + dx, cz + dz)) continue;
                    var c = CenterOf(cx + dx, cz + dz);
                    float d = Vector2.DistanceSquared(new(c.X, c.Z), new(p.X, p.Z));
                    if (d < best) { best = d; walkable = new Vector3(c.X, p.Y, c.Z); }
                }
            if (best < float.MaxValue) return true;
        }
        return false;
    }

    /// <summary>Whether a straight walk from a to b stays on walkable cells (every cell the segment touches).</summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b)
    {
        var (x0, z0) = CellOf(a);
        var (x1, z1) = CellOf(b);
        if (IsBlocked(x0, z0) || IsBlocked(x1, z1)) return false;
        // Walk the cells the segment crosses (a grid traversal); a corner crossing checks both sides.
        float ax = (a.X - Min.X) / CellSize, az = (a.Z - Min.Y) / CellSize, bx = (b.X - Min.X) / CellSize, bz = (b.Z - Min.Y) / CellSize;
        float dx = bx - ax, dz = bz - az;
        int x = x0, z = z0;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tMaxX = dx != 0 ? ((sx > 0 ? x + 1 - ax : ax - x) / MathF.Abs(dx)) : float.PositiveInfinity;
        float tMaxZ = dz != 0 ? ((sz > 0 ? z + 1 - az : az - z) / MathF.Abs(dz)) : float.PositiveInfinity;
        float tDX = dx != 0 ? 1 / MathF.Abs(dx) : float.PositiveInfinity, tDZ = dz != 0 ? 1 / MathF.Abs(dz) : float.PositiveInfinity;
        int guard = Width + Depth + 4;
        while ((x != x1 || z != z1) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                if (IsBlocked(x + sx, z) || IsBlocked(x, z + sz)) return false;
                x += sx; z += sz; tMaxX += tDX; tMaxZ += tDZ;
            }
            else if (tMaxX < tMaxZ) { x += sx; tMaxX += tDX; }
            else { z += sz; tMaxZ += tDZ; }
            if (IsBlocked(x, z)) return false;
        }
        return true;
    }

    /// <summary>
    /// A walkable path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>
    /// (corners after the start, ending at the goal, or at the nearest walkable spot to a blocked goal).
    /// False when the goal cannot be reached; the path is then empty.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        if (!TryNearestWalkable(from, out var start) || !TryNearestWalkable(to, out var goal)) return false;
        if (HasLineOfSight(start, goal)) { path.Add(new Vector3(goal.X, to.Y, goal.Z)); return true; }
        var (sx, sz) = CellOf(start);
        var (gx, gz) = CellOf(goal);
        int s = sz * Width + sx, g = gz * Width + gx;
        if (!Search(s, g)) return false;
        // Cells from goal back to start, then pulled tight: keep a corner only where the straight walk is blocked.
        mCells.Clear();
        for (int c = g; c != s; c = mParent[c]) mCells.Add(c);
        var at = start;
        int i = mCells.Count - 1;
        while (i >= 0)
        {
            // The farthest cell along the path still seen from here (greedy: stops at the first hidden one).
            int far = i;
            for (int j = i - 1; j >= 0; j--)
            {
                var p = j == 0 ? goal : Center(mCells[j]);
                if (!HasLineOfSight(at, p)) break;
                far = j;
            }
            var next = far == 0 ? goal : Center(mCells[far]);
            path.Add(new Vector3(next.X, to.Y, next.Z));
            at = next;
            i = far - 1;
        }
        return true;
    }

    private Vector3 Center(int cell) => CenterOf(cell % Width, cell / Width);

    private static readonly (int dx, int dz, float cost)[] sSteps =
    [
        (1, 0, 1), (-1, 0, 1), (0, 1, 1), (0, -1, 1),
        (1, 1, 1.41421356f), (1, -1, 1.41421356f), (-1, 1, 1.41421356f), (-1, -1, 1.41421356f),
    ];

    private bool Search(int start, int goal)
    {
        if (++mStamp == int.MaxValue) { Array.Clear(mOpenStamp); Array.Clear(mClosedStamp); mStamp = 1; }
        mHeapCount = 0;
        int gx = goal % Width, gz = goal / Width;
        mG[start] = 0;
        mParent[start] = start;
        mOpenStamp[start] = mStamp;
        Push(start, Heuristic(start, gx, gz));
        while (mHeapCount > 0)
        {
            int c = Pop();
            if (c == goal) return true;
            mClosedStamp[c] = mStamp;
            int cx = c % Width, cz = c / Width;
            foreach (var (dx, dz, cost) in sSteps)
            {
                int nx = cx + dx, nz = cz + dz;
                if (IsBlocked(nx, nz)) continue;
                // No squeezing diagonally between two blocked cells or round a blocked corner.
                if (dx != 0 && dz != 0 && (IsBlocked(cx + dx, cz) || IsBlocked(cx, cz + dz))) continue;
                int n = nz * Width + nx;
                if (mClosedStamp[n] == mStamp) continue;
                float gNew = mG[c] + cost;
                if (mOpenStamp[n] == mStamp)
                {
                    if (gNew >= mG[n]) continue;
                    mG[n] = gNew;
                    mParent[n] = c;
                    Decrease(n, gNew + Heuristic(n, gx, gz));
                    continue;
                }
                mOpenStamp[n] = mStamp;
                mG[n] = gNew;
                mParent[n] = c;
                Push(n, gNew + Heuristic(n, gx, gz));
            }
        }
        return false;
    }

    private float Heuristic(int cell, int gx, int gz)
    {
        int dx = Math.Abs(cell % Width - gx), dz = Math.Abs(cell / Width - gz);
        // Octile distance: exact on an open grid, never more than the true cost.
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    // ---- binary heap keyed by f = g + h (kept in mF alongside) ----
    private float[]? mF;

    private void Push(int cell, float f)
    {
        mF ??= new float[mG.Length];
        mF[cell] = f;
        mHeap[mHeapCount] = cell;
        mHeapPos[cell] = mHeapCount;
        Up(mHeapCount++);
    }

    private void Decrease(int cell, float f)
    {
        mF![cell] = f;
        Up(mHeapPos[cell]);
    }

    private int Pop()
    {
        int top = mHeap[0];
        mHeap[0] = mHeap[--mHeapCount];
        mHeapPos[mHeap[0]] = 0;
        Down(0);
        return top;
    }

    private void Up(int i)
    {
        var f = mF!;
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (f[mHeap[p]] <= f[mHeap[i]]) break;
            Swap(i, p);
            i = p;
        }
    }

    private void Down(int i)
    {
        var f = mF!;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < mHeapCount && f[mHeap[l]] < f[mHeap[m]]) m = l;
            if (r < mHeapCount && f[mHeap[r]] < f[mHeap[m]]) m = r;
            if (m == i) return;
            Swap(i, m);
            i = m;
        }
    }

    private void Swap(int a, int b)
    {
        (mHeap[a], mHeap[b]) = (mHeap[b], mHeap[a]);
        mHeapPos[mHeap[a]] = a;
        mHeapPos[mHeap[b]] = b;
    }
}
