/*
 * Runs each item's size as a small state machine over its FoodState. While the item is
 * uncollected, a linear progress value climbs to 1 and the elastic curve turns it into the shown
 * scale. Once collected is set, the same value runs back down through the smootherstep curve as
 * the item slides to its eater, and the game object is destroyed on a later frame.
 */
using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Local;

/// <summary>Animates a food item: springs it into view, then shrinks it into the snake that ate it.</summary>
public sealed class FoodController : Component
{
    private const float TwoPi = 6.2831855f;

    public float foodGrowthSpeed = 1f;
    public float foodCollectionSpeed = 3f;

    private FoodState? foodState;
    private float scaleFactorUnsmoothed;

    /// <summary>Elastic ease-out with period 0.3: overshoots to about 1.37 and settles at 1.</summary>
    public static float GrowLerpFunction(float v)
    {
        if (v == 0f)
        {
            return 0f;
        }
        // Exact end value: the formula would give about 1.0005 here.
        if (v == 1f)
        {
            return 1f;
        }
        // At v = 0.15 the sine is 1 and the decay about 0.354, giving 1.354.
        return (MathF.Pow(2f, -10f * v) * MathF.Sin((v - 0.075f) * TwoPi / 0.3f)) + 1f;
    }

    /// <summary>Smootherstep.</summary>
    public static float CollectLerpFunction(float u) => u * u * u * ((u * ((6f * u) - 15f)) + 10f);

    protected override void Awake()
    {
        foodState = GetComponent<FoodState>();
        // Growth resumes from the scale the record already holds.
        scaleFactorUnsmoothed = foodState?.scaleFactor ?? 0f;
        // A random extra speed keeps items created together from growing in step.
        foodGrowthSpeed += Random.Range(0f, 2f);
    }

    protected override void Update()
    {
        if (foodState is null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (foodState.collected && foodState.scaleFactor > float.Epsilon)
        {
            scaleFactorUnsmoothed -= foodCollectionSpeed * dt;
            // The eater may have died since; then the item shrinks where it is.
            SnakeState? eater = foodState.collectingSnake;
            if (eater is not null && !eater.IsDestroyed)
            {
                Vector3 from = Transform.Position;
                Vector3 to = eater.Transform.Position;
                // Progress 0.75 gives t = 0.25, applied to the current position, so the pull
                // compounds each frame.
                float t = Math.Clamp(1f - scaleFactorUnsmoothed, 0f, 1f);
                Transform.Position = new Vector3(float.Lerp(from.X, to.X, t), float.Lerp(from.Y, to.Y, t), from.Z);
            }
            // A step to or below zero makes the scale zero or negative, so the next update takes
            // the destroying branch.
            foodState.scaleFactor = CollectLerpFunction(scaleFactorUnsmoothed);
        }
        else if (!foodState.collected && scaleFactorUnsmoothed < 1f)
        {
            scaleFactorUnsmoothed += foodGrowthSpeed * dt;
            foodState.scaleFactor = GrowLerpFunction(scaleFactorUnsmoothed);
        }
        else if (!foodState.collected)
        {
            scaleFactorUnsmoothed = 1f;
            foodState.scaleFactor = 1f;
        }
        else
        {
            scaleFactorUnsmoothed = 0f;
            Engine.Destroy(GameObject);
            foodState.scaleFactor = 0f;
        }
    }
}
