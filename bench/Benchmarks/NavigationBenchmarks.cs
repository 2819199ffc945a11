using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Navigation;

namespace Benchmarks;

/// <summary>Grids of 256 × 256 cells and the floor every path query is measured against: a breadth-first flood of the grid.</summary>
public static class NavigationGrids
{
    public const int Size = 256;

    /// <summary>20 % of the cells walled at random (seeded), the two far corners kept open and joined.</summary>
    public static GridNavMesh RandomWalls()
    {
        for (var seed = 1; ; seed++)
        {
            var random = new Random(seed);
            var mesh = new GridNavMesh(Size, Size);
            mesh.Fill(0);
            for (var c = 0; c < Size; c++)
                for (var r = 0; r < Size; r++)
                    if (random.NextDouble() < 0.2) mesh.SetArea(c, r, GridNavMesh.Blocked);
            mesh.SetArea(0, 0, 0);
            mesh.SetArea(Size - 1, Size - 1, 0);
            if (mesh.FindPath(Start, End, NavMesh.AllAreas, new NavPath())) return mesh;
        }
    }

    /// <summary>Walls on every other row, each with a gap at alternate ends: one corridor snaking from corner to corner.</summary>
    public static GridNavMesh Serpentine()
    {
        var mesh = new GridNavMesh(Size, Size);
        mesh.Fill(0);
        for (var r = 1; r < Size - 1; r += 2)
            for (var c = 0; c < Size; c++)
                if (c != ((r / 2) % 2 == 0 ? Size - 1 : 0)) mesh.SetArea(c, r, GridNavMesh.Blocked);
        return mesh;
    }

    public static Vector3 Start => new(0.5f, 0, 0.5f);
    public static Vector3 End => new(Size - 0.5f, 0, Size - 0.5f);

    /// <summary>The floor: every cell reachable from the start, eight neighbours, no corner cut, buffers reused.</summary>
    public sealed class Flood(GridNavMesh mesh)
    {
        private readonly int[] _queue = new int[mesh.Columns * mesh.Rows];
        private readonly int[] _seen = new int[mesh.Columns * mesh.Rows];
        private readonly bool[] _open = Enumerable.Range(0, mesh.Columns * mesh.Rows).Select(i => mesh.GetArea(i % mesh.Columns, i / mesh.Columns) != GridNavMesh.Blocked).ToArray();
        private int _generation;

        public int Run(int startColumn, int startRow)
        {
            var generation = ++_generation;
            int columns = mesh.Columns, rows = mesh.Rows, head = 0, tail = 0;
            var start = startRow * columns + startColumn;
            _seen[start] = generation;
            _queue[tail++] = start;
            while (head < tail)
            {
                var cell = _queue[head++];
                int x = cell % columns, y = cell / columns;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dy == 0) continue;
                        int nx = x + dx, ny = y + dy;
                        if (!Open(nx, ny) || _seen[ny * columns + nx] == generation) continue;
                        if (dx != 0 && dy != 0 && (!Open(nx, y) || !Open(x, ny))) continue;
                        _seen[ny * columns + nx] = generation;
                        _queue[tail++] = ny * columns + nx;
                    }
            }
            return tail;

            bool Open(int c, int r) => (uint)c < (uint)columns && (uint)r < (uint)rows && _open[r * columns + c];
        }
    }
}

/// <summary>A path query with string pulling from corner to corner against a flood of the same grid (goals: 2× on random walls, 3× on the maze).</summary>
[MemoryDiagnoser]
public class PathQueryBenchmarks
{
    [Params("random walls", "serpentine")]
    public string Grid = "";

    private GridNavMesh _mesh = null!;
    private NavigationGrids.Flood _flood = null!;
    private readonly NavPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _mesh = Grid == "serpentine" ? NavigationGrids.Serpentine() : NavigationGrids.RandomWalls();
        _flood = new NavigationGrids.Flood(_mesh);
    }

    [Benchmark(Baseline = true)]
    public int Flood() => _flood.Run(0, 0);

    [Benchmark]
    public int PathQuery()
    {
        _mesh.FindPath(NavigationGrids.Start, NavigationGrids.End, NavMesh.AllAreas, _path);
        return _path.CornerCount;
    }

    /// <summary>The first query after a change of the grid, which floods the start's region before searching.</summary>
    [Benchmark]
    public int PathQueryAfterChange()
    {
        _mesh.SetArea(NavigationGrids.Size - 1, 0, _mesh.GetArea(NavigationGrids.Size - 1, 0));
        _mesh.FindPath(NavigationGrids.Start, NavigationGrids.End, NavMesh.AllAreas, _path);
        return _path.CornerCount;
    }
}

/// <summary>
/// A target walled off from the unit, then the 99 retries a unit makes toward itself, all in the walled-off part,
/// against one flood of the same grid (goal: 3×).
/// </summary>
[MemoryDiagnoser]
public class UnreachablePathBenchmarks
{
    private GridNavMesh _mesh = null!;
    private NavigationGrids.Flood _flood = null!;
    private readonly NavPath _path = new();
    private static readonly Vector3 Unit = new(0.5f, 0, 128.5f);
    private static readonly Vector3 Target = new(250.5f, 0, 128.5f);

    [GlobalSetup]
    public void Setup()
    {
        _mesh = NavigationGrids.RandomWalls();
        for (var r = 0; r < NavigationGrids.Size; r++) _mesh.SetArea(128, r, GridNavMesh.Blocked);
        _mesh.SetArea(0, 128, 0);
        _mesh.SetArea(250, 128, 0);
        _flood = new NavigationGrids.Flood(_mesh);
    }

    [Benchmark(Baseline = true)]
    public int Flood() => _flood.Run(0, 128);

    [Benchmark]
    public int QueryWithRetries()
    {
        // A change of the grid (to the same value) makes the first search flood afresh, as a new request would.
        _mesh.SetArea(128, 0, GridNavMesh.Blocked);
        var target = Target;
        var back = Vector3.Normalize(Unit - Target);
        var found = _mesh.FindPath(Unit, target, NavMesh.AllAreas, _path);
        for (var tries = 0; !found && tries < 99; tries++)
        {
            target += back;
            found = _mesh.FindPath(Unit, target, NavMesh.AllAreas, _path);
        }
        return _path.CornerCount;
    }
}
