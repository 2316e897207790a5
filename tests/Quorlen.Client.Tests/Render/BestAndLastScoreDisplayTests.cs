/*
 * Checks that the two score labels copy the profile's scores into their Text each frame. The
 * constructor gives each label its own object holding both the Text and its display component; a
 * test then creates a profile, changes it and steps the world before reading the text.
 */
using Quorlen.Engine.UI;
using Quorlen.Profile;
using Quorlen.Render;

namespace Quorlen.Client.Tests.Render;

/// <summary>The best and last score labels.</summary>
public sealed class BestAndLastScoreDisplayTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Text _best;
    private readonly Text _last;

    public BestAndLastScoreDisplayTests()
    {
        _best = _world.Engine.CreateObject("best").AddComponent<Text>();
        // The display does not look up its Text, so the reference is set by hand.
        _best.GameObject.AddComponent<BestScoreDisplay>().text = _best;
        _last = _world.Engine.CreateObject("last").AddComponent<Text>();
        _last.GameObject.AddComponent<LastScoreDisplay>().text = _last;
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1234, 56)]
    [InlineData(40000, 123456)]
    public void The_labels_show_the_profile_scores(int best, int last)
    {
        PlayerProfile profile = _world.Profile();
        profile.bestScore = best;
        profile.lastScore = last;

        _world.Step();

        // Plain digits are expected, without group separators: 40000 shows as "40000".
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), _best.text);
        Assert.Equal(last.ToString(System.Globalization.CultureInfo.InvariantCulture), _last.text);
    }

    [Fact]
    public void The_labels_follow_changes_every_frame()
    {
        PlayerProfile profile = _world.Profile();
        profile.bestScore = 10;
        _world.Step();
        // 25 beats the best of 10, so both scores become 25; the later 3 replaces the last score
        // alone.
        profile.AddScore(25);
        _world.Step();

        Assert.Equal("25", _best.text);
        Assert.Equal("25", _last.text);

        profile.AddScore(3);
        _world.Step();
        Assert.Equal("25", _best.text);
        Assert.Equal("3", _last.text);
    }

    [Fact]
    public void Without_a_profile_the_labels_keep_their_text()
    {
        _best.text = "best";

        _world.Step();

        Assert.Equal("best", _best.text);
        Assert.Equal("", _last.text);
    }
}
