/*
 * Checks how a snake and the profile exchange data: the profile's skin goes to the player's snake
 * each frame, and the snake's score goes back to the profile on destruction. The tag decides which
 * snake takes part. The constructor creates the profile first, and each test then steps the world
 * to let the hooks run.
 */
using Quorlen.Model;
using Quorlen.Profile;

namespace Quorlen.Client.Tests.Profile;

public sealed class SnakeProfileHookTests : IDisposable
{
    private readonly ProfileWorld _w = new();
    private readonly PlayerProfile _profile;

    public SnakeProfileHookTests()
    {
        _profile = _w.CreateProfile();
    }

    public void Dispose() => _w.Dispose();

    private SnakeState Snake(string tag, int score = 0, int skin = 0)
    {
        // The tag and skin are set before the first step, so the snake's first frame already sees
        // them.
        SnakeState snake = _w.World.Snake(score);
        snake.GameObject.Tag = tag;
        snake.snakeSkinID = skin;
        return snake;
    }

    [Theory]
    [InlineData(10, 5, 10, 5)]
    [InlineData(10, 10, 10, 10)]
    [InlineData(10, 15, 15, 15)]
    public void ThePlayersSnakeHandsItsScoreToTheProfileWhenDestroyedWithoutSaving(int best, int score, int expectedBest, int expectedLast)
    {
        _profile.bestScore = best;
        // Differs from every expected last score, so a hook that never ran would show.
        _profile.lastScore = 1;
        SnakeState snake = Snake(Tags.Player, score);
        _w.World.Step();

        _w.Engine.Destroy(snake.GameObject);
        _w.World.Step();

        Assert.True(snake.IsDestroyed);
        Assert.Equal((expectedBest, expectedLast), (_profile.bestScore, _profile.lastScore));
        Assert.False(File.Exists(_w.ProfilePath));
    }

    [Fact]
    public void AnotherSnakesDestructionLeavesTheScoresAlone()
    {
        _profile.bestScore = 10;
        _profile.lastScore = 4;
        SnakeState snake = Snake(Tags.Snake, 500);
        _w.World.Step();

        _w.Engine.Destroy(snake.GameObject);
        _w.World.Step();

        Assert.True(snake.IsDestroyed);
        Assert.Equal((10, 4), (_profile.bestScore, _profile.lastScore));
    }

    [Fact]
    public void EachFrameOnlyThePlayersSnakeTakesTheProfilesSkin()
    {
        _profile.Skin = 5;
        SnakeState player = Snake(Tags.Player, skin: 1);
        SnakeState other = Snake(Tags.Snake, skin: 2);

        _w.World.Step();
        Assert.Equal((5, 2), (player.snakeSkinID, other.snakeSkinID));

        // A second change shows that the skin is copied again in later frames and not just when
        // the snake appears.
        _profile.Skin = 8;
        _w.World.Step();
        Assert.Equal((8, 2), (player.snakeSkinID, other.snakeSkinID));
    }
}
