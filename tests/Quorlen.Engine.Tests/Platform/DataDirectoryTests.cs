/*
 * Checks the default data directory that DataDirectory.Default picks for a platform name and an
 * optional override.
 */
using Quorlen.Engine.Platform;

namespace Quorlen.Engine.Tests.Platform;

public sealed class DataDirectoryTests
{
    private static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// Only an absolute override on unix is used: null and a relative path fall back to
    /// .local/share under the home directory, and macos ignores even "/data".
    /// </summary>
    public static TheoryData<string, string?, string> Places => new()
    {
        { "unix", "/data", Path.Combine("/data", "quorlen") },
        { "unix", null, Path.Combine(Home, ".local", "share", "quorlen") },
        { "unix", "relative/dir", Path.Combine(Home, ".local", "share", "quorlen") },
        { "macos", "/data", Path.Combine(Home, "Library", "Application Support", "quorlen") },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_data_directory_follows_the_platform(string platform, string? xdgDataHome, string expected) =>
        Assert.Equal(expected, DataDirectory.Default(platform, xdgDataHome));
}
