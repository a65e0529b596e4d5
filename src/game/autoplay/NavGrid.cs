using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stillshot.Game;

/// <summary>
/// Where the archer can stand, as the built-in player reads it off the floor and wall boxes it sees: a grid of
/// half-unit cells, rebuilt only when those boxes change. Walking straight at an enemy across water or round a wall
/// is what pinned the archer against shores; paths over this grid go round. A cell is open when its centre lies on
/// a floor and clear of every wall by the archer's radius.
/// </summary>
public sealed class NavGrid
{
    public const float Cell = 0.5f;
    public const float Clearance = 0.55f;
    const float FloorInset = 0.2f;
    const int MaxCells = 400_000;

    bool[] open = Array.Empty<bool>();
    float originX, originZ;
    int width, height;
    bool anyFloor;

    // Search state, kept between searches so that a search allocates nothing once warmed up.
    int[] cost = Array.Empty<int>();
    int[] parent = Array.Empty<int>();
    int[] stamp = Array.Empty<int>();
    int searchStamp;
    readonly PriorityQueue<int, int> frontier = new();

    public int Width => width;
    public int Height => height;
    public bool IsBuilt => width > 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(List<AutoplayView.Box> floors, List<AutoplayView.Box> walls)
    {
        anyFloor = floors.Count > 0;
        if (!anyFloor) { width = height = 0; return; }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < floors.Count; i++)
        {
            AutoplayView.Box b = floors[i];
            minX = MathF.Min(minX, b.min.X); minZ = MathF.Min(minZ, b.min.Z);
            maxX = MathF.Max(maxX, b.max.X); maxZ = MathF.Max(maxZ, b.max.Z);
        }
        originX = minX - Cell;
        originZ = minZ - Cell;
        width = (int)MathF.Ceiling((maxX - minX) / Cell) + 2;
        height = (int)MathF.Ceiling((maxZ - minZ) / Cell) + 2;
        if ((long)width * height > MaxCells)
        {
            // A floor this large is not a level layout; walk without the grid.
            width = height = 0;
            return;
        }
        int n = width * height;
        if (open.Length < n)
        {
            // The grid grows as more of a level is seen: room to spare, so it is not made again at every step.
            int size = (int)Math.Min(MaxCells, Math.Max(n, 2L * n));
            open = new bool[size];
            cost = new int[size];
            parent = new int[size];
            stamp = new int[size];
            searchStamp = 0;
        }
        else Array.Clear(open, 0, n);

        for (int i = 0; i < floors.Count; i++) Fill(floors[i], -FloorInset, true);
        for (int i = 0; i < walls.Count; i++) Fill(walls[i], Clearance, false);
    }

    void Fill(AutoplayView.Box b, float grow, bool value)
    {
        int c0 = Math.Max(0, (int)MathF.Ceiling((b.min.X - grow - originX) / Cell - 0.5f));
        int c1 = Math.Min(width - 1, (int)MathF.Floor((b.max.X + grow - originX) / Cell - 0.5f));
        int r0 = Math.Max(0, (int)MathF.Ceiling((b.min.Z - grow - originZ) / Cell - 0.5f));
        int r1 = Math.Min(height - 1, (int)MathF.Floor((b.max.Z + grow - originZ) / Cell - 0.5f));
        for (int r = r0; r <= r1; r++)
        {
            int row = r * width;
            for (int c = c0; c <= c1; c++) open[row + c] = value;
        }
    }

    public int CellOf(Vector3 p)
    {
        int c = (int)MathF.Floor((p.X - originX) / Cell);
        int r = (int)MathF.Floor((p.Z - originZ) / Cell);
        if (c < 0 || r < 0 || c >= width || r >= height) return -1;
        return r * width + c;
    }

    public Vector3 CenterOf(int cell) =>
        new(originX + (cell % width + 0.5f) * Cell, 0, originZ + (cell / width + 0.5f) * Cell);

    /// <summary>Whether the archer can stand at <paramref name="p"/>; with no floor seen, everywhere counts as open.</summary>
    public bool Open(Vector3 p)
    {
        if (!anyFloor || width == 0) return true;
        int cell = CellOf(p);
        return cell >= 0 && open[cell];
    }

    /// <summary>Whether a straight walk from <paramref name="a"/> to <paramref name="b"/> stays on open cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Walkable(Vector3 a, Vector3 b)
    {
        if (width == 0) return true;
        Vector3 d = new(b.X - a.X, 0, b.Z - a.Z);
        float length = d.Length();
        int steps = (int)(length / (Cell * 0.5f)) + 1;
        for (int i = 1; i <= steps; i++)
            if (!Open(a + d * (i / (float)steps))) return false;
        return true;
    }

    /// <summary>What a search looks for: the cells it may end on.</summary>
    public interface IGoal
    {
        /// <summary>A lower bound of the remaining cost from a point, in cells; 0 where the goal may be met.</summary>
        float Estimate(Vector3 p);
        bool Accept(Vector3 p);
    }

    /// <summary>
    /// The shortest way over open cells from <paramref name="start"/> to a cell <paramref name="goal"/> accepts,
    /// written into <paramref name="path"/> as cell centres, start side first. When no accepted cell turns up
    /// within <paramref name="maxExpand"/> cells, the path leads to the cell that came closest by the goal's estimate.
    /// Returns false only when there is no way at all (the start is outside the grid).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool FindPath<TGoal>(Vector3 start, TGoal goal, int maxExpand, List<Vector3> path) where TGoal : IGoal
    {
        path.Clear();
        if (width == 0) return false;
        int s = CellOf(start);
        if (s < 0) return false;
        if (!open[s]) s = NearestOpen(s);
        if (s < 0) return false;

        if (++searchStamp == int.MaxValue)
        {
            Array.Clear(stamp);
            searchStamp = 1;
        }
        frontier.Clear();
        stamp[s] = searchStamp;
        cost[s] = 0;
        parent[s] = -1;
        frontier.Enqueue(s, Heuristic(goal, s));
        int best = s;
        float bestEstimate = float.MaxValue;
        int found = -1;
        int expanded = 0;
        while (frontier.TryDequeue(out int cell, out int priority))
        {
            int g = cost[cell];
            if (priority - Heuristic(goal, cell) > g) continue; // a stale entry
            Vector3 at = CenterOf(cell);
            if (goal.Accept(at)) { found = cell; break; }
            float e = goal.Estimate(at);
            if (e < bestEstimate) { bestEstimate = e; best = cell; }
            if (++expanded > maxExpand) break;
            int c = cell % width, r = cell / width;
            for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                if (dr == 0 && dc == 0) continue;
                int nc = c + dc, nr = r + dr;
                if (nc < 0 || nr < 0 || nc >= width || nr >= height) continue;
                int next = nr * width + nc;
                if (!open[next]) continue;
                // No cutting a wall's corner diagonally.
                if (dr != 0 && dc != 0 && (!open[r * width + nc] || !open[nr * width + c])) continue;
                int ng = g + (dr != 0 && dc != 0 ? 14 : 10);
                if (stamp[next] == searchStamp && cost[next] <= ng) continue;
                stamp[next] = searchStamp;
                cost[next] = ng;
                parent[next] = cell;
                frontier.Enqueue(next, ng + Heuristic(goal, next));
            }
        }
        int end = found >= 0 ? found : best;
        for (int cell = end; cell >= 0; cell = parent[cell]) path.Add(CenterOf(cell));
        path.Reverse();
        return true;
    }

    int Heuristic<TGoal>(TGoal goal, int cell) where TGoal : IGoal => (int)(goal.Estimate(CenterOf(cell)) / Cell * 10f);

    int NearestOpen(int cell)
    {
        int c = cell % width, r = cell / width;
        for (int radius = 1; radius <= 6; radius++)
        for (int dr = -radius; dr <= radius; dr++)
        for (int dc = -radius; dc <= radius; dc++)
        {
            int nc = c + dc, nr = r + dr;
            if (nc < 0 || nr < 0 || nc >= width || nr >= height) continue;
            if (open[nr * width + nc]) return nr * width + nc;
        }
        return -1;
    }
}
