using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A navigation mesh made of square cells on a horizontal plane at <see cref="Height"/>: each cell is blocked
/// (area -1) or walkable in one area (0 to 31). Cell (0, 0) starts at <see cref="Origin"/> (x, z) and cells
/// grow towards +x and +z. A line over the mesh is tested against every cell it touches; where it passes
/// exactly through a cell corner, both cells beside the corner count as touched, so no line squeezes between
/// two blocked cells that meet at a corner.
/// </summary>
public sealed class GridNavMesh : INavMesh
{
    public const int Blocked = -1;
    private readonly int[] _areas;
    private GridPathFinder? _finder;

    public GridNavMesh(int columns, int rows, float cellSize = 1f, Vector2 origin = default, float height = 0f)
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns), "A grid needs at least one cell.");
        if ((long)columns * rows > int.MaxValue / 2) throw new ArgumentOutOfRangeException(nameof(columns), "The grid has too many cells.");
        if (!(cellSize > 0) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells need a positive size.");
        Columns = columns;
        Rows = rows;
        _areas = new int[columns * rows];
        CellSize = cellSize;
        Origin = origin;
        Height = height;
        Fill(Blocked);
    }

    public int Columns { get; }
    public int Rows { get; }
    public float CellSize { get; }
    public Vector2 Origin { get; }
    public float Height { get; }
    public float SurfaceHeight => Height;

    /// <summary>Counts changes of the cells, so that cached search results know when they are stale.</summary>
    internal int Version { get; private set; }

    internal ReadOnlySpan<int> Areas => _areas;

    public int GetArea(int column, int row) => _areas[Index(column, row)];

    public void SetArea(int column, int row, int area)
    {
        if (area is < Blocked or > 31) throw new ArgumentOutOfRangeException(nameof(area), "Areas are -1 (blocked) or 0 to 31.");
        _areas[Index(column, row)] = area;
        Version++;
    }

    public void Fill(int area)
    {
        if (area is < Blocked or > 31) throw new ArgumentOutOfRangeException(nameof(area), "Areas are -1 (blocked) or 0 to 31.");
        Array.Fill(_areas, area);
        Version++;
    }

    private int Index(int column, int row)
    {
        if ((uint)column >= (uint)Columns || (uint)row >= (uint)Rows) throw new ArgumentOutOfRangeException(nameof(column), $"Cell ({column}, {row}) is outside the grid.");
        return row * Columns + column;
    }

    internal bool Walkable(int column, int row, int areaMask)
    {
        if ((uint)column >= (uint)Columns || (uint)row >= (uint)Rows) return false;
        var area = _areas[row * Columns + column];
        return area != Blocked && (areaMask & (1 << area)) != 0;
    }

    /// <summary>The cell under a world point, in grid units (fractional); the cell is the floor of each.</summary>
    internal (double X, double Y) GridPoint(Vector3 p) => ((p.X - (double)Origin.X) / CellSize, (p.Z - (double)Origin.Y) / CellSize);

    internal Vector3 WorldPoint(double x, double y) =>
        new((float)(Origin.X + x * CellSize), Height, (float)(Origin.Y + y * CellSize));

    private (int Column, int Row) CellOf(Vector3 p)
    {
        var (x, y) = GridPoint(p);
        return (ToCell(x), ToCell(y));
    }

    internal static int ToCell(double v) => double.IsNaN(v) ? int.MinValue : (int)Math.Clamp(Math.Floor(v), int.MinValue, int.MaxValue);

    public bool IsOnMesh(Vector3 point, int areaMask)
    {
        var (c, r) = CellOf(point);
        return Walkable(c, r, areaMask);
    }

    public bool SamplePosition(Vector3 source, out NavMeshPoint hit, float maxDistance, int areaMask)
    {
        hit = default;
        var best = float.PositiveInfinity;
        // In doubles: an unbounded reach (infinity, float.MaxValue) must not overflow the cell range.
        var reach = Math.Ceiling(maxDistance / (double)CellSize) + 1;
        var (c0, r0) = CellOf(source);
        int cFrom = (int)Math.Max(0, c0 - reach), cTo = (int)Math.Min(Columns - 1, c0 + reach);
        int rFrom = (int)Math.Max(0, r0 - reach), rTo = (int)Math.Min(Rows - 1, r0 + reach);
        for (var c = cFrom; c <= cTo; c++)
            for (var r = rFrom; r <= rTo; r++)
            {
                if (!Walkable(c, r, areaMask)) continue;
                var minX = Origin.X + c * CellSize;
                var minZ = Origin.Y + r * CellSize;
                var point = new Vector3(Math.Clamp(source.X, minX, minX + CellSize), Height, Math.Clamp(source.Z, minZ, minZ + CellSize));
                var distance = Vector3.Distance(source, point);
                if (distance > maxDistance || distance >= best) continue;
                best = distance;
                hit = new NavMeshPoint { Position = point, Distance = distance, Mask = 1 << _areas[r * Columns + c], Hit = true };
            }
        return hit.Hit;
    }

    public bool Raycast(Vector3 source, Vector3 target, out NavMeshPoint hit, int areaMask)
    {
        var from = new Vector3(source.X, Height, source.Z);
        var to = new Vector3(target.X, Height, target.Z);
        var (ax, ay) = GridPoint(from);
        var (bx, by) = GridPoint(to);
        if (GridLine.Clear(this, ax, ay, bx, by, areaMask, out var t))
        {
            hit = new NavMeshPoint { Position = to, Distance = Vector3.Distance(from, to) };
            return false;
        }
        var last = Vector3.Lerp(from, to, (float)t);
        hit = new NavMeshPoint { Position = last, Distance = Vector3.Distance(from, last), Hit = true };
        return true;
    }

    public bool FindPath(Vector3 source, Vector3 target, int areaMask, NavPath path) =>
        (_finder ??= new GridPathFinder(this)).Find(source, target, areaMask, path);

    /// <summary>
    /// A grid from rows of text, the first row the farthest toward +z, each further row one cell toward −z:
    /// '#' is blocked, '.' is area 0 and a digit is that area. <paramref name="topLeft"/> is the (x, z) of the
    /// first row's first cell's outer corner.
    /// </summary>
    public static GridNavMesh FromRows(IReadOnlyList<string> rows, float cellSize, Vector2 topLeft, float height = 0f)
    {
        if (rows.Count == 0) throw new ArgumentException("A grid needs at least one row.", nameof(rows));
        var columns = rows.Max(r => r.Length);
        var mesh = new GridNavMesh(columns, rows.Count, cellSize, new Vector2(topLeft.X, topLeft.Y - rows.Count * cellSize), height);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows.Count - 1 - i;
            for (var c = 0; c < rows[i].Length; c++)
            {
                var ch = rows[i][c];
                mesh._areas[row * columns + c] = ch switch
                {
                    '.' => 0,
                    >= '0' and <= '9' => ch - '0',
                    '#' => Blocked,
                    _ => throw new FormatException($"Row {i} of the grid holds '{ch}' at {c}: cells are '#', '.' or a digit."),
                };
            }
        }
        return mesh;
    }
}
