using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Scenes;

/// <summary>The food item of a single-player match.</summary>
public static class FoodTemplate
{
    public static FoodState Local(GameEngine engine)
    {
        GameObject item = engine.CreateTemplate("Food");
        item.Tag = Tags.Food;
        // Computer snakes sweep for bodies and pass over food; off the swept layers, a thousand items cost them nothing.
        item.Layer = Layers.IgnoreRaycast;
        SpriteRenderer sprite = item.AddComponent<SpriteRenderer>();
        sprite.Sprite = "food";
        FoodState record = item.AddComponent<FoodState>();
        record.spriteRenderer = sprite;
        item.AddComponent<FoodController>();
        FoodView view = item.AddComponent<FoodView>();
        view.foodState = record;
        view.spriteRenderer = sprite;
        item.AddComponent<LocalFoodController>();
        return record;
    }
}
