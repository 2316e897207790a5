namespace Quorlen.Engine.Platform;

/// <summary>Where the game keeps its files between runs.</summary>
public static class DataDirectory
{
    /// <summary>$XDG_DATA_HOME/quorlen, else ~/.local/share/quorlen.</summary>
    public static string Default()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "quorlen");
    }
}
