namespace Quorlen.Model;

/// <summary>The game's tuning values. Only the server's address is meant to differ between deployments.</summary>
public static class GameConfig
{
    /// <summary>Default game server host: the server the desktop app starts on this machine.</summary>
    public const string REMOTE_HOST_NAME = "127.0.0.1";
    public const int REMOTE_HOST_PORT = 3000;
    public const int MAX_LOCAL_SNAKES = 25;
    public const int MAX_LOCAL_FOODS = 1000;
    public const float WORLD_RADIUS_REMOTE = 50.0f;
    public const float WORLD_RADIUS_LOCAL = 25.0f;
    public const int MAX_SCOREBOARD_PLAYERS = 10;
    public const int NUM_SNAKE_SKINS = 8;
    public const float SNAKE_FOG_MULTIPLIER = 15.0f;
    public const float EAT_DISTANCE_RATIO = 1.0f;
    public const float TURN_RADIUS_FACTOR = 2.5f;
    public const float TURBO_ON_SNAKE_SPEED_FACTOR = 4.0f;
    public const float TURBO_OFF_SNAKE_SPEED_FACTOR = 1.5f;
    public const int FOOD_WEIGHT_DROP_TURBO = 1;
    public const int SNAKE_GROWTH_CAP = 40000;
}
