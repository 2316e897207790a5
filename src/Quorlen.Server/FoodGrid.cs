/*
 * Buckets food into square cells, stored row by row in one array, so a radius query scans only the
 * cells its bounding square touches. Add notes the cell and slot on the item itself, and Remove
 * reads them back to delete without a search. An item can therefore sit in only one grid at a
 * time.
 */
using System.Numerics;

namespace Quorlen.Server;

/// <summary>The room's food by grid cell, for the near-the-player queries of every snapshot. Food never moves on the server.</summary>
internal sealed class FoodGrid
{
    private const float CellSize = 2f;

    private readonly List<ServerFood>[] _cells;
    private readonly int _side;
    private readonly float _origin;

    public FoodGrid(float worldRadius)
    {
        // Dropped food may land a little beyond the edge; the outer cells take it.
        _origin = -(worldRadius + 4f);
        // A radius of 10 gives an origin of -14 and 28 / 2 = 14 cells a side, covering -14 to 14
        // on both axes.
        _side = (int)MathF.Ceiling(-2f * _origin / CellSize);
        _cells = new List<ServerFood>[_side * _side];
        for (int i = 0; i < _cells.Length; i++)
        {
            _cells[i] = [];
        }
    }

    public int Count { get; private set; }

    public void Add(ServerFood food)
    {
        List<ServerFood> cell = _cells[CellOf(food.Position)];
        food.GridCell = CellOf(food.Position);
        food.GridSlot = cell.Count;
        cell.Add(food);
        Count++;
    }

    public void Remove(ServerFood food)
    {
        // Remove leaves -1 here, so a second call for the same item changes nothing.
        if (food.GridCell < 0)
        {
            return;
        }
        List<ServerFood> cell = _cells[food.GridCell];
        int last = cell.Count - 1;
        ServerFood moved = cell[last];
        // The last item fills the gap, so no other slots shift: removing A from [A, B, C] leaves
        // [C, B]. Its slot must be updated too, or its own removal would hit the wrong entry.
        cell[food.GridSlot] = moved;
        moved.GridSlot = food.GridSlot;
        cell.RemoveAt(last);
        food.GridCell = -1;
        Count--;
    }

    /// <summary>Adds every item within <paramref name="radius"/> of <paramref name="centre"/>, with its squared distance.</summary>
    public void Query(Vector2 centre, float radius, List<(float DistanceSquared, ServerFood Food)> results)
    {
        // Clamped as in CellOf, so a query past the edge still reaches items held in the outer
        // cells.
        int x0 = Clamp((int)MathF.Floor((centre.X - radius - _origin) / CellSize));
        int x1 = Clamp((int)MathF.Floor((centre.X + radius - _origin) / CellSize));
        int y0 = Clamp((int)MathF.Floor((centre.Y - radius - _origin) / CellSize));
        int y1 = Clamp((int)MathF.Floor((centre.Y + radius - _origin) / CellSize));
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                foreach (ServerFood food in _cells[(y * _side) + x])
                {
                    float d2 = Vector2.DistanceSquared(centre, food.Position);
                    // Cells at the corners reach outside the circle, hence the exact test; results
                    // are appended unsorted, without clearing the list.
                    if (d2 <= r2)
                    {
                        results.Add((d2, food));
                    }
                }
            }
        }
    }

    private int CellOf(Vector2 p)
    {
        int x = Clamp((int)MathF.Floor((p.X - _origin) / CellSize));
        int y = Clamp((int)MathF.Floor((p.Y - _origin) / CellSize));
        return (y * _side) + x;
    }

    private int Clamp(int i) => Math.Clamp(i, 0, _side - 1);
}
