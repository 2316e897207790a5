/*
 * Pins the game's constants to the values written out here, so that a changed number fails a test
 * instead of quietly changing play. It also ties together numbers that are kept in two places: the
 * wire layer's limit on received points must be twice the online world's radius, 2 × 50 = 100, and
 * the snake's growth cap must equal the game-wide one.
 */
using System.Globalization;
using Quorlen.Model;
using Quorlen.Net.Wire;

namespace Quorlen.Shared.Tests.Model;

public class GameConfigTests
{
    /// <summary>
    /// The expected value is text, so it is parsed when the test runs and not compiled as a float
    /// literal; the name tells which row failed.
    /// </summary>
    public static TheoryData<string, float, string> FloatConstants => new()
    {
        { "MIN_LENGTH", SnakeState.MIN_LENGTH, "1.0" },
        { "MIN_THICKNESS", SnakeState.MIN_THICKNESS, "0.2" },
        { "GROWTH_RATE", SnakeState.GROWTH_RATE, "0.01" },
        { "MOVE_SPEED", SnakeState.MOVE_SPEED, "1.9" },
        { "MAX_HEAD_OFFSET", SnakeState.MAX_HEAD_OFFSET, "0.02" },
        { "WORLD_RADIUS_REMOTE", GameConfig.WORLD_RADIUS_REMOTE, "50.0" },
        { "WORLD_RADIUS_LOCAL", GameConfig.WORLD_RADIUS_LOCAL, "25.0" },
        { "SNAKE_FOG_MULTIPLIER", GameConfig.SNAKE_FOG_MULTIPLIER, "15.0" },
        { "EAT_DISTANCE_RATIO", GameConfig.EAT_DISTANCE_RATIO, "1.0" },
        { "TURN_RADIUS_FACTOR", GameConfig.TURN_RADIUS_FACTOR, "2.5" },
        { "TURBO_ON_SNAKE_SPEED_FACTOR", GameConfig.TURBO_ON_SNAKE_SPEED_FACTOR, "4.0" },
        { "TURBO_OFF_SNAKE_SPEED_FACTOR", GameConfig.TURBO_OFF_SNAKE_SPEED_FACTOR, "1.5" },
    };

    [Theory]
    [MemberData(nameof(FloatConstants))]
    public void Float_constants_are_the_nearest_float_to_their_decimal(string name, float constant, string decimalText)
    {
        // float.Parse rounds the decimal once, to the nearest float.
        Assert.True(float.Parse(decimalText, CultureInfo.InvariantCulture) == constant, name);
    }

    // The wire layer lies below the game's configuration, so it keeps the bound as a number of its own.
    [Fact]
    public void Received_points_are_bounded_at_twice_the_online_worlds_radius() =>
        Assert.Equal(2f * GameConfig.WORLD_RADIUS_REMOTE, WorldBounds.Limit);

    /// <summary>
    /// The length must be exactly 401, while the thickness is compared to six decimals, as 2.2 has
    /// no exact float.
    /// </summary>
    [Fact]
    public void Growth_cap_is_the_game_wide_cap_and_sets_the_largest_snake()
    {
        Assert.Equal(GameConfig.SNAKE_GROWTH_CAP, SnakeState.GROWTH_CAP);
        Assert.Equal(401.0f, SnakeState.MaxSnakeLength());
        Assert.Equal(2.2f, SnakeState.MaxSnakeThickness(), 6);
    }
}
