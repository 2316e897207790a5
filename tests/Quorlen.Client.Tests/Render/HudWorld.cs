using System.Numerics;
using Quorlen.Engine.Platform;
using Quorlen.Model;
using Quorlen.Profile;

namespace Quorlen.Client.Tests.Render;

/// <summary>A test world with a player snake placed by hand and a screen of a chosen size.</summary>
internal static class HudWorld
{
    /// <summary>The score whose thickness is <paramref name="thickness"/> (0.2 + 0.01 × √score).</summary>
    public static int ScoreFor(float thickness)
    {
        float root = (thickness - SnakeState.MIN_THICKNESS) / SnakeState.GROWTH_RATE;
        return (int)MathF.Round(root * root);
    }

    /// <summary>A snake tagged "Player" that stays where it is put.</summary>
    public static SnakeState Player(this TestWorld world, float thickness, Vector3 position = default, string name = "me")
    {
        SnakeState snake = world.Snake(ScoreFor(thickness), name);
        snake.name = name;
        snake.hardPosition = false;
        snake.GameObject.Tag = Tags.Player;
        snake.Transform.Position = position;
        return snake;
    }

    public static void Screen(this TestWorld world, int width, int height)
    {
        var input = (ScriptedInput)world.Engine.Input;
        input.ScreenWidth = width;
        input.ScreenHeight = height;
    }

    public static ScriptedInput Input(this TestWorld world) => (ScriptedInput)world.Engine.Input;

    /// <summary>A profile that touches no file: a template never wakes, it is only registered.</summary>
    public static PlayerProfile Profile(this TestWorld world)
    {
        PlayerProfile profile = world.Engine.CreateTemplate("profile").AddComponent<PlayerProfile>();
        world.Engine.SetSingleton(profile);
        return profile;
    }
}
