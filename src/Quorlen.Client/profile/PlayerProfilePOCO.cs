namespace Quorlen.Profile;

/// <summary>The record kept in the profile file; the field order is the member order in the file.</summary>
/// <remarks>Only ever built from a profile or read from a file, so the defaults are always overwritten.</remarks>
public sealed class PlayerProfilePOCO
{
    public int coins = 50;

    /// <summary>None is written as a null record; a profile itself always has a nickname.</summary>
    public string? Nickname = "";

    public int skin;
    public bool adsDisabled;
    public int inputScheme;

    // Best before last: the reverse of the profile's own order, and the order of every existing file.
    public int bestScore;
    public int lastScore;
}
