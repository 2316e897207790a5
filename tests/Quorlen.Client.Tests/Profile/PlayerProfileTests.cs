/*
 * Follows a player profile from creation to quit: which instance is registered, when its values
 * are loaded and when they reach the file. Each test works in its own ProfileWorld, changes a
 * profile through setters, which save at once, or through AddScore and plain fields, which do not.
 * What was really written is then checked by reading it back through NextRun.
 */
using Quorlen.Engine.Platform;
using Quorlen.Profile;

namespace Quorlen.Client.Tests.Profile;

public sealed class PlayerProfileTests : IDisposable
{
    /// <summary>
    /// In order: coins, nickname, skin, ads disabled, input scheme, best score, last score.
    /// </summary>
    private static readonly ProfileValues s_saved = new(12, "Ana", 3, true, 1, 900, 300);

    private readonly ProfileWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void FirstRunWithoutAFileHasTheNewProfileValuesAndWritesNothingUntilQuit()
    {
        Assert.Null(PlayerProfile.Instance);

        PlayerProfile profile = _w.CreateProfile();
        _w.World.Step(3);

        Assert.Same(profile, PlayerProfile.Instance);
        Assert.Equal(ProfileValues.NewProfile, ProfileValues.Of(profile));
        // Three frames have passed and not even the directory exists; only the quit below writes.
        Assert.False(Directory.Exists(_w.DataDirectory));
        Assert.Empty(_w.World.Log.Lines);

        _w.Engine.Quit();

        Assert.Equal(ProfileValues.NewProfile, _w.NextRun().Values);
    }

    [Fact]
    public void ASecondProfileIsDestroyedWithItsObjectWithoutReadingTheFile()
    {
        PlayerProfile first = _w.CreateProfile();
        // This setter saves, so it has to come before WriteFile or it would overwrite the planted
        // skin 5.
        first.Skin = 2;
        // Another run's file: a second profile that loaded it would show skin 5.
        _w.WriteFile(Serialize(s_saved with { Skin = 5 }));
        byte[] before = _w.ReadFile();

        PlayerProfile second = _w.CreateProfile();
        // The duplicate is gone only after a frame; the next test quits without one.
        _w.World.Step();

        Assert.True(second.GameObject.IsDestroyed);
        Assert.Equal(ProfileValues.NewProfile, ProfileValues.Of(second));
        Assert.Same(first, PlayerProfile.Instance);
        Assert.False(first.IsDestroyed);
        Assert.True(first.GameObject.SurvivesSceneLoads);
        Assert.Equal(ProfileValues.NewProfile with { Skin = 2 }, ProfileValues.Of(first));
        // Removing the duplicate must not save its values over the file either.
        Assert.Equal(before, _w.ReadFile());
    }

    [Fact]
    public void AQuitBeforeTheCopyIsGoneSavesOnlyTheRegisteredProfile()
    {
        PlayerProfile first = _w.CreateProfile();
        first.Skin = 3;
        // Not saved by itself, so the 40 can reach the file only through the quit, while the
        // duplicate still exists with new-profile values.
        first.AddScore(40);
        _w.CreateProfile();

        _w.Engine.Quit();

        Assert.Equal(ProfileValues.NewProfile with { Skin = 3, BestScore = 40, LastScore = 40 }, _w.NextRun().Values);
    }

    [Fact]
    public void AfterTheRegisteredProfileIsDestroyedTheNextOneRegistersAndLoads()
    {
        PlayerProfile first = _w.CreateProfile();
        // Saved at once, which is where the next profile gets its 77.
        first.Coins = 77;
        _w.Engine.Destroy(first.GameObject);
        _w.World.Step();
        Assert.Null(PlayerProfile.Instance);

        PlayerProfile next = _w.CreateProfile();

        Assert.Same(next, PlayerProfile.Instance);
        Assert.Equal(77, next.coins);
    }

    [Theory]
    [InlineData(10, 5, 10, 5)]
    [InlineData(10, 10, 10, 10)]
    [InlineData(10, 15, 15, 15)]
    [InlineData(0, -3, 0, -3)]
    public void AddScoreSetsTheLastScoreAndRaisesTheBestWithoutSaving(int best, int score, int expectedBest, int expectedLast)
    {
        PlayerProfile profile = _w.CreateProfile();
        // Fields rather than setters, since a setter would create the file whose absence is
        // checked below. The last score of 1 matches no expected value, so AddScore must replace
        // it.
        profile.bestScore = best;
        profile.lastScore = 1;

        profile.AddScore(score);

        Assert.Equal((expectedBest, expectedLast), (profile.BestScore, profile.LastScore));
        Assert.False(File.Exists(_w.ProfilePath));
    }

    /// <summary>
    /// Each value differs from the one the profile holds when the setter runs, so a setter that
    /// does nothing is noticed.
    /// </summary>
    private static readonly Dictionary<string, Action<PlayerProfile>> s_setters = new()
    {
        ["Coins"] = p => p.Coins = 99,
        ["Nickname"] = p => p.Nickname = "Bo",
        ["Skin"] = p => p.Skin = 7,
        ["AdsDisabled"] = p => p.AdsDisabled = false,
        ["ControlScheme"] = p => p.ControlScheme = 2,
        ["BestScore"] = p => p.BestScore = 5000,
        ["LastScore"] = p => p.LastScore = 4,
    };

    /// <summary>
    /// Names instead of delegates, so that the test runner can show and serialize each case.
    /// </summary>
    public static TheoryData<string> Properties => [.. s_setters.Keys];

    [Theory]
    [MemberData(nameof(Properties))]
    public void EachSetterRewritesAllSevenValuesWithAScoreAddedSinceTheLastSave(string property)
    {
        PlayerProfile profile = _w.CreateProfile();
        s_saved.CopyTo(profile);
        // Raises best and last to 1000 in memory only. For "Coins" the file must then hold 99,
        // Ana, 3, true, 1, 1000 and 1000.
        profile.AddScore(1000);

        s_setters[property](profile);

        Assert.Equal(ProfileValues.Of(profile), _w.NextRun().Values);
    }

    [Fact]
    public void TheNicknameSetterLogsTheNameBeforeSaving()
    {
        PlayerProfile profile = _w.CreateProfile();

        // The non-ASCII letter also proves that the name survives encoding in the file.
        profile.Nickname = "Zoë";

        Assert.Equal(["Player name set: Zoë"], _w.DebugLines);
        Assert.Equal("Zoë", profile.Nickname);
        Assert.Equal("Zoë", _w.NextRun().Values.Nickname);
    }

    [Fact]
    public void QuitSavesWhatChangedWithoutASetter()
    {
        PlayerProfile profile = _w.CreateProfile();
        s_saved.CopyTo(profile);
        // 950 beats the saved best of 900, so both scores change, and nothing before the quit
        // writes them.
        profile.AddScore(950);

        _w.Engine.Quit();

        Assert.Equal(s_saved with { BestScore = 950, LastScore = 950 }, _w.NextRun().Values);
        Assert.DoesNotContain(_w.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    private static byte[] Serialize(ProfileValues values)
    {
        using var buffer = new MemoryStream();
        new ProfileSerializer().Serialize(buffer, values.ToPOCO());
        return buffer.ToArray();
    }
}
