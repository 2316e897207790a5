using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Local;
using Quorlen.Model;
using Quorlen.Net;

namespace Quorlen.Scenes;

/// <summary>The food item of a single-player match, and of an online one, where the server places it.</summary>
public static class FoodTemplate
{
    public static FoodState Local(GameEngine engine)
    {
        FoodState record = Item(engine, "Food");
        record.GameObject.AddComponent<LocalFoodController>();
        return record;
    }

    public static FoodNetworkGameObject Networked(GameEngine engine)
    {
        FoodState record = Item(engine, "NetworkFood");
        FoodNetworkGameObject replicated = record.GameObject.AddComponent<FoodNetworkGameObject>();
        replicated.food = record;
        record.GameObject.AddComponent<NetworkFoodController>();
        return replicated;
    }

    private static FoodState Item(GameEngine engine, string name)
    {
        GameObject item = engine.CreateTemplate(name);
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
        return record;
    }
}
