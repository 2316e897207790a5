using System.Globalization;

namespace Quorlen.Desktop;

/// <summary>A game server's address as a player writes it: HOST:PORT, the host a name or an address (an IPv6 one in brackets).</summary>
public sealed record ServerAddress(string Host, int Port)
{
    /// <summary>The settings key under which the game keeps the server of online matches.</summary>
    public const string SettingKey = "server";

    /// <summary>Reads HOST:PORT with a port from 1 to 65535; false for anything else.</summary>
    public static bool TryParse(string? text, out ServerAddress address)
    {
        address = new ServerAddress("", 0);
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        string host = colon > 0 ? text[..colon] : "";
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }
        if (host.Length == 0
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
            || port is < 1 or > 65535)
        {
            return false;
        }
        address = new ServerAddress(host, port);
        return true;
    }
}
