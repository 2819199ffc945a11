namespace Engine.Navigation;

/// <summary>
/// Walks a segment through the cells of a grid in order (grid units: cell (c, r) covers [c, c+1) × [r, r+1)),
/// testing each cell it touches. Where the segment crosses exactly through a cell corner, the two cells beside
/// the corner are tested as well as the one beyond it.
/// </summary>
internal static class GridLine
{
    private const double CornerTolerance = 1e-9;

    /// <summary>True when every touched cell is walkable; else <paramref name="blockedAt"/> is the fraction of the segment where it enters the first one that is not.</summary>
    public static bool Clear(GridNavMesh mesh, double ax, double ay, double bx, double by, int areaMask, out double blockedAt)
    {
        blockedAt = 0;
        if (!double.IsFinite(ax) || !double.IsFinite(ay) || !double.IsFinite(bx) || !double.IsFinite(by)) return false;
        int cx = GridNavMesh.ToCell(ax), cy = GridNavMesh.ToCell(ay);
        int ex = GridNavMesh.ToCell(bx), ey = GridNavMesh.ToCell(by);
        if (!mesh.Walkable(cx, cy, areaMask)) return false;

        double dx = bx - ax, dy = by - ay;
        int sx = Math.Sign(dx), sy = Math.Sign(dy);
        double deltaX = sx != 0 ? 1 / Math.Abs(dx) : double.PositiveInfinity;
        double deltaY = sy != 0 ? 1 / Math.Abs(dy) : double.PositiveInfinity;
        double nextX = sx > 0 ? (cx + 1 - ax) * deltaX : sx < 0 ? (ax - cx) * deltaX : double.PositiveInfinity;
        double nextY = sy > 0 ? (cy + 1 - ay) * deltaY : sy < 0 ? (ay - cy) * deltaY : double.PositiveInfinity;

        // Every step moves one cell nearer the end cell, and only walkable (so in-grid) cells are left behind.
        while (cx != ex || cy != ey)
        {
            var t = Math.Min(nextX, nextY);
            if (t > 1) break;
            if (Math.Abs(nextX - nextY) <= CornerTolerance)
            {
                if (!mesh.Walkable(cx + sx, cy, areaMask) || !mesh.Walkable(cx, cy + sy, areaMask))
                {
                    blockedAt = t;
                    return false;
                }
                cx += sx;
                cy += sy;
                nextX += deltaX;
                nextY += deltaY;
            }
            else if (nextX < nextY)
            {
                cx += sx;
                nextX += deltaX;
            }
            else
            {
                cy += sy;
                nextY += deltaY;
            }
            if (!mesh.Walkable(cx, cy, areaMask))
            {
                blockedAt = t;
                return false;
            }
        }
        return true;
    }
}
