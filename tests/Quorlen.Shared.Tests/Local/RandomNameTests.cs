/*
 * Checks the random snake names: their form, the word tables behind them, how often words come up
 * and which generator they are drawn from. GenerateRandomName takes its numbers from the current
 * engine, so the test that predicts an exact name makes its world's engine current first. The last
 * test goes through the component instead, which names its snake during a step.
 */
using Quorlen.Local;
using Quorlen.Model;

namespace Quorlen.Shared.Tests.Local;

public sealed class RandomNameTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_name_is_an_adjective_a_space_and_a_noun()
    {
        for (int i = 0; i < 2000; i++)
        {
            string[] words = GiveSnakeRandomName.GenerateRandomName().Split(' ');
            Assert.Equal(2, words.Length);
            Assert.Contains(words[0], GiveSnakeRandomName.adjectives);
            Assert.Contains(words[1], GiveSnakeRandomName.nouns);
        }
    }

    [Fact]
    public void The_tables_hold_exactly_the_listed_words()
    {
        Assert.Equal(41, GiveSnakeRandomName.adjectives.Length);
        Assert.Equal(50, GiveSnakeRandomName.nouns.Length);
        string[] all = [.. GiveSnakeRandomName.adjectives, .. GiveSnakeRandomName.nouns];
        Assert.Equal(["Mr"], all.Where(w => w.Any(char.IsUpper)).Distinct());
        Assert.Equal(["zoot-suit"], all.Where(w => w.Contains('-')).Distinct());
        // 50 - 39 = 11, so the last eleven nouns repeat the first eleven in the same order.
        Assert.Equal(GiveSnakeRandomName.nouns[..11], GiveSnakeRandomName.nouns[39..]);
    }

    [Fact]
    public void The_first_eleven_nouns_come_up_twice_as_often()
    {
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 60000; i++)
        {
            string noun = GiveSnakeRandomName.GenerateRandomName().Split(' ')[1];
            counts[noun] = counts.GetValueOrDefault(noun) + 1;
        }
        // A noun listed twice is expected 60000 * 2 / 50 = 2400 times and one listed once 1200
        // times; the range around 2 allows for chance.
        Assert.InRange(counts["yak"] / (double)counts["zebra"], 1.7, 2.3);
        Assert.InRange(counts["yin"] / (double)counts["robot"], 1.7, 2.3);
    }

    [Fact]
    public void The_adjective_is_drawn_first_from_the_engines_generator()
    {
        // The twin must start from the same seed as _world. It then draws in the order under test,
        // adjective before noun; swapping the two draws would give other indices.
        using var twin = new TestWorld(seed: 1);
        int a = twin.Engine.Random.Range(0, 41);
        int n = twin.Engine.Random.Range(0, 50);
        Assert.Equal(GiveSnakeRandomName.adjectives[a] + " " + GiveSnakeRandomName.nouns[n], WithEngine(_world));
    }

    private static string WithEngine(TestWorld world)
    {
        // The engine stays current until the scope is disposed, which happens after the name has
        // been made.
        using var scope = world.Engine.MakeCurrent();
        return GiveSnakeRandomName.GenerateRandomName();
    }

    [Fact]
    public void A_snake_is_named_at_its_first_run()
    {
        SnakeState snake = _world.Snake();
        snake.GameObject.AddComponent<GiveSnakeRandomName>();
        // Adding the component does not set the name yet; that waits for the step.
        Assert.Equal("", snake.name);

        _world.Step();

        Assert.Contains(' ', snake.name);
    }
}
