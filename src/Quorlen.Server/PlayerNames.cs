using System.Globalization;
using System.Text;
using Quorlen.Model;

namespace Quorlen.Server;

/// <summary>What a hello's name and skin become: clean, short text and a skin that exists.</summary>
internal static class PlayerNames
{
    public const int MaxLength = 24;
    public const string Default = SnakeState.UnnamedPlayer;

    /// <summary>
    /// Drops control and format characters (line breaks, bidirectional overrides, zero-width joiners) and
    /// unpaired surrogates, trims, and keeps at most <see cref="MaxLength"/> characters without splitting a pair.
    /// </summary>
    public static string Sanitize(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return Default;
        }
        var kept = new StringBuilder(Math.Min(name.Length, MaxLength * 2));
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
                {
                    kept.Append(c).Append(name[i + 1]);
                    i++;
                }
                continue;
            }
            UnicodeCategory category = char.GetUnicodeCategory(c);
            if (char.IsLowSurrogate(c) || category is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse)
            {
                continue;
            }
            kept.Append(c);
        }
        string trimmed = kept.ToString().Trim();
        if (trimmed.Length > MaxLength)
        {
            int cut = char.IsHighSurrogate(trimmed[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
            trimmed = trimmed[..cut].TrimEnd();
        }
        return trimmed.Length == 0 ? Default : trimmed;
    }

    /// <summary>The hello carries the skin number in its clientId; numbers beyond the last skin get the last.</summary>
    public static int Skin(ushort clientId) => Math.Min((int)clientId, GameConfig.NUM_SNAKE_SKINS - 1);
}
