using System.Numerics;
using Quorlen.Engine.Physics2D;
using Quorlen.Engine.Scene;
using Quorlen.Local;

namespace Quorlen.Server;

/// <summary>
/// A food item of a server room: its network id and place in the room's grid, a trigger sized as a fully
/// grown single-player item's, and its return to the room's pool the moment it is eaten (the client
/// plays the eating itself).
/// </summary>
internal sealed class ServerFood : Component
{
    private FoodState? foodState;
    private CircleCollider2D? circleCollider;
    private EatenFoodRecycler? recycler;

    public ushort NetworkId { get; internal set; }

    /// <summary>Counts the room's placements of food: an id once eaten comes back on another item, and this tells the two apart.</summary>
    public uint Placement { get; internal set; }

    public Vector2 Position { get; private set; }

    public int Weight => foodState?.weight ?? 0;

    public FoodState? Record => foodState;

    internal ServerRoom? Room { get; set; }

    internal int GridCell { get; set; } = -1;

    internal int GridSlot { get; set; }

    internal long CreationOrder { get; private set; }

    internal bool IsTouched { get; set; }

    /// <summary>Puts the item at <paramref name="at"/> with <paramref name="weight"/>, grown, uneaten.</summary>
    internal void Place(Vector2 at, int weight)
    {
        Transform.Position = new Vector3(at, 0f);
        Position = at;
        FoodState food = foodState!;
        food.weight = weight;
        food.collected = false;
        food.collectingSnake = null;
        // Grown at once: there is no spring-in on the server.
        food.scaleFactor = 1f;
        food.UpdateScale();
        circleCollider!.Radius = (Transform.LocalScale.X * 0.5f) + 0.5f;
    }

    protected override void Awake()
    {
        foodState = GetComponent<FoodState>();
        circleCollider = GetComponent<CircleCollider2D>() ?? GameObject.AddComponent<CircleCollider2D>();
        circleCollider.IsTrigger = true;
        recycler = Engine.GetSingleton<EatenFoodRecycler>();
        CreationOrder = recycler?.NextCreationOrder() ?? 0;
    }

    // Only a snake's head has a rigidbody, so only a head touches food, and a head eats what it touches.
    protected override void OnTriggerContactBegin(Collider2D other) => recycler?.OnTouched(this);

    protected override void OnDestroyed() => Room?.RemoveFood(this);
}
