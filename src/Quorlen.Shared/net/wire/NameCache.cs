using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace Quorlen.Net.Wire;

/// <summary>Received names by key, so that a name sent again unchanged makes no string.</summary>
internal sealed class NameCache
{
    private readonly Dictionary<int, string> _names = [];

    /// <summary>The name <paramref name="utf8"/> decodes to, kept under <paramref name="key"/>: the kept string when it is the same.</summary>
    public string Take(int key, ReadOnlySpan<byte> utf8)
    {
        if (_names.TryGetValue(key, out string? kept) && Utf8Matches(utf8, kept))
        {
            return kept;
        }
        string name = Encoding.UTF8.GetString(utf8);
        _names[key] = name;
        return name;
    }

    public string? Find(int key) => _names.GetValueOrDefault(key);

    /// <summary>
    /// True when <paramref name="utf8"/> decodes to exactly <paramref name="text"/>, found without making a
    /// string. Invalid sequences count as the replacement character, as decoding makes them.
    /// </summary>
    private static bool Utf8Matches(ReadOnlySpan<byte> utf8, ReadOnlySpan<char> text)
    {
        Span<char> chunk = stackalloc char[64];
        while (true)
        {
            OperationStatus status = Utf8.ToUtf16(utf8, chunk, out int read, out int written);
            if (written > text.Length || !chunk[..written].SequenceEqual(text[..written]))
            {
                return false;
            }
            text = text[written..];
            utf8 = utf8[read..];
            if (status != OperationStatus.DestinationTooSmall)
            {
                return status == OperationStatus.Done && text.IsEmpty;
            }
        }
    }
}
