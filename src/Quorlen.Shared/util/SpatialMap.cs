using System.Numerics;

namespace Quorlen.Util;

/// <summary>A spatial index over items that are told apart by identity, not by equality.</summary>
public interface SpatialMap<T>
    where T : class
{
    void put(T obj, Vector2 pos);

    void put(T obj, Rect bound);

    void remove(T obj);

    void update(T obj, Vector2 pos);

    void update(T obj, Rect bound);

    /// <summary>The items of the cell of <paramref name="pos"/>; a live view that follows later changes.</summary>
    IReadOnlySet<T> getNear(Vector2 pos);

    /// <summary>A fresh set of the items in every cell that <paramref name="bound"/> touches.</summary>
    HashSet<T> getNear(Rect bound);

    bool contains(T obj);
}
