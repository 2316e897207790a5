using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>A food item: its weight (score value and size), whether it has been eaten, and by whom.</summary>
public sealed class FoodState : Component, IEdible
{
    public SpriteRenderer? spriteRenderer;
    public int weight;
    public bool collected;
    public float scaleFactor;
    public SnakeState? collectingSnake;

    public int CollectFood(SnakeState collectingSnake)
    {
        this.collectingSnake = collectingSnake;
        collected = true;
        return weight;
    }

    /// <summary>Takes the server's weight and position; an item sent without a position stays where it is.</summary>
    public void ReplicateState(byte weight, Vector2? position)
    {
        this.weight = weight;
        if (position is { } p)
        {
            Transform.Position = new Vector3(p, 0f);
        }
    }

    /// <summary>Size from weight and animation; the extra 0.001 on x keeps that scale above zero.</summary>
    public void UpdateScale() =>
        Transform.LocalScale = (Vector3.One * 0.1f * weight * scaleFactor) + new Vector3(0.001f, 0f, 0f);

    protected override void Awake()
    {
        if (spriteRenderer is not null)
        {
            spriteRenderer.Color = Color.FromHsv(Random.Range(0f, 1f), 1f, 1f);
        }
        UpdateScale();
    }

    protected override void Update() => UpdateScale();
}
