namespace Quorlen.Engine.Platform;

/// <summary>Where the game keeps its files between runs, by each platform's convention.</summary>
public static class DataDirectory
{
    /// <summary>
    /// On Windows %APPDATA%\quorlen; on macOS ~/Library/Application Support/quorlen; on Linux and other Unix
    /// systems $XDG_DATA_HOME/quorlen, else ~/.local/share/quorlen.
    /// </summary>
    public static string Default() => Default(Platform(), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));

    internal static string Default(string platform, string? xdgDataHome)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root = platform switch
        {
            "windows" => Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
            "macos" => Path.Combine(home, "Library", "Application Support"),
            // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored, as they say.
            _ => !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome) ? xdgDataHome : Path.Combine(home, ".local", "share"),
        };
        return Path.Combine(root, "quorlen");
    }

    private static string Platform() => OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "unix";
}
