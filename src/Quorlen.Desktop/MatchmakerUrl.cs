namespace Quorlen.Desktop;

/// <summary>A matchmaker's address as a player writes it: an absolute http:// or https:// URL.</summary>
public static class MatchmakerUrl
{
    /// <summary>The settings key under which the game keeps the matchmaker of online matches.</summary>
    public const string SettingKey = "matchmaker";

    // Far beyond any real address; a longer one is a mistake, not a matchmaker.
    private const int MaxLength = 2000;

    /// <summary>Reads an absolute http or https URL with a host; false for anything else.</summary>
    public static bool TryParse(string? text, out Uri url)
    {
        url = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength
            || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri? parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || parsed.Host.Length == 0)
        {
            return false;
        }
        url = parsed;
        return true;
    }
}
