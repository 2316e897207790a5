/*
 * Holds a profile's values as a record, so that one Assert.Equal compares them all and a failure
 * prints both sets.
 */
using Quorlen.Profile;

namespace Quorlen.Client.Tests.Profile;

/// <summary>The seven values of a profile, compared whole.</summary>
public sealed record ProfileValues(int Coins, string Nickname, int Skin, bool AdsDisabled, int InputScheme, int BestScore, int LastScore)
{
    /// <summary>
    /// Must match what a profile holds when no file was loaded, including the 50 starting coins.
    /// </summary>
    public static readonly ProfileValues NewProfile = new(50, "", 0, false, 0, 0, 0);

    public static ProfileValues Of(PlayerProfile p) =>
        new(p.coins, p.nickname, p.skin, p.adsDisabled, p.inputScheme, p.bestScore, p.lastScore);

    /// <summary>
    /// Assigns the lower-case nickname rather than the Nickname property, whose setter writes the
    /// file; callers save when they are ready.
    /// </summary>
    public void CopyTo(PlayerProfile p)
    {
        p.coins = Coins;
        p.nickname = Nickname;
        p.skin = Skin;
        p.adsDisabled = AdsDisabled;
        p.inputScheme = InputScheme;
        p.bestScore = BestScore;
        p.lastScore = LastScore;
    }

    public PlayerProfilePOCO ToPOCO() => new()
    {
        coins = Coins,
        Nickname = Nickname,
        skin = Skin,
        adsDisabled = AdsDisabled,
        inputScheme = InputScheme,
        bestScore = BestScore,
        lastScore = LastScore,
    };
}
