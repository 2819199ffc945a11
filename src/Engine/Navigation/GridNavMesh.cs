using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A navigation mesh made of square cells on a horizontal plane at <see cref="Height"/>: each cell is blocked
/// (area -1) or walkable in one area (0 to 31). Cell (0, 0) starts at <see cref="Origin"/> (x, z) and cells
/// grow towards +x and +z.
/// </summary>
public sealed class GridNavMesh : INavMesh
{
    public const int Blocked = -1;
    private readonly int[,] _areas;

    public GridNavMesh(int columns, int rows, float cellSize = 1f, Vector2 origin = default, float height = 0f)
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns), "A grid needs at least one cell.");
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells need a positive size.");
        _areas = new int[columns, rows];
        CellSize = cellSize;
        Origin = origin;
        Height = height;
        Fill(Blocked);
    }

    public int Columns => _areas.GetLength(0);
    public int Rows => _areas.GetLength(1);
    public float CellSize { get; }
    public Vector2 Origin { get; }
    public float Height { get; }

    public int GetArea(int column, int row) => _areas[column, row];

    public void SetArea(int column, int row, int area)
    {
        if (area is < Blocked or > 31) throw new ArgumentOutOfRangeException(nameof(area), "Areas are -1 (blocked) or 0 to 31.");
        _areas[column, row] = area;
    }

    public void Fill(int area)
    {
        for (var c = 0; c < Columns; c++)
            for (var r = 0; r < Rows; r++) SetArea(c, r, area);
    }

    private bool Walkable(int column, int row, int areaMask) =>
        column >= 0 && row >= 0 && column < Columns && row < Rows && _areas[column, row] != Blocked && (areaMask & (1 << _areas[column, row])) != 0;

    private (int Column, int Row) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Y) / CellSize));

    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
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
                hit = new NavMeshHit { Position = point, Distance = distance, Mask = 1 << _areas[c, r], Hit = true };
            }
        return hit.Hit;
    }

    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask)
    {
        var from = new Vector3(source.X, Height, source.Z);
        var to = new Vector3(target.X, Height, target.Z);
        var length = Vector3.Distance(from, to);
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (CellSize * 0.25f)));
        var last = from;
        for (var i = 0; i <= steps; i++)
        {
            var point = Vector3.Lerp(from, to, (float)i / steps);
            var (c, r) = CellOf(point);
            if (!Walkable(c, r, areaMask))
            {
                hit = new NavMeshHit { Position = last, Distance = Vector3.Distance(from, last), Hit = true };
                return true;
            }
            last = point;
        }
        hit = new NavMeshHit { Position = to, Distance = length };
        return false;
    }
}
