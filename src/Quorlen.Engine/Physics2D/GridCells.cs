namespace Quorlen.Engine.Physics2D;

/// <summary>Cell coordinates and their bucket hash, shared by the physics grids.</summary>
internal static class GridCells
{
    private const float CellLimit = 1 << 24;

    /// <summary>The cell along one axis; far coordinates share the edge cells, which only costs speed, never a missed entry.</summary>
    public static int Cell(float v, float inverseCellSize)
    {
        float cell = MathF.Floor(v * inverseCellSize);
        if (cell >= CellLimit)
        {
            return (int)CellLimit;
        }
        if (!(cell > -CellLimit))
        {
            return -(int)CellLimit;
        }
        return (int)cell;
    }

    /// <summary>The bucket of cell (<paramref name="x"/>, <paramref name="y"/>) among a power-of-two count of them.</summary>
    public static int Bucket(int x, int y, int mask)
    {
        uint h = ((uint)x * 0x9E3779B1u) ^ ((uint)y * 0x85EBCA77u);
        h ^= h >> 15;
        return (int)(h & (uint)mask);
    }
}
