/*
 * Collects ad-loading options through chained Add calls, each returning this same instance, and
 * exposes them as read-only views. Those views are live, so later additions show through them.
 */
namespace Quorlen.Engine.Platform.Ads;

/// <summary>What an ad is loaded with: test devices, targeting keywords and free key-value extras.</summary>
public sealed class AdRequest
{
    private readonly List<string> _testDevices = [];
    private readonly List<string> _keywords = [];
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public IReadOnlyList<string> TestDevices => _testDevices;

    public IReadOnlyList<string> Keywords => _keywords;

    public IReadOnlyDictionary<string, string> Extras => _extras;

    public AdRequest AddTestDevice(string deviceId)
    {
        // Duplicates are kept, in the order added.
        _testDevices.Add(deviceId);
        return this;
    }

    public AdRequest AddKeyword(string keyword)
    {
        _keywords.Add(keyword);
        return this;
    }

    public AdRequest AddExtra(string key, string value)
    {
        // A repeated key replaces its earlier value; keys compare case-sensitively.
        _extras[key] = value;
        return this;
    }
}
