using Quorlen.Engine.Scene;

namespace Quorlen.Server;

/// <summary>
/// Returns eaten food to the room's pool after the physics step. Only items a head touched in this frame
/// are looked at, rather than every item every frame; they go in the order they were made, as when each
/// item checked itself, so the pool hands them out again in the same order.
/// </summary>
internal sealed class EatenFoodRecycler : Component
{
    private static readonly Comparison<ServerFood> s_byCreation = static (a, b) => a.CreationOrder.CompareTo(b.CreationOrder);

    private readonly List<ServerFood> _touched = [];
    private long _made;

    /// <summary>The next item's place in the order of making.</summary>
    public long NextCreationOrder() => _made++;

    /// <summary>Has <paramref name="food"/> looked at once this frame, after the heads touching it had their say.</summary>
    public void OnTouched(ServerFood food)
    {
        if (!food.IsTouched)
        {
            food.IsTouched = true;
            _touched.Add(food);
        }
    }

    protected override void Awake() => Engine.SetSingleton(this);

    protected override void LateUpdate()
    {
        _touched.Sort(s_byCreation);
        foreach (ServerFood food in _touched)
        {
            food.IsTouched = false;
            if (food.IsActiveAndEnabled && food.Record is { collected: true })
            {
                food.Room?.RecycleFood(food);
            }
        }
        _touched.Clear();
    }
}
